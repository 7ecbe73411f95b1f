// The game service as several processes on one Redis, loaded as load.mjs loads one: co-op sessions of two
// players (poses 10 Hz, shots 5 Hz, seen reports 2 Hz, load.mjs's clients), spread over client threads.
//   node bench/cluster.mjs [--servers 4] [--sessions 1000] [--seconds 20] [--procs 16] [--split 0.5]
//                          [--balancer [--lb-threads 2]] [--players 1] [--no-redis] [--persist] [--src DIR] [--prof-dir DIR] [--json]
// Starts redis-server on a free loopback port, the K server processes as the service runs them
// (node src/main.js --port 0 --redis URL --instance sK --per-address N --data DIR, with bench/probe.mjs
// loaded for the figures), and with --balancer HAProxy in front (deploy/haproxy.cfg with its server lines
// replaced by these processes). Without the balancer a session's host connects to process n mod K and, for
// the share --split of the sessions, its partner to the next process; behind it every client connects to
// the balancer and the share of sessions whose two players ended on different processes is counted.
// --servers 1 --no-redis: one process as npm start runs it. --persist: Redis with an append-only file
// synced on every write.
import { spawn } from 'node:child_process';
import fs from 'node:fs';
import os from 'node:os';
import path from 'node:path';
import readline from 'node:readline';
import { fileURLToPath, pathToFileURL } from 'node:url';
import { Worker } from 'node:worker_threads';
import Redis from 'ioredis';
import { startRedis } from '../test/redis.js';
import { startHaproxy } from '../test/haproxy.js';

const here = path.dirname(fileURLToPath(import.meta.url));
const argv = process.argv.slice(2);
const arg = (n, d) => { const i = argv.indexOf(n); return i >= 0 ? argv[i + 1] : d; };
const flag = n => argv.includes(n);
const K = Number(arg('--servers', 4));
const sessions = Number(arg('--sessions', 1000));
const seconds = Number(arg('--seconds', 20));
const procs = Number(arg('--procs', 16));
const split = Number(arg('--split', 0.5));
const two = Number(arg('--players', 2)) !== 1;
const balancer = flag('--balancer');
const lbThreads = Number(arg('--lb-threads', 2));
const useRedis = !flag('--no-redis');
const SRC = path.resolve(arg('--src', path.join(here, '..', 'src')));
const profDir = arg('--prof-dir', ''); // a CPU profile of each server process, written when it stops
if (!useRedis && K > 1) { console.error('several processes need Redis'); process.exit(2); }
if (!(K >= 1 && sessions >= 1 && seconds > 2 && procs >= 1 && split >= 0 && split <= 1)) { console.error('bad arguments'); process.exit(2); }

const sleep = ms => new Promise(r => setTimeout(r, ms));
const q = (a, f) => { const s = Float64Array.from(a).sort(); return s.length ? s[Math.min(s.length - 1, Math.floor(f * s.length))] : NaN; };
const f = (v, d = 1) => (Number.isFinite(v) ? v.toFixed(d) : String(v));
const root = fs.mkdtempSync(path.join(os.tmpdir(), 'vantor-cluster-'));
const children = [];
let redis = null;

async function cleanup() {
  for (const c of children) if (c.exitCode === null && c.signalCode === null) c.kill('SIGTERM');
  await Promise.race([Promise.all(children.map(c => (c.exitCode !== null || c.signalCode !== null) ? null : new Promise(r => c.once('exit', r)))), sleep(5000)]);
  for (const c of children) if (c.exitCode === null && c.signalCode === null) c.kill('SIGKILL');
  if (redis) await redis.stop();
  fs.rmSync(root, { recursive: true, force: true });
}
process.on('exit', () => { for (const c of children) { try { c.kill('SIGKILL'); } catch { /* gone */ } } });
async function fail(message) {
  console.log('failed: ' + message);
  await cleanup();
  process.exit(1);
}

// CPU (percent of one core) and RSS of a process of ours from /proc, between two calls
const TICK = 100; // clock ticks a second (USER_HZ)
function procSample(pid) {
  try {
    const stat = fs.readFileSync(`/proc/${pid}/stat`, 'utf8');
    const fields = stat.slice(stat.lastIndexOf(')') + 2).split(' ');
    const rss = /VmRSS:\s+(\d+)/.exec(fs.readFileSync(`/proc/${pid}/status`, 'utf8'));
    return { cpu: (Number(fields[11]) + Number(fields[12])) / TICK, t: performance.now(), rssMB: rss ? Number(rss[1]) / 1024 : NaN };
  } catch { return null; }
}
const cpuPct = (a, b) => (a && b ? (100 * (b.cpu - a.cpu)) / ((b.t - a.t) / 1000) : NaN);

async function redisSample(cmd) {
  const info = await cmd.info();
  const v = k => Number(new RegExp('^' + k + ':([\\d.]+)', 'm').exec(info)?.[1]);
  return { cpu: v('used_cpu_sys') + v('used_cpu_user'), t: performance.now(), rssMB: v('used_memory_rss') / 2 ** 20, ops: v('total_commands_processed'), aof: v('aof_current_size') };
}

// one server process as the service starts it, with the probe for its figures
function startProcess(i, redisUrl) {
  const data = path.join(root, 's' + i);
  const args = [...(profDir ? ['--cpu-prof', '--cpu-prof-dir', profDir] : []), '--import', pathToFileURL(path.join(here, 'probe.mjs')).href, path.join(SRC, 'main.js'),
    '--port', '0', '--data', data, '--instance', 's' + i, '--per-address', '100000', ...(redisUrl ? ['--redis', redisUrl] : [])];
  const child = spawn(process.execPath, args, { stdio: ['ignore', 'pipe', 'pipe', 'ipc'] });
  children.push(child);
  child.stderr.on('data', d => process.stderr.write(`[s${i}] ${d}`));
  return new Promise((res, rej) => {
    const timer = setTimeout(() => rej(new Error(`process s${i} did not start`)), 20000);
    child.once('exit', c => rej(new Error(`process s${i} exited (${c})`)));
    const lines = readline.createInterface({ input: child.stdout });
    lines.on('line', line => {
      const m = /listening on http:\/\/[^ ]+:(\d+)/.exec(line);
      if (m) { clearTimeout(timer); res({ i, child, port: Number(m[1]), url: `http://127.0.0.1:${m[1]}` }); }
    });
  });
}
const ask = (s, what) => new Promise(r => {
  const on = m => { if (m && m[what] !== undefined) { s.child.off('message', on); r(m[what]); } };
  s.child.on('message', on);
  s.child.send(what);
});

// deploy/haproxy.cfg with its block of server lines replaced by ours (test/haproxy.js)
async function startBalancer(servers) {
  const lb = await startHaproxy(servers.map(s => ({ name: 's' + s.i, port: s.port })), { threads: lbThreads,
    onOutput: t => { if (!/^\s*$/.test(t)) process.stderr.write(`[haproxy] ${t}`); } });
  children.push(lb.child);
  return lb;
}

const isSplit = n => { const g = Math.floor(n / K); return Math.floor((g + 1) * split) > Math.floor(g * split); };
const load0 = os.loadavg();
let servers, lb = null, cmd = null;
try {
  if (useRedis) {
    redis = await startRedis({ persist: flag('--persist') });
    cmd = new Redis(redis.url, { lazyConnect: true });
    await cmd.connect();
  }
  servers = await Promise.all(Array.from({ length: K }, (_, i) => startProcess(i + 1, redis?.url)));
  if (balancer) lb = await startBalancer(servers);
} catch (e) { await fail(e.message); }

const urlsOf = n => {
  if (lb) return [lb.url, lb.url];
  const a = n % K;
  return [servers[a].url, servers[isSplit(n) ? (a + 1) % K : a].url];
};
const per = Math.ceil(sessions / procs);
const workers = [];
const tSetup = performance.now();
for (let first = 0; first < sessions; first += per) {
  const count = Math.min(per, sessions - first);
  const urls = Array.from({ length: count }, (_, i) => urlsOf(first + i));
  workers.push(new Worker(path.join(here, 'load.mjs'), { workerData: { url: urls[0][0], first, count, seconds, two, urls, tag: true } }));
}
let failed = null;
for (const w of workers) w.on('error', e => { failed ??= e; });
const results = workers.map(w => new Promise(res => w.on('message', m => { if (!m.ready) res(m); })));
const readies = workers.map(w => new Promise(r => w.on('message', m => m.ready && r())));
await Promise.race([Promise.all(readies), (async () => { while (!failed) await sleep(100); })()]);
if (failed) await fail('the clients could not set up: ' + failed.message);
const setupS = (performance.now() - tSetup) / 1000;

const sample = async () => ({
  srv: await Promise.all(servers.map(s => ask(s, 'stats'))),
  proc: servers.map(s => procSample(s.child.pid)),
  lb: lb ? procSample(lb.child.pid) : null,
  redis: cmd ? await redisSample(cmd) : null,
  me: { cpu: process.cpuUsage(), t: performance.now() },
});
await sample();
for (const w of workers) w.postMessage('go');
await sleep(2000);
const s0 = await sample(); // the start-up out of the figures
const all = await Promise.race([Promise.all(results), (async () => { while (!failed) await sleep(100); })()]);
if (failed) await fail('a client failed: ' + failed.message);
const s1 = await sample();
const load1 = os.loadavg();

// where each client landed, from the handshakes each process saw
const at = new Map();
for (const s of servers) for (const t of await ask(s, 'who')) at.set(t, s.i);
let both = 0, across = 0;
for (let n = 0; n < sessions && two; n++) {
  const a = at.get(n + '.h'), b = at.get(n + '.p');
  if (a && b) { both++; if (a !== b) across++; }
}
const clientsPer = servers.map(s => [...at.values()].filter(v => v === s.i).length);
// a partner on another process than its session's owner: its commands and snapshots cross Redis
const remote = n => { const a = at.get(n + '.h'), b = at.get(n + '.p'); return !!(a && b && a !== b); };
await cleanup();

const rates = all.flatMap(r => r.rates), gaps = all.flatMap(r => r.gaps);
const ackLists = all.flatMap(r => r.acks), acks = ackLists.flat();
const slowest = rates.indexOf(Math.min(...rates));
const part = pick => {
  const idx = rates.map((_, i) => i).filter(i => pick(i));
  return { clients: idx.length, snapMin: Math.min(...idx.map(i => rates[i])), ackP50: q(idx.flatMap(i => ackLists[i]), 0.5), ackP99: q(idx.flatMap(i => ackLists[i]), 0.99) };
};
const isRemote = i => two && i % 2 === 1 && remote((i - 1) / 2);
const ackP99s = ackLists.map(a => q(a, 0.99));
const shots = all.reduce((n, r) => n + r.shots, 0);
const measured = seconds - 2;
const myCpu = (100 * ((s1.me.cpu.user - s0.me.cpu.user) + (s1.me.cpu.system - s0.me.cpu.system)) / 1000) / (s1.me.t - s0.me.t);
const out = {
  servers: K, balancer, redis: useRedis, sessions, clients: rates.length, seconds, setupS,
  splitAsked: lb ? null : split, sessionsAcross: across, sessionsSeen: both, clientsPer,
  snapMin: q(rates, 0), snapMedian: q(rates, 0.5), gapP99: q(gaps, 0.99), gapMax: q(gaps, 1),
  ackP50: q(acks, 0.5), ackP99: q(acks, 0.99), ackMax: q(acks, 1), slowestAckP50: q(ackLists[slowest], 0.5), slowestAckP99: q(ackLists[slowest], 0.99),
  worstClientAckP99: Math.max(...ackP99s), shotsPerS: shots / measured,
  onOwner: part(i => !isRemote(i)), remote: across ? part(isRemote) : null,
  perServer: servers.map((s, k) => ({ instance: 's' + s.i, cpuPct: cpuPct(s0.proc[k], s1.proc[k]), rssMB: s1.proc[k]?.rssMB, elu: s1.srv[k].elu, lagP99: s1.srv[k].lagP99, lagMax: s1.srv[k].lagMax })),
  redisCpuPct: cmd ? cpuPct(s0.redis, s1.redis) : null, redisRssMB: s1.redis?.rssMB, redisOpsPerS: cmd ? (s1.redis.ops - s0.redis.ops) / ((s1.redis.t - s0.redis.t) / 1000) : null,
  redisAofKBPerS: cmd && flag('--persist') ? (s1.redis.aof - s0.redis.aof) / 1024 / ((s1.redis.t - s0.redis.t) / 1000) : null,
  lbCpuPct: lb ? cpuPct(s0.lb, s1.lb) : null, lbRssMB: s1.lb?.rssMB, clientCpuPct: myCpu,
  loadAvg1: [load0[0], load1[0]],
};
cmd?.disconnect();
if (flag('--json')) console.log(JSON.stringify(out));
const shape = `${K} process${K > 1 ? 'es' : ''}${useRedis ? ' on Redis' : ''}${lb ? ' behind HAProxy' : ''}`;
console.log(`${shape}: ${sessions} ${two ? 'co-op' : 'solo'} sessions (${out.clients} clients over ${workers.length} client threads, set up in ${f(setupS)} s), ${seconds} s`);
if (two && K > 1) console.log(`  sessions with their players on different processes: ${across} of ${both} (${f((100 * across) / Math.max(1, both), 0)} %)${lb ? ' (balancer: leastconn)' : `, asked ${f(100 * split, 0)} %`}`);
if (K > 1) console.log(`  clients per process: ${clientsPer.join(' / ')}`);
console.log(`  snapshots/s per client: slowest ${f(out.snapMin, 2)}, median ${f(out.snapMedian, 2)}; gap p99 ${f(out.gapP99)} ms, max ${f(out.gapMax)} ms`);
console.log(`  shot ack: p50 ${f(out.ackP50)} ms, p99 ${f(out.ackP99)} ms, max ${f(out.ackMax)} ms (${f(out.shotsPerS, 0)} shots/s); the slowest client's p50 ${f(out.slowestAckP50)} / p99 ${f(out.slowestAckP99)} ms; worst client's p99 ${f(out.worstClientAckP99)} ms`);
for (const [name, g] of [['players on their session\'s process', out.onOwner], ['partners on another process', out.remote]]) {
  if (g && K > 1) console.log(`  ${name} (${g.clients}): slowest ${f(g.snapMin, 2)} snapshots/s, shot ack p50 ${f(g.ackP50)} ms p99 ${f(g.ackP99)} ms`);
}
for (const p of out.perServer) console.log(`  ${p.instance}: CPU ${f(p.cpuPct, 0)} % of a core, RSS ${f(p.rssMB, 0)} MB, loop busy ${f(100 * p.elu, 0)} %, loop delay p99 ${f(p.lagP99)} ms max ${f(p.lagMax)} ms`);
if (cmd) console.log(`  redis: CPU ${f(out.redisCpuPct, 0)} % of a core, RSS ${f(out.redisRssMB, 0)} MB, ${f(out.redisOpsPerS, 0)} commands/s${out.redisAofKBPerS !== null ? `, append-only file ${f(out.redisAofKBPerS)} KB/s` : ''}`);
if (lb) console.log(`  haproxy (${lbThreads} threads): CPU ${f(out.lbCpuPct, 0)} % of a core, RSS ${f(out.lbRssMB, 0)} MB`);
console.log(`  clients: CPU ${f(out.clientCpuPct, 0)} % of a core; load average (1 min) ${f(load0[0])} at the start, ${f(load1[0])} at the end`);
process.exit(0);
