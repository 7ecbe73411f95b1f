// Profiles of a game service of several processes, kept in one Redis: every process answers the same for a
// player, concurrent game ends lose nothing, and a Redis that goes away delays the writes but loses none.
import { test, describe, before, after } from 'node:test';
import assert from 'node:assert/strict';
import fs from 'node:fs';
import fsp from 'node:fs/promises';
import path from 'node:path';
import { io as connectIo } from 'socket.io-client';
import { startServer } from '../src/server.js';
import { connectCluster } from '../src/cluster.js';
import { RedisProfiles } from '../src/profiles.redis.js';
import { startRedis } from './redis.js';
import { ack, waitFor, roomMap, newKey, settings, seeded, tempDir } from './helpers.js';
import { seedPlayers } from './crash.js';

const sleep = ms => new Promise(r => setTimeout(r, ms));
/**
 * Short times keep the one played game quick. The seeded generator is made once, so the servers of
 * this file draw from the same sequence.
 */
const game = { tickMs: 50, waveDelay: 100, portalMs: 100, spawnEvery: 100, random: seeded(7) };

function serve(redis, instance, opts = {}) {
  // Each instance gets a data folder of its own unless the test names one, which the restart tests
  // do to bring a process back onto its old files. opts is spread last, so it can override
  // anything before it.
  return startServer({ port: 0, dataDir: opts.dataDir || path.join(tempDir(), instance), quiet: true, game, redis: redis.url, instance, ...opts });
}

async function rest(server, key) {
  const r = await fetch(`http://127.0.0.1:${server.port}/api/players/${key}`);
  return { status: r.status, body: await r.json() };
}

// did the promise settle within ms
async function settles(p, ms) {
  // Always takes the full ms. Both handlers set the flag, so a rejection counts as settled too and
  // does not surface here as an unhandled one.
  let done = false;
  p.then(() => { done = true; }, () => { done = true; });
  await sleep(ms);
  return done;
}

// The tests of this block share one Redis and build on each other: the first expects ranks in an
// empty store, and the second counts on the first one's totals staying below its own.
describe('profiles in Redis, two processes', () => {
  let redis, a, b;
  before(async () => {
    redis = await startRedis({ persist: true });
    a = await serve(redis, 'a');
    b = await serve(redis, 'b');
  });
  after(async () => { await a.close(); await b.close(); await redis.stop(); });

  test('experience added in turn through both processes: both answer the same profile and rank', async () => {
    const k1 = newKey(), k2 = newKey(), k3 = newKey();
    a.profiles.add(k1, 'Budi', 100);
    a.profiles.add(k2, 'Sari', 120);
    // Awaited before the other process adds to the same player, so 50 has to land on top of a
    // stored 100. The last two saves then run at the same time, and k1 ends at 100 + 50 + 5 = 155.
    assert.equal(await a.profiles.save(), true);
    b.profiles.add(k1, 'Budi', 50);
    await b.profiles.save();
    a.profiles.add(k1, 'Budi Baru', 5);
    b.profiles.add(k3, 'Tono', 155);
    await Promise.all([a.profiles.save(), b.profiles.save()]);
    // k1 155 and k3 155 share rank 1 behind nobody, k2 120 is third
    for (const s of [a, b]) {
      assert.deepEqual((await rest(s, k1)).body, { xp: 155, rank: 1 });
      assert.deepEqual((await rest(s, k3)).body, { xp: 155, rank: 1 });
      assert.deepEqual((await rest(s, k2)).body, { xp: 120, rank: 3 });
      // A key nobody has played with answers rank 0, not a place behind the last player.
      assert.deepEqual((await rest(s, newKey())).body, { xp: 0, rank: 0 });
    }
    const top = await b.profiles.top(3);
    // more experience first, then by key; the name is the last one seen
    assert.deepEqual(top.map(x => x.xp), [155, 155, 120]);
    // Looked up by name because the two players with 155 are ordered by their keys, which newKey()
    // makes afresh; either may come first.
    assert.equal(top.find(x => x.name.startsWith('Budi')).name, 'Budi Baru');
    assert.deepEqual(top.map(x => x.rank), [1, 1, 3]);
    assert.deepEqual(await a.profiles.top(3), top);
  });

  test('concurrent game ends on both processes lose nothing', async () => {
    const keys = Array.from({ length: 12 }, () => newKey());
    const want = new Map(keys.map(k => [k, 0]));
    const saves = [];
    for (let round = 0; round < 40; round++) {
      // The processes take turns, so the same player collects gains through both of them.
      const s = round % 2 ? a : b;
      // a game of three players out of the twelve
      for (let j = 0; j < 3; j++) {
        // The steps 0, 7 and 14 differ modulo 12, so a round has three different players: round 1
        // takes keys 5, 0 and 7. As 5 and 12 share no factor, twelve rounds give every key three
        // gains. In 40 rounds each gets at least nine of 30 or more, so at least 270, above the
        // 155 of the test before.
        const k = keys[(round * 5 + j * 7) % keys.length];
        const gain = 30 + round + j;
        s.profiles.add(k, 'p', gain);
        want.set(k, want.get(k) + gain);
      }
      // Not awaited here, so saves of both processes overlap; the results are checked together
      // after the loop.
      saves.push(s.profiles.save());
      // A pause now and then lets network events in. Without it the forty rounds would run in one
      // go, before any answer from Redis could be handled.
      if (round % 7 === 0) await sleep(1);
    }
    assert.ok((await Promise.all(saves)).every(x => x === true));
    const sorted = [...want.values()].sort((x, y) => y - x);
    for (const k of keys) {
      const xp = want.get(k);
      // Players with equal experience share a rank: it is one more than the number of those with
      // strictly more.
      const rank = sorted.filter(v => v > xp).length + 1;
      const [ra, rb] = await Promise.all([rest(a, k), rest(b, k)]);
      assert.equal(ra.body.xp, xp, k);
      assert.deepEqual(ra.body, rb.body);
      // the rank among these keys: the earlier test's players have less experience than any of them
      assert.equal(ra.body.rank, rank);
    }
  });

  test('a whole solo game ended on one process: the other answers its experience', async () => {
    const key = newKey();
    const s = connectIo(`http://127.0.0.1:${a.port}/ar`, { transports: ['websocket'], reconnection: false, forceNew: true });
    try {
      await new Promise((res, rej) => { s.once('connect', res); s.once('connect_error', rej); });
      await ack(s, 'ar:create', { kind: 'solo', name: 'x', key, settings });
      await ack(s, 'ar:map', roomMap());
      await ack(s, 'ar:start');
      s.emit('ar:pose', { p: [0, 1.5, 0], f: [0, 0, 1] });
      await sleep(100);
      // Listening starts before the game is ended below, so the end event cannot slip past.
      const end = waitFor(s, 'ar:e', ev => ev.some(e => e.k === 'end'), 10000);
      // Ends the game from inside the server instead of playing it out; the session is found by
      // its player's key among the running ones.
      [...a.hub.sessions.values()].find(x => x.running && x.playerByKey(key)).end(false, 'wiped');
      await end;
      // the end went out after the save: already in Redis, once
      assert.equal((await rest(b, key)).body.xp, 30);
      assert.equal((await rest(a, key)).body.xp, 30);
    } finally { s.disconnect(); }
  });
});

describe('profiles while Redis is away', () => {
  test('a save during a Redis stop waits and lands once Redis is back; reads answer 503 meanwhile', async t => {
    const redis = await startRedis({ persist: true });
    const a = await serve(redis, 'a', { store: { readMs: 300 } });
    const b = await serve(redis, 'b');
    t.after(async () => { await a.close(); await b.close(); await redis.stop(); });
    const key = newKey(), other = newKey();
    a.profiles.add(other, 'x', 10);
    await a.profiles.save();
    // stop() kills Redis outright. The 10 saved before are on its disk because persist syncs every
    // write, so 10 + 5 gives the 15 expected after the restart.
    await redis.stop();
    a.profiles.add(key, 'x', 330);
    a.profiles.add(other, 'x', 5);
    const saved = a.profiles.save();
    // The save must still be pending after 400 ms: neither reported as done nor given up as
    // failed.
    assert.equal(await settles(saved, 400), false, 'not saved while Redis is away');
    assert.equal((await rest(a, key)).status, 503);
    await redis.restart();
    assert.equal(await saved, true);
    assert.deepEqual((await rest(b, key)).body, { xp: 330, rank: 1 });
    assert.deepEqual((await rest(b, other)).body, { xp: 15, rank: 2 });
    // the save is durable: a Redis killed right after it keeps it
    await redis.restart();
    assert.deepEqual((await rest(a, key)).body, { xp: 330, rank: 1 });
  });

  test('closed while Redis is away: the experience waits in the data folder and is sent at the next start, once', async t => {
    const redis = await startRedis({ persist: true });
    const dataDir = path.join(tempDir(), 'a');
    const key = newKey();
    const a = await serve(redis, 'a', { dataDir, store: { closeMs: 300 } });
    await redis.stop();
    a.profiles.add(key, 'x', 40);
    const saved = a.profiles.save();
    await a.close();
    // close() gives up on the unreachable Redis, and the waiting save then resolves with false
    // rather than rejecting; the experience is in the file checked next.
    assert.equal(await saved, false);
    assert.match(fs.readFileSync(path.join(dataDir, 'players.pending'), 'utf8'), new RegExp(key));
    await redis.restart();
    const a2 = await serve(redis, 'a', { dataDir });
    const b = await serve(redis, 'b');
    t.after(async () => { await b.close(); await redis.stop(); });
    // Waits until the batches left in the folder have been sent; before that the other process
    // could still answer without them.
    await a2.profiles.idle;
    assert.deepEqual((await rest(b, key)).body, { xp: 40, rank: 1 });
    await a2.close();
    assert.equal(fs.readFileSync(path.join(dataDir, 'players.pending'), 'utf8'), '', 'emptied once written');
    // A third start on the same folder finds nothing left to send, so the total stays 40; a batch
    // sent again and counted would make it 80.
    const a3 = await serve(redis, 'a', { dataDir });
    await a3.close();
    assert.deepEqual((await rest(b, key)).body, { xp: 40, rank: 1 });
  });

  test('a batch written but not crossed out (a crash right after the write) is not counted again at the next start', async t => {
    const redis = await startRedis();
    t.after(() => redis.stop());
    const dir = tempDir();
    // a folder whose file takes the batches but none of the marks that say they were written
    const io = {
      ...fsp,
      async open(...args) {
        const fh = await fsp.open(...args);
        if (args[0] !== path.join(dir, 'players.pending')) return fh;
        return {
          // Batches begin with {"run" and pass through to the real file; entries beginning with
          // {"d" are the marks and fail. With truncate failing as well, the file still lists both
          // batches although Redis has counted them.
          write: (buf, ...rest) => (buf.toString().startsWith('{"d"') ? Promise.reject(new Error('crash')) : fh.write(buf, ...rest)),
          truncate: () => Promise.reject(new Error('crash')),
          datasync: () => fh.datasync(),
          close: () => fh.close(),
        };
      },
    };
    const c1 = await connectCluster(redis.url, { instance: 'a', log: () => {} });
    const p1 = new RedisProfiles(dir, c1, { log: () => {}, io });
    const key = newKey();
    p1.add(key, 'x', 70);
    await p1.save();
    // A second save makes a second batch, so the next start has two to recognise.
    p1.add(key, 'x', 1);
    await p1.save();
    // killed: no close, only its file let go
    await p1.onFile(() => { p1.shut = true; return p1.dropFile(); });
    await c1.close();
    const c2 = await connectCluster(redis.url, { instance: 'a', log: () => {} });
    t.after(() => c2.close());
    const p2 = new RedisProfiles(dir, c2, { log: () => {} });
    // The constructor reads the file synchronously, so the queue can be checked before anything
    // has been sent.
    assert.equal(p2.queue.length, 2, 'both batches are sent again');
    await p2.idle;
    // 70 + 1 = 71; counting the repeated batches again would give 142.
    assert.deepEqual(await p2.get(key), { xp: 71, rank: 1 });
    await p2.close();
  });
});

test('a one-process players.json is carried into a Redis without profiles, and only then', async t => {
  const redis = await startRedis();
  const dir1 = tempDir(), dir2 = tempDir();
  const k1 = 'app-00000000000000000001', k2 = 'app-00000000000000000002';
  fs.writeFileSync(path.join(dir1, 'players.json'), JSON.stringify({ version: 1, players: { [k1]: { xp: 5000, games: 40, name: 'A' }, [k2]: { xp: 700, games: 9, name: 'B' } } }));
  // The journal entry holds the player's new total, not a gain: k2 comes out at 800, neither the
  // 700 of players.json nor the sum of both.
  fs.writeFileSync(path.join(dir1, 'players.journal.0'), JSON.stringify({ k: k2, xp: 800, g: 10, n: 'B' }) + '\n');
  fs.writeFileSync(path.join(dir2, 'players.json'), JSON.stringify({ version: 1, players: { [k1]: { xp: 1, games: 1, name: 'other' } } }));
  const a = await serve(redis, 'a', { dataDir: dir1 });
  // The first carry-over has to be complete before the second server starts. That one then finds
  // profiles in Redis and leaves its own file's 1 experience for k1 out.
  await a.profiles.ready;
  const b = await serve(redis, 'b', { dataDir: dir2 });
  await b.profiles.ready;
  t.after(async () => { await a.close(); await b.close(); await redis.stop(); });
  assert.deepEqual((await rest(b, k1)).body, { xp: 5000, rank: 1 });
  assert.deepEqual((await rest(b, k2)).body, { xp: 800, rank: 2 });
  b.profiles.add(k2, 'B', 30);
  await b.profiles.save();
  assert.deepEqual(await a.profiles.get(k2), { xp: 830, rank: 2 });
  assert.deepEqual((await a.profiles.top(1))[0], { name: 'A', xp: 5000, rank: 1 });
});

test('a players.pending damaged before its last line stops the start; one cut off at its end loses only that line', async t => {
  const redis = await startRedis();
  t.after(() => redis.stop());
  const c = await connectCluster(redis.url, { instance: 'a', log: () => {} });
  t.after(() => c.close());
  const key = newKey();
  const line = (seq, xp) => JSON.stringify({ run: 'old-1', seq, c: [[key, xp, 1, 'x']] }) + '\n';
  // In both refused cases a sound line follows the damaged one, so the damage cannot be an append
  // cut short. In the third, the last line stops after 20 characters without a newline: it is
  // dropped, and the 10 of the line before it counts.
  const cases = [
    { name: 'a line that is not JSON', text: line(1, 10) + '{"run":\n' + line(2, 5), throws: true },
    { name: 'a change without its experience', text: JSON.stringify({ run: 'old-1', seq: 1, c: [[key, null, 1, 'x']] }) + '\n' + line(2, 5), throws: true },
    { name: 'a last line cut off', text: line(1, 10) + line(2, 5).slice(0, 20), throws: false, xp: 10 },
  ];
  for (const cs of cases) {
    const dir = tempDir();
    fs.writeFileSync(path.join(dir, 'players.pending'), cs.text);
    if (cs.throws) {
      assert.throws(() => new RedisProfiles(dir, c, { log: () => {} }), /players\.pending is damaged/, cs.name);
      // A refused start must not touch the file, so what it holds can still be recovered by hand.
      assert.equal(fs.readFileSync(path.join(dir, 'players.pending'), 'utf8'), cs.text, 'left as it was');
      continue;
    }
    const p = new RedisProfiles(dir, c, { log: () => {} });
    await p.idle;
    assert.deepEqual(await p.get(key), { xp: cs.xp, rank: 1 }, cs.name);
    await p.close();
  }
});

test('a large one-process store (100,000 players) is carried into Redis whole', async t => {
  const redis = await startRedis();
  const dir = tempDir();
  seedPlayers(dir, 100000);
  const a = await serve(redis, 'a', { dataDir: dir });
  t.after(async () => { await a.close(); await redis.stop(); });
  await a.profiles.ready;
  assert.equal(await a.profiles.size, 100000);
  // the seeded players: key i has 1 + (i * 7919) % 50000 experience
  const k = i => `app-${(0xb0000000 + i).toString(16).padStart(20, '0')}`;
  // Looks up the last key seeded, which a load that stopped early would miss: 99999 * 7919 leaves
  // 42081 when divided by 50000, so 42082 is expected.
  assert.equal((await a.profiles.get(k(99999))).xp, 1 + ((99999 * 7919) % 50000));
});
