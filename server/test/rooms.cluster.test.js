// The mixed rooms of "/" over two server processes joined by one Redis: a room lives with its host
// socket's process, its members and its game may be on the other one.
import { test } from 'node:test';
import assert from 'node:assert/strict';
import path from 'node:path';
import { spawn } from 'node:child_process';
import { fileURLToPath } from 'node:url';
import { io as connectIo } from 'socket.io-client';
import { startServer } from '../src/server.js';
import { startRedis } from './redis.js';
import { tempDir, ack, waitFor, roomMap, newKey, settings, seeded } from './helpers.js';

const here = path.dirname(fileURLToPath(import.meta.url));
const LIMIT = { timeout: 60000 };
const sleep = ms => new Promise(r => setTimeout(r, ms));
const GAME = { tickMs: 50, waveDelay: 1e9, random: seeded(7), roomTtlMs: 1500, roomRefreshMs: 200 };

async function node(redis, instance, game = {}) {
  const server = await startServer({ port: 0, dataDir: path.join(tempDir(), instance), quiet: true, redis: redis.url, instance,
    game: { ...GAME, ...game }, limits: { roomsPerAddress: 100 } });
  return nodeAt(server.port, server);
}

function nodeAt(port, server = null) {
  const sockets = [];
  return {
    server, hub: server?.hub, port,
    async socket(ns = '/ar') {
      const s = connectIo(`http://127.0.0.1:${port}${ns}`, { transports: ['websocket'], reconnection: false, forceNew: true });
      sockets.push(s);
      await new Promise((res, rej) => { s.once('connect', res); s.once('connect_error', rej); });
      return s;
    },
    async close() { for (const s of sockets) s.disconnect(); if (server) await server.close(); },
  };
}

async function until(fn, ms = 8000, what = 'condition') {
  const end = Date.now() + ms;
  for (;;) {
    const v = await fn();
    if (v) return v;
    if (Date.now() > end) throw new Error('timed out waiting for ' + what);
    await sleep(50);
  }
}

async function two(t, game = {}) {
  const redis = await startRedis();
  const a = await node(redis, 'a', game), b = await node(redis, 'b', game);
  t.after(async () => { await a.close(); await b.close(); await redis.stop(); });
  return { redis, a, b };
}

test('a room hosted on one process, its member and its game on the other: the hits reach the host', LIMIT, async t => {
  const { a, b } = await two(t);
  const host = await a.socket('/');
  const { code } = await ack(host, 'room:create');
  assert.match(code, /^[A-Z]{4}$/);
  assert.ok(a.hub.rooms.has(code) && !b.hub.rooms.has(code), 'the room lives with its host');
  const key = newKey();
  const root = await b.socket('/');
  assert.deepEqual(await ack(root, 'player:join', { code: code.toLowerCase(), name: 'Campur', key }), { ok: true, code, players: 1 });
  assert.equal(a.hub.rooms.get(code).members.get(key), root.id);
  const ar = await b.socket('/ar');
  const r = await ack(ar, 'ar:create', { kind: 'mixed', roomCode: code, name: 'Campur', key, settings });
  assert.equal(r.error, undefined, r.error);
  assert.equal(r.info.roomCode, code);
  assert.ok(b.hub.sessions.has(r.code) && !a.hub.sessions.has(r.code), 'the game runs where its player is');
  assert.equal(a.hub.rooms.get(code).arCode, r.code);
  assert.equal((await ack(ar, 'ar:map', roomMap())).ok, true);
  // the host starts the game from its process
  assert.equal((await ack(host, 'room:start', { code })).ok, true);
  await waitFor(ar, 'ar:s', s => s.st === 'playing');
  const s = b.hub.sessions.get(r.code);
  const p = s.players.get(r.you);
  p.safeUntil = 0;
  let copies = 0;
  root.on('fx:damaged', () => copies++);
  const toHost = waitFor(host, 'fx:damaged');
  s.battle.hurt(p, 12.4, null);
  // the host knows the member by the room's own id, never by its key
  assert.deepEqual(await toHost, { dmg: 12, member: 'm1', name: 'Campur' });
  // the host's own infrared hit reaches the member's root socket on the other process
  const toMember = waitFor(root, 'fx:damaged');
  assert.deepEqual(await ack(host, 'room:damage', { code, member: 'm1', dmg: 7.4 }), { ok: true, sent: 1 });
  assert.deepEqual(await toMember, { dmg: 7 });
  await sleep(200);
  assert.equal(copies, 1, 'the battle\'s hit is not sent to the player\'s own root socket');
  // closing the room closes its game on the other process
  const closed = waitFor(ar, 'ar:closed');
  assert.deepEqual(await ack(host, 'room:close', { code }), { ok: true });
  await closed;
  await until(() => !b.hub.sessions.has(r.code), 3000, 'the game to close');
  assert.equal((await ack(root, 'player:join', { code, name: 'Campur', key })).error, 'Room tidak ditemukan');
});

test('a second member on the room\'s own process is sent to the room\'s game on the other one', LIMIT, async t => {
  const { a, b } = await two(t);
  const host = await a.socket('/');
  const { code } = await ack(host, 'room:create');
  const k1 = newKey(), k2 = newKey();
  const root1 = await b.socket('/'), root2 = await a.socket('/');
  assert.equal((await ack(root1, 'player:join', { code, name: 'Satu', key: k1 })).players, 1);
  assert.equal((await ack(root2, 'player:join', { code, name: 'Dua', key: k2 })).players, 2);
  const ar1 = await b.socket('/ar');
  const r1 = await ack(ar1, 'ar:create', { kind: 'mixed', roomCode: code, name: 'Satu', key: k1, settings });
  assert.ok(b.hub.sessions.has(r1.code));
  // the second member's AR socket is on the room's process: its create goes where the game runs
  const ar2 = await a.socket('/ar');
  const r2 = await ack(ar2, 'ar:create', { kind: 'mixed', roomCode: code, name: 'Dua', key: k2, settings });
  assert.equal(r2.error, undefined, r2.error);
  assert.equal(r2.code, r1.code, 'one game for the room');
  assert.ok(!a.hub.sessions.has(r1.code));
  const s = b.hub.sessions.get(r1.code);
  assert.equal(s.players.size, 2);
  // a stranger to the room is still refused there
  assert.match((await ack(await a.socket('/ar'), 'ar:create', { kind: 'mixed', roomCode: code, name: 'x', key: newKey(), settings })).error, /Belum bergabung/);
  assert.equal((await ack(ar1, 'ar:map', roomMap())).ok, true);
  assert.equal((await ack(host, 'room:start', { code })).ok, true);
  await waitFor(ar2, 'ar:s', x => x.st === 'playing');
  const p2 = s.players.get(r2.you);
  p2.safeUntil = 0;
  const toHost = waitFor(host, 'fx:damaged');
  s.battle.hurt(p2, 9, null);
  assert.deepEqual(await toHost, { dmg: 9, member: 'm2', name: 'Dua' });
});

test('room codes are unique across the processes', LIMIT, async t => {
  const { a, b } = await two(t);
  const host = await a.socket('/');
  const { code } = await ack(host, 'room:create');
  // b's generator comes up with a's code first: b takes another one
  const real = b.hub.newCode.bind(b.hub);
  let offered = 0;
  b.hub.newCode = (...args) => (offered++ === 0 ? code : real(...args));
  const other = await b.socket('/');
  const mine = await ack(other, 'room:create');
  assert.match(mine.code, /^[A-Z]{4}$/);
  assert.notEqual(mine.code, code);
  assert.ok(offered >= 2);
  // a generator that only ever offers a taken code ends in a refusal, and a's room is unharmed
  b.hub.newCode = () => code;
  assert.equal((await ack(await b.socket('/'), 'room:create')).error, 'Server penuh, coba lagi nanti');
  assert.equal(a.hub.rooms.get(code).owner, host.id);
  // each room is reached from either process, by its code
  const key1 = newKey(), key2 = newKey();
  const p1 = await a.socket('/'), p2 = await b.socket('/');
  assert.equal((await ack(p1, 'player:join', { code: mine.code, name: 'x', key: key1 })).players, 1);
  assert.equal((await ack(p2, 'player:join', { code, name: 'y', key: key2 })).players, 1);
  assert.ok(b.hub.rooms.get(mine.code).members.has(key1) && a.hub.rooms.get(code).members.has(key2));
  // a key is a member of one room at a time, across the processes too
  assert.equal((await ack(p1, 'player:join', { code, name: 'x', key: key1 })).players, 2);
  await until(() => !b.hub.rooms.get(mine.code).members.has(key1), 3000, 'the key to leave its first room');
  // a player on the other process is not the room's host
  assert.equal((await ack(p2, 'room:damage', { code, dmg: 5 })).error, 'Bukan host room ini');
  assert.equal((await ack(p2, 'room:close', { code: 'QQQQ' })).error, 'Room tidak ditemukan');
});

test('a member\'s root socket that leaves on its process is no longer the member\'s socket on the room\'s', LIMIT, async t => {
  const { a, b } = await two(t);
  const host = await a.socket('/');
  const { code } = await ack(host, 'room:create');
  const key = newKey();
  const root = await b.socket('/');
  assert.equal((await ack(root, 'player:join', { code, name: 'x', key })).ok, true);
  root.disconnect();
  await until(() => a.hub.rooms.get(code).members.get(key) === null, 3000, 'the member to be without a socket');
  assert.deepEqual(await ack(host, 'room:damage', { code, dmg: 5 }), { ok: true, sent: 0 });
});

// what tells the others of the death: the service's heartbeats (the room's code would outlive it by a minute),
// or the code itself running out (with heartbeats too slow to tell)
const DEATHS = [
  ['the heartbeats', { roomTtlMs: 60000, cluster: { beatMs: 250, ttlMs: 1000 } }],
  ['the code running out', { roomTtlMs: 1500, cluster: { beatMs: 5000, ttlMs: 60000 } }],
];
for (const [via, game] of DEATHS) test(`the room of a process killed outright is freed, and its game elsewhere closed (told by ${via})`, LIMIT, async t => {
  const redis = await startRedis();
  const b = await node(redis, 'b', game);
  const child = spawn(process.execPath, [path.join(here, '..', 'bench', 'serve.mjs'), path.join(here, '..', 'src'), path.join(tempDir(), 'dead'),
    JSON.stringify({ ...GAME, ...game }), JSON.stringify({ redis: redis.url, instance: 'dead' })], { stdio: ['pipe', 'pipe', 'inherit'] });
  t.after(async () => { child.kill('SIGKILL'); await b.close(); await redis.stop(); });
  const port = await new Promise((res, rej) => {
    child.stdout.on('data', d => { const m = /port (\d+)/.exec(String(d)); if (m) res(Number(m[1])); });
    child.once('exit', c => rej(new Error('server exited ' + c)));
  });
  const a = nodeAt(port);
  t.after(() => a.close());
  const host = await a.socket('/');
  const { code } = await ack(host, 'room:create');
  const key = newKey();
  const root = await b.socket('/');
  assert.equal((await ack(root, 'player:join', { code, name: 'x', key })).ok, true);
  const ar = await b.socket('/ar');
  const r = await ack(ar, 'ar:create', { kind: 'mixed', roomCode: code, name: 'x', key, settings });
  assert.equal(r.info.roomCode, code);
  const { default: Redis } = await import('ioredis');
  const c = new Redis(redis.url);
  t.after(() => c.disconnect());
  assert.match(await c.get('vantor:room:' + code), /^dead(~|$)/, 'the code names its process');
  const closed = waitFor(ar, 'ar:closed', () => true, 10000);
  child.kill('SIGKILL');
  await closed;
  assert.equal(await c.get('vantor:room:' + code), null, 'the code is free');
  assert.ok(!b.hub.sessions.has(r.code));
  assert.equal((await ack(root, 'player:join', { code, name: 'x', key })).error, 'Room tidak ditemukan');
  // and the member's socket holds no stale membership: it joins four rooms of its own again
  const h2 = await b.socket('/');
  const rooms = [(await ack(h2, 'room:create')).code, (await ack(h2, 'room:create')).code];
  const keys = [newKey(), newKey(), newKey(), newKey()];
  for (let i = 0; i < 4; i++) assert.equal((await ack(root, 'player:join', { code: rooms[i % 2], name: 'x', key: keys[i] })).ok, true);
});

test('an ownerless room of the server switch is one room of the service, taken over when its process goes', LIMIT, async t => {
  const redis = await startRedis();
  const start = (instance) => startServer({ port: 0, dataDir: path.join(tempDir(), instance), quiet: true, redis: redis.url, instance, game: GAME, rooms: ['ABCD'] });
  const sa = await start('a');
  await sa.hub.rooms.ready;
  const sb = await start('b');
  await sb.hub.rooms.ready;
  const a = nodeAt(sa.port, sa), b = nodeAt(sb.port, sb);
  t.after(async () => { await b.close(); await redis.stop(); });
  assert.ok(a.hub.rooms.has('ABCD') && !b.hub.rooms.has('ABCD'), 'one process holds it');
  const key = newKey();
  const player = await b.socket('/');
  assert.equal((await ack(player, 'player:join', { code: 'ABCD', name: 'x', key })).players, 1);
  // a console on the process without the room drives it
  const console_ = await b.socket('/');
  const dmg = waitFor(player, 'fx:damaged');
  assert.deepEqual(await ack(console_, 'room:damage', { code: 'ABCD', dmg: 3 }), { ok: true, sent: 1 });
  assert.deepEqual(await dmg, { dmg: 3 });
  assert.match((await ack(player, 'room:damage', { code: 'ABCD', dmg: 3 })).error, /host/, 'a player is not the host');
  await a.close();
  await until(() => b.hub.rooms.has('ABCD'), 5000, 'the other process to open the room');
});

test('a Redis restarted under a running mixed game: the game goes on, the code comes back, the hits reach the host again', LIMIT, async t => {
  // the processes' codes are kept once a second: one that comes back with Redis is not taken for gone
  const slow = { roomRefreshMs: 1000, roomTtlMs: 3000 };
  const { redis, a, b } = await two(t, slow);
  const host = await a.socket('/');
  const { code } = await ack(host, 'room:create');
  const key = newKey();
  const root = await b.socket('/');
  assert.equal((await ack(root, 'player:join', { code, name: 'x', key })).ok, true);
  const ar = await b.socket('/ar');
  const r = await ack(ar, 'ar:create', { kind: 'mixed', roomCode: code, name: 'x', key, settings });
  assert.equal((await ack(ar, 'ar:map', roomMap())).ok, true);
  assert.equal((await ack(host, 'room:start', { code })).ok, true);
  const s = b.hub.sessions.get(r.code);
  const p = s.players.get(r.you);
  let closed = false;
  ar.on('ar:closed', () => { closed = true; });
  // an empty Redis for 300 ms: every key is gone, every connection lost
  await redis.restart(300);
  const { default: Redis } = await import('ioredis');
  const c = new Redis(redis.url);
  t.after(() => c.disconnect());
  await until(async () => (await c.get('vantor:room:' + code)) === a.hub.rooms.me, 5000, 'the room\'s process to hold its code again');
  const got = [];
  host.on('fx:damaged', d => got.push(d));
  await until(() => {
    p.hp = 100; p.safeUntil = 0;
    s.battle.hurt(p, 5, null);
    return got.length > 0;
  }, 8000, 'a hit to reach the host');
  assert.deepEqual(got[0], { dmg: 5, member: 'm1', name: 'x' });
  // longer than a room elsewhere may be missing before its game here is closed
  await sleep(slow.roomRefreshMs * 3);
  assert.equal(closed, false);
  assert.ok(b.hub.sessions.has(r.code) && s.running);
  // the other process's code stays out of a new room's reach
  const other = await b.socket('/');
  b.hub.newCode = () => code;
  assert.equal((await ack(other, 'room:create')).error, 'Server penuh, coba lagi nanti');
});
