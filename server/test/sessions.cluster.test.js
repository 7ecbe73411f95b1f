// Sessions of one service spread over processes on one Redis: a session lives on one process, its players
// may be on any of them.
import { test } from 'node:test';
import assert from 'node:assert/strict';
import Redis from 'ioredis';
import { startRedis } from './redis.js';
import { node, connect } from './clusterkit.js';
import { ack, waitFor, roomMap, newKey, settings } from './helpers.js';

const sleep = ms => new Promise(r => setTimeout(r, ms));
const LIMIT = { timeout: 60000 };

async function service(t, n = 2, opts = {}) {
  const redis = await startRedis();
  const clock = { offset: 0 };
  const nodes = [];
  for (let i = 0; i < n; i++) nodes.push(await node(redis.url, 'n' + i, { clock, ...opts }));
  const sockets = [];
  const keys = new Redis(redis.url);
  t.after(async () => {
    for (const s of sockets) s.disconnect();
    keys.disconnect();
    for (const x of nodes) await x.server.close();
    await redis.stop();
  });
  const socket = async (x, ns) => { const s = await connect(x.url, ns); sockets.push(s); return s; };
  return { redis, clock, nodes, socket, keys };
}

// A snapshot's rows of live bots, and a shot aimed at one: the hits come in the acknowledgement.
async function shootAt(s, seq) {
  const snap = await waitFor(s, 'ar:s', x => x.b.some(r => r[6] !== 0 && r[6] !== 5), 10000);
  const row = snap.b.find(r => r[6] !== 0 && r[6] !== 5);
  const o = [0, 1.5, 0], c = [row[2], row[3] + 0.9, row[4]];
  const v = [c[0] - o[0], c[1] - o[1], c[2] - o[2]], l = Math.hypot(...v);
  return ack(s, 'ar:shoot', { o, d: v.map(x => x / l), charge: 0, seq });
}

test('co-op with the partner on another process: join, map, start, shots acknowledged, both see the game', LIMIT, async t => {
  const { nodes: [a, b], socket, keys } = await service(t);
  const host = await socket(a), mate = await socket(b);
  const hostKey = newKey(), mateKey = newKey();
  const r = await ack(host, 'ar:create', { kind: 'coop', name: 'Host', key: hostKey, settings });
  assert.ok(r.code, JSON.stringify(r));
  assert.equal(await keys.get('vantor:code:' + r.code), a.hub.registry.id, 'the code is registered with its owner');
  // the partner's process knows nothing of the session but its owner
  assert.equal(b.hub.sessions.has(r.code), false);
  const infoSeen = waitFor(host, 'ar:info', i => i.players.length === 2);
  const j = await ack(mate, 'ar:join', { code: r.code.toLowerCase(), name: 'Mate', key: mateKey });
  assert.equal(j.code, r.code, JSON.stringify(j));
  assert.equal(j.you, 'p2');
  assert.deepEqual(j.info.players.map(p => p.name), ['Host', 'Mate']);
  assert.equal(j.me.id, 'p2');
  await infoSeen;
  assert.equal(b.hub.sessions.size, 0, 'the session lives on its owner only');

  // a command of the remote player is refused as the owner refuses it, its answer comes back
  assert.equal((await ack(mate, 'ar:start')).error, 'Hanya host yang bisa memulai');
  const lo = await ack(mate, 'ar:loadout', { primary: 'm4a', secondary: 'p92' });
  assert.equal(lo.me.loadout.primary, 'm4a');
  assert.ok((await ack(host, 'ar:map', roomMap())).ok);
  const mateSnap = waitFor(mate, 'ar:s', s => s.st === 'playing' || s.b.length > 0, 10000);
  const mateInfo = waitFor(mate, 'ar:info', i => i.state === 'playing');
  assert.equal((await ack(host, 'ar:start')).state, 'playing');
  await mateInfo;
  await mateSnap;
  host.emit('ar:pose', { p: [0, 1.5, 0], f: [0, 0, 1] });
  mate.emit('ar:pose', { p: [0.5, 1.5, 0], f: [0, 0, 1] });
  // the remote player's pose reached the battle on the owner
  await sleep(200);
  const mateP = a.hub.sessions.get(r.code).players.get('p2');
  assert.deepEqual(mateP.pos, [0.5, 1.5, 0]);
  assert.ok(mateP.seenAt > 0);

  // shots of both are decided on the owner and acknowledged to each; the remote one's state comes back too
  const mateMe = waitFor(mate, 'ar:me', m => m.ammo < 30 || m.heat > 0, 10000);
  let mateHit = null, hostHit = null;
  for (let seq = 1; seq <= 40 && !(mateHit && hostHit); seq++) {
    const [m, h] = await Promise.all([shootAt(mate, seq), shootAt(host, seq)]);
    for (const x of [m, h]) assert.ok(['hit', 'miss', 'rate', 'reloading', 'empty', 'overheated'].includes(x.result), JSON.stringify(x));
    assert.equal(m.seq, seq);
    if (m.result === 'hit') mateHit = m;
    if (h.result === 'hit') hostHit = h;
    await sleep(150);
  }
  assert.ok(mateHit && hostHit, 'both players hit a bot');
  assert.deepEqual(Object.keys(mateHit.hits[0]).sort(), ['b', 'dmg', 'head', 'killed', 'shield']);
  await mateMe;
  assert.ok(a.hub.sessions.get(r.code).players.get('p2').shots > 0);
  const ping = await ack(mate, 'ar:ping', { t: 0, rtt: 12 });
  assert.ok(ping.t > 0);
  assert.equal(a.hub.sessions.get(r.code).players.get('p2').rtt, 12);
});

test('a whole accelerated game with the partner on another process: the end reaches both, its experience is written once', LIMIT, async t => {
  const { nodes: [a, b], socket, clock } = await service(t);
  const host = await socket(a), mate = await socket(b);
  const hostKey = newKey(), mateKey = newKey();
  const r = await ack(host, 'ar:create', { kind: 'coop', name: 'Host', key: hostKey, settings: { minutes: 1, difficulty: 'mudah' } });
  assert.ok((await ack(mate, 'ar:join', { code: r.code, name: 'Mate', key: mateKey })).code);
  assert.ok((await ack(host, 'ar:map', roomMap())).ok);
  assert.ok((await ack(host, 'ar:start')).ok);
  host.emit('ar:pose', { p: [0, 1.5, 0], f: [0, 0, 1] });
  mate.emit('ar:pose', { p: [0.5, 1.5, 0], f: [0, 0, 1] });
  let kills = 0;
  for (let seq = 1; seq <= 60 && kills === 0; seq++) {
    const m = await shootAt(mate, seq);
    kills += m.hits.filter(h => h.killed).length;
    await sleep(120);
  }
  assert.ok(kills > 0, 'the remote player killed a bot');
  const ends = [host, mate].map(s => waitFor(s, 'ar:e', l => l.some(e => e.k === 'end'), 10000));
  clock.offset += 61000;
  const [he, me] = (await Promise.all(ends)).map(l => l.find(e => e.k === 'end'));
  assert.deepEqual(me, he, 'both see the same end');
  assert.equal(he.reason, 'time-out');
  const mateRow = he.players.find(p => p.id === 'p2');
  assert.ok(mateRow.kills >= 1);
  // the experience is the owner's to write, once: the result screen's gain, not twice; the profiles live in
  // Redis, so both processes tell the same
  await sleep(200);
  const gain = Math.round(0.5 * mateRow.score + 20 * mateRow.kills + 30);
  const xp = async n => (await n.server.profiles.get(mateKey)).xp;
  assert.ok(Math.abs(await xp(a) - gain) <= 1, `${await xp(a)} vs ${gain}`);
  assert.equal(await xp(b), await xp(a));
  // a shot after the end is refused by the owner, and the ended game is still the remote player's to see
  assert.match((await ack(mate, 'ar:shoot', { o: [0, 1.5, 0], d: [0, 0, 1] })).error, /belum berjalan/);
  mate.disconnect();
  const back = await socket(b);
  const again = await ack(back, 'ar:join', { code: r.code, name: 'Mate', key: mateKey });
  assert.equal(again.info.state, 'ended');
  assert.ok(Math.abs(await xp(a) - gain) <= 1, 'coming back writes nothing more');
});

test('session codes: unique in the service, freed when the session closes; a wrong code is not found anywhere', LIMIT, async t => {
  const { nodes: [a, b], socket, keys } = await service(t);
  const s = await socket(a), o = await socket(b);
  const r = await ack(s, 'ar:create', { kind: 'coop', name: 'A', key: newKey(), settings });
  assert.deepEqual(await keys.smembers('vantor:codes:' + a.hub.registry.id), [r.code]);
  // the other process cannot take a code that is in use
  assert.equal(await keys.set('vantor:code:' + r.code, b.hub.registry.id, 'NX'), null);
  const bad = r.code === 'ZZZZZ' ? 'YYYYY' : 'ZZZZZ';
  assert.equal((await ack(o, 'ar:join', { code: bad, name: 'B', key: newKey() })).error, 'Kode sesi tidak ditemukan');
  // a solo game's code is a wrong code to another key, on any process
  const solo = await ack(o, 'ar:create', { kind: 'solo', name: 'S', key: newKey(), settings });
  assert.equal((await ack(s, 'ar:join', { code: solo.code, name: 'X', key: newKey() })).error, 'Kode sesi tidak ditemukan');
  assert.ok((await ack(s, 'ar:leave')).ok);
  await sleep(100);
  assert.equal(await keys.get('vantor:code:' + r.code), null, 'a closed session frees its code');
  assert.deepEqual(await keys.smembers('vantor:codes:' + a.hub.registry.id), []);
  assert.equal(await keys.get('vantor:code:' + solo.code), b.hub.registry.id);
});

test('a remote player moving between sessions: it leaves the one it was in, wherever each one lives', LIMIT, async t => {
  const { nodes: [a, b], socket } = await service(t);
  const h1 = await socket(a), h2 = await socket(b), p = await socket(b);
  const key = newKey();
  const one = await ack(h1, 'ar:create', { kind: 'coop', name: 'H1', key: newKey(), settings });
  const two = await ack(h2, 'ar:create', { kind: 'coop', name: 'H2', key: newKey(), settings });
  assert.equal((await ack(p, 'ar:join', { code: one.code, name: 'P', key })).you, 'p2');
  // from a session on the other process into one on its own
  assert.equal((await ack(p, 'ar:join', { code: two.code, name: 'P', key })).you, 'p2');
  await sleep(100);
  assert.equal(a.hub.sessions.get(one.code).players.size, 1, 'it left the remote session');
  assert.equal(b.hub.sessions.get(two.code).players.size, 2);
  // and back: it leaves the local one
  assert.ok((await ack(p, 'ar:join', { code: one.code, name: 'P', key })).code);
  await sleep(100);
  assert.equal(b.hub.sessions.get(two.code).players.size, 1);
  assert.equal(a.hub.sessions.get(one.code).players.size, 2);
  // a solo game of its own, created where the socket is, takes it out of the remote one
  const solo = await ack(p, 'ar:create', { kind: 'solo', name: 'P', key, settings });
  assert.ok(b.hub.sessions.has(solo.code));
  await sleep(100);
  assert.equal(a.hub.sessions.get(one.code).players.size, 1);
  // a remote player that disconnects is offline in the owner's session, as a local one would be
  assert.ok((await ack(p, 'ar:join', { code: one.code, name: 'P', key })).code);
  const offline = waitFor(h1, 'ar:info', i => i.players.some(x => x.name === 'P' && !x.connected));
  p.disconnect();
  await offline;
  assert.equal(a.server.hub.fwd.remotes.size, 0, 'its stand-in is forgotten');
});

test('wrong codes are counted per address across the service', LIMIT, async t => {
  const { nodes: [a, b], socket } = await service(t, 2, { limits: { joinFailsPerAddress: { burst: 4, perMin: 1 }, joinFailsPerSocket: { burst: 100, perMin: 100 } } });
  const sa = await socket(a), sb = await socket(b);
  const key = newKey();
  const good = await ack(sa, 'ar:create', { kind: 'coop', name: 'G', key, settings });
  const wrong = i => 'WR' + 'ABCDEFGH'[i] + 'QQ';
  const errs = [];
  for (let i = 0; i < 6; i++) errs.push((await ack(i % 2 ? sb : sa, 'ar:join', { code: wrong(i), name: 'x', key: newKey() })).error);
  assert.deepEqual(errs.slice(0, 4), Array(4).fill('Kode sesi tidak ditemukan'));
  assert.deepEqual(errs.slice(4), Array(2).fill('Terlalu banyak kode salah, coba lagi sebentar lagi'));
  // a real code is refused as well, so the throttle tells a guesser nothing; the player of it still gets back in
  assert.equal((await ack(sb, 'ar:join', { code: good.code, name: 'x', key: newKey() })).error, 'Terlalu banyak kode salah, coba lagi sebentar lagi');
  // on the process that holds it too, though that process itself has seen only half of the wrong codes
  assert.equal((await ack(sa, 'ar:join', { code: good.code, name: 'x', key: newKey() })).error, 'Terlalu banyak kode salah, coba lagi sebentar lagi');
  assert.ok((await ack(sb, 'ar:join', { code: good.code, name: 'G', key })).code);
});

test('sessions per address are counted across the service', LIMIT, async t => {
  const { nodes: [a, b], socket } = await service(t, 2, { limits: { sessionsPerAddress: 3 } });
  const made = [];
  for (let i = 0; i < 4; i++) {
    const s = await socket(i % 2 ? b : a);
    made.push(await ack(s, 'ar:create', { kind: 'coop', name: 'x', key: newKey(), settings }));
  }
  assert.ok(made.slice(0, 3).every(r => r.code), JSON.stringify(made));
  assert.equal(made[3].error, 'Terlalu banyak sesi dari alamat ini');
});

test('a mission is one game in the service: players at it on any process meet there, and come back to it', LIMIT, async t => {
  const { nodes: [a, b], socket, keys } = await service(t);
  const m = (await (await fetch(`${a.url}/api/ar/missions?lat=-6.2&lng=106.8`)).json())[0];
  const at = { kind: 'mission', missionId: m.id, lat: m.lat, lng: m.lng, acc: 5, settings };
  const sa = await socket(a), sb = await socket(b);
  const ka = newKey(), kb = newKey();
  const ra = await ack(sa, 'ar:create', { ...at, name: 'A', key: ka });
  assert.ok(ra.code, JSON.stringify(ra));
  assert.equal(await keys.get('vantor:mission:' + m.id), ra.code);
  const rb = await ack(sb, 'ar:create', { ...at, name: 'B', key: kb });
  assert.equal(rb.code, ra.code, 'the second player entered the running mission game on the other process');
  assert.equal(rb.you, 'p2');
  assert.equal(b.hub.sessions.size, 0);
  // the first player's connection drops and comes back on the other process: the client sends its create again
  sa.disconnect();
  const back = await socket(b);
  const again = await ack(back, 'ar:create', { ...at, name: 'A', key: ka });
  assert.equal(again.code, ra.code);
  assert.equal(again.you, ra.you);
  // the mission's game closes when its players leave: the mission is free again
  await ack(back, 'ar:leave');
  await ack(sb, 'ar:leave');
  await sleep(100);
  assert.equal(await keys.get('vantor:mission:' + m.id), null);
});

test('the same key coming in from a third process takes the seat: the old socket on another process hears why', LIMIT, async t => {
  const { nodes: [a, b, c], socket } = await service(t, 3);
  const host = await socket(a), first = await socket(b), second = await socket(c);
  const key = newKey();
  const r = await ack(host, 'ar:create', { kind: 'coop', name: 'H', key: newKey(), settings });
  assert.equal((await ack(first, 'ar:join', { code: r.code, name: 'P', key })).you, 'p2');
  const told = waitFor(first, 'ar:closed', () => true);
  assert.equal((await ack(second, 'ar:join', { code: r.code, name: 'P', key })).you, 'p2');
  assert.deepEqual(await told, { reason: 'Sesi dibuka di perangkat lain' });
  // the old socket is out of the session: its commands are its own process's again, the new one plays
  assert.equal((await ack(first, 'ar:loadout', { primary: 'm4a', secondary: 'p92' })).error, 'Tidak sedang dalam sesi');
  assert.equal((await ack(second, 'ar:loadout', { primary: 'm4a', secondary: 'p92' })).me.loadout.primary, 'm4a');
  assert.equal(a.hub.sessions.get(r.code).players.size, 2);
});

// What reaches Redis while a game runs: the PUBLISH commands it carries, by channel.
// Stopped at the test's end too, so that a failed assertion does not leave it reconnecting to a stopped Redis.
async function publishes(t, url) {
  const base = new Redis(url);
  const mon = await base.monitor();
  const seen = [];
  mon.on('monitor', (time, args) => { if (String(args[0]).toLowerCase() === 'publish') seen.push({ ch: String(args[1]), text: String(args[2]) }); });
  const stop = () => { mon.disconnect(); base.disconnect(); };
  t.after(stop);
  return { seen, stop };
}

test('a game with all its players on its process sends nothing through Redis; a partner who joins it from another process gets what the room gets, sent to its process alone', LIMIT, async t => {
  const { nodes: [a, b, c], socket, redis } = await service(t, 3);
  const host = await socket(a), local = await socket(a), mate = await socket(b);
  const r = await ack(host, 'ar:create', { kind: 'coop', name: 'Host', key: newKey(), settings });
  assert.ok(r.code, JSON.stringify(r));
  assert.equal((await ack(local, 'ar:join', { code: r.code, name: 'Dua', key: newKey() })).code, r.code);
  assert.ok((await ack(host, 'ar:map', roomMap())).ok);
  assert.equal((await ack(host, 'ar:start')).state, 'playing');
  await waitFor(local, 'ar:s', () => true, 10000);
  host.emit('ar:pose', { p: [0, 1.5, 0], f: [0, 0, 1] });

  // both players here: snapshots, events and their states go out to them, and not one broadcast to Redis
  let mon = await publishes(t, redis.url);
  let snaps = 0;
  const count = () => { snaps++; };
  local.on('ar:s', count);
  await sleep(800);
  local.off('ar:s', count);
  mon.stop();
  assert.ok(snaps >= 8, `the local player got ${snaps} snapshots in 0.8 s`);
  const game = mon.seen.filter(p => p.ch.startsWith('vantor#/ar#') || p.ch.startsWith('vantor:fwd:'));
  assert.deepEqual(game, [], 'a local-only game published nothing');

  // the partner on b joins the running game: the room's snapshots and info reach it, and its state
  mon = await publishes(t, redis.url);
  const mateInfo = waitFor(mate, 'ar:info', i => i.players.length === 3);
  const mateSnaps = [];
  mate.on('ar:s', s => mateSnaps.push(s));
  const j = await ack(mate, 'ar:join', { code: r.code, name: 'Mate', key: newKey() });
  assert.equal(j.code, r.code, JSON.stringify(j));
  await mateInfo;
  await sleep(800);
  mon.stop();
  assert.ok(mateSnaps.length >= 8, `the partner got ${mateSnaps.length} snapshots in 0.8 s`);
  assert.ok(mateSnaps.every(s => Array.isArray(s.b)));
  const mateMe = waitFor(mate, 'ar:me', m => m.ammo < 30, 5000);
  assert.ok(['hit', 'miss'].includes((await ack(mate, 'ar:shoot', { o: [0, 1.5, 0], d: [0, 0, 1], charge: 0, seq: 1 })).result));
  await mateMe;
  // the snapshots went to b's channel only: nothing through the adapter, nothing to c
  const chans = new Set(mon.seen.map(p => p.ch));
  assert.ok(!mon.seen.some(p => p.ch.startsWith('vantor#/ar#')), [...chans].join(' '));
  assert.ok(!chans.has('vantor:fwd:' + c.hub.registry.id), [...chans].join(' '));
  assert.ok(mon.seen.some(p => p.ch === 'vantor:fwd:' + b.hub.registry.id && p.text.includes('"ar:s"')), 'the snapshots were sent to the partner\'s process');

  // when the partner leaves for a game of its own, the session is local-only again
  assert.ok((await ack(mate, 'ar:create', { kind: 'coop', name: 'Mate', key: newKey(), settings })).code);
  await sleep(200);
  mon = await publishes(t, redis.url);
  await sleep(500);
  mon.stop();
  assert.ok(!mon.seen.some(p => p.text.includes(r.code) || p.ch.startsWith('vantor#/ar#')), mon.seen.map(p => p.ch).join(' '));
});
