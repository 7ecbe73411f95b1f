/*
 * Exercises the server from outside, over HTTP and as a started process, and then its profile
 * store directly. The REST block shares one server from start(), and a test that moves that
 * server's clock has to put it back for the others. The tests after it spawn main.js on port 0
 * with a data folder of their own, waiting for the listening line where the server is meant to
 * start. Where a server and a Profiles object use the same folder, one is closed before the other
 * opens it, because what passes between them is what is on disk.
 */
import { test, describe, before, after } from 'node:test';
import assert from 'node:assert/strict';
import { spawn } from 'node:child_process';
import fs from 'node:fs';
import path from 'node:path';
import { fileURLToPath } from 'node:url';
import { start, tempDir, newKey } from './helpers.js';
import { distM } from '../src/missions.js';
import { io as connectIo } from 'socket.io-client';

/**
 * Compared as a complete set with the server's config, so a weapon added or removed there has to
 * be changed here too; the order does not matter.
 */
const EFFECT_IDS = ['p92', 'ump7', 'm4a', 'ak7', 'mk14', 'kar98', 's12k', 'm249', 'pulse', 'cannon', 'ion', 'scatterp', 'photon', 'carbine',
  'assault', 'marksman', 'railgun', 'ionsg', 'twin', 'plasmalmg', 'beam', 'arc', 'stunner', 'rocketpod', 'plasmalnc', 'rocket'];
const TYPES = ['drone', 'turret', 'rekrut', 'penyerbu', 'perisai', 'jitu', 'granat', 'medis', 'teknisi', 'siluman', 'juggernaut'];

describe('REST', () => {
  let t;
  before(async () => { t = await start(); });
  after(async () => { await t.close(); });
  // Parses every answer as JSON, error answers included, so an HTML error page fails the test that
  // asked for it.
  const get = async p => { const r = await fetch(t.url + p); return { status: r.status, type: r.headers.get('content-type'), body: await r.json() }; };

  test('config lists every weapon id and enemy type with the fields the client reads', async () => {
    const { status, body } = await get('/api/ar/config');
    assert.equal(status, 200);
    assert.deepEqual(Object.keys(body.weapons).sort(), [...EFFECT_IDS].sort());
    const seen = new Set();
    for (const [id, w] of Object.entries(body.weapons)) {
      assert.equal(w.id, id);
      for (const f of ['name', 'cls', 'model']) assert.equal(typeof w[f], 'string', `${id}.${f}`);
      assert.ok(['ballistic', 'energy'].includes(w.kind), id);
      for (const f of ['rof', 'range', 'spread', 'pellets', 'burst', 'speed', 'stun']) assert.equal(typeof w[f], 'number', `${id}.${f}`);
      assert.ok(typeof w.dmg === 'number' || typeof w.dps === 'number', id);
      // A ballistic weapon is limited by its magazine and an energy weapon by heat; each must have
      // its own limit above zero.
      if (w.kind === 'ballistic') assert.ok(w.mag > 0, id); else assert.ok(w.heat > 0, id);
      if (w.charge) assert.ok(w.charge.ms > 0, id);
      // With id, name and model blanked, the rest is what sets a weapon apart in play. Two weapons
      // that differ only in those three give the same string and fail.
      const sig = JSON.stringify({ ...w, id: 0, name: 0, model: 0 });
      assert.ok(!seen.has(sig), `${id} duplicates another weapon's stats`);
      seen.add(sig);
    }
    const pistols = Object.values(body.weapons).filter(w => w.cls === 'pistol').map(w => w.id);
    assert.ok(pistols.length >= 4 && pistols.includes('p92'), pistols.join());
    assert.equal(body.weapons.assault.cls === 'pistol', false);
    assert.equal(body.weapons.pulse.cls, 'pistol');
    assert.deepEqual([...body.enemyOrder].sort(), [...TYPES].sort());
    for (const type of TYPES) {
      const e = body.enemies[type];
      assert.equal(typeof e.name, 'string');
      for (const f of ['h', 'r', 'fly', 'hp']) assert.equal(typeof e[f], 'number', `${type}.${f}`);
    }
    assert.ok(body.enemies.drone.fly > 0 && body.enemies.rekrut.fly === 0);
  });

  test('unknown player key is a new player', async () => {
    const r = await get('/api/players/' + newKey());
    assert.equal(r.status, 200);
    assert.deepEqual(r.body, { xp: 0, rank: 0 });
  });

  // Several cases break a single rule: too short, capital letters, another prefix, 21 digits
  // instead of 20. The encoded slashes and the encoded zero byte reach the server as part of the
  // key, and the empty key must give 400 as well.
  for (const bad of ['app-123', 'app-0123456789ABCDEF0123', 'xyz-0123456789abcdef0123', 'app-0123456789abcdef01234', '..%2F..%2Fetc%2Fpasswd', 'app-0123456789abcdef0123%00', '']) {
    test(`malformed player key ${JSON.stringify(bad)} is refused`, async () => {
      const r = await get('/api/players/' + bad);
      assert.equal(r.status, 400);
      assert.match(r.type, /application\/json/);
      assert.equal(typeof r.body.error, 'string');
    });
  }

  test('missions are near the asked point, at most 9, with their distance, and stable', async () => {
    const lat = -6.1754, lng = 106.8272;
    const a = await get(`/api/ar/missions?lat=${lat}&lng=${lng}`);
    assert.equal(a.status, 200);
    assert.ok(Array.isArray(a.body) && a.body.length >= 1 && a.body.length <= 9);
    for (const m of a.body) {
      for (const f of ['id', 'name', 'desc']) assert.equal(typeof m[f], 'string');
      for (const f of ['lat', 'lng', 'distM', 'players', 'minutes']) assert.equal(typeof m[f], 'number');
      assert.ok(m.distM <= 500, m.distM);
      // The distance is worked out again from the coordinates; a metre of difference leaves room
      // for rounding.
      assert.ok(Math.abs(distM(lat, lng, m.lat, m.lng) - m.distM) <= 1);
    }
    for (let i = 1; i < a.body.length; i++) assert.ok(a.body[i - 1].distM <= a.body[i].distM);
    const b = await get(`/api/ar/missions?lat=${lat}&lng=${lng}`);
    assert.deepEqual(b.body, a.body);
    // A number in exponent form is a valid coordinate, unlike the hexadecimal one refused further
    // down.
    const c = await get('/api/ar/missions?lat=1E-05&lng=0');
    assert.equal(c.status, 200);
  });

  test('missions change with the 30-minute window', async () => {
    const a = await get('/api/ar/missions?lat=52.52&lng=13.405');
    // A step of exactly one window lands in the next one wherever in the current window the clock
    // stands. The offset is taken back afterwards because the server is shared.
    t.clock.offset += 30 * 60 * 1000;
    const b = await get('/api/ar/missions?lat=52.52&lng=13.405');
    t.clock.offset -= 30 * 60 * 1000;
    assert.notDeepEqual(a.body.map(m => m.id), b.body.map(m => m.id));
  });

  // Some of these would pass a plain Number(): '0x10' becomes 16 and the empty string 0, both
  // within range. A repeated lat must be refused too, not settled by picking one of the values.
  for (const q of ['', '?lat=1', '?lng=1', '?lat=abc&lng=1', '?lat=91&lng=0', '?lat=0&lng=181', '?lat=1&lat=2&lng=3', '?lat=0x10&lng=1', '?lat=Infinity&lng=1', '?lat=&lng=']) {
    test(`missions with bad coordinates ${JSON.stringify(q)} give 400`, async () => {
      const r = await get('/api/ar/missions' + q);
      assert.equal(r.status, 400);
      assert.equal(typeof r.body.error, 'string');
    });
  }

  test('unknown path gives a JSON 404', async () => {
    const r = await get('/api/nothing');
    assert.equal(r.status, 404);
    assert.equal(typeof r.body.error, 'string');
  });
});

test('npm start options: --port and --data, and experience survives a restart', async () => {
  const here = path.dirname(fileURLToPath(import.meta.url));
  const main = path.join(here, '..', 'src', 'main.js');
  const dataDir = path.join(tempDir(), 'data');
  const key = newKey();
  const run = (extra = []) => new Promise((res, rej) => {
    const child = spawn(process.execPath, [main, '--port', '0', '--data', dataDir, ...extra], { stdio: ['ignore', 'pipe', 'inherit'] });
    let out = '';
    child.stdout.on('data', c => {
      out += c;
      const m = /listening on http:\/\/127\.0\.0\.1:(\d+)/.exec(out);
      if (m) res({ child, port: Number(m[1]) });
    });
    // A server that ends before it listens fails the test at once, with its output, instead of
    // leaving it waiting.
    child.once('exit', code => rej(new Error('server exited ' + code + ': ' + out)));
  });
  const stop = child => new Promise(r => { child.removeAllListeners('exit'); child.once('exit', r); child.kill('SIGTERM'); });

  // experience is earned by playing; here the first run's store is written directly through the same module the server uses
  const { Profiles } = await import('../src/profiles.js');
  const a = await run();
  assert.deepEqual(await (await fetch(`http://127.0.0.1:${a.port}/api/players/${key}`)).json(), { xp: 0, rank: 0 });
  // The server has to be gone before Profiles opens the same folder, and the store closed before
  // the second server starts, since that one reads its players from disk at the start.
  await stop(a.child);
  const store = new Profiles(dataDir);
  store.add(key, 'Uji', 420);
  await store.close();
  // The lower-case code is opened as ABCD, which the join below asks for. QQQQ was never opened
  // and must get the error.
  const b = await run(['--room', 'abcd', '--room', 'WXYZ']);
  assert.deepEqual(await (await fetch(`http://127.0.0.1:${b.port}/api/players/${key}`)).json(), { xp: 420, rank: 1 });
  // --room opens mixed-mode rooms under those codes
  for (const code of ['ABCD', 'WXYZ', 'QQQQ']) {
    const s = connectIo(`http://127.0.0.1:${b.port}/`, { transports: ['websocket'], reconnection: false, forceNew: true });
    const r = await new Promise(res => s.emit('player:join', { code, name: 'x', key }, res));
    s.disconnect();
    assert.deepEqual(r, code === 'QQQQ' ? { error: 'Room tidak ditemukan' } : { ok: true, code, players: 1 });
  }
  await stop(b.child);
});

test('SIGTERM ends the server even when closing fails (its data folder removed meanwhile)', async () => {
  const here = path.dirname(fileURLToPath(import.meta.url));
  const dataDir = path.join(tempDir(), 'data');
  const child = spawn(process.execPath, [path.join(here, '..', 'src', 'main.js'), '--port', '0', '--data', dataDir], { stdio: ['ignore', 'pipe', 'pipe'] });
  let out = '', err = '';
  child.stderr.on('data', c => { err += c; });
  await new Promise((res, rej) => {
    child.stdout.on('data', c => { out += c; if (/listening on/.test(out)) res(); });
    child.once('exit', code => rej(new Error('server exited ' + code)));
  });
  child.removeAllListeners('exit');
  // Takes the folder away under the running server, which is what makes closing it fail.
  fs.rmSync(dataDir, { recursive: true, force: true });
  const exited = new Promise(r => child.once('exit', code => r(code)));
  child.kill('SIGTERM');
  // A process that hangs gives 'still running' after 8 seconds, which fails the check on the code;
  // it is killed first so that it does not outlive the test.
  const code = await Promise.race([exited, new Promise(r => setTimeout(() => r('still running'), 8000))]);
  if (code === 'still running') child.kill('SIGKILL');
  assert.equal(code, 1);
  assert.match(err, /closing failed/);
});

for (const bad of ['AB', 'AB1D', 'ABCDE']) {
  test(`npm start refuses --room ${bad}`, async () => {
    const here = path.dirname(fileURLToPath(import.meta.url));
    const child = spawn(process.execPath, [path.join(here, '..', 'src', 'main.js'), '--port', '0', '--data', path.join(tempDir(), 'data'), '--room', bad], { stdio: 'ignore' });
    const code = await new Promise(r => child.once('exit', r));
    assert.equal(code, 2);
  });
}

test('experience of games ending together is written once; what is on disk is what a restart finds', async () => {
  const { Profiles } = await import('../src/profiles.js');
  const dir = tempDir();
  const store = new Profiles(dir);
  const keys = [newKey(), newKey(), newKey()];
  keys.forEach((k, i) => store.add(k, 'P' + i, 100 + i));
  // The three calls are made in one go, before any write can finish, so they can share a single
  // one.
  const saved = Promise.all(keys.map(() => store.save()));
  // not on disk yet: nothing is shown as stored before it is
  assert.deepEqual(keys.map(k => store.get(k).xp), [0, 0, 0]);
  await saved;
  assert.equal(store.writes, 1, 'one append and flush for the three');
  // Each new Profiles reads the folder afresh, so these values come from disk and not from the
  // memory of the store still open.
  assert.deepEqual(keys.map(k => new Profiles(dir).get(k).xp), [100, 101, 102]);
  store.add(keys[0], 'P0', 50);
  store.add(keys[1], 'P1', 0); // nothing earned: no change, no entry
  store.add(newKey(), 'P9', 0);
  await store.save();
  const again = new Profiles(dir);
  // 100 + 50 = 150 comes first, then 102, then 101. The player who only ever earned 0 was not
  // stored, so the size stays 3.
  assert.deepEqual(keys.map(k => again.get(k)), [{ xp: 150, rank: 1 }, { xp: 101, rank: 3 }, { xp: 102, rank: 2 }]);
  assert.equal(again.size, 3);
  await store.close();
});
