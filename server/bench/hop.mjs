// What forwarding a command to another process costs: co-op games held by process A, each with its host's
// socket on A and its partner's socket on B (two server processes on one Redis). Both players shoot at the same
// rate; the shot's acknowledgement round trip is timed for each side, in the same games and the same run.
//   node bench/hop.mjs [--sessions 20] [--seconds 20] [--rate 10]
// Starts its own redis-server on a free loopback port and both servers (bench/serve.mjs); stops them at the end.
import { spawn } from 'node:child_process';
import path from 'node:path';
import { fileURLToPath } from 'node:url';
import { parseArgs } from 'node:util';
import { io as connectIo } from 'socket.io-client';
import { startRedis } from '../test/redis.js';
import { tempDir, roomMap, newKey } from '../test/helpers.js';

const here = path.dirname(fileURLToPath(import.meta.url));
const { values: o } = parseArgs({ options: { sessions: { type: 'string', default: '20' }, seconds: { type: 'string', default: '20' }, rate: { type: 'string', default: '10' } } });
const SESSIONS = Number(o.sessions), SECONDS = Number(o.seconds), RATE = Number(o.rate);

function serve(redis, instance) {
  const more = { redis, instance, limits: { connectionsPerAddress: 100000, sessionsPerAddress: 100000 } };
  const child = spawn(process.execPath, [path.join(here, 'serve.mjs'), path.join(here, '..', 'src'), path.join(tempDir(), instance),
    JSON.stringify({ budget: { rate: 1000, burst: 2000 } }), JSON.stringify(more)], { stdio: ['pipe', 'pipe', 'inherit'] });
  const port = new Promise((res, rej) => {
    child.stdout.on('data', d => { const m = /port (\d+)/.exec(String(d)); if (m) res(Number(m[1])); });
    child.once('exit', c => rej(new Error(instance + ' exited ' + c)));
  });
  return { child, port };
}

const connect = port => new Promise((res, rej) => {
  const s = connectIo(`http://127.0.0.1:${port}/ar`, { transports: ['websocket'], reconnection: false, forceNew: true });
  s.once('connect', () => res(s));
  s.once('connect_error', rej);
});
const ack = (s, ev, d) => new Promise(res => (d === undefined ? s.emit(ev, res) : s.emit(ev, d, res)));

const redis = await startRedis();
const A = serve(redis.url, 'a'), B = serve(redis.url, 'b');
const [pa, pb] = await Promise.all([A.port, B.port]);
const games = [];
for (let i = 0; i < SESSIONS; i++) {
  const host = await connect(pa), mate = await connect(pb);
  const r = await ack(host, 'ar:create', { kind: 'coop', name: 'H' + i, key: newKey(), settings: { minutes: 10, difficulty: 'mudah' } });
  const j = await ack(mate, 'ar:join', { code: r.code, name: 'M' + i, key: newKey() });
  if (j.error) throw new Error('join: ' + j.error);
  await ack(host, 'ar:map', roomMap());
  await ack(host, 'ar:start');
  games.push({ host, mate });
}

const times = { owner: [], remote: [] };
let seq = 0, stop = false;
async function shooter(s, side) {
  const gap = 1000 / RATE;
  // spread over the period so the shots of all sockets do not leave together
  await new Promise(r => setTimeout(r, Math.random() * gap));
  while (!stop) {
    const t0 = performance.now();
    const r = await ack(s, 'ar:shoot', { o: [0, 1.5, 0], d: [0, 0, 1], charge: 0, seq: seq++ });
    const dt = performance.now() - t0;
    if (!r || r.error) throw new Error(side + ' shot: ' + JSON.stringify(r));
    times[side].push(dt);
    await new Promise(res => setTimeout(res, Math.max(0, gap - dt)));
  }
}
const all = [];
for (const g of games) { all.push(shooter(g.host, 'owner'), shooter(g.mate, 'remote')); }
// the first second warms up
await new Promise(r => setTimeout(r, 1000));
times.owner.length = 0; times.remote.length = 0;
await new Promise(r => setTimeout(r, SECONDS * 1000));
stop = true;
await Promise.all(all);

const q = (a, f) => a[Math.min(a.length - 1, Math.floor(f * a.length))];
console.log(`${SESSIONS} co-op games on A, host on A, partner on B; ${RATE} shots/s per player for ${SECONDS} s`);
console.log('socket            shots   p50 ms   p99 ms   max ms');
for (const side of ['owner', 'remote']) {
  const a = times[side].sort((x, y) => x - y);
  console.log(`${side === 'owner' ? 'on the owner (A)' : 'on the other (B)'}  ${String(a.length).padStart(6)}  ${q(a, 0.5).toFixed(2).padStart(7)}  ${q(a, 0.99).toFixed(2).padStart(7)}  ${a.at(-1).toFixed(2).padStart(7)}`);
}
for (const g of games) { g.host.disconnect(); g.mate.disconnect(); }
A.child.kill('SIGTERM'); B.child.kill('SIGTERM');
await new Promise(r => setTimeout(r, 500));
await redis.stop();
process.exit(0);
