// A server killed (SIGKILL) the moment a player receives a game's end event: is the experience the end
// showed still there when it comes back? Used by the tests and by bench/kill9.mjs.
import { spawn } from 'node:child_process';
import fs from 'node:fs';
import path from 'node:path';
import { fileURLToPath } from 'node:url';
import { io as connectIo } from 'socket.io-client';
import { roomMap, newKey, settings } from './helpers.js';
import { roundEven } from '../src/validate.js';

const here = path.dirname(fileURLToPath(import.meta.url));

// players.json of n players, as a long-running server has it
export function seedPlayers(dir, n) {
  fs.mkdirSync(dir, { recursive: true });
  const parts = [];
  for (let i = 0; i < n; i++) parts.push(`"app-${(0xb0000000 + i).toString(16).padStart(20, '0')}":{"xp":${1 + ((i * 7919) % 50000)},"games":3,"name":"P${i}"}`);
  fs.writeFileSync(path.join(dir, 'players.json'), '{"version":1,"players":{' + parts.join(',') + '}}');
}

function serve(src, dataDir) {
  // a silent player is not present after 300 ms, and a game without anyone present ends 300 ms later
  const child = spawn(process.execPath, [path.join(here, '..', 'bench', 'serve.mjs'), src, dataDir, JSON.stringify({ idleMs: 300, graceMs: 300 })], { stdio: ['pipe', 'pipe', 'inherit'] });
  const port = new Promise((res, rej) => {
    child.stdout.on('data', d => { const m = /port (\d+)/.exec(String(d)); if (m) res(Number(m[1])); });
    child.once('exit', c => rej(new Error('server exited ' + c)));
  });
  return { child, port };
}

const ack = (s, ev, d) => new Promise(res => s.emit(ev, d, res));

// One try: a solo game that ends with its player connected; the server is killed as the end arrives.
// Resolves {shown, stored}: the gain the result screen computes from the end, and what the store holds.
export async function killAfterEnd(src, dataDir, Profiles) {
  const { child, port } = serve(src, dataDir);
  const s = connectIo(`http://127.0.0.1:${await port}/ar`, { transports: ['websocket'], reconnection: false, forceNew: true });
  try {
    await new Promise((res, rej) => { s.once('connect', res); s.once('connect_error', rej); });
    const key = newKey();
    const end = new Promise(res => s.on('ar:e', evs => {
      const e = evs.find(x => x.k === 'end');
      if (!e) return;
      child.kill('SIGKILL');
      res(e);
    }));
    const r = await ack(s, 'ar:create', { kind: 'solo', name: 'Uji', key, settings });
    if (r.error) throw new Error(r.error);
    await ack(s, 'ar:map', roomMap());
    await ack(s, 'ar:start');
    s.emit('ar:pose', { p: [0, 1.5, 0], f: [0, 0, 1] });
    const e = await end;
    await new Promise(r => (child.exitCode !== null || child.signalCode ? r() : child.once('exit', r)));
    const row = e.players[0];
    const shown = roundEven((e.win ? 300 : 0) + 0.5 * row.score + 20 * row.kills + 30);
    return { shown, stored: new Profiles(dataDir, { log: () => {} }).get(key).xp };
  } finally {
    s.disconnect();
    if (child.exitCode === null && !child.signalCode) child.kill('SIGKILL');
  }
}
