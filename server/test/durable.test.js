// Experience that the result screen showed is on disk: a store that cannot be read is never written
// over, the end goes out after the save, a failing disk is retried, and a crash at any point loses nothing.
import { test, describe } from 'node:test';
import assert from 'node:assert/strict';
import { spawn, spawnSync } from 'node:child_process';
import fs from 'node:fs';
import path from 'node:path';
import { fileURLToPath } from 'node:url';
import { start, ack, waitFor, roomMap, newKey, settings, tempDir } from './helpers.js';
import { startServer } from '../src/server.js';
import { Profiles } from '../src/profiles.js';
import { killAfterEnd, seedPlayers } from './crash.js';

const here = path.dirname(fileURLToPath(import.meta.url));
const main = path.join(here, '..', 'src', 'main.js');
const sleep = ms => new Promise(r => setTimeout(r, ms));
const STORE = { version: 1, players: { 'app-00000000000000000001': { xp: 5000, games: 40, name: 'A' }, 'app-00000000000000000002': { xp: 700, games: 9, name: 'B' } } };

// runs main.js (optionally through a wrapper such as setpriv); resolves {code, err} when it exits,
// or {listening} when it started after all (it is stopped then)
function runMain(dataDir, wrap = []) {
  return new Promise(res => {
    const cmd = wrap.length ? wrap[0] : process.execPath;
    const args = [...wrap.slice(1), ...(wrap.length ? [process.execPath] : []), main, '--port', '0', '--data', dataDir];
    const child = spawn(cmd, args, { stdio: ['ignore', 'pipe', 'pipe'] });
    let out = '', err = '';
    child.stdout.on('data', c => { out += c; if (/listening on/.test(out)) { child.kill('SIGKILL'); res({ listening: true }); } });
    child.stderr.on('data', c => { err += c; });
    child.once('exit', code => res({ code, err }));
  });
}

// a finished solo game whose player took part; resolves the end event
async function playAndEnd(t, key) {
  const s = await t.socket();
  await ack(s, 'ar:create', { kind: 'solo', name: 'x', key, settings });
  await ack(s, 'ar:map', roomMap());
  await ack(s, 'ar:start');
  s.emit('ar:pose', { p: [0, 1.5, 0], f: [0, 0, 1] });
  await sleep(50);
  const end = waitFor(s, 'ar:e', ev => ev.some(e => e.k === 'end'), 10000);
  [...t.hub.sessions.values()].find(x => x.running && x.playerByKey(key)).end(false, 'wiped');
  return (await end).find(e => e.k === 'end');
}

describe('a store that cannot be read', () => {
  test('a directory in place of players.json: the server does not start, says so in one line, and nothing is written', async () => {
    const dataDir = path.join(tempDir(), 'data');
    fs.mkdirSync(path.join(dataDir, 'players.json'), { recursive: true });
    fs.writeFileSync(path.join(dataDir, 'players.json', 'keep'), 'x');
    await assert.rejects(startServer({ port: 0, dataDir, quiet: true }), /players\.json cannot be read \(EISDIR\)/);
    const r = await runMain(dataDir);
    assert.equal(r.code, 1, JSON.stringify(r));
    assert.equal(r.err.trim().split('\n').length, 1, r.err);
    assert.match(r.err, /cannot start: players\.json cannot be read/);
    assert.deepEqual(fs.readdirSync(dataDir).sort(), ['players.json'], 'no journal, no temporary file');
  });

  const root = process.getuid?.() === 0 && spawnSync('setpriv', ['--version']).status === 0;
  test('players.json at mode 000, the server running as an unprivileged user: not started, the file as it was', { skip: !root && 'needs root and setpriv' }, async () => {
    const top = tempDir();
    fs.chmodSync(top, 0o755);
    const dataDir = path.join(top, 'data');
    fs.mkdirSync(dataDir);
    const file = path.join(dataDir, 'players.json');
    fs.writeFileSync(file, JSON.stringify(STORE));
    fs.chmodSync(file, 0o000);
    fs.chownSync(dataDir, 65534, 65534);
    const r = await runMain(dataDir, ['setpriv', '--reuid=65534', '--regid=65534', '--clear-groups']);
    assert.equal(r.code, 1, JSON.stringify(r));
    assert.match(r.err, /players\.json cannot be read \(EACCES\)/);
    assert.equal(r.err.trim().split('\n').length, 1, r.err);
    assert.deepEqual(JSON.parse(fs.readFileSync(file, 'utf8')), STORE);
  });

  test('an unparsable players.json is kept aside, whole; the server starts and later games do not touch it', async () => {
    const dataDir = path.join(tempDir(), 'data');
    fs.mkdirSync(dataDir, { recursive: true });
    const text = JSON.stringify(STORE).slice(0, -7);
    fs.writeFileSync(path.join(dataDir, 'players.json'), text);
    const t = await start({ dataDir });
    try {
      const aside = fs.readdirSync(dataDir).filter(n => n.startsWith('players.json.corrupt-'));
      assert.equal(aside.length, 1);
      assert.equal(fs.readFileSync(path.join(dataDir, aside[0]), 'utf8'), text);
      const key = newKey();
      await playAndEnd(t, key);
      assert.equal(t.server.profiles.get(key).xp, 30);
      assert.equal(fs.readFileSync(path.join(dataDir, aside[0]), 'utf8'), text);
    } finally { await t.close(); }
  });

  test('a journal damaged inside stops the start; one cut off at its end (a crash mid-append) loses only that line', () => {
    const dir = tempDir();
    const line = (k, xp) => JSON.stringify({ k, xp, g: 1, n: 'x' }) + '\n';
    fs.writeFileSync(path.join(dir, 'players.journal.0'), line('app-00000000000000000001', 10) + line('app-00000000000000000002', 20) + '{"k":"app-000');
    const p = new Profiles(dir, { log: () => {} });
    assert.deepEqual([p.get('app-00000000000000000001'), p.get('app-00000000000000000002')], [{ xp: 10, rank: 2 }, { xp: 20, rank: 1 }]);
    assert.equal(fs.statSync(path.join(dir, 'players.journal.0')).size, line('app-00000000000000000001', 10).length * 2, 'the cut line is removed');
    fs.writeFileSync(path.join(dir, 'players.journal.0'), line('app-00000000000000000001', 10) + 'garbage\n' + line('app-00000000000000000002', 20));
    assert.throws(() => new Profiles(dir, { log: () => {} }), /players\.journal\.0 is damaged/);
  });
});

describe('saving', () => {
  test('the experience of an end is on disk when the end arrives: kill -9 on its arrival keeps it, 10 of 10', { timeout: 120000 }, async () => {
    const results = [];
    for (let i = 0; i < 10; i++) {
      const dir = path.join(tempDir(), 'data');
      // a store of some size, which took a while to write when it was rewritten at each end
      seedPlayers(dir, 20000);
      results.push(await killAfterEnd(path.join(here, '..', 'src'), dir, Profiles));
    }
    assert.deepEqual(results.map(r => r.stored), results.map(r => r.shown));
  });

  test('stale temporary files of a killed server are removed at start; the store is intact', async () => {
    const dataDir = path.join(tempDir(), 'data');
    fs.mkdirSync(dataDir, { recursive: true });
    fs.writeFileSync(path.join(dataDir, 'players.json'), JSON.stringify(STORE));
    fs.writeFileSync(path.join(dataDir, 'players.json.tmp-4242'), '');
    const t = await start({ dataDir });
    try {
      assert.ok(!fs.existsSync(path.join(dataDir, 'players.json.tmp-4242')));
      assert.deepEqual(t.server.profiles.get('app-00000000000000000002'), { xp: 700, rank: 2 });
    } finally { await t.close(); }
  });

  test('a key that never did anything in its game gets no entry', async () => {
    const t = await start({ game: { idleMs: 200, graceMs: 200 } });
    try {
      const s = await t.socket();
      const key = newKey();
      await ack(s, 'ar:create', { kind: 'solo', name: 'x', key, settings });
      await ack(s, 'ar:map', roomMap());
      await ack(s, 'ar:start');
      // no pose, no shot: the game is abandoned
      const end = await waitFor(s, 'ar:e', ev => ev.some(e => e.k === 'end'), 10000);
      assert.equal(end.find(e => e.k === 'end').reason, 'abandoned');
      assert.deepEqual(await (await fetch(`${t.url}/api/players/${key}`)).json(), { xp: 0, rank: 0 });
      assert.equal(t.server.profiles.size, 0);
    } finally { await t.close(); }
  });

  // a full disk: a small tmpfs, filled up
  test('a full disk: the save is retried with back-off and logged until it succeeds; /api/players shows only what is on disk', async tc => {
    const mnt = path.join(tempDir(), 'mnt');
    fs.mkdirSync(mnt);
    if (!(process.getuid?.() === 0 && spawnSync('mount', ['-t', 'tmpfs', '-o', 'size=512k', 'tmpfs', mnt]).status === 0)) { tc.skip('cannot mount a tmpfs here'); return; }
    const dataDir = path.join(mnt, 'data');
    const logs = [];
    const filler = path.join(mnt, 'filler');
    let t = null;
    try {
      t = await start({ dataDir, store: { log: m => logs.push(m), retryMs: [50, 100, 200] }, game: { endWaitMs: 300 } });
      // fill the disk to the last byte
      const fd = fs.openSync(filler, 'w');
      try { for (;;) fs.writeSync(fd, Buffer.alloc(4096)); } catch (e) { assert.equal(e.code, 'ENOSPC'); }
      try { for (;;) fs.writeSync(fd, Buffer.alloc(1)); } catch { /* full */ }
      fs.closeSync(fd);
      const key = newKey();
      const end = await playAndEnd(t, key);
      const gain = 30 + 0.5 * end.players[0].score + 20 * end.players[0].kills;
      // the players were let out after endWaitMs; the experience is not on disk, and not shown as stored
      const get = async () => (await (await fetch(`${t.url}/api/players/${key}`)).json()).xp;
      assert.equal(await get(), 0);
      await sleep(400);
      assert.ok(logs.filter(m => /players not saved \(ENOSPC\), trying again/.test(m)).length >= 2, logs.join('\n'));
      assert.equal(await get(), 0);
      fs.rmSync(filler);
      for (let i = 0; i < 50 && (await get()) !== gain; i++) await sleep(50);
      assert.equal(await get(), gain);
      assert.ok(logs.some(m => /players saved again after \d+ failed tries/.test(m)), logs.join('\n'));
      await t.close();
      assert.equal(new Profiles(dataDir, { log: () => {} }).get(key).xp, gain, 'after a restart');
    } finally {
      fs.rmSync(filler, { force: true });
      try { await t?.close(); } catch { /* closed */ }
      spawnSync('umount', [mnt]);
    }
  });
});

describe('the store', () => {
  test('the rank from the ordered index agrees with a count over every player, through adds and restarts', () => {
    const dir = tempDir();
    let p = new Profiles(dir, { log: () => {}, compactBytes: 2000 });
    const truth = new Map();
    let seed = 9;
    const rnd = () => (seed = (seed * 1103515245 + 12345) % 2147483648) / 2147483648;
    const keys = Array.from({ length: 300 }, (_, i) => 'app-' + i.toString(16).padStart(20, '0'));
    const check = store => {
      for (const k of keys.filter((_, i) => i % 7 === 0)) {
        const xp = truth.get(k) || 0;
        let rank = 1;
        for (const v of truth.values()) if (v > xp) rank++;
        assert.deepEqual(store.get(k), xp ? { xp, rank } : { xp: 0, rank: 0 }, k);
      }
      const top = store.top(5);
      const best = [...truth.values()].sort((a, b) => b - a).slice(0, 5);
      assert.deepEqual(top.map(x => x.xp), best);
    };
    return (async () => {
      for (let round = 0; round < 6; round++) {
        for (let i = 0; i < 400; i++) {
          const k = keys[Math.floor(rnd() * keys.length)];
          const gain = Math.floor(rnd() * 5) * 10; // some gains are zero
          p.add(k, 'n', gain);
          if (gain > 0) truth.set(k, (truth.get(k) || 0) + gain);
          if (i % 50 === 0) await p.save();
        }
        await p.save();
        check(p);
        if (p.compacting) await p.compacting;
        if (round % 2) { await p.close(); p = new Profiles(dir, { log: () => {}, compactBytes: 2000 }); check(p); }
      }
      // the journal was folded into the snapshot along the way, and old journals are gone
      const snap = JSON.parse(fs.readFileSync(path.join(dir, 'players.json'), 'utf8'));
      assert.ok(snap.journal > 0);
      assert.ok(fs.readdirSync(dir).filter(n => n.startsWith('players.journal.')).every(n => Number(n.split('.').pop()) >= snap.journal));
      await p.close();
    })();
  });

  test('a crash between writing a new snapshot and removing the journals it holds changes nothing', async () => {
    const dir = tempDir();
    const p = new Profiles(dir, { log: () => {}, compactBytes: 1 });
    p.add('app-00000000000000000001', 'a', 10);
    await p.save();
    await p.compacting; // snapshot with journal 1
    p.add('app-00000000000000000001', 'a', 5);
    p.add('app-00000000000000000002', 'b', 7);
    await p.save();
    if (p.compacting) await p.compacting;
    await p.close();
    // as if the old journal had survived: its line is older than the snapshot
    fs.writeFileSync(path.join(dir, 'players.journal.0'), JSON.stringify({ k: 'app-00000000000000000001', xp: 10, g: 1, n: 'a' }) + '\n');
    const q = new Profiles(dir, { log: () => {} });
    assert.deepEqual([q.get('app-00000000000000000001').xp, q.get('app-00000000000000000002').xp], [15, 7]);
    assert.ok(!fs.existsSync(path.join(dir, 'players.journal.0')));
  });
});
