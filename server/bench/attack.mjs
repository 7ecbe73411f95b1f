// Hostile clients against a server in its own process, with a well-behaved player beside them
// whose "ar:ping" round trips show what the attack does to everyone else.
//   node bench/attack.mjs [--src DIR] [--only NAME,...] [--prof-dir DIR]   (a CPU profile of each server, written as it stops)
// Attacks: guess, rooms, rootdisc, map, bigmsg, rest, scandisk, scanpending, scanstall, idle, starts, bigstarts.
import { spawn } from 'node:child_process';
import fs from 'node:fs';
import http from 'node:http';
import os from 'node:os';
import path from 'node:path';
import { fileURLToPath } from 'node:url';
import { Worker } from 'node:worker_threads';
import { io } from 'socket.io-client';
import { simRoomMap } from '../test/simroom.js';

const here = path.dirname(fileURLToPath(import.meta.url));
const arg = (n, d) => { const i = process.argv.indexOf(n); return i > 0 ? process.argv[i + 1] : d; };
const SRC = path.resolve(arg('--src', path.join(here, '..', 'src')));
// the attackers all come from one address: the per-address limits are raised so that each attack still
// reaches the defence it is about (bench/profiles.mjs and the tests show the per-address limits)
const MANY = JSON.stringify({ limits: { connectionsPerAddress: 100000, sessionsPerAddress: 100000, roomsPerAddress: 100000 } });
const ONLY = arg('--only', '');
const PROF = arg('--prof-dir', '');
const sleep = ms => new Promise(r => setTimeout(r, ms));
const key = i => 'app-' + (0xa0000000 + i).toString(16).padStart(20, '0');

async function server(game = {}, dataDir = fs.mkdtempSync(path.join(os.tmpdir(), 'vantor-attack-'))) {
  const child = spawn(process.execPath, [...(PROF ? ['--cpu-prof', '--cpu-prof-dir', PROF] : []), path.join(here, 'serve.mjs'), SRC, dataDir, JSON.stringify(game), MANY], { stdio: ['pipe', 'pipe', 'inherit'] });
  const port = await new Promise((res, rej) => {
    child.stdout.on('data', d => { const m = /port (\d+)/.exec(String(d)); if (m) res(Number(m[1])); });
    child.once('exit', c => rej(new Error('server exited ' + c)));
  });
  const stat = () => {
    try {
      const st = fs.readFileSync(`/proc/${child.pid}/stat`, 'utf8').split(') ')[1].split(' ');
      const rss = Number(/VmRSS:\s+(\d+)/.exec(fs.readFileSync(`/proc/${child.pid}/status`, 'utf8'))[1]) / 1024;
      return { cpu: (Number(st[11]) + Number(st[12])) / 100, rss };
    } catch { return { cpu: NaN, rss: NaN }; }
  };
  return {
    port, dataDir, url: `http://127.0.0.1:${port}`, stat,
    // a profiled server stops on its own when its standard input closes, so that it writes the profile
    kill() { if (PROF) child.stdin.end(); else child.kill('SIGKILL'); },
  };
}

function connect(url, ns = '/ar') {
  // forceNew gives each call a connection of its own where the client would otherwise share one
  // per address. Without reconnection a socket the server drops stays dropped, which the loop in
  // sized() relies on.
  const s = io(url + ns, { transports: ['websocket'], reconnection: false, forceNew: true, timeout: 20000 });
  return new Promise((res, rej) => { s.once('connect', () => res(s)); s.once('connect_error', rej); });
}
/**
 * Sends an event and waits for its acknowledgement. It doesn't reject: silence becomes { error:
 * 'timeout' }, so callers treat it like a refusal, and an answer that comes later is ignored.
 */
const ack = (s, ev, d, ms = 10000) => new Promise(res => {
  const t = setTimeout(() => res({ error: 'timeout' }), ms);
  s.emit(ev, d, r => { clearTimeout(t); res(r); });
});

// the player beside the attack (bench/observer.mjs): one ping every 50 ms, round trips and pings still unanswered
async function observer(url) {
  // A worker thread has its own event loop, so the work of sending the load here doesn't hold up
  // the pings and pass for server delay.
  const w = new Worker(new URL('./observer.mjs', import.meta.url), { workerData: { url } });
  await new Promise((res, rej) => { w.once('message', res); w.once('error', rej); });
  return {
    reset() { w.postMessage('reset'); },
    // The listener takes the next message as the answer, so reports must be asked for one at a
    // time.
    async report() {
      const r = await new Promise(res => { w.once('message', res); w.postMessage('report'); });
      const sorted = [...r.rtts].sort((a, b) => a - b);
      // The index is capped for f near 1: with 200 samples q(0.99) reads index 198. With no
      // samples the result is NaN.
      const q = f => (sorted.length ? sorted[Math.min(sorted.length - 1, Math.floor(f * sorted.length))] : NaN);
      // The percentiles rest on answered pings alone; the maximum also takes in r.open, so a stall
      // can show before its answer arrives.
      return `ping p50 ${q(0.5).toFixed(1)} ms, p99 ${q(0.99).toFixed(1)} ms, max ${Math.max(sorted.at(-1) ?? 0, r.open).toFixed(0)} ms (${sorted.length} answered, ${r.waiting} unanswered)`;
    },
    close() { w.postMessage('close'); },
  };
}

async function health(url, ms = 3000) {
  const t0 = performance.now();
  try {
    const r = await fetch(url + '/api/health', { signal: AbortSignal.timeout(ms) });
    // The time is taken before the body is read, so it measures the wait for the response headers.
    // A refused connection or an unreadable body ends in the catch below, like a timeout.
    return `health ${r.status} in ${(performance.now() - t0).toFixed(0)} ms ${JSON.stringify(await r.json())}`;
  } catch { return `health: no answer within ${ms} ms`; }
}

const attacks = {
  // 2,000 co-op lobbies, then 300 sockets guess codes at 29 a second each for 30 s: strangers' lobbies joined
  async guess(srv, obs) {
    const hosts = [];
    for (let i = 0; i < 2000; i += 100) {
      hosts.push(...await Promise.all(Array.from({ length: 100 }, async (_, j) => {
        const s = await connect(srv.url);
        await ack(s, 'ar:create', { kind: 'coop', name: 'h', key: key(i + j), settings: { minutes: 5, difficulty: 'mudah' } });
        return s;
      })));
    }
    const socks = await Promise.all(Array.from({ length: 300 }, () => connect(srv.url)));
    const chars = 'ABCDEFGHJKLMNPQRSTUVWXYZ23456789';
    let tries = 0, joined = 0, throttled = 0;
    obs.reset();
    const t0 = performance.now();
    await Promise.all(socks.map(async (s, n) => {
      while (performance.now() - t0 < 30000) {
        let code = '';
        for (let i = 0; i < 5; i++) code += chars[Math.floor(Math.random() * chars.length)];
        const r = await ack(s, 'ar:join', { code, name: 'g', key: key(100000 + n) }, 3000);
        tries++;
        if (r.code) { joined++; await ack(s, 'ar:leave', undefined, 3000); } else if (/Terlalu banyak kode/.test(r.error)) throttled++;
        await sleep(1000 / 29);
      }
    }));
    const out = `${tries} guesses (${throttled} throttled), lobbies joined ${joined} of 2000 in 30 s; ${await obs.report()}`;
    for (const s of [...hosts, ...socks]) s.disconnect();
    return out;
  },
  // 300 sockets create rooms as fast as their message budget lets them
  async rooms(srv, obs) {
    const socks = await Promise.all(Array.from({ length: 300 }, () => connect(srv.url, '/')));
    let made = 0, refused = 0;
    const t0 = performance.now();
    await Promise.race([
      Promise.all(socks.map(async s => {
        while (performance.now() - t0 < 25000) {
          const r = await ack(s, 'room:create', undefined, 3000);
          if (r.code) made++; else { refused++; if (r.error === 'timeout') return; await sleep(1000); }
        }
      })),
      sleep(30000),
    ]);
    const out = `rooms made ${made}, refused ${refused} in ${((performance.now() - t0) / 1000).toFixed(1)} s; ${await obs.report()}; ${await health(srv.url)}`;
    for (const s of socks) s.disconnect();
    return out;
  },
  // 1,000 root sockets, each with a room and a member, all leave at once
  async rootdisc(srv, obs) {
    const socks = [];
    for (let i = 0; i < 1000; i += 100) socks.push(...await Promise.all(Array.from({ length: 100 }, () => connect(srv.url, '/'))));
    let rooms = 0;
    await Promise.all(socks.map(async (s, i) => {
      for (let k = 0; k < 30; k++) { const r = await ack(s, 'room:create'); if (!r.code) break; rooms++; if (k === 0) await ack(s, 'player:join', { code: r.code, name: 'x', key: key(i) }); }
    }));
    await sleep(500);
    obs.reset();
    const t0 = performance.now();
    for (const s of socks) s.disconnect();
    await sleep(200);
    const h = await health(srv.url, 60000);
    return `${rooms} rooms of 1000 sockets, all disconnect: ${h} (${((performance.now() - t0) / 1000).toFixed(1)} s after); ${await obs.report()}`;
  },
  // one host sends a heavy plane-only map, then a burst of 119 more
  async map(srv, obs) {
    const s = await connect(srv.url);
    await ack(s, 'ar:create', { kind: 'solo', name: 'x', key: key(1), settings: { minutes: 5, difficulty: 'mudah' } });
    const floor = Array.from({ length: 256 }, (_, i) => { const a = (i / 256) * 2 * Math.PI, r = i % 2 ? 29 : 20; return [r * Math.cos(a), r * Math.sin(a)]; });
    const covers = Array.from({ length: 96 }, (_, i) => ({ x: (i % 10) * 4 - 20, z: Math.floor(i / 10) * 4 - 20, w: 2, d: 2, h: i % 2 ? 1.5 : 0.7, rot: 0.3, k: 'meja' }));
    const m = { floor, covers, floorY: 0 };
    obs.reset();
    let t0 = performance.now();
    const one = await ack(s, 'ar:map', m, 60000);
    const single = `one map answered in ${(performance.now() - t0).toFixed(0)} ms (${one.error || 'ok'}); ${await obs.report()}`;
    await sleep(300);
    obs.reset();
    t0 = performance.now();
    const answers = await Promise.all(Array.from({ length: 119 }, () => ack(s, 'ar:map', m, 120000)));
    const ok = answers.filter(a => a.ok).length;
    const errs = {};
    for (const a of answers) if (a.error) errs[a.error] = (errs[a.error] || 0) + 1;
    await sleep(200);
    return `${single}\n    burst of 119: ${ok} read, refused ${JSON.stringify(errs)}, all answered in ${(performance.now() - t0).toFixed(0)} ms; ${await obs.report()}`;
  },
  // one client sends messages near the size cap as fast as the socket takes them
  async bigmsg(srv, obs) {
    const out = [];
    for (const n of [60000, 17000]) out.push(await this.sized(srv, obs, n));
    return out.join('\n    ');
  },
  async sized(srv, obs, items) {
    const s = await connect(srv.url);
    await sleep(300);
    const junk = { p: [0, 1.5, 0], f: [0, 0, 1], pad: Array.from({ length: items }, (_, i) => ({ i })) };
    const size = JSON.stringify(junk).length;
    obs.reset();
    const t0 = performance.now();
    let n = 0;
    while (performance.now() - t0 < 8000 && s.connected) {
      s.emit('ar:pose', junk);
      n++;
      if (n % 4 === 0) await sleep(1);
    }
    await sleep(500);
    return `${n} messages of ${(size / 1e6).toFixed(2)} MB in 8 s, attacker ${s.connected ? 'still connected' : 'disconnected'}; ${await obs.report()}`;
  },
  // one client asks the REST endpoints as fast as 64 kept-alive connections let it
  async rest(srv, obs) {
    const agent = new http.Agent({ keepAlive: true, maxSockets: 64 });
    const paths = ['/api/ar/config', '/api/players/' + key(1), '/api/ar/missions?lat=-6.2&lng=106.8'];
    let n = 0;
    const codes = {};
    const t0 = performance.now();
    await Promise.all(Array.from({ length: 64 }, async (_, i) => {
      while (performance.now() - t0 < 8000) {
        const code = await new Promise(res => {
          const req = http.get({ host: '127.0.0.1', port: srv.port, path: paths[(n + i) % 3], agent }, r => { r.resume(); r.on('end', () => res(r.statusCode)); });
          req.on('error', () => res('error'));
        });
        codes[code] = (codes[code] || 0) + 1;
        n++;
      }
    }));
    agent.destroy();
    return `${n} requests in 8 s ${JSON.stringify(codes)}; ${await obs.report()}`;
  },
  // one client uploads parts as fast as it can for 10 s
  async scandisk(srv, obs) {
    const body = Buffer.alloc(716800, 7);
    let sent = 0, refused = 0, n = 0;
    const t0 = performance.now();
    await Promise.all(Array.from({ length: 4 }, async () => {
      while (performance.now() - t0 < 10000) {
        const id = `20250101-000000-${(n++).toString(16).padStart(8, '0')}`;
        const r = await post(srv.port, `/api/ar/scanlog?id=${id}&part=0&of=1`, body);
        if (r === 200) sent += body.length; else { refused++; await sleep(100); }
      }
    }));
    return `stored ${(sent / 1e6).toFixed(0)} MB, refused ${refused} in 10 s, on disk ${(du(srv.dataDir) / 1e6).toFixed(0)} MB; ${await obs.report()}`;
  },
  // 100 unfinished uploads, then a new one; again after a restart
  async scanpending(srv, obs, restart) {
    for (let i = 0; i < 100; i++) await post(srv.port, `/api/ar/scanlog?id=20250101-000001-${i.toString(16).padStart(8, '0')}&part=0&of=2`, Buffer.from('x'));
    const a = await post(srv.port, '/api/ar/scanlog?id=20250102-000000-00000001&part=0&of=1', Buffer.from('{}'));
    const srv2 = await restart();
    const b = await post(srv2.port, '/api/ar/scanlog?id=20250102-000000-00000002&part=0&of=1', Buffer.from('{}'));
    return `after 100 unfinished uploads a new upload gets ${a}; after a restart ${b}`;
  },
  // 1,000 uploads that send half a part and stall
  async scanstall(srv, obs) {
    const reqs = [];
    const half = Buffer.alloc(358400, 1);
    for (let i = 0; i < 1000; i++) {
      const req = http.request({ host: '127.0.0.1', port: srv.port, method: 'POST', path: `/api/ar/scanlog?id=20250103-000000-${i.toString(16).padStart(8, '0')}&part=0&of=1`, headers: { 'Content-Type': 'application/octet-stream', 'Content-Length': 716800 } });
      req.on('error', () => {});
      req.write(half);
      reqs.push(req);
      if (i % 50 === 49) await sleep(20);
    }
    await sleep(4000);
    const st = srv.stat();
    const out = `1000 stalled half parts: server RSS ${st.rss.toFixed(0)} MB; ${await obs.report()}; ${await health(srv.url)}`;
    for (const r of reqs) r.destroy();
    return out;
  },
  // 300 sockets each start a game with no time limit, then stay connected and say nothing
  async idle(srv, obs) {
    const socks = await Promise.all(Array.from({ length: 300 }, () => connect(srv.url)));
    const grid = { x0: -3, z0: -1, c: 0.1, w: 60, h: 60, rle: 'f3600' };
    await Promise.all(socks.map(async (s, i) => {
      await ack(s, 'ar:create', { kind: 'solo', name: 'x', key: key(i), settings: { minutes: 0, difficulty: 'mudah' } });
      // a map refused while the readers are busy is offered again, as the client does
      for (let k = 0; k < 100 && !(await ack(s, 'ar:map', { floorY: 0, covers: [], grid }, 60000)).ok; k++) await sleep(200);
      await ack(s, 'ar:start');
      s.onAny(() => {});
    }));
    const lines = [];
    for (const at of [5, 20]) {
      await sleep(at === 5 ? 5000 : 15000);
      const st = srv.stat();
      lines.push(`after ${at} s: ${await health(srv.url)}, RSS ${st.rss.toFixed(0)} MB; ${await obs.report()}`);
      obs.reset();
    }
    for (const s of socks) s.disconnect();
    return lines.join('\n    ');
  },
  // 300 hosts with the furnished room's map start their battles at the same moment
  async starts(srv, obs) {
    return this.startMany(srv, obs, 300, simRoomMap(), 'the furnished 8 m x 7 m room');
  },
  // 40 hosts start battles at once in the largest grid a map may have (240 x 240 cells of 5 cm)
  async bigstarts(srv, obs) {
    const w = 240, h = 240;
    let d = '';
    for (let r = 0; r < h; r++) d += r % 60 === 30 ? 'f100w40f100' : 'f240'; // a wall with a gap across every 3 m
    return this.startMany(srv, obs, 40, { floorY: 0, covers: [], grid: { x0: -6, z0: -6, c: 0.05, w, h, rle: d } }, 'the largest grid');
  },
  async startMany(srv, obs, count, map, what) {
    const socks = [];
    for (let i = 0; i < count; i += 100) socks.push(...await Promise.all(Array.from({ length: Math.min(100, count - i) }, () => connect(srv.url))));
    await Promise.all(socks.map(async (s, i) => {
      await ack(s, 'ar:create', { kind: 'solo', name: 'x', key: key(i), settings: { minutes: 0, difficulty: 'normal' } });
      for (let k = 0; k < 100 && !(await ack(s, 'ar:map', map, 60000)).ok; k++) await sleep(200);
      s.onAny(() => {});
    }));
    await sleep(1000);
    obs.reset();
    const t0 = performance.now();
    const answers = await Promise.all(socks.map(s => ack(s, 'ar:start', undefined, 60000)));
    const all = performance.now() - t0;
    await sleep(500);
    const lines = [`${count} battles in ${what} started at once: ${answers.filter(a => a.ok).length} ok, all answered in ${all.toFixed(0)} ms; ${await obs.report()}`];
    // the first waves arrive and the bots start walking
    obs.reset();
    await sleep(6000);
    lines.push(`the 6 s after (first waves): ${await obs.report()}; ${await health(srv.url)}`);
    for (const s of socks) s.disconnect();
    return lines.join('\n    ');
  },
};

/**
 * Resolves with the status code, or with "error" or "timeout" in its place, so callers need only
 * compare with 200 and no failure is thrown.
 */
function post(port, p, body) {
  return new Promise(res => {
    const req = http.request({ host: '127.0.0.1', port, path: p, method: 'POST', headers: { 'Content-Type': 'application/octet-stream', 'Content-Length': body.length } }, r => { r.resume(); r.on('end', () => res(r.statusCode)); });
    req.on('error', () => res('error'));
    // This limit is on inactivity of the socket, not on the whole request. The error that
    // destroy() may raise comes after the promise is settled.
    req.setTimeout(10000, () => { req.destroy(); res('timeout'); });
    req.end(body);
  });
}
/**
 * Adds up file lengths through all subdirectories, not the disk blocks they occupy.
 */
function du(dir) {
  let n = 0;
  for (const e of fs.readdirSync(dir, { withFileTypes: true })) {
    const p = path.join(dir, e.name);
    n += e.isDirectory() ? du(p) : fs.statSync(p).size;
  }
  return n;
}

// the idle attack runs with short idle and grace periods so that it fits a benchmark run
const GAME = { idle: { idleMs: 5000, graceMs: 3000 } };
console.log(`server source: ${SRC}`);
for (const [name, run] of Object.entries(attacks)) {
  // --only takes names separated by commas without spaces; left empty, it lets all scenarios run.
  if (name === 'sized' || name === 'startMany' || (ONLY && !ONLY.split(',').includes(name))) continue;
  // Each scenario gets a new server and data directory, so load and files of one don't colour the
  // figures of the next.
  let srv = await server(GAME[name] || {});
  const obs = await observer(srv.url);
  // Reassigning the outer srv matters: the figures, the kill and the removal below must act on the
  // server now running.
  const restart = async () => { srv.kill(); await sleep(300); srv = await server(GAME[name] || {}, srv.dataDir); return srv; };
  let out;
  // A scenario that throws is reported as failed and the remaining ones still run.
  try { out = await run.call(attacks, srv, obs, restart); } catch (e) { out = 'failed: ' + e.message; }
  // Read before the kill, since the process's /proc entry goes with it.
  const st = srv.stat();
  console.log(`${name}: ${out}\n    server CPU ${st.cpu.toFixed(1)} s, RSS ${st.rss.toFixed(0)} MB`);
  obs.close();
  srv.kill();
  fs.rmSync(srv.dataDir, { recursive: true, force: true });
}
// Sockets or timers left by a scenario could otherwise keep this process alive.
process.exit(0);
