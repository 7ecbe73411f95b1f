// Scan-log uploads of a game service of several processes: the parts of one upload wait in Redis, so they
// may arrive at any process; the limits that protect the shared store count all processes together.
import { test, describe, before, after } from 'node:test';
import assert from 'node:assert/strict';
import crypto from 'node:crypto';
import fs from 'node:fs';
import path from 'node:path';
import zlib from 'node:zlib';
import Redis from 'ioredis';
import { startServer } from '../src/server.js';
import { startRedis } from './redis.js';
import { tempDir } from './helpers.js';

/**
 * Part size in bytes used to cut test uploads. The server is told the part number and count in the
 * query, so a last part may be shorter.
 */
const PART = 716800;

/**
 * Each call makes a folder of its own under a fresh temporary directory, and hangs its path on the
 * returned server. The processes thus share Redis but no disk, and a test can tell which of them
 * wrote a file.
 */
async function serve(redis, instance, scanlog = {}) {
  const dataDir = path.join(tempDir(), instance);
  const s = await startServer({ port: 0, dataDir, quiet: true, redis: redis.url, instance, scanlog });
  s.dataDir = dataDir;
  return s;
}

/**
 * A refusal resolves like a success, because fetch does not reject on an HTTP error status;
 * callers must check the status themselves. The answer is always parsed as JSON, so any other body
 * makes the call throw.
 */
async function post(server, id, part, of, body) {
  const r = await fetch(`http://127.0.0.1:${server.port}/api/ar/scanlog?id=${id}&part=${part}&of=${of}`,
    { method: 'POST', headers: { 'Content-Type': 'application/octet-stream' }, body });
  return { status: r.status, body: await r.json() };
}

const logs = s => fs.readdirSync(path.join(s.dataDir, 'scanlogs')).filter(n => n.endsWith('.json') || n.endsWith('.json.gz'));

let idNo = 0;
/**
 * The seconds run from 10 to 59 and start over after 50 ids, so they stay two valid digits; the
 * four random bytes are what keep a repeated time from giving a repeated id.
 */
const newId = () => `20250314-0930${String(10 + (idNo++ % 50)).padStart(2, '0')}-${crypto.randomBytes(4).toString('hex')}`;

// The tests of this group share both servers and one Redis without clearing it between them, so
// each takes fresh ids. The extra client looks at the keys directly, past the servers.
describe('scan-log upload through two processes', () => {
  let redis, a, b, r;
  before(async () => {
    redis = await startRedis();
    a = await serve(redis, 'a');
    b = await serve(redis, 'b');
    r = new Redis(redis.url);
  });
  after(async () => { r.disconnect(); await a.close(); await b.close(); await redis.stop(); });

  test('parts posted alternately to the two processes, out of order, join into one file of the original bytes', async () => {
    // Level 0 stores the bytes uncompressed behind a real gzip header, so the length stays just
    // above 3 * PART + 1234. That rounds up to four parts, and the header is what earns the
    // .json.gz name.
    const payload = zlib.gzipSync(crypto.randomBytes(3 * PART + 1234), { level: 0 });
    const of = Math.ceil(payload.length / PART);
    assert.equal(of, 4);
    const id = newId();
    const parts = Array.from({ length: of }, (_, i) => payload.subarray(i * PART, Math.min(payload.length, (i + 1) * PART)));
    // Even turns go to a and odd ones to b: part 2 to a, 0 to b, 3 to a, 1 to b. Only the fourth
    // turn may report done, although the early wrong part 3 makes it the fifth request.
    const order = [2, 0, 3, 1];
    // part 3 is sent twice, the second time (to the other process) with the right bytes
    assert.equal((await post(b, id, 3, of, Buffer.from('wrong'))).status, 200);
    for (const [n, i] of order.entries()) {
      const s = n % 2 ? b : a;
      const res = await post(s, id, i, of, parts[i]);
      assert.equal(res.status, 200);
      assert.equal(res.body.done, n === order.length - 1);
    }
    // the last part went to b: the whole file is in b's folder, none in a's
    const file = path.join(b.dataDir, 'scanlogs', id + '.json.gz');
    assert.ok(fs.readFileSync(file).equals(payload));
    assert.ok(!logs(a).includes(id + '.json.gz'));
    // nothing of it is left in Redis
    assert.deepEqual(await r.keys(`vantor:scan:*${id}*`), []);
    assert.equal(await r.zscore('vantor:scan:pending', id), null);
  });

  test('an uncompressed log is stored as .json, an empty single part too', async () => {
    const id = newId(), empty = newId();
    // The tail is sent first, so the expected text only comes out if parts are joined by their
    // number and not by arrival.
    assert.equal((await post(a, id, 1, 2, Buffer.from('"b":2}'))).status, 200);
    assert.equal((await post(b, id, 0, 2, Buffer.from('{"a":1,'))).body.done, true);
    assert.equal(fs.readFileSync(path.join(b.dataDir, 'scanlogs', id + '.json'), 'utf8'), '{"a":1,"b":2}');
    // A part of zero bytes still has to count as received: with a count of 1 it completes the
    // upload at once and leaves an empty file.
    assert.equal((await post(a, empty, 0, 1, Buffer.alloc(0))).body.done, true);
    assert.equal(fs.statSync(path.join(a.dataDir, 'scanlogs', empty + '.json')).size, 0);
  });

  test('another part count for an upload another process holds is refused', async () => {
    const id = newId();
    assert.equal((await post(a, id, 0, 3, Buffer.from('x'))).status, 200);
    // The first part fixed the count at 3 through a; b can know of it only from Redis.
    const res = await post(b, id, 1, 2, Buffer.from('y'));
    assert.equal(res.status, 400);
    assert.match(res.body.error, /jumlah potongan berbeda/);
  });
});

describe('scan-log limits over two processes', () => {
  let redis, r;
  before(async () => { redis = await startRedis(); r = new Redis(redis.url); });
  after(async () => { r.disconnect(); await redis.stop(); });

  async function pair(t, scanlog) {
    const a = await serve(redis, 'a', scanlog), b = await serve(redis, 'b', scanlog);
    // The servers close before the flush, so nothing they still write survives into the next test,
    // where leftover quota or pending uploads would change the sums.
    t.after(async () => { await a.close(); await b.close(); await r.flushall(); });
    return [a, b];
  }

  test('the daily quota of an address counts its parts on every process', async t => {
    const [a, b] = await pair(t, { sourceMax: 1000 });
    const id = newId();
    assert.equal((await post(a, id, 0, 2, Buffer.alloc(600, 1))).status, 200);
    // 600 + 600 is over the 1000 allowed, while the 400 sent afterwards lands exactly on the limit
    // and is accepted.
    const over = await post(b, id, 1, 2, Buffer.alloc(600, 2));
    assert.equal(over.status, 429);
    assert.match(over.body.error, /kuota/);
    // the refused part did not count: one that fits goes through, and the upload is whole
    const ok = await post(b, id, 1, 2, Buffer.alloc(400, 2));
    assert.equal(ok.status, 200);
    assert.equal(ok.body.done, true);
    assert.equal(fs.statSync(path.join(b.dataDir, 'scanlogs', id + '.json')).size, 1000);
    // A new id with a single byte is refused too: the quota belongs to the address, and a finished
    // upload keeps counting towards it.
    assert.equal((await post(a, newId(), 0, 1, Buffer.alloc(1))).status, 429, 'the day is full on both');
  });

  test('unfinished uploads fill Redis up to its share, counted over every process', async t => {
    const [a, b] = await pair(t, { sharedMax: 1000 });
    // Sending one part of two keeps each upload unfinished and its bytes in Redis. 600 + 600
    // passes 1000 and gets 507; 600 + 400 just fits.
    assert.equal((await post(a, newId(), 0, 2, Buffer.alloc(600))).status, 200);
    assert.equal((await post(b, newId(), 0, 2, Buffer.alloc(600))).status, 507);
    assert.equal((await post(b, newId(), 0, 2, Buffer.alloc(400))).status, 200);
  });

  test('the unfinished uploads of the service are bounded: the least recently touched gives way', async t => {
    const [a, b] = await pair(t, { pendingMax: 2 });
    const [u1, u2, u3] = [newId(), newId(), newId()];
    assert.equal((await post(a, u1, 0, 2, Buffer.from('1'))).status, 200);
    assert.equal((await post(b, u2, 0, 2, Buffer.from('2'))).status, 200);
    assert.equal((await post(a, u3, 0, 2, Buffer.from('3'))).status, 200);
    // The ids end in random characters, so both lists are sorted to compare membership alone.
    assert.deepEqual((await r.zrange('vantor:scan:pending', 0, -1)).sort(), [u2, u3].sort());
    // u1's first part is gone: its last part starts it anew
    assert.equal((await post(b, u1, 1, 2, Buffer.from('x'))).body.done, false);
    // Restarting u1 made three pending again, and u2 was then the oldest. u3 kept its first part,
    // so this second one completes it.
    assert.equal((await post(b, u3, 1, 2, Buffer.from('x'))).body.done, true);
  });

  test('an upload untouched for too long is dropped, by whichever process comes next', async t => {
    // Both servers read this one clock, so moving it ages uploads for them without waiting. Expiry
    // inside Redis runs on real time and is not moved by it.
    const clock = { t: Date.now() };
    const [a, b] = await pair(t, { staleMs: 60000, now: () => clock.t });
    const old = newId();
    assert.equal((await post(a, old, 0, 2, Buffer.alloc(100))).status, 200);
    assert.equal(await r.exists(`vantor:scan:p:${old}:0`), 1);
    // the parts themselves expire in Redis as well, should no process come by
    assert.ok((await r.pttl(`vantor:scan:p:${old}:0`)) > 60000);
    // 61000 ms is just past staleMs. The old upload came through a, and the unrelated part sent to
    // b is what clears it.
    clock.t += 61000;
    assert.equal((await post(b, newId(), 0, 2, Buffer.alloc(1))).status, 200);
    assert.equal(await r.exists(`vantor:scan:p:${old}:0`), 0);
    assert.equal(await r.exists(`vantor:scan:u:${old}`), 0);
    assert.equal((await post(b, old, 1, 2, Buffer.alloc(1))).body.done, false);
  });
});

test('a Redis that is away refuses parts with 503 after a while; once it is back uploads go through', async t => {
  const redis = await startRedis();
  const a = await serve(redis, 'a', { redisMs: 300 });
  t.after(async () => { await a.close(); await redis.stop(); });
  await redis.stop();
  const res = await post(a, newId(), 0, 1, Buffer.from('{}'));
  assert.equal(res.status, 503);
  // The server itself is not restarted, so the next upload succeeds only if its own connection to
  // Redis recovers.
  await redis.restart();
  const id = newId();
  assert.equal((await post(a, id, 0, 1, Buffer.from('{}'))).body.done, true);
  assert.equal(fs.readFileSync(path.join(a.dataDir, 'scanlogs', id + '.json'), 'utf8'), '{}');
  // the refused part's reservation was given back: nothing of it is counted as arriving
  const r = new Redis(redis.url);
  t.after(() => r.disconnect());
  assert.equal(await r.hlen('vantor:scan:resv'), 0);
});

test('the last two parts arriving at both processes at once: exactly one joins, the file is whole', async t => {
  const redis = await startRedis();
  const a = await serve(redis, 'a'), b = await serve(redis, 'b');
  t.after(async () => { await a.close(); await b.close(); await redis.stop(); });
  for (let round = 0; round < 5; round++) {
    const id = newId();
    const parts = [crypto.randomBytes(PART), crypto.randomBytes(PART), crypto.randomBytes(5000)];
    parts[0][0] = 0x7b; // not the gzip magic: stored as .json
    assert.equal((await post(a, id, 1, 3, parts[1])).status, 200);
    // Part 1 is already stored, so either of these two requests may be the one that completes the
    // set; the rounds give the race several chances to fall differently.
    const [ra, rb] = await Promise.all([post(a, id, 0, 3, parts[0]), post(b, id, 2, 3, parts[2])]);
    assert.equal(ra.status, 200);
    assert.equal(rb.status, 200);
    // A sum of 0 would mean that neither request saw the full set, 2 that both joined it.
    assert.equal(Number(ra.body.done) + Number(rb.body.done), 1, 'one of them joined');
    const where = ra.body.done ? a : b, other = ra.body.done ? b : a;
    assert.ok(fs.readFileSync(path.join(where.dataDir, 'scanlogs', id + '.json')).equals(Buffer.concat(parts)));
    assert.ok(!fs.existsSync(path.join(other.dataDir, 'scanlogs', id + '.json')));
  }
});
