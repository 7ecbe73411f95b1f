// The profile store of one process (players.json and its journal) beside the one in Redis (two processes of
// a service), in the same run: how long a game's end waits for its save, and how fast /api/players answers.
//   node bench/profiles-redis.mjs [--players 100000] [--ends 2000] [--readers 16] [--seconds 5]
// The Redis keeps its data as a service runs it: append-only, flushed on every write. The players are put
// into both stores first (the one-process store's players.json is carried into the empty Redis).
import path from 'node:path';
import http from 'node:http';
import { startServer } from '../src/server.js';
import { startRedis } from '../test/redis.js';
import { seedPlayers } from '../test/crash.js';
import { tempDir } from '../test/helpers.js';

const arg = (n, d) => { const i = process.argv.indexOf(n); return i > 0 ? process.argv[i + 1] : d; };
const PLAYERS = Number(arg('--players', '100000'));
const ENDS = Number(arg('--ends', '2000'));
const READERS = Number(arg('--readers', '16'));
const SECONDS = Number(arg('--seconds', '5'));
const key = i => `app-${(0xb0000000 + i).toString(16).padStart(20, '0')}`;
const pct = (xs, p) => { const s = [...xs].sort((a, b) => a - b); return s[Math.min(s.length - 1, Math.floor(p * s.length))]; };
const ms = x => x.toFixed(2);

const dir = tempDir();
seedPlayers(dir, PLAYERS);
const redis = await startRedis({ persist: true });
const one = await startServer({ port: 0, dataDir: dir, quiet: true });
const ti = performance.now();
const a = await startServer({ port: 0, dataDir: dir, quiet: true, redis: redis.url, instance: 'a' });
await a.profiles.ready;
const importMs = performance.now() - ti;
const b = await startServer({ port: 0, dataDir: path.join(tempDir(), 'b'), quiet: true, redis: redis.url, instance: 'b' });

// a game of two players ends, its end waits for the save; one game after the other
async function ends(s) {
  const t = [];
  for (let i = 0; i < ENDS; i++) {
    s.profiles.add(key((i * 7919) % PLAYERS), 'p', 100 + (i % 50));
    s.profiles.add(key((i * 104729 + 1) % PLAYERS), 'q', 60);
    const t0 = performance.now();
    await s.profiles.save();
    t.push(performance.now() - t0);
  }
  return t;
}

const agent = new http.Agent({ keepAlive: true, maxSockets: READERS });
function get(port, k) {
  return new Promise((res, rej) => {
    http.get({ host: '127.0.0.1', port, path: '/api/players/' + k, agent }, r => { r.resume(); r.on('end', () => res(r.statusCode)); }).on('error', rej);
  });
}
async function reads(ports) {
  const until = performance.now() + SECONDS * 1000;
  const lat = [];
  let bad = 0;
  await Promise.all(Array.from({ length: READERS }, async (_, j) => {
    for (let i = j; performance.now() < until; i += READERS) {
      const t0 = performance.now();
      if (await get(ports[i % ports.length], key((i * 31) % PLAYERS)) !== 200) bad++;
      lat.push(performance.now() - t0);
    }
  }));
  return { perSecond: lat.length / SECONDS, p50: pct(lat, 0.5), p99: pct(lat, 0.99), bad };
}

console.log(`${PLAYERS} players, ${ENDS} game ends of 2 players each, ${READERS} readers for ${SECONDS} s; `
  + `players.json carried into Redis in ${Math.round(importMs)} ms (${await a.profiles.size} players there)`);
for (const [name, s, ports] of [['one process (journal)', one, [one.port]], ['Redis, 2 processes', a, [a.port, b.port]]]) {
  const t = await ends(s);
  const r = await reads(ports);
  console.log(`${name}: end's save p50 ${ms(pct(t, 0.5))} ms p99 ${ms(pct(t, 0.99))} ms max ${ms(Math.max(...t))} ms; `
    + `/api/players ${Math.round(r.perSecond)}/s p50 ${ms(r.p50)} ms p99 ${ms(r.p99)} ms${r.bad ? `, ${r.bad} failed` : ''}`);
}
agent.destroy();
await one.close();
await a.close();
await b.close();
await redis.stop();
process.exit(0);
