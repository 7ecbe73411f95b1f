// Load on loopback with socket.io-client: sessions of two players each, poses at 10 Hz, shots at
// 5 Hz and live seen reports at 2 Hz, against a server in its own process.
//   node bench/load.mjs [--sessions 50] [--seconds 60] [--procs 4] [--src DIR]
//   node bench/load.mjs --find [--from 50] [--step 50] [--seconds 20]   (largest count that keeps 10 Hz)
//   --players 1: solo sessions; --cluster W: the server as W processes (bench/cluster-serve.mjs);
//   --prof-dir DIR: a CPU profile of the (single) server process
import { spawn } from 'node:child_process';
import fs from 'node:fs';
import os from 'node:os';
import path from 'node:path';
import readline from 'node:readline';
import { fileURLToPath } from 'node:url';
import { Worker, isMainThread, parentPort, workerData } from 'node:worker_threads';
import { io } from 'socket.io-client';

const sleep = ms => new Promise(r => setTimeout(r, ms));

// The main thread starts Workers from this same file, so one module holds both sides: workers take
// this branch and the main thread takes the else branch. process.exit at the end of this branch
// ends only the worker's thread.
if (!isMainThread) {
  // one client worker: its share of the sessions
  // urls (bench/cluster.mjs): per session the server URLs of its two players; tag: the handshake names the
  // client (query b=N.h or N.p) so that the server process it landed on can be told
  const { url, first, count, seconds, two, urls, tag } = workerData;
  // There is no timeout here: a reply that never comes leaves the await pending, and with it the
  // whole set-up.
  const ack = (s, ev, d) => new Promise(res => s.emit(ev, d, res));
  const connect = (u = url, b) => new Promise((res, rej) => {
    const s = io(u + '/ar', { transports: ['websocket'], reconnection: false, forceNew: true, timeout: 30000, ...(tag ? { query: { b } } : {}) });
    s.once('connect', () => res(s)); s.once('connect_error', rej);
  });
  // The caller passes 2n for the host and 2n + 1 for the partner, with n counted across all
  // workers, so no two players of a run share a key. Index 0 gives 'app-' followed by
  // 000000000000b0000000.
  const key = i => 'app-' + (0xb0000000 + i).toString(16).padStart(20, '0');
  const w = 60, h = 60;
  // The run length has to equal w * h: 60 x 60 cells make the single run 'f3600'. Change the size
  // through w and h, so that both stay in step.
  const map = { floorY: 0, covers: [{ x: 1.5, z: 2, w: 0.8, d: 0.6, h: 0.75, rot: 0, k: 'meja' }], grid: { x0: -3, z0: -1, c: 0.1, w, h, rle: 'f' + w * h } };
  const players = [];
  for (let i = 0; i < count; i++) {
    const n = first + i;
    const [ua, ub] = urls ? urls[i] : [url, url];
    const a = await connect(ua, n + '.h');
    const ra = await ack(a, 'ar:create', { kind: two ? 'coop' : 'solo', name: 'A' + n, key: key(2 * n), settings: { minutes: 0, difficulty: 'normal' } });
    if (ra.error) throw new Error(ra.error);
    // Tries again every 200 ms, at most 100 times, until the reply carries ok. Each reply is
    // awaited before the next upload, so uploads of one host never overlap.
    for (let k = 0; k < 100 && !(await ack(a, 'ar:map', map)).ok; k++) await sleep(200);
    players.push(a);
    if (two) {
      const b = await connect(ub, n + '.p');
      const rb = await ack(b, 'ar:join', { code: ra.code, name: 'B' + n, key: key(2 * n + 1) });
      if (rb.error) throw new Error('join: ' + rb.error);
      players.push(b);
    }
    // Marks the socket that created the session; after the go message only marked sockets send
    // ar:start, so a session of two is started once.
    a.startAfter = true;
  }
  parentPort.postMessage({ ready: true });
  // Holds every worker here until the main thread has heard ready from all of them, so that no
  // session starts while others are still being set up.
  await new Promise(r => parentPort.once('message', r));
  for (const s of players) if (s.startAfter) s.emit('ar:start', () => {});
  const stats = players.map(() => ({ snaps: 0, last: 0, gaps: [], acks: [] }));
  let shots = 0, hits = 0;
  const t0 = performance.now();
  const timers = [];
  players.forEach((s, i) => {
    const st = stats[i];
    let target = null;
    s.on('ar:s', snap => {
      // aim at the first bot of the snapshot, as a player would
      const row = snap && Array.isArray(snap.b) ? snap.b.find(r => Array.isArray(r) && r[6] !== 0) : null;
      // Elements 2 to 4 of the row serve as the position, with the middle one raised by 0.9. With
      // no matching row the target goes back to null and the shots follow the turning view
      // instead.
      target = row ? [row[2], row[3] + 0.9, row[4]] : null;
      const now = performance.now();
      // The first two seconds are left out, yet last is kept up to date during them: a snapshot at
      // 2050 ms after one at 1950 ms counts once and records a gap of 100 ms.
      if (now - t0 > 2000) { st.snaps++; if (st.last) st.gaps.push(now - st.last); }
      st.last = now;
    });
    s.on('ar:e', () => {});
    s.on('ar:me', () => {});
    s.on('ar:info', () => {});
    // Even indexes stand at -0.5 and odd ones at 0.5, which puts the two players of a session a
    // metre apart.
    const x = (i % 2) - 0.5;
    let a = 0;
    // 0.05 rad every 100 ms is half a radian per second, a full turn in about 12.6 s. The shot
    // timer reads the same angle.
    timers.push(setInterval(() => { a += 0.05; s.emit('ar:pose', { p: [x, 1.5, 0.5], f: [Math.sin(a), 0, Math.cos(a)] }); }, 100));
    let seq = 0;
    timers.push(setInterval(() => {
      const o = [x, 1.5, 0.5];
      // The direction is a plain difference and is not scaled to length 1: from [-0.5, 1.5, 0.5]
      // to a target at [1, 0.9, 3] it is [1.5, -0.6, 2.5].
      const d = target ? [target[0] - o[0], target[1] - o[1], target[2] - o[2]] : [Math.sin(a), -0.05, Math.cos(a)];
      const sent = performance.now();
      s.emit('ar:shoot', { o, d, charge: 0, seq: seq++ }, r => {
        // The time of sending decides, not that of the reply: a shot sent at 1.9 s and answered at
        // 2.1 s gives no round trip.
        if (sent - t0 > 2000) st.acks.push(performance.now() - sent);
        shots++;
        if (r && r.hits && r.hits.length) hits++;
        if (r && r.result === 'empty') s.emit('ar:reload', () => {});
      });
    }, 200));
    timers.push(setInterval(() => {
      const pts = Array.from({ length: 24 }, (_, k) => [Math.round((x + Math.cos(k) * 2) * 100) / 100, Math.round((2 + Math.sin(k) * 2) * 100) / 100]);
      s.emit('ar:seen', { pts, blk: [], hid: [], vis: [1, 2, 3] });
    }, 500));
  });
  await sleep(seconds * 1000);
  for (const t of timers) clearInterval(t);
  // Uses the time that really passed, less the two seconds left out above, so a timer that fires
  // late does not raise the rates.
  const measured = (performance.now() - t0 - 2000) / 1000;
  parentPort.postMessage({ rates: stats.map(s => s.snaps / measured), gaps: stats.flatMap(s => s.gaps), shots, hits, acks: stats.map(s => s.acks) });
  for (const s of players) s.disconnect();
  process.exit(0);
} else {
  const here = path.dirname(fileURLToPath(import.meta.url));
  const arg = (n, d) => { const i = process.argv.indexOf(n); return i > 0 ? process.argv[i + 1] : d; };
  const SRC = path.resolve(arg('--src', path.join(here, '..', 'src')));
  // every client of this benchmark comes from one address: the per-address limits are raised for it
  const MANY = JSON.stringify({ limits: { connectionsPerAddress: 100000, sessionsPerAddress: 100000, roomsPerAddress: 100000 } });
  const seconds = Number(arg('--seconds', process.argv.includes('--find') ? 20 : 60));
  // Leaves two cores for the server and the main thread, within 1 to 4 workers: 8 cores give 4, 4
  // cores give 2, 2 cores give 1.
  const procs = Number(arg('--procs', Math.max(1, Math.min(4, os.availableParallelism() - 2))));
  const two = Number(arg('--players', 2)) !== 1;
  const clusterOf = Number(arg('--cluster', 0));
  const profDir = arg('--prof-dir', ''); // a CPU profile of the server, written when it stops
  // Sorts a copy, so the caller's array keeps its order. f = 0 is the minimum, f = 1 is clamped to
  // the last element, and 200 values at 0.99 give index 198. An empty array gives NaN.
  const q = (a, f) => { const s = [...a].sort((x, y) => x - y); return s.length ? s[Math.min(s.length - 1, Math.floor(f * s.length))] : NaN; };

  async function run(sessions) {
    const dataDir = fs.mkdtempSync(path.join(os.tmpdir(), 'vantor-load-'));
    const child = clusterOf
      ? spawn(process.execPath, [path.join(here, 'cluster-serve.mjs'), SRC, dataDir, String(clusterOf)], { stdio: ['pipe', 'pipe', 'inherit'] })
      : spawn(process.execPath, [...(profDir ? ['--cpu-prof', '--cpu-prof-dir', profDir] : []), path.join(here, 'serve.mjs'), SRC, dataDir, '{}', MANY], { stdio: ['pipe', 'pipe', 'inherit'] });
    const lines = readline.createInterface({ input: child.stdout });
    // Takes just the next line, and a line that arrives with nobody waiting is lost. So next() is
    // called right after each request, before the reply can be read.
    const next = () => new Promise(r => lines.once('line', r));
    const port = Number(/port (\d+)/.exec(await next())[1]);
    const url = `http://127.0.0.1:${port}`;
    const per = Math.ceil(sessions / procs);
    const workers = [];
    // Sessions are dealt out in blocks of per: 50 over 4 workers give 13, 13, 13 and 11. Rounding
    // up can need fewer workers than asked: 5 over 4 give 2, 2 and 1.
    for (let first = 0; first < sessions; first += per) workers.push(new Worker(fileURLToPath(import.meta.url), { workerData: { url, first, count: Math.min(per, sessions - first), seconds, two } }));
    // a client that cannot set its sessions up ends the run with its reason
    const fail = e => { console.log(`${sessions} sessions: the clients could not set up: ${e.message}`); child.kill('SIGTERM'); process.exit(1); };
    for (const w of workers) w.on('error', fail);
    // Listens before go is sent and skips the ready message, so a worker's result cannot be missed
    // or mistaken.
    const results = workers.map(w => new Promise(res => w.on('message', m => { if (!m.ready) res(m); })));
    await Promise.all(workers.map(w => new Promise(r => w.on('message', m => m.ready && r()))));
    // The reply is awaited and dropped; left unread, it would be taken for the answer to a later
    // request.
    child.stdin.write('stats\n'); await next();
    for (const w of workers) w.postMessage('go');
    await sleep(2000);
    child.stdin.write('stats\n'); await next(); // the start-up out of the figures
    const all = await Promise.all(results);
    child.stdin.write('stats\n');
    const srv = JSON.parse(await next());
    if (clusterOf) console.log(`  sessions per process: ${JSON.stringify(srv.perWorker)}`);
    child.kill('SIGTERM');
    // Waits for the exit but at most five seconds, then SIGKILL ends a server that hangs. The data
    // directory is removed only after that.
    await Promise.race([new Promise(r => child.once('exit', r)), sleep(5000)]);
    child.kill('SIGKILL');
    fs.rmSync(dataDir, { recursive: true, force: true });
    const rates = all.flatMap(r => r.rates), gaps = all.flatMap(r => r.gaps);
    const shots = all.reduce((n, r) => n + r.shots, 0), hits = all.reduce((n, r) => n + r.hits, 0);
    const out = {
      sessions, clients: rates.length, seconds,
      snapHzMin: q(rates, 0), snapHzMedian: q(rates, 0.5), gapP99: q(gaps, 0.99), gapMax: q(gaps, 1),
      tickP50: srv.tickP50, tickP99: srv.tickP99, tickMax: srv.tickMax, lagP99: srv.lagP99, elu: srv.elu, cpuPct: srv.cpuPct, rssMB: srv.rssMB, heapMB: srv.heapMB,
      running: srv.running, shotsPerS: shots / (seconds - 2), hitPct: (100 * hits) / Math.max(1, shots),
    };
    const f = (v, d = 1) => (Number.isFinite(v) ? v.toFixed(d) : String(v));
    console.log(`${sessions} sessions (${out.clients} clients, ${out.running} running, ${seconds} s): snapshots/s per client min ${f(out.snapHzMin, 2)} median ${f(out.snapHzMedian, 2)}, gap p99 ${f(out.gapP99)} ms max ${f(out.gapMax)} ms; tick p50 ${f(out.tickP50, 2)} ms p99 ${f(out.tickP99, 2)} ms max ${f(out.tickMax)} ms; loop delay p99 ${f(out.lagP99)} ms, loop busy ${f(100 * out.elu, 0)} %; server CPU ${f(out.cpuPct)} % of a core, RSS ${f(out.rssMB, 0)} MB (heap ${f(out.heapMB, 0)}); shots ${f(out.shotsPerS, 0)}/s, ${f(out.hitPct, 0)} % hit`);
    return out;
  }

  // every client at 10 Hz: the slowest client's rate within 2 %
  const holds = r => r.snapHzMin >= 9.8;
  if (process.argv.includes('--find')) {
    let n = Number(arg('--from', 50)), best = 0;
    const step = Number(arg('--step', 50));
    // Stops at the first count that fails: if 50 and 100 hold and 150 does not, best is 100 and n
    // is 150. If the first count already fails, best stays 0.
    for (;;) {
      const r = await run(n);
      if (!holds(r)) break;
      best = n;
      n += step;
    }
    console.log(`largest count holding 10 Hz for every client: ${best} sessions (next step ${n} did not)`);
  } else {
    await run(Number(arg('--sessions', 50)));
  }
  process.exit(0);
}
