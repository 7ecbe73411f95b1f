// A service of several processes when one of them dies, and when its Redis restarts.
import { test } from 'node:test';
import assert from 'node:assert/strict';
import Redis from 'ioredis';
import { startRedis } from './redis.js';
import { node, proc, connect } from './clusterkit.js';
import { ack, waitFor, roomMap, newKey, settings } from './helpers.js';

const sleep = ms => new Promise(r => setTimeout(r, ms));
const LIMIT = { timeout: 90000 };
const LOST = 'Sesi hilang: Server yang menjalankan sesi ini berhenti';

async function until(what, f, ms = 10000) {
  const end = Date.now() + ms;
  for (;;) {
    const v = await f();
    if (v) return v;
    if (Date.now() > end) throw new Error('timed out: ' + what);
    await sleep(100);
  }
}

// a co-op game of two sockets, the first one its host, running on the host's process
async function coop(host, mate) {
  const hostKey = newKey();
  const r = await ack(host, 'ar:create', { kind: 'coop', name: 'H', key: hostKey, settings });
  assert.ok(r.code, JSON.stringify(r));
  const mateKey = newKey();
  const j = await ack(mate, 'ar:join', { code: r.code, name: 'M', key: mateKey });
  assert.equal(j.code, r.code, JSON.stringify(j));
  assert.ok((await ack(host, 'ar:map', roomMap())).ok);
  assert.ok((await ack(host, 'ar:start')).ok);
  for (const s of [host, mate]) s.emit('ar:pose', { p: [0, 1.5, 0], f: [0, 0, 1] });
  return { code: r.code, hostKey, mateKey };
}

const shot = (s, seq) => ack(s, 'ar:shoot', { o: [0, 1.5, 0], d: [0, 0, 1], charge: 0, seq });
const SHOT_RESULTS = ['hit', 'miss', 'rate', 'reloading', 'empty', 'overheated'];

test('a process killed mid-game: its remote players told, the other process\'s game unharmed, its codes freed, a new game starts', LIMIT, async t => {
  const redis = await startRedis();
  const keys = new Redis(redis.url);
  const A = proc(redis.url, 'pa'), B = proc(redis.url, 'pb');
  const sockets = [];
  t.after(async () => { for (const s of sockets) s.disconnect(); keys.disconnect(); await A.kill(); await B.kill(); await redis.stop(); });
  const [ua, ub] = await Promise.all([A.url, B.url]);
  const sock = async u => { const s = await connect(u); sockets.push(s); return s; };
  // X runs on A with its partner on B; Y runs on B with both players there; W runs on B with its partner on A
  const xHost = await sock(ua), xMate = await sock(ub);
  const yHost = await sock(ub), yMate = await sock(ub);
  const wHost = await sock(ub), wMate = await sock(ua);
  const x = await coop(xHost, xMate), y = await coop(yHost, yMate), w = await coop(wHost, wMate);
  // a process is known by its instance name and a part of its run's own
  const pa = await keys.get('vantor:code:' + x.code), pb = await keys.get('vantor:code:' + y.code);
  assert.match(pa, /^pa~[0-9a-f]{6}$/);
  assert.match(pb, /^pb~[0-9a-f]{6}$/);
  assert.ok(SHOT_RESULTS.includes((await shot(xMate, 1)).result), 'the partner on B plays in A\'s game');
  // the processes have been up for longer than a heartbeat's life before one dies
  await sleep(4500);

  const closed = waitFor(xMate, 'ar:closed', () => true, 15000);
  const wMateGone = waitFor(wHost, 'ar:info', i => i.players.some(p => p.id === 'p2' && !p.connected), 15000);
  let ySnaps = 0;
  yMate.on('ar:s', () => { ySnaps++; });
  const t0 = Date.now();
  await A.kill();
  // X's host comes back on B at once, as its client reconnects, while A's heartbeat still lives: its join
  // waits for the owner and is answered when the owner is found dead
  const early = sock(ub).then(s => ack(s, 'ar:join', { code: x.code, name: 'H', key: x.hostKey }, 15000));
  const why = await closed;
  const toldMs = Date.now() - t0;
  t.diagnostic(`the partner on the surviving process was told ${toldMs} ms after the kill`);
  assert.deepEqual(why, { reason: LOST });
  assert.equal('Sesi hilang: ' + (await early).error, LOST);

  // A's codes are freed, and marked as lost for a player who comes back
  await until('the dead process reaped', async () => !(await keys.sismember('vantor:procs', pa)));
  assert.equal(await keys.get('vantor:code:' + x.code), null);
  assert.equal(await keys.exists('vantor:codes:' + pa), 0);
  assert.equal(await keys.get('vantor:lost:' + x.code), pa);
  // X's host, whose socket died with A, comes back on B: the client shows "Sesi hilang: ..." for this answer
  const back = await sock(ub);
  const again = await ack(back, 'ar:join', { code: x.code, name: 'H', key: newKey() });
  assert.equal('Sesi hilang: ' + again.error, LOST);
  // the partner is out of the dead session: its commands are its own process's again
  assert.equal((await shot(xMate, 2)).error, 'Tidak sedang dalam sesi');

  // W's partner died with A: it is offline in W, and its client's rejoin from B takes its seat again
  await wMateGone;
  const wBack = await sock(ub);
  const wr = await ack(wBack, 'ar:join', { code: w.code, name: 'M', key: w.mateKey });
  assert.equal(wr.you, 'p2', JSON.stringify(wr));
  assert.ok(SHOT_RESULTS.includes((await shot(wBack, 1)).result));

  // Y went on all the while, and goes on
  assert.ok(ySnaps >= 10, `Y's snapshots during the failure: ${ySnaps}`);
  assert.ok(SHOT_RESULTS.includes((await shot(yMate, 1)).result));
  assert.ok(SHOT_RESULTS.includes((await shot(yHost, 1)).result));
  assert.equal(await keys.get('vantor:code:' + y.code), pb);

  // the players of the dead game start a new one on the rest of the service
  const z = await coop(xMate, back);
  assert.equal(await keys.get('vantor:code:' + z.code), pb);
  assert.ok(SHOT_RESULTS.includes((await shot(back, 1)).result));
});

test('a process killed and started again at once under its name: its old games are lost to their players, the new run serves', LIMIT, async t => {
  const redis = await startRedis();
  const keys = new Redis(redis.url);
  const B = proc(redis.url, 'pb');
  let A = proc(redis.url, 'pa');
  const sockets = [];
  t.after(async () => { for (const s of sockets) s.disconnect(); keys.disconnect(); await A.kill(); await B.kill(); await redis.stop(); });
  const sock = async u => { const s = await connect(u); sockets.push(s); return s; };
  const ub = await B.url;
  const host = await sock(await A.url), mate = await sock(ub);
  const x = await coop(host, mate);
  const old = await keys.get('vantor:code:' + x.code);
  await sleep(4500);
  const closed = waitFor(mate, 'ar:closed', () => true, 15000);
  await A.kill();
  A = proc(redis.url, 'pa');
  const ua = await A.url;
  assert.deepEqual(await closed, { reason: LOST });
  await until('the old run reaped', async () => !(await keys.sismember('vantor:procs', old)));
  assert.equal(await keys.get('vantor:code:' + x.code), null);
  // the new run holds new games, joined from the other process
  const h2 = await sock(ua);
  const y = await coop(h2, mate);
  const now = await keys.get('vantor:code:' + y.code);
  assert.match(now, /^pa~/);
  assert.notEqual(now, old);
  assert.ok(SHOT_RESULTS.includes((await shot(mate, 3)).result));
});

test('Redis restarted empty under a running game: the game goes on, sessions are written back, new ones join across processes', LIMIT, async t => {
  const redis = await startRedis();
  const a = await node(redis.url, 'ra'), b = await node(redis.url, 'rb');
  const keys = new Redis(redis.url);
  keys.on('error', () => {}); // this test's own connection while Redis is away
  const sockets = [];
  t.after(async () => {
    for (const s of sockets) s.disconnect();
    keys.disconnect();
    await a.server.close(); await b.server.close();
    await redis.stop();
  });
  const sock = async x => { const s = await connect(x.url); sockets.push(s); return s; };
  const host = await sock(a), mate = await sock(b);
  const x = await coop(host, mate);
  let closed = 0;
  for (const s of [host, mate]) s.on('ar:closed', () => { closed++; });
  await sleep(1500);

  await keys.set('probe', '1');
  await redis.restart(500);
  // a third player comes in on B at once, before A has written its sessions back: it gets in all the same
  const early = sock(b).then(s => ack(s, 'ar:join', { code: x.code, name: 'E', key: newKey() }, 10000));
  assert.equal(await keys.exists('probe'), 0, 'Redis came back empty');
  // each process writes its sessions and itself in again
  await until('the session written back', async () => (await keys.get('vantor:code:' + x.code)) === a.hub.registry.id);
  await until('both processes announced again', async () => (await keys.scard('vantor:procs')) === 2);
  assert.deepEqual((await keys.smembers('vantor:procs')).sort(), [a.hub.registry.id, b.hub.registry.id].sort());
  assert.equal((await early).you, 'p3', 'the early join found the session');
  // the game goes on for both players: snapshots through the adapter, the partner's commands to the owner
  const t1 = Date.now();
  await waitFor(mate, 'ar:s', () => Date.now() > t1, 5000);
  await waitFor(host, 'ar:s', () => Date.now() > t1, 5000);
  assert.ok(SHOT_RESULTS.includes((await shot(mate, 5)).result));
  assert.ok(SHOT_RESULTS.includes((await shot(host, 5)).result));
  // nobody was taken for dead while Redis was away
  await sleep(2500);
  assert.equal(closed, 0);
  assert.ok(a.hub.sessions.get(x.code).running);

  // new sessions are created and joined across the processes afterwards, both ways
  const h2 = await sock(b), m2 = await sock(a);
  const y = await coop(h2, m2);
  assert.equal(await keys.get('vantor:code:' + y.code), b.hub.registry.id);
  assert.ok(SHOT_RESULTS.includes((await shot(m2, 1)).result));
});

test('a process cut off from Redis past its heartbeat\'s life: taken for dead, then back without a restart', LIMIT, async t => {
  const redis = await startRedis();
  const a = await node(redis.url, 'ca'), b = await node(redis.url, 'cb');
  const keys = new Redis(redis.url);
  const sockets = [];
  t.after(async () => { for (const s of sockets) s.disconnect(); keys.disconnect(); await a.server.close(); await b.server.close(); await redis.stop(); });
  const sock = async x => { const s = await connect(x.url); sockets.push(s); return s; };
  // X on A with its partner on B; W on B with its partner on A
  const xHost = await sock(a), xMate = await sock(b), wHost = await sock(b), wMate = await sock(a);
  const x = await coop(xHost, xMate), w = await coop(wHost, wMate);
  await sleep(1500);
  // B's heartbeat stops and it hears nothing on its channel (as when its Redis link is down for longer than the
  // heartbeat lives)
  const rb = b.hub.registry, channel = 'vantor:fwd:' + rb.id;
  clearInterval(rb.beatTimer);
  await b.hub.fwd.sub.unsubscribe(channel);
  const told = waitFor(wMate, 'ar:closed', () => true, 10000);
  const offline = waitFor(xHost, 'ar:info', i => i.players.some(p => p.id === 'p2' && !p.connected), 10000);
  assert.deepEqual(await told, { reason: LOST }, 'A took B for dead: its player in B\'s game is told');
  await offline;
  assert.equal(await keys.get('vantor:code:' + w.code), null, 'B\'s codes were freed');
  // longer than what A sends again to a process that does not hear
  await sleep(3500);
  // B beats again: it finds itself missing and writes its sessions back
  await b.hub.fwd.sub.subscribe(channel);
  rb.beatTimer = setInterval(() => rb.beat(), rb.beatMs);
  await until('B back in Redis', async () => (await keys.get('vantor:code:' + w.code)) === rb.id);
  // B's player in A's game takes its seat back with its next command, without a reconnection
  const back = waitFor(xHost, 'ar:info', i => i.players.some(p => p.id === 'p2' && p.connected), 5000);
  assert.ok(SHOT_RESULTS.includes((await shot(xMate, 7)).result));
  await back;
  // the player told to leave W is out of it on B too, though A's word of it never reached B
  await until('W\'s partner quit', async () => b.hub.sessions.get(w.code).players.size === 1);
  assert.ok(b.hub.sessions.get(w.code).running, 'W itself went on');
  assert.ok(a.hub.sessions.get(x.code).running);
});
