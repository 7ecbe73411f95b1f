// Profiles with a large store: 16 clients read profiles (GET /api/players/<key>) as fast as they are
// answered while games end (each end saves experience), and another player's "ar:ping" is timed.
//   node bench/profiles.mjs [--src DIR] [--players 300000] [--readers 16] [--seconds 20] [--ends 2]
// --ends: games ended a second (solo games that their player leaves silent, ended as abandoned).
import { spawn } from 'node:child_process';
import fs from 'node:fs';
import http from 'node:http';
import os from 'node:os';
import path from 'node:path';
import { fileURLToPath } from 'node:url';
import { Worker } from 'node:worker_threads';
import { io } from 'socket.io-client';
import { seedPlayers } from '../test/crash.js';
import { roomMap, settings } from '../test/helpers.js';

const here = path.dirname(fileURLToPath(import.meta.url));
const arg = (n, d) => { const i = process.argv.indexOf(n); return i > 0 ? process.argv[i + 1] : d; };
const SRC = path.resolve(arg('--src', path.join(here, '..', 'src')));
const PLAYERS = Number(arg('--players', '300000'));
const READERS = Number(arg('--readers', '16'));
const SECONDS = Number(arg('--seconds', '20'));
const ENDS = Number(arg('--ends', '2'));
const sleep = ms => new Promise(r => setTimeout(r, ms));
/**
 * The index is added to a fixed base and written as 20 hex digits: i = 1 gives
 * app-000000000000b0000001. The games below take their keys from 0xc0000000 up, so the two ranges
 * stay apart while PLAYERS is below 0x10000000.
 */
const seeded = i => `app-${(0xb0000000 + i).toString(16).padStart(20, '0')}`;

const dataDir = fs.mkdtempSync(path.join(os.tmpdir(), 'vantor-profiles-'));
/**
 * The clock starts before seeding, so the "server up in" figure includes writing the players as
 * well as the server's start.
 */
const t0 = performance.now();
seedPlayers(dataDir, PLAYERS);
const bytes = fs.statSync(path.join(dataDir, 'players.json')).size;
const many = JSON.stringify({ limits: { connectionsPerAddress: 100000, sessionsPerAddress: 100000 } });
const child = spawn(process.execPath, [path.join(here, 'serve.mjs'), SRC, dataDir, JSON.stringify({ idleMs: 300, graceMs: 300 }), many], { stdio: ['pipe', 'pipe', 'inherit'] });
/**
 * Only the first settlement counts: once the port is known, the exit handler's reject does
 * nothing, so the kill at the end raises no error here.
 */
const port = await new Promise((res, rej) => {
  child.stdout.on('data', d => { const m = /port (\d+)/.exec(String(d)); if (m) res(Number(m[1])); });
  child.once('exit', c => rej(new Error('server exited ' + c)));
});
const url = `http://127.0.0.1:${port}`;
console.log(`${PLAYERS} players (${(bytes / 2 ** 20).toFixed(1)} MB) seeded, server up in ${((performance.now() - t0) / 1000).toFixed(1)} s (${SRC})`);

const obs = new Worker(new URL('./observer.mjs', import.meta.url), { workerData: { url } });
await new Promise((res, rej) => { obs.once('message', res); obs.once('error', rej); });

let stop = false, reads = 0, readErrors = 0;
const agent = new http.Agent({ keepAlive: true, maxSockets: READERS });
/**
 * Never rejects: a failed request gives status 0, which the readers count as an error. The body
 * must be drained with resume(), or "end" would not come and the kept-alive socket would not be
 * free for the next request.
 */
const get = p => new Promise(res => {
  http.get({ host: '127.0.0.1', port, path: p, agent }, r => { r.resume(); r.on('end', () => res(r.statusCode)); }).on('error', () => res(0));
});
const readers = Array.from({ length: READERS }, async (_, n) => {
  let i = n;
  while (!stop) {
    // Each reader walks the keys by a fixed recurrence, so runs are repeatable. With 300000
    // players reader 0 goes 0 → 11 → 230992.
    const st = await get('/api/players/' + seeded((i = (i * 48271 + 11) % PLAYERS)));
    if (st === 200) reads++; else readErrors++;
  }
});

let started = 0, ended = 0;
const ack = (s, ev, d) => new Promise(res => s.emit(ev, d, res));
async function game(n) {
  const s = io(url + '/ar', { transports: ['websocket'], reconnection: false, forceNew: true });
  await new Promise((res, rej) => { s.once('connect', res); s.once('connect_error', rej); });
  // Listens before the game exists, so that an early end cannot be missed.
  const endP = new Promise(res => s.on('ar:e', ev => { if (ev.some(e => e.k === 'end')) res(); }));
  await ack(s, 'ar:create', { kind: 'solo', name: 'B' + n, key: `app-${(0xc0000000 + n).toString(16).padStart(20, '0')}`, settings });
  await ack(s, 'ar:map', roomMap());
  await ack(s, 'ar:start');
  s.emit('ar:pose', { p: [0, 1.5, 0], f: [0, 0, 1] });
  started++;
  // The 30 s cap lets the socket close even if no end arrives.
  await Promise.race([endP, sleep(30000)]);
  ended++;
  s.disconnect();
}
const games = [];
/**
 * Games start on a fixed beat without waiting for earlier ones, so they overlap: ENDS = 2 starts
 * one every 500 ms.
 */
const ender = ENDS <= 0 ? Promise.resolve() : (async () => {
  for (let n = 0; !stop; n++) { games.push(game(n).catch(() => {})); await sleep(1000 / ENDS); }
})();

await sleep(2000); // warm-up
obs.postMessage('reset');
/**
 * The counters keep running; rates come from the difference to these marks.
 */
const readsAt = reads, endedAt = ended, m0 = performance.now();
await sleep(SECONDS * 1000);
const r = await new Promise(res => { obs.once('message', res); obs.postMessage('report'); });
const secs = (performance.now() - m0) / 1000;
const sorted = [...r.rtts].sort((a, b) => a - b);
/**
 * For 200 samples, q(0.99) takes index 198; without samples it is NaN.
 */
const q = f => (sorted.length ? sorted[Math.min(sorted.length - 1, Math.floor(f * sorted.length))] : NaN);
console.log(`ping p50 ${q(0.5).toFixed(1)} ms, p99 ${q(0.99).toFixed(1)} ms, max ${Math.max(sorted.at(-1) ?? 0, r.open).toFixed(0)} ms (${sorted.length} answered, ${r.waiting} unanswered)`);
console.log(`profile reads ${((reads - readsAt) / secs).toFixed(0)}/s (${readErrors} failed), games ended ${((ended - endedAt) / secs).toFixed(1)}/s`);
/**
 * This is the first "stats" request, so its figures reach back to the server's start, warm-up
 * included.
 */
const stats = await new Promise(res => { child.stdout.on('data', d => { try { res(JSON.parse(String(d))); } catch { /* not the line */ } }); child.stdin.write('stats\n'); });
console.log(`server: event-loop delay p99 ${stats.lagP99.toFixed(0)} ms, max ${stats.lagMax.toFixed(0)} ms, CPU ${stats.cpuPct.toFixed(0)} % of a core, RSS ${stats.rssMB.toFixed(0)} MB`);
// Set before the kill, so that readers whose requests now fail leave their loops.
stop = true;
obs.postMessage('close');
child.kill('SIGKILL');
agent.destroy();
await Promise.race([Promise.all([...readers, ender]), sleep(2000)]);
fs.rmSync(dataDir, { recursive: true, force: true });
process.exit(0);
