// Hostile clients against the real server: each attack, and that the server stays fair to the others.
import { test, describe, before, after } from 'node:test';
import assert from 'node:assert/strict';
import fs from 'node:fs';
import http from 'node:http';
import path from 'node:path';
import { start, ack, waitFor, roomMap, newKey, settings, seeded } from './helpers.js';
import { Session } from '../src/session.js';
import { readMap } from '../src/map.js';
import { MapWork, SLOW, BUSY } from '../src/mapwork.js';

/**
 * 700 KiB. The upload quotas below are set as multiples of it, so that the number of parts that
 * fit can be read off directly.
 */
const PART = 716800;
const sleep = ms => new Promise(r => setTimeout(r, ms));

// a plane-only map at the size limits: 256 outline points and 96 covers over a 58 m room
function heavyMap() {
  // Odd points lie 29 m from the centre and even ones 20 m, which makes the outline a star with
  // 128 inward corners instead of a near-circle.
  const floor = Array.from({ length: 256 }, (_, i) => { const a = (i / 256) * 2 * Math.PI, r = i % 2 ? 29 : 20; return [r * Math.cos(a), r * Math.sin(a)]; });
  // Ten covers to a row, 4 m apart, starting at -20 on both axes: number 95 stands at x = 0, z =
  // 16. Tall and low ones alternate.
  const covers = Array.from({ length: 96 }, (_, i) => ({ x: (i % 10) * 4 - 20, z: Math.floor(i / 10) * 4 - 20, w: 2, d: 2, h: i % 2 ? 1.5 : 0.7, rot: 0.3, k: 'meja' }));
  return { floor, covers, floorY: 0 };
}

// from: the loopback address the request comes from (all of 127.0.0.0/8 is this machine)
function post(port, p, body = Buffer.alloc(0), from = '127.0.0.1') {
  // Resolves with the status and the parsed JSON for refusals too, and rejects only when the
  // connection itself fails. An empty answer is read as null.
  return new Promise((res, rej) => {
    const req = http.request({ host: '127.0.0.1', localAddress: from, port, path: p, method: 'POST', headers: { 'Content-Type': 'application/octet-stream', 'Content-Length': body.length } }, r => {
      const chunks = [];
      r.on('data', c => chunks.push(c));
      r.on('end', () => res({ status: r.statusCode, body: JSON.parse(Buffer.concat(chunks).toString() || 'null') }));
    });
    req.on('error', rej);
    req.end(body);
  });
}
/**
 * Builds a distinct upload id from n, as 8 hex digits, and s, as two digits in the time part:
 * upId(7, 4) is 20250101-000004-00000007. Tests vary s to keep their groups of ids apart.
 */
const upId = (n, s = 0) => `20250101-0000${String(s).padStart(2, '0')}-${n.toString(16).padStart(8, '0')}`;

// The tests of this block share one server, so each must leave the room table usable for the next.
// The raised budget keeps request limits out of the way, and roomsMax lies above the 331,776 codes
// that the first test fills in.
describe('rooms on "/"', () => {
  let t;
  before(async () => { t = await start({ game: { budget: { rate: 1e6, burst: 1e6 }, roomsMax: 1e6 } }); });
  after(async () => { await t.close(); });

  test('one socket holds two rooms; when every code is taken, create fails with a message instead of searching forever', async () => {
    const s = await t.socket('/');
    const made = [];
    // The creates run one after another, so which of them are refused is certain: the first two
    // hold rooms, the last two meet the limit per connection.
    for (let i = 0; i < 4; i++) made.push(await ack(s, 'room:create'));
    assert.deepEqual(made.map(r => !!r.code), [true, true, false, false]);
    assert.equal(made[2].error, 'Terlalu banyak room dari koneksi ini');
    // take every 4-letter code
    const L = 'ABCDEFGHJKLMNPQRSTUVWXYZ';
    // 24 letters in four places give 331,776 codes. They are put straight into the table, since no
    // socket could open that many rooms, and codes already in use are skipped so that the real
    // rooms stay as they are.
    for (const a of L) for (const b of L) for (const c of L) for (const d of L) if (!t.hub.rooms.has(a + b + c + d)) t.hub.rooms.byCode.set(a + b + c + d, { code: a + b + c + d, owner: 'x', members: new Map(), arCode: null });
    // A new socket is needed: the first one already holds two rooms and would be refused for that
    // reason before the full table mattered.
    const r = await ack(await t.socket('/'), 'room:create');
    assert.equal(r.error, 'Server penuh, coba lagi nanti');
    assert.ok((await ack(await t.socket(), 'ar:ping', { t: 0, rtt: 0 })).t > 0, 'the server still answers');
    // Takes the filler out again for the tests that follow, keeping the rooms the server made
    // itself. The keys are copied first because the loop deletes from the same map.
    for (const code of [...t.hub.rooms.byCode.keys()]) if (!made.some(m => m.code === code)) t.hub.rooms.byCode.delete(code);
  });

  test('a key joins at most one room, a socket at most four keys, and rejoining does not count twice', async () => {
    const host = await t.socket('/');
    const { code: a } = await ack(host, 'room:create');
    const { code: b } = await ack(host, 'room:create');
    const s = await t.socket('/');
    const keys = [newKey(), newKey(), newKey(), newKey(), newKey()];
    const answers = [];
    for (const k of keys) answers.push(await ack(s, 'player:join', { code: a, name: 'x', key: k }));
    // Each answer is reduced to its error or its player count, so the list shows the room growing
    // from 1 to 4 and the fifth key being turned away.
    assert.deepEqual(answers.map(r => r.error || r.players), [1, 2, 3, 4, 'Terlalu banyak pemain dari koneksi ini']);
    assert.equal((await ack(s, 'player:join', { code: a, name: 'x', key: keys[0] })).players, 4, 'the same key again is the same member');
    // The socket is at its four keys, but this one is among them, so the join is a move and not a
    // fifth key. Room b then counts 1.
    assert.equal((await ack(s, 'player:join', { code: b, name: 'x', key: keys[0] })).players, 1);
    assert.ok(!t.hub.rooms.get(a).members.has(keys[0]), 'moved to the other room');
  });

  test('a root socket leaving touches only its own rooms and memberships, without walking every room', async () => {
    const host = await t.socket('/'), other = await t.socket('/');
    const { code: mine } = await ack(host, 'room:create');
    const { code: theirs } = await ack(other, 'room:create');
    const key = newKey(), otherKey = newKey();
    assert.equal((await ack(host, 'player:join', { code: theirs, name: 'x', key })).ok, true);
    const p2 = await t.socket('/');
    assert.equal((await ack(p2, 'player:join', { code: theirs, name: 'y', key: otherKey })).ok, true);
    // Filler codes such as Z0 or Z1999 are not four letters, so they cannot collide with a code
    // the server hands out.
    for (let i = 0; i < 2000; i++) t.hub.rooms.open('Z' + i, 'nobody');
    const rooms = t.hub.rooms.byCode;
    let walks = 0;
    for (const m of ['values', 'entries', 'keys', 'forEach', Symbol.iterator]) {
      const f = rooms[m].bind(rooms);
      // The wrapper is set on the map object itself and hides the prototype's method. Lookups by
      // code (get, has, delete) are not counted, as those are the allowed way to reach a room.
      rooms[m] = (...a) => { walks++; return f(...a); };
    }
    // The catch turns a timeout into null. Nothing awaits this promise, and a rejection without a
    // handler would fail the run.
    const closed = waitFor(p2, 'ar:closed').catch(() => null);
    host.disconnect();
    await sleep(100);
    // Deleting the wrappers uncovers the prototype's methods again, so later use of the table is
    // neither counted nor changed.
    for (const m of ['values', 'entries', 'keys', 'forEach', Symbol.iterator]) delete rooms[m];
    for (let i = 0; i < 2000; i++) rooms.delete('Z' + i);
    assert.equal(walks, 0, 'no walk over all rooms');
    assert.ok(!rooms.has(mine), 'its own room is closed');
    assert.ok(rooms.has(theirs));
    // Equality is strict here: null is a member with no socket at the moment, while undefined
    // would mean that the key is no member at all.
    assert.equal(rooms.get(theirs).members.get(key), null, 'its membership stays, by key, without a socket');
    assert.equal(rooms.get(theirs).members.get(otherKey), p2.id);
    void closed;
  });

  test('membership survives a reconnect by the same key: the mixed game is entered and damage reaches the new socket', async () => {
    const host = await t.socket('/');
    const { code } = await ack(host, 'room:create');
    const key = newKey();
    const root = await t.socket('/');
    await ack(root, 'player:join', { code, name: 'Campur', key });
    root.disconnect();
    // Leaves the server time to handle the disconnect, so that the mixed game below is entered on
    // the membership kept by key and not on a live root socket.
    await sleep(50);
    const ar = await t.socket();
    const r = await ack(ar, 'ar:create', { kind: 'mixed', roomCode: code, name: 'Campur', key, settings });
    assert.equal(r.error, undefined, r.error);
    const root2 = await t.socket('/');
    assert.equal((await ack(root2, 'player:join', { code, name: 'Campur', key })).players, 1);
    const hurt = waitFor(root2, 'fx:damaged');
    // The listener on root2 is already in place, and sent counts one receiver: the old, closed
    // socket is not counted beside the new one.
    assert.equal((await ack(host, 'room:damage', { code, dmg: 7 })).sent, 1);
    assert.equal((await hurt).dmg, 7);
  });
});

describe('room maps and bursts', () => {
  let t;
  before(async () => { t = await start(); });
  after(async () => { await t.close(); });

  test('a heavy map and a burst of 119 do not hold up another player: its ping is answered first', async () => {
    const host = await t.socket(), other = await t.socket();
    await ack(host, 'ar:create', { kind: 'solo', name: 'x', key: newKey(), settings });
    const order = [];
    // The map is sent before the ping and each answer notes its arrival in order. A ping answered
    // first shows that reading the map does not keep the server from serving other sockets. The
    // wait is 20 s since a heavy map may outlast the default 3 s.
    const map = ack(host, 'ar:map', heavyMap(), 20000).then(r => { order.push('map'); return r; });
    const ping = ack(other, 'ar:ping', { t: 0, rtt: 0 }).then(() => order.push('ping'));
    const [r] = await Promise.all([map, ping]);
    assert.deepEqual(order, ['ping', 'map']);
    assert.equal(r.ok, true, r.error);
    assert.ok(r.w * r.h > 10000 && r.covers === 96);

    order.length = 0;
    // All 119 maps are emitted without waiting for an answer, so nearly all of them arrive while
    // an earlier one is still being read.
    const burst = Array.from({ length: 119 }, () => ack(host, 'ar:map', heavyMap(), 20000));
    const last = Promise.all(burst).then(a => { order.push('burst'); return a; });
    await ack(other, 'ar:ping', { t: 0, rtt: 0 }).then(() => order.push('ping'));
    const answers = await last;
    assert.deepEqual(order, ['ping', 'burst']);
    const errors = new Set(answers.filter(a => a.error).map(a => a.error));
    // Up to two may succeed, because the first can finish while the burst is still coming in. The
    // others must fail with both messages: one for a map still in progress, one for too many
    // requests.
    assert.ok(answers.filter(a => a.ok).length <= 2, 'one map at a time per host');
    assert.deepEqual([...errors].sort(), ['Denah sebelumnya masih diproses', 'Terlalu banyak permintaan']);
  });

  test('a map is still checked and answered the same when read in the worker', async () => {
    const s = await t.socket();
    await sleep(1200); // a fresh budget
    await ack(s, 'ar:create', { kind: 'solo', name: 'x', key: newKey(), settings });
    for (const [m, want] of [[roomMap(), { ok: true, w: 60, h: 60 }], [{ floor: [[0, 0], [1, 0]] }, { error: 'Denah tidak valid: lantai terlalu kecil' }], [{ grid: { x0: 0, z0: 0, c: 0.1, w: 2, h: 2, rle: 'f9' } }, { error: 'Denah tidak valid: ukuran grid' }], ['x', { error: 'Denah tidak valid' }]]) {
      const r = await ack(s, 'ar:map', m);
      // Only the fields named in want are compared, so other fields of an answer may change
      // without breaking this test.
      for (const k of Object.keys(want)) assert.equal(r[k], want[k], JSON.stringify(r));
    }
  });
});

test('the map readers: a job that runs too long restarts its worker, a full queue says busy, the pool goes on', async () => {
  const work = new MapWork({ size: 1, queueMax: 2, jobMs: 50 });
  try {
    // With one worker and a queue of two, the first job runs, two wait and the fourth finds no
    // place, so it alone gets BUSY. The other three each run past the 50 ms limit.
    const slow = [work.read(heavyMap()), work.read(heavyMap()), work.read(heavyMap()), work.read(heavyMap())];
    const r = await Promise.all(slow);
    assert.deepEqual(r.map(x => x.error), [SLOW, SLOW, SLOW, BUSY]);
    // The limit is raised on the same pool, not a new one, so the next read shows that it still
    // works after three jobs were cut short.
    work.jobMs = 20000;
    const ok = await work.read(roomMap());
    assert.equal(ok.map.grid.w, 60);
    assert.equal((await work.read({ floor: 'x' })).error, 'Denah tidak valid: lantai');
    // Counts back to zero only if the jobs that were stopped or refused were accounted for as well
    // as the finished ones.
    assert.equal(work.pending, 0);
  } finally { work.close(); }
});

describe('message size and bytes', () => {
  let t;
  before(async () => { t = await start(); });
  after(async () => { await t.close(); });

  // A well-formed pose with an extra field as ballast, so that size is the only thing wrong with
  // it.
  const pad = n => ({ p: [0, 1.5, 0], f: [0, 0, 1], pad: 'x'.repeat(n) });
  // The two cases meet different limits: 300 KB is too large for a single message, while 200 KB
  // passes that check and only the sum, 30 x 200 KB = 6000 KB, goes beyond 2 MB.
  for (const [name, size, count] of [['one message above 256 KB', 300 * 1024, 1], ['a stream of 200 KB messages beyond 2 MB', 200 * 1024, 30]]) {
    test(`${name} closes the sender's connection, the others play on`, async () => {
      const bad = await t.socket(), good = await t.socket();
      // Listening starts before the first message goes out, as the connection may be closed while
      // the rest are still being sent.
      const gone = new Promise(r => bad.once('disconnect', r));
      for (let i = 0; i < count; i++) bad.emit('ar:pose', pad(size));
      await gone;
      assert.ok((await ack(good, 'ar:ping', { t: 0, rtt: 0 })).t > 0);
    });
  }

  test('a real room map at the grid size limit goes through', async () => {
    const s = await t.socket();
    await ack(s, 'ar:create', { kind: 'solo', name: 'x', key: newKey(), settings });
    const w = 240, h = 240;
    // Letters alternate within a row and the pattern shifts by one cell in the next, so run-length
    // encoding saves nothing: 240 x 240 cells take 57,600 characters, the long end of what a real
    // map can need.
    const row = i => (i % 2 ? 'fo' : 'of').repeat(w / 2);
    let rle = '';
    for (let r = 0; r < h; r++) rle += row(r);
    const r = await ack(s, 'ar:map', { floorY: 0, covers: Array.from({ length: 96 }, () => ({ x: 0, z: 0, w: 1, d: 1, h: 0.7, rot: 0, k: 'meja' })), grid: { x0: -12, z0: -12, c: 0.1, w, h, rle } });
    assert.equal(r.ok, true, r.error);
    assert.ok(s.connected);
  });
});

describe('scan-log uploads', () => {
  test('quotas per address and per key (a fresh key is no fresh quota), and in total', async () => {
    // The total allows five full parts and each source two, so both limits can be reached with a
    // handful of uploads.
    const t = await start({ scanlog: { sourceMax: 2 * PART, totalMax: 5 * PART } });
    const part = Buffer.alloc(PART, 3);
    const [k1, k2, k3, k4] = [newKey(), newKey(), newKey(), newKey()];
    const cases = [
      ['127.0.0.1', '', 200], ['127.0.0.1', '', 200], ['127.0.0.1', '', 429],
      ['127.0.0.1', k1, 429], ['127.0.0.1', k3, 429], // the address's quota is used up, whatever key it names
      ['127.0.0.2', k2, 200], ['127.0.0.3', k2, 200], ['127.0.0.4', k2, 429], // the key's quota, from any address
      ['127.0.0.5', k4, 200], ['127.0.0.6', '', 507], // the store is full
    ];
    const got = [];
    // One upload at a time, since each expected status depends on what the ones before it stored.
    // Each has its own id, so none continues another.
    for (const [i, [from, key]] of cases.entries()) {
      got.push((await post(t.server.port, `/api/ar/scanlog?id=${upId(i + 1)}&part=0&of=1${key ? '&key=' + key : ''}`, part, from)).status);
    }
    assert.deepEqual(got, cases.map(c => c[2]));
    const files = fs.readdirSync(path.join(t.dataDir, 'scanlogs')).filter(n => n.endsWith('.json'));
    // Equals the number of 200 answers above: a refused upload leaves no finished file behind.
    assert.equal(files.length, 5);
    await t.close();
  });

  test('uploads that stall are cut off, and one address cannot hold the places of the others', async () => {
    const t = await start({ scanlog: { idleMs: 400, receivingMax: 8 } });
    // eight uploads from one address send their headers and stop
    const stalled = [];
    for (let i = 0; i < 8; i++) {
      // Settles with the status or with 'cut' and never rejects, so that Promise.all below waits
      // for all eight.
      stalled.push(new Promise(res => {
        const req = http.request({ host: '127.0.0.1', localAddress: '127.0.0.2', port: t.server.port, method: 'POST', path: `/api/ar/scanlog?id=${upId(100 + i)}&part=0&of=1`, headers: { 'Content-Type': 'application/octet-stream', 'Content-Length': PART } }, r => { r.resume(); res(r.statusCode); });
        req.on('error', () => res('cut'));
        // Node holds the headers back until the first body data or the end of the request. Neither
        // comes here, so they must be pushed out by hand.
        req.flushHeaders();
      }));
    }
    // Long enough for the eight to arrive and well short of the 400 ms idle limit, so the stalled
    // uploads still hold their places when the other address tries.
    await sleep(100);
    // another address uploads at once
    assert.equal((await post(t.server.port, `/api/ar/scanlog?id=${upId(200)}&part=0&of=1`, Buffer.from('{}'), '127.0.0.3')).status, 200);
    const statuses = await Promise.all(stalled);
    // Of eight places one address gets four, which leaves four for others; its other four requests
    // are refused at once with 503.
    assert.equal(statuses.filter(x => x === 503).length, 4, 'four at once from one address: ' + statuses);
    // A client may read the 408 or see only the closed connection, depending on which reaches it
    // first, so both count as cut off.
    assert.equal(statuses.filter(x => x === 408 || x === 'cut').length, 4, 'the stalled ones are cut off: ' + statuses);
    // and the address can upload again once they are gone
    assert.equal((await post(t.server.port, `/api/ar/scanlog?id=${upId(201)}&part=0&of=1`, Buffer.from('{}'), '127.0.0.2')).status, 200);
    await t.close();
  });

  test('100 unfinished uploads do not block a new one, and stale ones are gone after a restart', async () => {
    const t = await start();
    // Part 0 of 2 with no second part keeps each upload unfinished. They go one by one, which
    // makes upId(0, 1) the least recently touched.
    for (let i = 0; i < 100; i++) assert.equal((await post(t.server.port, `/api/ar/scanlog?id=${upId(i, 1)}&part=0&of=2`, Buffer.from('x'))).status, 200);
    const r = await post(t.server.port, `/api/ar/scanlog?id=${upId(999, 2)}&part=0&of=1`, Buffer.from('{}'));
    assert.equal(r.status, 200, JSON.stringify(r.body));
    const parts = path.join(t.dataDir, 'scanlogs', 'parts');
    assert.equal(fs.readdirSync(parts).length, 99, 'the least recently touched unfinished upload gave way');
    assert.ok(!fs.existsSync(path.join(parts, upId(0, 1))));
    await t.close();
    // an hour later, a new run finds them stale
    const later = await start({ dataDir: t.dataDir, game: { now: () => Date.now() + 3600e3 } });
    assert.deepEqual(fs.readdirSync(parts), []);
    assert.equal((await post(later.server.port, `/api/ar/scanlog?id=${upId(1000, 3)}&part=0&of=1`, Buffer.from('{}'))).status, 200);
    await later.close();
  });

  test('a part on its way is written to disk, not held in memory, and a stalled one is removed when cut off', async () => {
    const t = await start();
    const req = http.request({ host: '127.0.0.1', port: t.server.port, method: 'POST', path: `/api/ar/scanlog?id=${upId(7, 4)}&part=0&of=1`, headers: { 'Content-Type': 'application/octet-stream', 'Content-Length': PART } });
    req.on('error', () => {});
    // Half the announced length is sent and the request is never ended, so the part stays on its
    // way until it is destroyed below.
    req.write(Buffer.alloc(PART / 2, 9));
    const parts = path.join(t.dataDir, 'scanlogs', 'parts');
    // Adds up the sizes of the files still being received, told from others by their prefix.
    const onDisk = () => fs.readdirSync(parts).filter(n => n.startsWith('.incoming-')).reduce((n, f) => n + fs.statSync(path.join(parts, f)).size, 0);
    let bytes = 0;
    // Polls for about 2 s at most, since the write to disk happens some time after the client sent
    // its bytes.
    for (let i = 0; i < 100 && bytes < PART / 2; i++) { await sleep(20); bytes = onDisk(); }
    assert.equal(bytes, PART / 2);
    req.destroy();
    for (let i = 0; i < 100 && fs.readdirSync(parts).length; i++) await sleep(20);
    assert.deepEqual(fs.readdirSync(parts), []);
    await t.close();
  });
});

describe('sessions nobody is in', () => {
  // a long grace, so that a game can time out within it
  const graceMs = 3 * 3600e3;
  // Each is used with a margin of one second: grace carries it already, idle gets it where it is
  // added.
  const grace = graceMs + 1000, idle = 5 * 60000;
  let t;
  before(async () => { t = await start({ game: { graceMs } }); });
  after(async () => { await t.close(); });

  test('a game with no time limit whose player stays connected but silent ends; back, the player gets the end again', async () => {
    const s = await t.socket();
    const key = newKey();
    const r = await ack(s, 'ar:create', { kind: 'solo', name: 'x', key, settings: { minutes: 0, difficulty: 'mudah' } });
    await ack(s, 'ar:map', roomMap());
    await ack(s, 'ar:start');
    const base = t.clock.offset;
    try {
      // The listener is set before the clock moves, because the end is sent once and could
      // otherwise pass unheard.
      const ended = waitFor(s, 'ar:e', l => l.some(e => e.k === 'end'));
      t.clock.offset += idle + 1000;
      // The clock moves in two jumps with a snapshot between them, so that the session gets to run
      // after the silent time and before the grace time is added.
      await waitFor(s, 'ar:s');
      t.clock.offset += grace;
      const end = (await ended).find(e => e.k === 'end');
      assert.equal(end.reason, 'abandoned');
      s.disconnect();
      const back = await t.socket();
      const again = waitFor(back, 'ar:e', l => l.some(e => e.k === 'end'));
      const j = await ack(back, 'ar:join', { code: r.code, name: 'x', key });
      assert.equal(j.info.state, 'ended');
      assert.equal(j.you, r.you);
      // The whole event is compared, so what the returning player gets is the same result and not
      // one worked out anew.
      assert.deepEqual((await again).find(e => e.k === 'end'), end);
    } finally { t.clock.offset = base; }
  });

  for (const [name, kind] of [['co-op', 'coop'], ['mission', 'mission']]) {
    test(`${name}: a game that timed out while its players were away sends them the end when they come back`, async () => {
      const a = await t.socket(), b = await t.socket();
      const ka = newKey(), kb = newKey();
      let payload, ra;
      if (kind === 'mission') {
        const m = (await (await fetch(`${t.url}/api/ar/missions?lat=-6.2&lng=106.8`)).json())[0];
        payload = { kind: 'mission', missionId: m.id, lat: m.lat, lng: m.lng, acc: 5, name: 'A', key: ka, settings };
        ra = await ack(a, 'ar:create', payload);
        // In a mission B sends the same create instead of a join; the player list checked at the
        // end shows that both landed in one game.
        await ack(b, 'ar:create', { ...payload, name: 'B', key: kb });
      } else {
        ra = await ack(a, 'ar:create', { kind, name: 'A', key: ka, settings: { minutes: 1, difficulty: 'mudah' } });
        await ack(b, 'ar:join', { code: ra.code, name: 'B', key: kb });
      }
      await ack(a, 'ar:map', roomMap());
      assert.equal((await ack(a, 'ar:start')).ok, true);
      await waitFor(a, 'ar:s');
      const base = t.clock.offset;
      try {
        a.disconnect(); b.disconnect();
        await sleep(60);
        t.clock.offset += 40000; // away, then past the end of the game
        await sleep(120);
        // An hour is past the end of either game (1 or 5 minutes) but within the 3 hours of grace,
        // so the reason is time-out and the session is still there to come back to.
        t.clock.offset += 60 * 60000;
        await sleep(200);
        assert.equal(t.hub.sessions.get(ra.code).state, 'ended');
        const a2 = await t.socket();
        const end = waitFor(a2, 'ar:e', l => l.some(e => e.k === 'end'));
        // Each kind returns by its own way, a mission by repeating its create with the same key
        // and a co-op game by its code, and both must lead to the old session.
        const back = kind === 'mission' ? await ack(a2, 'ar:create', payload) : await ack(a2, 'ar:join', { code: ra.code, name: 'A', key: ka });
        assert.equal(back.code, ra.code, back.error);
        assert.equal(back.info.state, 'ended');
        const e = (await end).find(x => x.k === 'end');
        assert.equal(e.reason, 'time-out');
        assert.deepEqual(e.players.map(p => p.name), ['A', 'B']);
        t.clock.offset = base;
        if (kind === 'mission') {
          // the result was delivered: the same create afterwards starts a new game
          const fresh = await ack(a2, 'ar:create', payload);
          assert.notEqual(fresh.code, ra.code, fresh.error);
          assert.equal(fresh.info?.state, 'lobby', JSON.stringify(fresh));
        }
        await ack(a2, 'ar:leave');
      } finally { t.clock.offset = base; }
    });
  }

  test('a lobby whose host stays connected but silent is closed', async () => {
    const s = await t.socket();
    const r = await ack(s, 'ar:create', { kind: 'coop', name: 'x', key: newKey(), settings });
    const base = t.clock.offset;
    try {
      const closed = waitFor(s, 'ar:closed');
      t.clock.offset += idle + 1000;
      // About two ticks of 50 ms, so that the lobby is looked at between the two jumps of the
      // clock.
      await sleep(120);
      t.clock.offset += grace;
      await closed;
      assert.ok(!t.hub.sessions.has(r.code));
    } finally { t.clock.offset = base; }
  });
});

describe('no made-up position', () => {
  test('bots aim at no player before its first pose; loot is refused until then', async () => {
    const clock = { t: 1_000_000 };
    const hub = { now: () => clock.t, opts: { random: seeded(3), waveDelay: 0, portalMs: 0, spawnEvery: 0 }, profiles: { add() {}, save() {}, saveSoon() {} } };
    const s = new Session(hub, { code: 'TESTS', kind: 'solo', settings: { minutes: 5, difficulty: 'brutal' } });
    const p = s.addPlayer('app-' + '0'.repeat(20), 'P');
    p.socketId = 'sock';
    s.setMap(readMap(roomMap()));
    s.start();
    // The test for p.id applies to hurt and laser only, as && binds tighter than ||; a shot or
    // marker counts whoever it was meant for.
    const aimed = () => s.battle.events.filter(e => (e.k === 'hurt' || e.k === 'laser') && e.p === p.id || e.k === 'shot' || e.k === 'marker').length;
    // 150 steps of 0.1 s are 15 s of battle. The hub's clock moves 100 ms with each step, so
    // timers read from it agree with the step length.
    for (let i = 0; i < 150; i++) { clock.t += 100; s.battle.tick(0.1); }
    // Without bots on the field, the zero checked next would prove nothing.
    assert.ok(s.battle.bots.size > 0, 'bots are out');
    assert.equal(aimed(), 0);
    p.pos = [0, 1.5, 1]; // as a pose does
    p.poseAt = clock.t;
    for (let i = 0; i < 150; i++) { clock.t += 100; s.battle.tick(0.1); }
    assert.ok(aimed() > 0, 'once the player is placed the bots fight');

    const t = await start();
    const sock = await t.socket();
    await ack(sock, 'ar:create', { kind: 'solo', name: 'x', key: newKey(), settings });
    await ack(sock, 'ar:map', roomMap());
    await ack(sock, 'ar:start');
    // The server is fresh, so the one session in its table is the one just created.
    const ses = [...t.hub.sessions.values()][0];
    // The crate is placed by hand 0.1 m from where the pose below puts the player, so distance is
    // no reason for a refusal.
    ses.battle.crates.set('c1', { id: 'c1', x: 0, z: 0.5, loot: 'medkit' });
    assert.equal((await ack(sock, 'ar:loot', { id: 'c1' })).error, 'Posisi belum diketahui');
    sock.emit('ar:pose', { p: [0, 1.5, 0.4], f: [0, 0, 1] });
    // A pose has no acknowledgement. The ping follows it on the same connection, so its answer
    // shows that the pose has been received.
    await ack(sock, 'ar:ping', { t: 0, rtt: 0 });
    assert.notEqual((await ack(sock, 'ar:loot', { id: 'c1' })).error, 'Posisi belum diketahui');
    await t.close();
  });
});
