import { spawn } from 'node:child_process';
import net from 'node:net';
import { tempDir } from './helpers.js';

// A real redis-server on a free loopback port, in a folder of its own: the tests that spread the game over
// several processes share it. restart() kills it and starts it again on the same port: empty, as a Redis
// without persistence comes back, or with what it had written (persist: an append-only file synced on
// every write, as a service that keeps its players' profiles in Redis runs it).

export function freePort() {
  return new Promise((res, rej) => {
    const srv = net.createServer();
    srv.once('error', rej);
    srv.listen(0, '127.0.0.1', () => { const { port } = srv.address(); srv.close(() => res(port)); });
  });
}

function ready(port, ms = 5000) {
  const until = Date.now() + ms;
  return new Promise((res, rej) => {
    const attempt = () => {
      const c = net.connect(port, '127.0.0.1');
      c.once('connect', () => { c.write('PING\r\n'); });
      c.once('data', d => { c.destroy(); if (String(d).startsWith('+PONG')) res(); else retry(); });
      c.once('error', retry);
      function retry() {
        c.destroy();
        if (Date.now() > until) rej(new Error('redis-server did not start on ' + port));
        else setTimeout(attempt, 50);
      }
    };
    attempt();
  });
}

export async function startRedis({ port, persist = false } = {}) {
  port ??= await freePort();
  const dir = tempDir();
  let proc = null;
  const run = async () => {
    const keep = persist ? ['--appendonly', 'yes', '--appendfsync', 'always'] : ['--appendonly', 'no'];
    proc = spawn('redis-server', ['--port', String(port), '--bind', '127.0.0.1', '--save', '', ...keep,
      '--dir', dir, '--logfile', ''], { stdio: 'ignore' });
    const exited = new Promise(r => proc.once('exit', r));
    proc.exited = exited;
    await ready(port);
  };
  const stop = async () => {
    if (!proc || proc.exitCode !== null) return;
    const p = proc;
    p.kill('SIGKILL');
    await p.exited;
  };
  await run();
  process.on('exit', () => { try { proc?.kill('SIGKILL'); } catch { /* already gone */ } });
  return {
    port,
    url: `redis://127.0.0.1:${port}`,
    stop,
    async restart(downMs = 0) { await stop(); if (downMs) await new Promise(r => setTimeout(r, downMs)); await run(); },
  };
}
