// What one address can make the server hold, guessing codes, the mixed room's host, taken seats, shots
// from afar. Other addresses come from the rest of 127.0.0.0/8, which is this machine as well.
import { test, describe } from 'node:test';
import assert from 'node:assert/strict';
import { spawn } from 'node:child_process';
import net from 'node:net';
import path from 'node:path';
import { fileURLToPath } from 'node:url';
import { io as connectIo } from 'socket.io-client';
import { start, ack, waitFor, roomMap, newKey, settings, tempDir } from './helpers.js';
import { Profiles } from '../src/profiles.js';

/**
 * Paths to the server's files are built from this folder, so the tests don't depend on the working
 * directory.
 */
const here = path.dirname(fileURLToPath(import.meta.url));
const sleep = ms => new Promise(r => setTimeout(r, ms));

// a socket of namespace ns from the loopback address `from`; resolves null when the server refuses it
function socketFrom(url, from, ns = '/ar', all = []) {
  // forceNew gives each call a connection of its own, where the client could otherwise share one
  // between namespaces and spoil the counts. With reconnection off, a refusal is final and settles
  // the promise.
  const s = connectIo(url + ns, { transports: ['websocket'], reconnection: false, forceNew: true, localAddress: from, timeout: 3000 });
  // Recorded before the outcome is known, so the caller's cleanup also reaches sockets that were
  // refused.
  all.push(s);
  return new Promise(res => { s.once('connect', () => res(s)); s.once('connect_error', () => res(null)); });
}

// a socket from the loopback address `from` that says it speaks for `forFor` (X-Forwarded-For)
function socketFor(url, from, forFor, all) {
  const s = connectIo(url + '/ar', { transports: ['websocket'], reconnection: false, forceNew: true, localAddress: from, timeout: 3000,
    extraHeaders: { 'X-Forwarded-For': forFor } });
  all.push(s);
  return new Promise(res => { s.once('connect', () => res(s)); s.once('connect_error', () => res(null)); });
}

describe('behind a balancer', () => {
  for (const trusted of [true, false]) {
    test(trusted ? 'a trusted balancer\'s clients each get their own sessions' : 'an untrusted peer\'s X-Forwarded-For changes nothing', async () => {
      const t = await start({ limits: { sessionsPerAddress: 1 }, trustProxy: trusted ? ['127.0.0.4'] : [] });
      const all = [];
      try {
        const made = [];
        for (const client of ['203.0.113.7', '203.0.113.8', '203.0.113.7']) {
          const s = await socketFor(t.url, '127.0.0.4', client, all);
          // Each create is awaited before the next socket opens, which fixes which of the three is
          // over the limit.
          made.push((await ack(s, 'ar:create', { kind: 'solo', name: 'x', key: newKey(), settings })).error ?? 'ok');
        }
        const full = 'Terlalu banyak sesi dari alamat ini';
        assert.deepEqual(made, trusted ? ['ok', 'ok', full] : ['ok', full, full]);
      } finally {
        for (const s of all) s.disconnect();
        await t.close();
      }
    });
  }
});

describe('per address', () => {
  test('connections: one address gets its share, another address still connects', async () => {
    const t = await start({ limits: { connectionsPerAddress: 5 } });
    const all = [];
    try {
      // Eight attempts start together, so which five get in is open; the test counts them and
      // takes whichever connected.
      const mine = await Promise.all(Array.from({ length: 8 }, () => socketFrom(t.url, '127.0.0.2', '/ar', all)));
      assert.equal(mine.filter(Boolean).length, 5);
      const other = await socketFrom(t.url, '127.0.0.3', '/ar', all);
      assert.ok(other, 'another address connects');
      assert.ok((await ack(other, 'ar:ping', { t: 0 })).t > 0);
      // one of the first address's goes: a place for it again
      mine.find(Boolean).disconnect();
      // The server learns of the disconnect a little later, and until then the place is still
      // taken.
      await sleep(100);
      assert.ok(await socketFrom(t.url, '127.0.0.2', '/ar', all));
    } finally {
      for (const s of all) s.disconnect();
      await t.close();
    }
  });

  test('sessions and rooms: the limit of one address leaves the others alone; an ended game no longer counts', async () => {
    // Four games are made before one ends, three from the first address and one from the other, so
    // a fifth fits within sessionsMax even if the ended one still holds an entry.
    const t = await start({ limits: { sessionsPerAddress: 3, roomsPerAddress: 2 }, game: { sessionsMax: 5 } });
    const all = [];
    try {
      const socks = await Promise.all(Array.from({ length: 4 }, () => socketFrom(t.url, '127.0.0.2', '/ar', all)));
      const made = [];
      // Created one after another, so the refusal falls on the fourth socket, which is then free
      // to try again below.
      for (const s of socks) made.push(await ack(s, 'ar:create', { kind: 'solo', name: 'x', key: newKey(), settings }));
      assert.deepEqual(made.map(r => r.error ?? 'ok'), ['ok', 'ok', 'ok', 'Terlalu banyak sesi dari alamat ini']);
      const other = await socketFrom(t.url, '127.0.0.3', '/ar', all);
      assert.ok((await ack(other, 'ar:create', { kind: 'coop', name: 'y', key: newKey(), settings })).code);
      // the first game ends: its address may make another, and the table has room for it
      const s0 = socks[0];
      await ack(s0, 'ar:map', roomMap());
      await ack(s0, 'ar:start');
      const ended = waitFor(s0, 'ar:e', ev => ev.some(e => e.k === 'end'));
      // The server runs in this process, so the test can end the game directly on its session. The
      // listener above must already be in place, or the event could pass unseen.
      t.hub.sessions.get(made[0].code).end(false, 'wiped');
      await ended;
      const again = await ack(socks[3], 'ar:create', { kind: 'solo', name: 'x', key: newKey(), settings });
      assert.ok(again.code, again.error);
      // rooms of "/" (two per socket as before, and now per address)
      const roots = await Promise.all([socketFrom(t.url, '127.0.0.2', '/', all), socketFrom(t.url, '127.0.0.2', '/', all), socketFrom(t.url, '127.0.0.4', '/', all)]);
      const rooms = [];
      for (const s of [roots[0], roots[1], roots[1], roots[2]]) rooms.push((await ack(s, 'room:create')).error ?? 'ok');
      assert.deepEqual(rooms, ['ok', 'ok', 'Terlalu banyak room dari alamat ini', 'ok']);
    } finally {
      for (const s of all) s.disconnect();
      await t.close();
    }
  });

  test('an ended game keeps its result, not its map and battle; a player back gets the end', async () => {
    const t = await start();
    try {
      const s = await t.socket();
      const key = newKey();
      const r = await ack(s, 'ar:create', { kind: 'solo', name: 'x', key, settings });
      await ack(s, 'ar:map', roomMap());
      await ack(s, 'ar:start');
      s.emit('ar:pose', { p: [0, 1.5, 0], f: [0, 0, 1] });
      await sleep(50);
      const ses = t.hub.sessions.get(r.code);
      const ended = waitFor(s, 'ar:e', ev => ev.some(e => e.k === 'end'));
      ses.end(false, 'wiped');
      const [end] = (await ended).filter(e => e.k === 'end');
      // Receiving the end doesn't prove that the server has already let go of the battle, so the
      // fields are checked after a pause.
      await sleep(150);
      assert.equal(ses.battle, null);
      assert.equal(ses.map, null);
      assert.equal(ses.grid, null);
      s.disconnect();
      const back = await t.socket();
      const j = await ack(back, 'ar:join', { code: r.code, name: 'x', key });
      // The reply to the returning player must carry the same end event that was broadcast, which
      // shows that it outlives the battle it came from.
      assert.deepEqual(j.end, end);
      assert.equal(j.info.state, 'ended');
    } finally {
      await t.close();
    }
  });
});

test('the total of connections stays under the descriptor limit: a game still saves with the server full', { timeout: 60000 }, async () => {
  const dataDir = path.join(tempDir(), 'data');
  // ulimit -n 256: 96 connections (256 less 160 for files)
  const child = spawn('bash', ['-c', 'ulimit -n 256 && exec "$0" "$@"', process.execPath, path.join(here, '..', 'bench', 'serve.mjs'), path.join(here, '..', 'src'), dataDir, JSON.stringify({ idleMs: 400, graceMs: 400 })], { stdio: ['pipe', 'pipe', 'inherit'] });
  // Holds every raw connection so that the finally block can destroy them even if the test fails
  // halfway.
  const raw = [];
  try {
    const port = await new Promise((res, rej) => {
      // Later matches and the exit rejection have no effect once the promise has resolved, so
      // killing the child at the end doesn't raise an error here.
      child.stdout.on('data', d => { const m = /port (\d+)/.exec(String(d)); if (m) res(Number(m[1])); });
      child.once('exit', c => rej(new Error('server exited ' + c)));
    });
    const url = `http://127.0.0.1:${port}`;
    const s = connectIo(url + '/ar', { transports: ['websocket'], reconnection: false, forceNew: true });
    // The player connects and starts the game before the flood, so the game already has its
    // connection when the server fills up.
    await new Promise(r => s.once('connect', r));
    const key = newKey();
    await ack(s, 'ar:create', { kind: 'solo', name: 'x', key, settings });
    await ack(s, 'ar:map', roomMap());
    await ack(s, 'ar:start');
    s.emit('ar:pose', { p: [0, 1.5, 0], f: [0, 0, 1] });
    // 300 idle connections from 30 addresses
    let open = 0;
    // Each promise settles on connect, on close or after 3 seconds at the latest, so a connection
    // left unanswered can't hang Promise.all.
    await Promise.all(Array.from({ length: 300 }, (_, i) => new Promise(res => {
      const c = net.connect({ host: '127.0.0.1', port, localAddress: `127.0.1.${1 + (i % 30)}` });
      raw.push(c);
      // An error event without a listener would be thrown and stop the test run; refused
      // connections are expected here.
      c.on('error', () => {});
      c.once('connect', () => { open++; res(); });
      c.once('close', () => { open--; res(); });
      setTimeout(res, 3000);
    })));
    // A connection can be accepted first and closed by the server afterwards, so the count is read
    // once the closes have had time to arrive.
    await sleep(300);
    assert.ok(open <= 96, `${open} connections kept open`);
    // the game ends while the server is full: its experience is on disk
    const end = await waitFor(s, 'ar:e', ev => ev.some(e => e.k === 'end'), 10000);
    s.disconnect();
    // SIGKILL leaves the server no chance to save on shutdown, so what is read below had to be
    // written while it was still running full. The shell was replaced through exec, so the signal
    // reaches the server process itself.
    child.kill('SIGKILL');
    await new Promise(r => child.once('exit', r));
    const row = end.find(e => e.k === 'end').players[0];
    // A fresh Profiles reads the dead server's folder. The key is new, so the total is this one
    // game's: a score of 100 with 2 kills would give 30 + 50 + 40 = 120.
    assert.equal(new Profiles(dataDir, { log: () => {} }).get(key).xp, 30 + 0.5 * row.score + 20 * row.kills);
  } finally {
    for (const c of raw) c.destroy();
    // A process ended by a signal keeps exitCode null and sets signalCode instead, so both are
    // checked to see whether it still runs.
    if (child.exitCode === null && !child.signalCode) child.kill('SIGKILL');
  }
});

describe('session codes', () => {
  test('wrong codes are throttled per socket and per address; a throttled try learns nothing; a solo code is a wrong code', async () => {
    const t = await start();
    const all = [];
    try {
      const host = await socketFrom(t.url, '127.0.0.5', '/ar', all);
      const hostKey = newKey();
      // The key is kept beside the reply because the rejoin further down has to prove that it is
      // the same player.
      const coop = { ...await ack(host, 'ar:create', { kind: 'coop', name: 'h', key: hostKey, settings }), hostKey };
      const soloHost = await socketFrom(t.url, '127.0.0.5', '/ar', all);
      const solo = await ack(soloHost, 'ar:create', { kind: 'solo', name: 'h', key: newKey(), settings });
      // A new key for each guess means that no try can be recognised as a player already in the
      // game.
      const guess = (s, code) => ack(s, 'ar:join', { code, name: 'g', key: newKey() }).then(r => r.error ?? 'ok');
      const g = await socketFrom(t.url, '127.0.0.6', '/ar', all);
      assert.equal(await guess(g, solo.code), 'Kode sesi tidak ditemukan', 'a solo game answers as a wrong code');
      const answers = [];
      for (let i = 0; i < 5; i++) answers.push(await guess(g, 'ZZZZ' + 'ABCDE'[i]));
      // The solo code was the first wrong try and these four make five, the socket's share. The
      // fifth answer of the loop is past that and is left out of the comparison.
      assert.deepEqual(answers.slice(0, 4), Array(4).fill('Kode sesi tidak ditemukan'));
      // the socket's tries are used up: the right code is refused as well, before it is looked at
      assert.equal(await guess(g, coop.code), 'Terlalu banyak kode salah, coba lagi sebentar lagi');
      // more sockets of the same address: 20 wrong codes for the address in all
      let refused = 0;
      for (let n = 0; n < 6; n++) {
        const s = await socketFrom(t.url, '127.0.0.6', '/ar', all);
        // After the first socket's 5, the address has 15 tries left. Three sockets use them up,
        // and the other three, with 5 tries each, are refused 15 times.
        for (let i = 0; i < 5; i++) if ((await guess(s, 'YYYY' + 'ABCDE'[i])) !== 'Kode sesi tidak ditemukan') refused++;
      }
      assert.equal(refused, 30 - 15, 'the address had 20 wrong tries, 5 of them on the first socket');
      const fresh = await socketFrom(t.url, '127.0.0.6', '/ar', all);
      // This socket has made no try of its own, so the refusal can only come from the count of its
      // address.
      assert.equal(await guess(fresh, coop.code), 'Terlalu banyak kode salah, coba lagi sebentar lagi');
      // another address joins at once
      const friend = await socketFrom(t.url, '127.0.0.7', '/ar', all);
      assert.equal(await guess(friend, coop.code), 'ok');
      // a player of the game comes back from the throttled address: its key is in the game
      const hostBack = await socketFrom(t.url, '127.0.0.6', '/ar', all);
      assert.equal((await ack(hostBack, 'ar:rejoin', { code: coop.code, name: 'h', key: coop.hostKey })).code, coop.code);
      // a minute later the address may try again
      t.clock.offset += 61000;
      // A wrong code is enough here: the not-found answer shows that the try was looked at again
      // instead of being throttled.
      assert.equal(await guess(fresh, 'XXXXA'), 'Kode sesi tidak ditemukan');
    } finally {
      for (const s of all) s.disconnect();
      await t.close();
    }
  });
});

describe('seats and keys', () => {
  test('a join with the same key tells the old socket before its seat is taken', async () => {
    const t = await start();
    try {
      const a = await t.socket(), b = await t.socket(), c = await t.socket();
      const key = newKey();
      const r = await ack(a, 'ar:create', { kind: 'coop', name: 'h', key: newKey(), settings });
      await ack(b, 'ar:join', { code: r.code, name: 'x', key });
      const told = waitFor(b, 'ar:closed');
      // Records arrival order on the client side. If the server answered the join before telling
      // the old socket, 'joined' would come first and the comparison would fail.
      const order = [];
      b.on('ar:closed', () => order.push('told'));
      const j = await ack(c, 'ar:join', { code: r.code, name: 'x', key });
      order.push('joined');
      assert.deepEqual(await told, { reason: 'Sesi dibuka di perangkat lain' });
      assert.deepEqual(order, ['told', 'joined']);
      assert.equal(j.info.players.length, 2, 'the same player, not a third one');
      // The old socket is still connected but has no seat, so a request that needs a game gets an
      // error.
      assert.match((await ack(b, 'ar:loadout', { primary: 'p92', secondary: 'pulse' })).error, /Tidak sedang/);
    } finally {
      await t.close();
    }
  });

  test('starting another game with the same key ends the running one properly: its end, its experience', async () => {
    const t = await start();
    try {
      const a = await t.socket(), b = await t.socket();
      const key = newKey();
      const r = await ack(a, 'ar:create', { kind: 'solo', name: 'x', key, settings });
      await ack(a, 'ar:map', roomMap());
      await ack(a, 'ar:start');
      a.emit('ar:pose', { p: [0, 1.5, 0], f: [0, 0, 1] });
      await sleep(50);
      // Must listen before the second create, since that call is what ends the running game.
      const end = waitFor(a, 'ar:e', ev => ev.some(e => e.k === 'end'));
      const n = await ack(b, 'ar:create', { kind: 'solo', name: 'x', key, settings });
      assert.ok(n.code && n.code !== r.code);
      const e = (await end).find(x => x.k === 'end');
      assert.equal(e.reason, 'abandoned');
      const row = e.players[0];
      // The new key starts with no experience, so the profile must equal the finished game's
      // reward exactly; the second game adds nothing yet.
      assert.equal(t.server.profiles.get(key).xp, 30 + 0.5 * row.score + 20 * row.kills);
    } finally {
      await t.close();
    }
  });

  test('the mixed room host targets a member by its id; the id is not the key', async () => {
    const t = await start();
    try {
      const host = await t.socket('/');
      const { code } = await ack(host, 'room:create');
      const p1 = await t.socket('/'), p2 = await t.socket('/');
      const k1 = newKey(), k2 = newKey();
      await ack(p1, 'player:join', { code, name: 'a', key: k1 });
      // The joins are awaited in turn, so the second player is the one addressed as m2 below.
      await ack(p2, 'player:join', { code, name: 'b', key: k2 });
      let toP1 = 0;
      p1.on('fx:damaged', () => toP1++);
      const hurt = waitFor(p2, 'fx:damaged');
      assert.deepEqual(await ack(host, 'room:damage', { code, dmg: 7, member: 'm2' }), { ok: true, sent: 1 });
      assert.deepEqual(await hurt, { dmg: 7 });
      // Gives a stray event time to arrive; without the pause, a count of zero would prove little.
      await sleep(100);
      assert.equal(toP1, 0);
    } finally {
      await t.close();
    }
  });
});

describe('shots', () => {
  test('a shot from beside a bot, far from where the player stands, does not hit it; one from the player does', async () => {
    // The bot is placed by hand below, and the huge wave delay keeps the test from depending on a
    // wave.
    const t = await start({ game: { waveDelay: 1e9 } });
    try {
      const s = await t.socket();
      const r = await ack(s, 'ar:create', { kind: 'solo', name: 'x', key: newKey(), settings });
      await ack(s, 'ar:map', roomMap());
      await ack(s, 'ar:start');
      const P = [-2.5, 1.5, 0];
      s.emit('ar:pose', { p: P, f: [0, 0, 1] });
      await sleep(100);
      const b = t.hub.sessions.get(r.code).battle;
      const bot = b.spawn('rekrut', [2, 4]);
      // A bot that doesn't attack and has a million hit points leaves both shots with the same
      // target.
      Object.assign(bot, { state: 1, activeAt: 0, nextAttack: Infinity, hp: 1e6 });
      // The aim point lies at 0.6 of the bot's height: with a height of 1.5 it would be at 0.9.
      const c = [2, 0.6 * bot.def.h, 4];
      // The origin is 0.6 in front of the bot and points straight at it, so aim can't explain the
      // miss. The player stands about 5.6 away across the floor, from x -2.5 to 2 and z 0 to 3.4.
      const far = await ack(s, 'ar:shoot', { o: [2, c[1], 3.4], d: [0, 0, 1], charge: 0, seq: 1 });
      assert.equal(far.result, 'miss');
      // The vector from the player to the aim point runs 4.5 in x and 4 in z; dividing by its
      // length makes it a unit direction.
      const v = c.map((x, i) => x - P[i]), l = Math.hypot(...v);
      const near = await ack(s, 'ar:shoot', { o: P, d: v.map(x => x / l), charge: 0, seq: 2 });
      assert.equal(near.result, 'hit');
    } finally {
      await t.close();
    }
  });
});

test('npm start --per-address N sets the per-address limits; a bad value is refused', { timeout: 30000 }, async () => {
  const main = path.join(here, '..', 'src', 'main.js');
  const bad = spawn(process.execPath, [main, '--port', '0', '--data', path.join(tempDir(), 'data'), '--per-address', '0'], { stdio: 'ignore' });
  // The listener is attached in the same turn as the spawn, so even a quick exit isn't missed.
  // Code 2 tells the refusal apart from a normal end.
  assert.equal(await new Promise(r => bad.once('exit', r)), 2);
  const child = spawn(process.execPath, [main, '--port', '0', '--data', path.join(tempDir(), 'data'), '--per-address', '2'], { stdio: ['ignore', 'pipe', 'inherit'] });
  const all = [];
  try {
    const port = await new Promise((res, rej) => {
      let out = '';
      // Output is gathered over chunks because the line with the port may arrive in pieces.
      child.stdout.on('data', c => { out += c; const m = /listening on http:\/\/127\.0\.0\.1:(\d+)/.exec(out); if (m) res(Number(m[1])); });
      child.once('exit', c => rej(new Error('exited ' + c)));
    });
    const url = `http://127.0.0.1:${port}`;
    const got = await Promise.all([1, 2, 3].map(() => socketFrom(url, '127.0.0.8', '/ar', all)));
    // Three sockets from one address compete for two places, so one must resolve to null; which
    // one doesn't matter.
    assert.equal(got.filter(Boolean).length, 2);
  } finally {
    for (const s of all) s.disconnect();
    child.kill('SIGKILL');
  }
});
