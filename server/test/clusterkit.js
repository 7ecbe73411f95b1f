// Server processes of one service on one Redis, for the tests that spread sessions over them: startServer()
// instances in this test process (node()), or real processes of src/main.js where one is killed (proc()).
import { spawn } from 'node:child_process';
import path from 'node:path';
import { fileURLToPath } from 'node:url';
import { io as connectIo } from 'socket.io-client';
import { startServer } from '../src/server.js';
import { tempDir, seeded } from './helpers.js';

const MAIN = path.join(path.dirname(fileURLToPath(import.meta.url)), '..', 'src', 'main.js');

export function connect(url, ns = '/ar') {
  const s = connectIo(url + ns, { transports: ['websocket'], reconnection: false, forceNew: true });
  return new Promise((res, rej) => { s.once('connect', () => res(s)); s.once('connect_error', rej); });
}

// the game at the helpers' accelerated pace; clock: one { offset } shared by the nodes of a test
export async function node(redis, instance, { clock = { offset: 0 }, game = {}, ...more } = {}) {
  const server = await startServer({
    port: 0, dataDir: path.join(tempDir(), instance), quiet: true, redis, instance,
    game: { tickMs: 50, waveDelay: 100, portalMs: 100, spawnEvery: 100, random: seeded(7), now: () => Date.now() + clock.offset,
      cluster: { beatMs: 250, ttlMs: 1000 }, ...game },
    ...more,
  });
  return { server, hub: server.hub, url: `http://127.0.0.1:${server.port}`, id: instance };
}

// a real server process; kill() is a SIGKILL
export function proc(redis, instance, args = []) {
  const child = spawn(process.execPath, [MAIN, '--port', '0', '--data', path.join(tempDir(), instance), '--redis', redis, '--instance', instance, ...args],
    { env: { ...process.env, VANTOR_REDIS: '' }, stdio: ['ignore', 'pipe', 'pipe'] });
  let out = '';
  const exited = new Promise(r => child.once('exit', r));
  const url = new Promise((res, rej) => {
    const timer = setTimeout(() => rej(new Error('not listening: ' + out)), 15000);
    const look = c => {
      out += c;
      const m = /listening on (http:\/\/[\d.]+:\d+)/.exec(out);
      if (m) { clearTimeout(timer); res(m[1]); }
    };
    child.stdout.on('data', look);
    child.stderr.on('data', c => { out += c; });
    child.once('exit', code => { clearTimeout(timer); rej(new Error('exited ' + code + ': ' + out)); });
  });
  return {
    child, url, exited, id: instance,
    output: () => out,
    async kill() { if (child.exitCode === null && child.signalCode === null) { child.kill('SIGKILL'); await exited; } },
  };
}
