// How long a hit in a mixed room's game takes to reach the room's host as "fx:damaged": with the host on the
// game's process, and with the host on another process of the service (one Redis between them). The servers
// run in this process; each hit is one call of the battle's hurt, timed until the host socket has it.
//   node bench/roomhits.mjs [--hits 500]
import path from 'node:path';
import { io } from 'socket.io-client';
import { startServer } from '../src/server.js';
import { startRedis } from '../test/redis.js';
import { tempDir, roomMap, newKey, settings } from '../test/helpers.js';

const arg = (n, d) => { const i = process.argv.indexOf(n); return i > 0 ? process.argv[i + 1] : d; };
const HITS = Number(arg('--hits', '500'));
const game = { tickMs: 100, waveDelay: 1e9 };
const ack = (s, ev, d) => new Promise(res => (d === undefined ? s.emit(ev, res) : s.emit(ev, d, res)));
const sockets = [];
async function socket(port, ns) {
  const s = io(`http://127.0.0.1:${port}${ns}`, { transports: ['websocket'], reconnection: false, forceNew: true });
  sockets.push(s);
  await new Promise((res, rej) => { s.once('connect', res); s.once('connect_error', rej); });
  return s;
}

// hostAt: the server of the room's host; gameAt: the server of the member's sockets, where its game runs
async function run(hostAt, gameAt) {
  const host = await socket(hostAt.port, '/');
  const { code } = await ack(host, 'room:create');
  const key = newKey();
  const root = await socket(gameAt.port, '/');
  await ack(root, 'player:join', { code, name: 'Bench', key });
  const ar = await socket(gameAt.port, '/ar');
  const r = await ack(ar, 'ar:create', { kind: 'mixed', roomCode: code, name: 'Bench', key, settings });
  await ack(ar, 'ar:map', roomMap());
  const st = await ack(host, 'room:start', { code });
  if (st.error) throw new Error(st.error);
  const s = gameAt.hub.sessions.get(r.code);
  const p = s.players.get(r.you);
  const times = [];
  for (let i = 0; i < HITS; i++) {
    p.hp = 100; p.safeUntil = 0;
    const got = new Promise(res => host.once('fx:damaged', res));
    const t0 = performance.now();
    s.battle.hurt(p, 1, null);
    await got;
    times.push(performance.now() - t0);
  }
  await ack(host, 'room:close', { code });
  times.sort((a, b) => a - b);
  const q = f => times[Math.min(times.length - 1, Math.floor(f * times.length))].toFixed(2);
  return `p50 ${q(0.5)} ms, p99 ${q(0.99)} ms, max ${times.at(-1).toFixed(2)} ms`;
}

const redis = await startRedis();
const start = (instance, r) => startServer({ port: 0, dataDir: path.join(tempDir(), instance), quiet: true, game, redis: r, instance });
const one = await start('one');
const a = await start('a', redis.url), b = await start('b', redis.url);
try {
  console.log(`${HITS} hits, one at a time`);
  console.log('one process, no Redis:        ' + await run(one, one));
  console.log('two processes, host with game: ' + await run(a, a));
  console.log('two processes, host elsewhere: ' + await run(a, b));
} finally {
  for (const s of sockets) s.disconnect();
  await one.close(); await a.close(); await b.close();
  await redis.stop();
}
