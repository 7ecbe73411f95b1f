// The service's own balancer config (deploy/haproxy.cfg) in front of real server processes on one Redis.
import { test, after } from 'node:test';
import assert from 'node:assert/strict';
import { spawnSync } from 'node:child_process';
import { startRedis } from './redis.js';
import { startHaproxy } from './haproxy.js';
import { proc, connect } from './clusterkit.js';

/**
 * When the program is not installed, spawnSync does not throw but returns a null status, so this
 * is false and the tests below are skipped with a reason.
 */
const haveHaproxy = spawnSync('haproxy', ['-v']).status === 0;
/**
 * Gives each player a distinct key of 20 hex digits: key(1) is 'app-' followed by twelve zeros and
 * d0000001.
 */
const key = n => 'app-' + (0xd0000000 + n).toString(16).padStart(20, '0');
/**
 * Resolves with the first value the server hands to the acknowledgement. It has no timeout, so an
 * event that is never answered leaves the test waiting.
 */
const ack = (s, ev, d) => new Promise(r => s.emit(ev, d, r));
const sleep = ms => new Promise(r => setTimeout(r, ms));
const health = async url => (await fetch(url + '/api/health')).json();
const open = [];
// Last opened, first closed: the balancer stops before the processes behind it, and they stop
// before their Redis.
after(async () => { for (const x of open.reverse()) await x(); });

/**
 * Each part registers its stop as soon as it is started, so a failure further on still leaves the
 * earlier parts to the after hook.
 */
async function service(n, opts) {
  const redis = await startRedis();
  open.push(() => redis.stop());
  const procs = [];
  for (let i = 1; i <= n; i++) {
    const p = proc(redis.url, 'b' + i, ['--per-address', '1000']);
    open.push(() => p.kill());
    procs.push(p);
  }
  // The processes start side by side. Promise.all keeps their order, so index 0 is again b1, the
  // name that process was started with.
  const urls = await Promise.all(procs.map(p => p.url));
  const lb = await startHaproxy(urls.map((u, i) => ({ name: 'b' + (i + 1), port: Number(new URL(u).port) })), opts);
  open.push(() => lb.stop());
  return { redis, procs, lb };
}

test('behind the balancer: connections spread over the processes, a co-op game across them plays', { skip: !haveHaproxy && 'no haproxy' }, async () => {
  const { lb } = await service(2);
  // leastconn: the second connection goes to the process without one
  const seen = new Set();
  for (let k = 0; k < 4; k++) seen.add((await health(lb.url)).instance);
  assert.deepEqual([...seen].sort(), ['b1', 'b2']);
  const socks = [];
  // Connecting one at a time lets the balancer count each open connection before it places the
  // next.
  for (let k = 0; k < 4; k++) socks.push(await connect(lb.url));
  try {
    const host = socks[0];
    const made = await ack(host, 'ar:create', { kind: 'coop', name: 'A', key: key(1), settings: { minutes: 0, difficulty: 'normal' } });
    assert.ok(made.code, JSON.stringify(made));
    const joined = await ack(socks[1], 'ar:join', { code: made.code, name: 'B', key: key(2) });
    assert.equal(joined.error, undefined, JSON.stringify(joined));
    const snaps = [0, 0];
    host.on('ar:s', () => snaps[0]++);
    socks[1].on('ar:s', () => snaps[1]++);
    const w = 40, h = 40;
    // One run of 1600 floor cells: 40 by 40 at 0.1 m, covering -2 to 2 on both axes.
    const map = { floorY: 0, covers: [], grid: { x0: -2, z0: -2, c: 0.1, w, h, rle: 'f' + w * h } };
    assert.equal((await ack(host, 'ar:map', map)).ok, true);
    const started = await ack(host, 'ar:start');
    assert.equal(started.error, undefined, JSON.stringify(started));
    await sleep(1000);
    // the partner's shot reaches the battle wherever its socket is, and is answered
    const shot = await ack(socks[1], 'ar:shoot', { o: [0, 1.5, 0], d: [0, 0, 1], charge: 0, seq: 1 });
    assert.equal(shot.error, undefined, JSON.stringify(shot));
    assert.ok(snaps[0] >= 5 && snaps[1] >= 5, 'snapshots through the balancer: ' + snaps);
  } finally { for (const s of socks) s.disconnect(); }
});

test('a process killed behind the balancer: new connections go to the others at once', { skip: !haveHaproxy && 'no haproxy' }, async () => {
  const { procs, lb } = await service(2);
  // The after hook calls kill on this process again, so kill has to accept one that is already
  // gone.
  await procs[0].kill();
  // each request right after the kill is answered by the process left, none refused (retries, redispatch)
  for (let k = 0; k < 6; k++) {
    const r = await fetch(lb.url + '/api/health');
    assert.equal(r.status, 200);
    assert.equal((await r.json()).instance, 'b2');
  }
  const s = await connect(lb.url);
  try {
    const made = await ack(s, 'ar:create', { kind: 'coop', name: 'C', key: key(3), settings: { minutes: 0, difficulty: 'normal' } });
    assert.ok(made.code, JSON.stringify(made));
  } finally { s.disconnect(); }
  // Waits up to 5 seconds (100 times 50 ms) for the log line; on running out, the match below
  // fails.
  for (let k = 0; k < 100 && !/b1 is DOWN/.test(lb.output()); k++) await sleep(50);
  assert.match(lb.output(), /game\/b1 is DOWN/);
});

test('the balancer holds the connections of one client address', { skip: !haveHaproxy && 'no haproxy' }, async () => {
  const { lb } = await service(1, { connPerAddress: 3 });
  const socks = [];
  try {
    for (let k = 0; k < 3; k++) socks.push(await connect(lb.url));
    await assert.rejects(connect(lb.url));
    socks.pop().disconnect();
    // The balancer needs a moment to see the closed connection, or the next one could still count
    // as a fourth.
    await sleep(200);
    socks.push(await connect(lb.url));
  } finally { for (const s of socks) s.disconnect(); }
});
