/*
 * Checks the upload of scan logs, which arrive as numbered parts and end up as one file in the
 * data folder. Requests go through post(), which leaves the path untouched, and the results are
 * read straight from the disk. The refusal tests list the folder tree before and after a request,
 * so they rely on the tests of the block running one after another. The last test looks at what
 * the earlier ones left behind and has to stay at the end.
 */
import { test, describe, before, after } from 'node:test';
import assert from 'node:assert/strict';
import fs from 'node:fs';
import http from 'node:http';
import path from 'node:path';
import zlib from 'node:zlib';
import { start } from './helpers.js';

/**
 * Bytes in a full part, 700 * 1024. It has to agree with the server's cap, because a part one byte
 * longer is expected to be refused.
 */
const PART = 716800;

// raw request, so that paths are sent exactly as written (fetch would normalise "..")
function post(port, pathAndQuery, body = Buffer.alloc(0), method = 'POST') {
  return new Promise((res, rej) => {
    const req = http.request({ host: '127.0.0.1', port, path: pathAndQuery, method, headers: { 'Content-Type': 'application/octet-stream', 'Content-Length': body.length } }, r => {
      const chunks = [];
      r.on('data', c => chunks.push(c));
      // An empty answer is read as null instead of failing in JSON.parse.
      r.on('end', () => res({ status: r.statusCode, body: JSON.parse(Buffer.concat(chunks).toString() || 'null') }));
    });
    req.on('error', rej);
    req.end(body);
  });
}

/**
 * Returns files and folders at all depths, sorted. Folders are listed too, so even an empty one
 * left by a refused upload changes the result.
 */
function listAll(dir) {
  const out = [];
  for (const e of fs.readdirSync(dir, { withFileTypes: true })) {
    const p = path.join(dir, e.name);
    out.push(p);
    if (e.isDirectory()) out.push(...listAll(p));
  }
  return out.sort();
}

describe('scan-log upload', () => {
  let t, root;
  // The parent of the data folder is what the tests watch, so that a file written by a path
  // climbing out of the data folder is seen as well.
  before(async () => { t = await start(); root = path.dirname(t.dataDir); });
  after(async () => { await t.close(); });

  test('parts in any order are joined into one gzip file when all have arrived', async () => {
    // Level 0 stores the data without compressing it, which keeps the log larger than one part
    // while it is still a real gzip file.
    const payload = zlib.gzipSync(Buffer.from(JSON.stringify({ frames: Array.from({ length: 60000 }, (_, i) => ({ i, r: Math.sin(i) })) })), { level: 0 });
    const of = Math.ceil(payload.length / PART);
    assert.ok(of >= 2, 'the test log needs more than one part');
    const id = '20250314-093005-0a1b2c3d';
    // Full slices with the rest in the last one: a log of 1500000 bytes would give three parts of
    // 716800, 716800 and 66400 bytes.
    const parts = Array.from({ length: of }, (_, i) => payload.subarray(i * PART, Math.min(payload.length, (i + 1) * PART)));
    // Sent from last to first, so joining by arrival instead of by part number would give a
    // different file. Only the final request, which carries part 0, may report done.
    const order = [...parts.keys()].reverse();
    for (const [n, i] of order.entries()) {
      const r = await post(t.server.port, `/api/ar/scanlog?id=${id}&part=${i}&of=${of}`, parts[i]);
      assert.equal(r.status, 200);
      assert.equal(r.body.done, n === order.length - 1);
    }
    const file = path.join(t.dataDir, 'scanlogs', id + '.json.gz');
    assert.ok(fs.readFileSync(file).equals(payload));
    assert.ok(!fs.existsSync(path.join(t.dataDir, 'scanlogs', 'parts', id)), 'parts are removed once joined');
  });

  // The extension follows the content: the gzip log above became .json.gz, while plain text gets
  // .json, and so does a body of zero bytes.
  test('an uncompressed log is stored as .json; an empty single part is accepted', async () => {
    const r = await post(t.server.port, '/api/ar/scanlog?id=20250314-093006-00000000&part=0&of=1', Buffer.from('{"a":1}'));
    assert.equal(r.status, 200);
    assert.equal(fs.readFileSync(path.join(t.dataDir, 'scanlogs', '20250314-093006-00000000.json'), 'utf8'), '{"a":1}');
    const e = await post(t.server.port, '/api/ar/scanlog?id=20250314-093007-00000000&part=0&of=1');
    assert.equal(e.status, 200);
    assert.equal(fs.statSync(path.join(t.dataDir, 'scanlogs', '20250314-093007-00000000.json')).size, 0);
  });

  const ok = 'id=20250101-120000-deadbeef';
  // Each query departs from a valid one in a single respect. "1e0" and a padded 0 are listed
  // because Number() would turn them into 1 and 0, and 65 because it is just above the largest
  // accepted count.
  const bad = [
    ['traversal in id', '/api/ar/scanlog?id=../../evil&part=0&of=1'],
    ['short traversal in id', '/api/ar/scanlog?id=../../x&part=0&of=1'],
    ['encoded traversal in id', '/api/ar/scanlog?id=%2e%2e%2f%2e%2e%2fevil&part=0&of=1'],
    ['traversal after a valid prefix', '/api/ar/scanlog?id=20250101-120000-deadbeef/../../evil&part=0&of=1'],
    ['absolute path id', '/api/ar/scanlog?id=%2Ftmp%2Fevil&part=0&of=1'],
    ['uppercase hex', '/api/ar/scanlog?id=20250101-120000-DEADBEEF&part=0&of=1'],
    ['month 13', '/api/ar/scanlog?id=20251301-120000-deadbeef&part=0&of=1'],
    ['hour 24', '/api/ar/scanlog?id=20250101-240000-deadbeef&part=0&of=1'],
    ['short hex', '/api/ar/scanlog?id=20250101-120000-deadbee&part=0&of=1'],
    ['missing id', '/api/ar/scanlog?part=0&of=1'],
    ['two ids', `/api/ar/scanlog?${ok}&id=20250101-120000-deadbeee&part=0&of=1`],
    ['part equal to of', `/api/ar/scanlog?${ok}&part=1&of=1`],
    ['part past of', `/api/ar/scanlog?${ok}&part=5&of=2`],
    ['negative part', `/api/ar/scanlog?${ok}&part=-1&of=2`],
    ['exponent part', `/api/ar/scanlog?${ok}&part=1e0&of=2`],
    ['padded part', `/api/ar/scanlog?${ok}&part=%200&of=2`],
    ['of zero', `/api/ar/scanlog?${ok}&part=0&of=0`],
    ['of above the cap', `/api/ar/scanlog?${ok}&part=0&of=65`],
    ['missing of', `/api/ar/scanlog?${ok}&part=0`],
    ['part traversal', `/api/ar/scanlog?${ok}&part=..%2f..%2fx&of=2`],
  ];
  for (const [name, url] of bad) {
    test(`refused with 400, nothing written: ${name}`, async () => {
      // Taken anew for each case, because earlier tests have already stored files here.
      const before = listAll(root);
      const r = await post(t.server.port, url, Buffer.from('xx'));
      assert.equal(r.status, 400);
      assert.equal(typeof r.body.error, 'string');
      assert.deepEqual(listAll(root), before);
    });
  }

  test('a part above the size cap is refused and not stored', async () => {
    const before = listAll(root);
    const r = await post(t.server.port, `/api/ar/scanlog?${ok}&part=0&of=2`, Buffer.alloc(PART + 1, 1));
    assert.equal(r.status, 400);
    assert.deepEqual(listAll(root), before);
  });

  // Uses an id of its own, since the first part stays stored while the upload is incomplete. A
  // second part claiming another total must not be mixed with it.
  test('a changed part count for the same id is refused', async () => {
    const id = 'id=20250101-120001-cafecafe';
    assert.equal((await post(t.server.port, `/api/ar/scanlog?${id}&part=0&of=3`, Buffer.from('a'))).status, 200);
    assert.equal((await post(t.server.port, `/api/ar/scanlog?${id}&part=1&of=2`, Buffer.from('b'))).status, 400);
  });

  test('GET on the upload path is not an upload', async () => {
    const r = await post(t.server.port, `/api/ar/scanlog?${ok}&part=0&of=1`, Buffer.alloc(0), 'GET');
    assert.equal(r.status, 405);
  });

  test('nothing outside the data folder was ever written', () => {
    const outside = fs.readdirSync(root).filter(n => n !== 'data');
    assert.deepEqual(outside, []);
  });
});
