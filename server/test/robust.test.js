/*
 * Sends junk to the socket commands and checks that each call is answered and that the server goes
 * on working. The first block of garbage runs over real sockets, once outside a session and once
 * inside a running game. Two tests instead pass a fake socket to the hub, which lets them call the
 * registered handlers directly and count the acknowledgements. The flood test starts its own
 * server, because the shared one has its message budget raised.
 */
import { test, describe, before, after } from 'node:test';
import assert from 'node:assert/strict';
import { start, ack, roomMap, newKey, settings } from './helpers.js';

/**
 * The loops below cover just the commands listed here, so a new "/ar" command has to be added to
 * be tested.
 */
const AR_COMMANDS = ['ar:create', 'ar:join', 'ar:rejoin', 'ar:leave', 'ar:map', 'ar:loadout', 'ar:settings', 'ar:start', 'ar:shoot',
  'ar:reload', 'ar:slot', 'ar:switch', 'ar:grenade', 'ar:loot', 'ar:pose', 'ar:ping', 'ar:seen'];
/**
 * Builds nested objects: deep(2) gives { a: { a: 1 } }.
 */
const deep = n => (n ? { a: deep(n - 1) } : 1);
/**
 * Over a socket these values travel as JSON, so NaN arrives as null. The __proto__ entry sets the
 * prototype of the literal instead of a property, and is therefore sent as an empty object. The
 * first twelve entries are also used alone further down, so their order counts.
 */
const GARBAGE = [null, 0, -1, 1e308, 'x', '', true, [], [1, 2, 3], {}, { o: 'a', d: 'b' }, { o: [1, 2], d: [0, 0, 0] },
  { o: [1e9, 0, 0], d: [0, 0, 1] }, { d: [null, null, null] }, { kind: 'coop', key: 'app-0123456789abcdef0123', name: { x: 1 }, settings: 'x' },
  { code: 12345, key: 12 }, { primary: [], secondary: {} }, { minutes: -5, difficulty: 'gila' }, { id: { $ne: 1 } },
  { pts: [[1, 2, 3], 'x', [NaN, 1], [1e9, 1]], hid: ['a', 1.5, null], vis: {} }, { grid: { w: 1e9, h: 1e9, rle: 'f' } },
  { floor: 'x', covers: [null] }, deep(60), { __proto__: { kind: 'solo' } }, 'a'.repeat(20000)];

describe('malformed input', () => {
  let t;
  // With the default budget the rate limit would soon answer in place of the commands, and the
  // garbage would no longer reach their checks.
  before(async () => { t = await start({ game: { budget: { rate: 1e6, burst: 1e6 } } }); });
  after(async () => { await t.close(); });

  test('every command answers garbage with one acknowledgement, outside and inside a playing session', async () => {
    const s = await t.socket();
    const run = async () => {
      for (const ev of AR_COMMANDS) for (const g of GARBAGE) {
        if (ev === 'ar:leave' || ev === 'ar:create' || ev === 'ar:join' || ev === 'ar:rejoin') continue; // these would end the session under test
        const r = await ack(s, ev, g);
        assert.ok(r && typeof r === 'object', `${ev} answered ${JSON.stringify(r)}`);
        if (r.error !== undefined) assert.equal(typeof r.error, 'string');
      }
    };
    await run();
    // A game has to be created, given a map and started in this order before the second run can
    // meet a playing session.
    await ack(s, 'ar:create', { kind: 'solo', name: 'x', key: newKey(), settings });
    await ack(s, 'ar:map', roomMap());
    await ack(s, 'ar:start');
    await run();
    for (const g of GARBAGE) {
      for (const ev of ['ar:create', 'ar:join']) {
        const r = await ack(s, ev, g);
        // lenient where it is harmless: a payload with a valid key and kind but junk name and settings is a valid create
        if (r.error === undefined) assert.deepEqual(Object.keys(r).sort(), ['code', 'info', 'me', 'you'], ev + ' ' + JSON.stringify(g).slice(0, 60));
        else assert.equal(typeof r.error, 'string');
      }
    }
    // the same garbage without acknowledgements, then the server is still there
    for (const ev of AR_COMMANDS) for (const g of GARBAGE) s.emit(ev, g);
    s.emit('ar:shoot');
    s.emit('no:such:event', 1, 2, 3);
    // Messages on one socket arrive in order, so an answer to this ping shows that the whole
    // unacknowledged burst before it was taken in.
    assert.ok((await ack(s, 'ar:ping', { t: 0, rtt: 12 })).t > 0);
    const cfg = await fetch(t.url + '/api/ar/config');
    assert.equal(cfg.status, 200);
    // and new players still get a game
    const a = await t.socket(), b = await t.socket();
    const ra = await ack(a, 'ar:create', { kind: 'coop', name: 'x', key: newKey(), settings });
    const rb = await ack(b, 'ar:join', { code: ra.code, name: 'y', key: newKey() });
    assert.equal(rb.info.players.length, 2);
  });

  test('root namespace garbage', async () => {
    const s = await t.socket('/');
    for (const ev of ['player:join', 'room:create', 'room:damage', 'room:start', 'room:close']) for (const g of GARBAGE) {
      const r = await ack(s, ev, g);
      assert.ok(r && typeof r === 'object');
    }
    assert.ok((await ack(await t.socket('/'), 'room:create')).code);
  });

  test('a handler that throws still answers once, with an Indonesian error', async () => {
    const calls = [];
    const handlers = {};
    // Stands in for a socket: on() keeps each handler by event name so that the test can call it
    // like an incoming message.
    const fake = { id: 'fake', data: {}, on: (ev, fn) => { handlers[ev] = fn; }, join() {}, leave() {} };
    t.hub.handle(fake, 'x:boom', () => { throw new Error('bug'); });
    t.hub.handle(fake, 'x:fine', () => ({ ok: 1 }));
    t.hub.handle(fake, 'x:silent', () => undefined);
    for (const ev of ['x:boom', 'x:fine', 'x:silent']) handlers[ev]({}, r => calls.push([ev, r]));
    // The list is compared as a whole, so a second acknowledgement would show up as an extra
    // entry. A handler that returns nothing is answered with { ok: true }.
    assert.deepEqual(calls, [['x:boom', { error: 'Kesalahan server, coba lagi' }], ['x:fine', { ok: 1 }], ['x:silent', { ok: true }]]);
  });

  test('every "/ar" command calls its acknowledgement exactly once', () => {
    const handlers = {};
    const fake = { id: 'fake2', data: {}, on: (ev, fn) => { handlers[ev] = fn; }, join() {}, leave() {} };
    t.hub.onAr(fake);
    for (const ev of AR_COMMANDS) {
      assert.ok(handlers[ev], ev + ' is handled');
      for (const g of [undefined, ...GARBAGE.slice(0, 12)]) {
        let n = 0;
        // A client may send a command without a payload, and then the callback arrives as the
        // first argument.
        if (g === undefined) handlers[ev](() => n++); else handlers[ev](g, () => n++);
        // Counted directly after the call, so a handler that acknowledged later would fail with 0.
        assert.equal(n, 1, `${ev} with ${JSON.stringify(g)}`);
      }
    }
  });

  test('a flood of messages is cut off with an error, not a crash', async () => {
    const f = await start();
    const s = await f.socket();
    const answers = await Promise.all(Array.from({ length: 200 }, () => ack(s, 'ar:ping', { t: 0, rtt: 1 })));
    // Both kinds of answer must occur: the budget lets the first pings through and refuses some of
    // the rest, yet each of the 200 is still acknowledged.
    assert.ok(answers.some(a => a.error === 'Terlalu banyak permintaan'));
    assert.ok(answers.some(a => a.t > 0));
    await f.close();
  });
});
