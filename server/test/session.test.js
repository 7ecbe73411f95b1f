/*
 * Plays through sessions over real sockets, from the lobby to the end of a game. Clients act
 * through ack(), which gives back the server's answer, and waitFor(), which waits for a pushed
 * event. The server runs in the same process, so tests also look into t.hub directly and move game
 * time through t.clock.offset instead of waiting. Each block shares one server among its tests,
 * which is why they leave their sessions and put the clock back, except where the server is then
 * restarted. A waiter has to be set up before the action that triggers its event, or the event can
 * pass unheard.
 */
import { test, describe, before, after } from 'node:test';
import assert from 'node:assert/strict';
import { start, ack, waitFor, roomMap, newKey, settings } from './helpers.js';

/**
 * The extra fields are spread last and so override the defaults. Without a key among them, each
 * call plays as a new player.
 */
const create = (s, kind, extra = {}) => ack(s, 'ar:create', { kind, name: 'Uji', key: newKey(), settings, ...extra });

/**
 * Gives the point to aim at for a bot row of the form [id, type index, x, y, z]. A flyer's y is
 * used as it is, while a walker's is raised by 0.62 of its height: with h 1.8 and y 0 the aim is
 * at 1.116.
 */
function centre(row, enemies, order) {
  const def = enemies[order[row[1]]];
  return [row[2], def.fly > 0 ? row[3] : row[3] + 0.62 * def.h, row[4]];
}
/**
 * Scales to length 1; a zero vector would give NaN, so callers must pass a real direction.
 */
const norm = v => { const l = Math.hypot(...v); return v.map(c => c / l); };
/**
 * Waits in real time, which t.clock does not affect.
 */
const sleep = ms => new Promise(r => setTimeout(r, ms));

describe('sessions', () => {
  let t, config;
  before(async () => { t = await start(); config = await (await fetch(t.url + '/api/ar/config')).json(); });
  after(async () => { await t.close(); });

  test('create answers code, you, info and me', async () => {
    const s = await t.socket();
    const r = await create(s, 'solo');
    assert.match(r.code, /^[A-Z0-9]{5}$/);
    assert.equal(r.info.host, r.you);
    assert.equal(r.info.kind, 'solo');
    assert.equal(r.info.state, 'lobby');
    assert.deepEqual(r.info.players.map(p => p.id), [r.you]);
    assert.deepEqual(r.info.settings, settings);
    assert.equal(r.me.id, r.you);
    assert.equal(r.me.hp, 100);
    assert.deepEqual(r.me.loadout, { primary: 'assault', secondary: 'pulse' });
    assert.equal((await ack(s, 'ar:leave')).ok, true);
    // The leave is acknowledged before this line, so the session must already be gone by the time
    // the answer arrives.
    assert.ok(!t.hub.sessions.has(r.code), 'an empty session is closed');
  });

  test('co-op: join by code, info to everyone, settings by the host only', async () => {
    const a = await t.socket(), b = await t.socket();
    const ra = await create(a, 'coop');
    const infoA = waitFor(a, 'ar:info', i => i.players.length === 2);
    // The lower-case code and the spaces around the name are deliberate: the join must still find
    // the session, and the others must see the trimmed name.
    const rb = await ack(b, 'ar:join', { code: ra.code.toLowerCase(), name: '  QA-Rekan  ', key: newKey() });
    assert.equal(rb.code, ra.code);
    assert.notEqual(rb.you, ra.you);
    assert.equal(rb.info.host, ra.you);
    assert.deepEqual((await infoA).players.map(p => p.name), ['Uji', 'QA-Rekan']);

    // The guest sends the same settings that the host sends next, so the refusal can only be about
    // who is asking.
    assert.match((await ack(b, 'ar:settings', { minutes: 10, difficulty: 'sulit' })).error, /host/);
    const changed = waitFor(b, 'ar:info', i => i.settings.minutes === 10);
    assert.equal((await ack(a, 'ar:settings', { minutes: 10, difficulty: 'sulit' })).ok, true);
    assert.equal((await changed).settings.difficulty, 'sulit');
    assert.match((await ack(b, 'ar:start')).error, /host/);
    // The guest leaves first, because a host leaving a co-op lobby closes it for everybody else.
    await ack(b, 'ar:leave');
    await ack(a, 'ar:leave');
  });

  test('the host leaving a co-op lobby closes it for the others', async () => {
    const a = await t.socket(), b = await t.socket(), c = await t.socket();
    const ra = await create(a, 'coop');
    await ack(b, 'ar:join', { code: ra.code, name: 'B', key: newKey() });
    await ack(c, 'ar:join', { code: ra.code, name: 'C', key: newKey() });
    let aClosed = false;
    a.on('ar:closed', () => { aClosed = true; });
    // Both waits are registered before the host leaves. Once they are met, the flag on the host's
    // socket shows whether it was told as well.
    const closed = Promise.all([waitFor(b, 'ar:closed'), waitFor(c, 'ar:closed')]);
    assert.equal((await ack(a, 'ar:leave')).ok, true);
    await closed;
    assert.ok(!t.hub.sessions.has(ra.code));
    assert.match((await ack(b, 'ar:start')).error, /sesi/i, 'b is no longer in a session');
    assert.equal((await ack(b, 'ar:join', { code: ra.code, name: 'B', key: newKey() })).error, 'Kode sesi tidak ditemukan');
    assert.equal(aClosed, false, 'the leaver is not told');
  });

  // The two cases in which the session goes on without its host: a co-op game that has started,
  // and a mission even before its start.
  for (const [name, kind, startFirst] of [['a running co-op game', 'coop', true], ['a mission lobby', 'mission', false]]) {
    test(`the host leaving ${name} passes the host on`, async () => {
      const a = await t.socket(), b = await t.socket();
      let ra, rb;
      if (kind === 'mission') {
        const m = (await (await fetch(`${t.url}/api/ar/missions?lat=-6.2&lng=106.8`)).json())[0];
        // Sending the same mission and position from both sockets brings them into one session, so
        // the mission case needs no code to join.
        const at = { missionId: m.id, lat: m.lat, lng: m.lng, acc: 5 };
        ra = await create(a, 'mission', at);
        rb = await create(b, 'mission', at);
      } else {
        ra = await create(a, 'coop');
        rb = await ack(b, 'ar:join', { code: ra.code, name: 'B', key: newKey() });
      }
      assert.equal(rb.code, ra.code);
      if (startFirst) {
        await ack(a, 'ar:map', roomMap());
        assert.equal((await ack(a, 'ar:start')).ok, true);
      }
      // Collected during the leave, because the absence of an event cannot be awaited.
      let closed = false;
      b.on('ar:closed', () => { closed = true; });
      const passed = waitFor(b, 'ar:info', i => i.players.length === 1);
      await ack(a, 'ar:leave');
      assert.equal((await passed).host, rb.you);
      assert.equal(closed, false);
      await ack(b, 'ar:leave');
    });
  }

  // The keys are kept so that one of these players can come back on another socket.
  test('a fifth player is refused with "Sesi penuh"; a known key still gets back in', async () => {
    const keys = [newKey(), newKey(), newKey(), newKey()];
    const socks = [];
    let code;
    for (const [i, key] of keys.entries()) {
      const s = await t.socket();
      socks.push(s);
      const r = i === 0 ? await ack(s, 'ar:create', { kind: 'coop', name: 'P0', key, settings }) : await ack(s, 'ar:join', { code, name: 'P' + i, key });
      code = r.code;
      assert.equal(r.info.players.length, i + 1);
    }
    const fifth = await t.socket();
    assert.deepEqual(await ack(fifth, 'ar:join', { code, name: 'P4', key: newKey() }), { error: 'Sesi penuh' });
    // A dropped connection, unlike ar:leave, keeps the seat. The next join with the same key takes
    // that seat over, so the count stays at 4 instead of failing at 5.
    socks[3].disconnect();
    const again = await ack(fifth, 'ar:join', { code, name: 'P3', key: keys[3] });
    assert.equal(again.info.players.length, 4);
    // The fourth socket is left out because its player now sits on the fifth one.
    for (const s of [...socks.slice(0, 3), fifth]) await ack(s, 'ar:leave');
  });

  test('ar:me follows a change of the player state in the lobby too', async () => {
    const s = await t.socket();
    await create(s, 'coop');
    // Waits for the pushed state and not for the command's own answer, since a client that only
    // listens to ar:me must learn of the change too.
    const me = waitFor(s, 'ar:me', m => m.loadout.primary === 'm4a');
    await ack(s, 'ar:loadout', { primary: 'm4a', secondary: 'p92' });
    assert.equal((await me).mag, 30);
    const slot = waitFor(s, 'ar:me', m => m.slot === 'secondary');
    await ack(s, 'ar:slot', { slot: 'secondary' });
    assert.equal((await slot).mag, 15);
    await ack(s, 'ar:leave');
  });

  test('codes use capital letters and digits without look-alikes', async () => {
    const s = await t.socket();
    // Codes are drawn again 40 times, giving 200 characters to match. The pattern leaves out I, O,
    // 0 and 1. The loop does not leave in between, so creating while already in a session has to
    // work as well.
    for (let i = 0; i < 40; i++) {
      const r = await create(s, 'solo');
      assert.match(r.code, /^[A-HJ-NP-Z2-9]{5}$/);
    }
    await ack(s, 'ar:leave');
  });

  // The payload overrides the defaults of the join below, so the last entry replaces the valid key
  // while its code has a valid form. The patterns tell apart a code of the wrong length, an
  // unknown one and a bad key.
  for (const [name, payload, pattern] of [
    ['unknown code', { code: 'ZZZZZ' }, /^Kode sesi tidak ditemukan$/],
    ['short code', { code: 'AB' }, /5/],
    ['no code', {}, /5/],
    ['bad key', { code: 'ABCDE', key: 'app-x' }, /Kunci/],
  ]) {
    test(`join refused: ${name}`, async () => {
      const s = await t.socket();
      const r = await ack(s, 'ar:join', { name: 'x', key: newKey(), ...payload });
      assert.match(r.error, pattern);
    });
  }

  test('rejoin with the same key keeps the player id', async () => {
    const key = newKey();
    const a = await t.socket();
    const r = await ack(a, 'ar:create', { kind: 'coop', name: 'Host', key, settings });
    a.disconnect();
    const a2 = await t.socket();
    const r2 = await ack(a2, 'ar:join', { code: r.code, name: 'Host', key });
    // One player with the old id means that the key found the existing seat instead of adding a
    // second one.
    assert.equal(r2.you, r.you);
    assert.equal(r2.info.players.length, 1);
    await ack(a2, 'ar:leave');
  });

  test('map: stored, handed back with the grid decoded, and bad maps refused', async () => {
    const s = await t.socket();
    const r = await create(s, 'coop');
    // A start without a map is refused with a message about the map, even for the host.
    assert.match((await ack(s, 'ar:start')).error, /Denah/);
    const info = waitFor(s, 'ar:info', i => i.map);
    const m = roomMap();
    const res = await ack(s, 'ar:map', m);
    assert.equal(res.ok, true);
    assert.equal(res.w, 60);
    const got = (await info).map;
    // The grid is sent run-length encoded and handed back with one character per cell, 60 * 60 =
    // 3600. The 48 cells marked "o" are the 8 by 6 block of the table.
    assert.equal(got.grid.d.length, 3600);
    assert.equal(got.grid.w, 60);
    assert.equal(got.floorY, 0);
    assert.equal(got.covers[0].k, 'meja');
    assert.equal((got.grid.d.match(/o/g) || []).length, 8 * 6);
    const j = await t.socket();
    assert.match((await ack(j, 'ar:map', m)).error, /sesi/i, 'outside a session');
    const joiner = await ack(j, 'ar:join', { code: r.code, name: 'B', key: newKey() });
    assert.equal(joiner.info.map.grid.w, 60);
    // The guest receives the stored map on joining but may not replace it.
    assert.match((await ack(j, 'ar:map', m)).error, /host/);
    await ack(s, 'ar:leave'); await ack(j, 'ar:leave');
  });

  test('plane-only map is rasterised into a grid', async () => {
    const s = await t.socket();
    await create(s, 'solo');
    const r = await ack(s, 'ar:map', { floor: [[-2, -2], [2, -2], [2, 2], [-2, 2]], floorY: -0.02, covers: [{ x: 0, z: 1, w: 1, d: 0.5, h: 0.7, rot: 0.3 }] });
    assert.equal(r.ok, true);
    // The square covers 16 square units, which would be 1600 cells of 0.1 a side. The range leaves
    // room for the rasteriser's treatment of edges without accepting a mostly empty grid.
    assert.ok(r.floorCells > 1000 && r.floorCells < 1600, String(r.floorCells));
    await ack(s, 'ar:leave');
  });

  // A valid grid that each case spoils in one way. A run such as "f3600" means 3600 floor cells,
  // so 3599 and 3601 miss the 60 by 60 size by one. The grid of 1000 by 1000 has a run of matching
  // length, which leaves its size as the only reason to refuse it. ".3600" has the right length
  // too but holds no floor.
  const g = roomMap().grid;
  for (const [name, map] of [
    ['not an object', 'x'],
    ['rle too short', { floorY: 0, grid: { ...g, rle: 'f3599' } }],
    ['rle too long', { floorY: 0, grid: { ...g, rle: 'f3601' } }],
    ['bad grid character', { floorY: 0, grid: { ...g, rle: 'x3600' } }],
    ['huge run', { floorY: 0, grid: { ...g, rle: 'f99999999999' } }],
    ['grid too big', { floorY: 0, grid: { ...g, w: 1000, h: 1000, rle: 'f1000000' } }],
    ['fractional width', { floorY: 0, grid: { ...g, w: 60.5 } }],
    ['string floorY', { floorY: '0', grid: g }],
    ['cover with text size', { floorY: 0, grid: g, covers: [{ x: 0, z: 0, w: 'big', d: 1, h: 1, rot: 0 }] }],
    ['no floor', { floorY: 0, grid: { ...g, rle: '.3600' } }],
    ['plane map with two floor points', { floor: [[0, 0], [1, 1]], floorY: 0 }],
  ]) {
    test(`map refused: ${name}`, async () => {
      const s = await t.socket();
      await create(s, 'solo');
      const r = await ack(s, 'ar:map', map);
      assert.equal(typeof r.error, 'string');
      assert.match(r.error, /Denah/);
      await ack(s, 'ar:leave');
    });
  }

  test('loadout and slot', async () => {
    const s = await t.socket();
    await create(s, 'solo');
    assert.match((await ack(s, 'ar:loadout', { primary: 'nope', secondary: 'p92' })).error, /Senjata/);
    const r = await ack(s, 'ar:loadout', { primary: 'm4a', secondary: 'p92' });
    assert.deepEqual(r.me.loadout, { primary: 'm4a', secondary: 'p92' });
    assert.equal(r.me.mag, 30);
    const sw = await ack(s, 'ar:slot', { slot: 'secondary' });
    assert.equal(sw.me.slot, 'secondary');
    assert.equal(sw.me.mag, 15);
    // ar:switch names no slot; it toggles, so from the secondary weapon it must lead back to the
    // primary one.
    assert.equal((await ack(s, 'ar:switch')).slot, 'primary');
    assert.match((await ack(s, 'ar:slot', { slot: 'third' })).error, /Slot/);
    await ack(s, 'ar:leave');
  });

  test('mission: create at the mission point, minutes from the mission; too far is refused', async () => {
    const lat = -6.1754, lng = 106.8272;
    const list = await (await fetch(`${t.url}/api/ar/missions?lat=${lat}&lng=${lng}`)).json();
    const m = list[0];
    const s = await t.socket();
    // One hundredth of a degree of latitude is about 1.1 km, well beyond the few metres of stated
    // accuracy.
    const far = await create(s, 'mission', { missionId: m.id, lat: m.lat + 0.01, lng: m.lng, acc: 5 });
    assert.match(far.error, /jauh/);
    assert.match((await create(s, 'mission', { missionId: 'm1_2_3_0', lat: m.lat, lng: m.lng, acc: 5 })).error, /Misi/);
    const r = await create(s, 'mission', { missionId: m.id, lat: m.lat, lng: m.lng, acc: 5 });
    assert.equal(r.info.kind, 'mission');
    assert.equal(r.info.mission.name, m.name);
    // The payload also carries the usual settings, but for a mission the length comes from the
    // mission itself.
    assert.equal(r.info.settings.minutes, m.minutes);
    const other = await t.socket();
    const r2 = await create(other, 'mission', { missionId: m.id, lat: m.lat, lng: m.lng, acc: 5 });
    assert.equal(r2.code, r.code, 'a second player at the mission joins the same game');
    const again = await (await fetch(`${t.url}/api/ar/missions?lat=${lat}&lng=${lng}`)).json();
    // The public mission list must count both players, which ties the REST answer to the live
    // session.
    assert.equal(again.find(x => x.id === m.id).players, 2);
    await ack(s, 'ar:leave'); await ack(other, 'ar:leave');
  });

  // After a lost connection the client sends its "ar:create" again, unchanged, for these kinds.
  const comeBack = [
    ['mission, after its 30-minute window has passed', async key => {
      const list = await (await fetch(`${t.url}/api/ar/missions?lat=-6.2&lng=106.8`)).json();
      const m = list[0];
      const payload = { kind: 'mission', missionId: m.id, lat: m.lat, lng: m.lng, acc: 5, name: 'Misi', key, settings };
      // 61 minutes is more than two whole windows, so the mission's own window is over however
      // late in it the game began.
      return { payload, lose: () => { t.clock.offset += 61 * 60000; } };
    }],
    ['mixed, after the root socket dropped and came back without joining the room again', async key => {
      const host = await t.socket('/');
      const { code } = await ack(host, 'room:create');
      const root = await t.socket('/');
      assert.equal((await ack(root, 'player:join', { code, name: 'Campur', key })).ok, true);
      const payload = { kind: 'mixed', roomCode: code, name: 'Campur', key, settings };
      return {
        payload,
        // The new root socket does not send player:join, so the room knows this player by key
        // alone. The pause gives the server time to notice the disconnect. A stranger's key is
        // tried as well, to show that it is the earlier membership, and not a lack of checking,
        // that lets the player back in.
        lose: async () => {
          root.disconnect();
          await t.socket('/');
          await new Promise(r => setTimeout(r, 50));
          assert.equal(t.hub.rooms.get(code).members.get(key), null, 'still a member by key, with no root socket');
          const stranger = await t.socket();
          assert.match((await ack(stranger, 'ar:create', { ...payload, key: newKey() })).error, /room/, 'a key not in the game still has to join the room');
        },
      };
    }],
  ];
  for (const [name, setup] of comeBack) {
    test(`a lost connection does not lose the game: ${name}`, async () => {
      const offset = t.clock.offset;
      try {
        const key = newKey();
        const { payload, lose } = await setup(key);
        const a = await t.socket();
        const r = await ack(a, 'ar:create', payload);
        assert.equal(r.error, undefined);
        await lose();
        a.disconnect();
        const a2 = await t.socket();
        // The identical payload must lead back to the old session, with the same code, the same
        // player id and still one player.
        const r2 = await ack(a2, 'ar:create', payload);
        assert.equal(r2.error, undefined, r2.error);
        assert.equal(r2.code, r.code);
        assert.equal(r2.you, r.you);
        assert.equal(r2.info.players.length, 1);
        await ack(a2, 'ar:leave');
      } finally {
        // Restored in a finally block, so a failed case does not leave its time shift to the tests
        // that follow.
        t.clock.offset = offset;
      }
    });
  }

  test('mixed mode: player:join on the root namespace, fx:damaged from the room host, start from the room', async () => {
    const host = await t.socket('/');
    const { code } = await ack(host, 'room:create');
    assert.match(code, /^[A-Z]{4}$/);
    const root = await t.socket('/');
    const key = newKey();
    // An unknown code, a short one, a number and a missing one get the same answer, so the client
    // needs to handle a single error.
    for (const bad of ['QQQQ', 'AB', 12, undefined]) assert.deepEqual(await ack(root, 'player:join', { code: bad, name: 'x', key }), { error: 'Room tidak ditemukan' });
    assert.deepEqual(await ack(root, 'player:join', { code: code.toLowerCase(), name: 'x', key }), { ok: true, code, players: 1 });
    const dmg = waitFor(root, 'fx:damaged');
    // The answer counts the players reached, and the hit must arrive on the root socket of the
    // player who joined.
    assert.equal((await ack(host, 'room:damage', { code, dmg: 12 })).sent, 1);
    assert.deepEqual(await dmg, { dmg: 12 });
    assert.match((await ack(root, 'room:damage', { code, dmg: 12 })).error, /host/, 'only the room host reports hits');

    const ar = await t.socket();
    // A player enters a mixed game on two sockets, and the key links them. A key that has not
    // joined the room is refused; the next line uses the joined one and gets in.
    assert.match((await ack(ar, 'ar:create', { kind: 'mixed', roomCode: code, name: 'y', key: newKey(), settings })).error, /room/);
    const r = await ack(ar, 'ar:create', { kind: 'mixed', roomCode: code, name: 'x', key, settings });
    assert.equal(r.info.kind, 'mixed');
    // Unlike in the other kinds, the player who created the session cannot start it; that right
    // lies with the room's host.
    assert.match((await ack(ar, 'ar:start')).error, /host room/);
    await ack(ar, 'ar:map', roomMap());
    const playing = waitFor(ar, 'ar:info', i => i.state === 'playing');
    assert.equal((await ack(host, 'room:start', { code })).ok, true);
    await playing;
    const closed = waitFor(ar, 'ar:closed');
    // Closing the room has to end the session played in it, both for the player and in the hub's
    // list.
    await ack(host, 'room:close', { code });
    await closed;
    assert.ok(!t.hub.sessions.has(r.code));
  });
});

describe('battle over the socket', () => {
  // Reassigned when a test restarts the server, so that after() closes the one that is running
  // then.
  let t, config;
  before(async () => { t = await start(); config = await (await fetch(t.url + '/api/ar/config')).json(); });
  after(async () => { await t.close(); });

  // One long run through a whole game, as the later steps need the earlier ones: the kill supplies
  // the score, the end of the game turns it into experience, and the restart shows that it was
  // stored.
  test('start, snapshots, shoot a bot until it dies, events, end by time, experience persists across a restart', async () => {
    const s = await t.socket();
    const key = newKey();
    const r = await ack(s, 'ar:create', { kind: 'solo', name: 'Penembak', key, settings: { minutes: 3, difficulty: 'mudah' } });
    assert.equal((await ack(s, 'ar:map', roomMap())).ok, true);
    const events = [];
    // Events come in batches and are gathered from before the start, because the start and portal
    // events would be over by the time they are checked.
    s.on('ar:e', list => events.push(...list));
    s.emit('ar:pose', { p: [0, 1.5, 0], f: [0, 0, 1] });
    const started = await ack(s, 'ar:start');
    assert.equal(started.ok, true);
    assert.match((await ack(s, 'ar:start')).error, /berjalan/);

    // Waits for a bot whose state field is neither 0 nor 5; the same condition picks the target
    // row below.
    const snap = await waitFor(s, 'ar:s', x => x.b.some(b => b[6] !== 0 && b[6] !== 5), 5000);
    assert.equal(snap.st, 'playing');
    assert.equal(snap.wv, 1);
    // Three minutes are 180000 ms; up to 10 seconds may have gone by before a suitable bot
    // appears.
    assert.ok(snap.tl > 170000 && snap.tl <= 180000);
    assert.ok(snap.lives > 0);
    assert.deepEqual(snap.p.map(p => p[0]), [r.you]);
    const row = snap.b.find(b => b[6] !== 0 && b[6] !== 5);
    assert.equal(row.length, 10);
    // every bot stands on a floor cell of the map, never in the table
    const grid = t.hub.sessions.get(r.code).grid;
    for (const b of snap.b) assert.equal(grid.at(b[2], b[4]), 'f');

    const id = row[0];
    let killed = null, shots = 0, seq = 0;
    while (!killed && shots < 30) {
      // The position is read from the running battle before each shot, because the bot moves and
      // the row of the first snapshot soon grows old. If the bot is gone, the loop stops and the
      // check after it fails.
      const cur = t.hub.sessions.get(r.code).battle.bots.get(id);
      if (!cur) break;
      const c = centre([id, cur.ti, cur.x, cur.y, cur.z], config.enemies, config.enemyOrder);
      // The shot starts at height 1.5, so that is taken off the target height before normalising.
      // An aim point of [3, 1.5, 4] gives [3, 0, 4] and then the direction [0.6, 0, 0.8].
      const res = await ack(s, 'ar:shoot', { o: [0, 1.5, 0], d: norm([c[0], c[1] - 1.5, c[2]]), charge: 0, seq: seq++ });
      shots++;
      // Shots refused for heat or rate of fire are normal here, but they still count towards the
      // limit of 30.
      assert.ok(['hit', 'miss', 'overheated', 'rate'].includes(res.result), res.result);
      if (res.result === 'hit') {
        for (const h of res.hits) {
          assert.deepEqual(Object.keys(h).sort(), ['b', 'dmg', 'head', 'killed', 'shield']);
          // A hit may be taken wholly by a shield, so only the sum of both amounts has to be above
          // zero.
          assert.ok(h.dmg + h.shield > 0);
        }
        // another bot may step into the line of fire; the aimed one must still die in the end
        const h = res.hits.find(x => x.b === id);
        if (h && h.killed) killed = h;
      }
      // Real time between shots lets the weapon's rate limit pass and the battle move on.
      await sleep(130);
    }
    assert.ok(killed, 'the bot died within 30 shots');
    // Events are sent apart from the shot's acknowledgement, so the last batch gets a moment to
    // arrive.
    await sleep(150);
    assert.ok(events.some(e => e.k === 'start' && e.minutes === 3));
    assert.ok(events.some(e => e.k === 'wave' && e.n === 1));
    assert.ok(events.some(e => e.k === 'portal' && e.b === id));
    assert.ok(events.some(e => e.k === 'kill' && e.b === id && e.p === r.you && e.type === config.enemyOrder[row[1]]));
    assert.ok(events.some(e => e.k === 'hit' && e.b === id));
    const me = await waitFor(s, 'ar:me', m => m.kills >= 1);
    assert.ok(me.score > 0);

    // a shot into the ceiling misses
    const miss = await ack(s, 'ar:shoot', { o: [0, 1.5, 0], d: [0, 1, 0], charge: 0, seq: seq++ });
    assert.deepEqual(miss.hits, []);

    const ended = waitFor(s, 'ar:e', list => list.some(e => e.k === 'end'));
    // Jumps one second past the three minutes, so the game ends at once by its own clock check.
    t.clock.offset += 3 * 60 * 1000 + 1000;
    const end = (await ended).find(e => e.k === 'end');
    assert.equal(end.win, false);
    assert.equal(end.reason, 'time-out');
    assert.equal(end.players[0].id, r.you);
    assert.ok(end.players[0].kills >= 1);
    assert.ok(end.players[0].accuracy > 0 && end.players[0].accuracy <= 100);
    assert.match((await ack(s, 'ar:shoot', { o: [0, 1.5, 0], d: [0, 0, 1] })).error, /belum berjalan/);
    // Half the score, 20 for each kill and 30 on top: a score of 200 with 2 kills gives 100 + 40 +
    // 30 = 170. The check allows a difference of 1 for rounding.
    const gain = Math.round(0.5 * end.players[0].score + 20 * end.players[0].kills + 30);
    const prof = await (await fetch(`${t.url}/api/players/${key}`)).json();
    assert.ok(Math.abs(prof.xp - gain) <= 1, `${prof.xp} vs ${gain}`);
    assert.equal(prof.rank, 1);

    // The old server is closed completely before another one opens the same data folder; an equal
    // profile must then come from the disk.
    await t.close();
    t = await start({ dataDir: t.dataDir });
    assert.deepEqual(await (await fetch(`${t.url}/api/players/${key}`)).json(), prof);
  });

  test('ballistic magazine empties, its reload starts by itself and refills it', async () => {
    const s = await t.socket();
    await ack(s, 'ar:create', { kind: 'solo', name: 'x', key: newKey(), settings });
    await ack(s, 'ar:loadout', { primary: 'rocket', secondary: 'p92' });
    await ack(s, 'ar:map', roomMap());
    await ack(s, 'ar:start');
    const first = await ack(s, 'ar:shoot', { o: [0, 1.5, 0], d: [0, 1, 0], charge: 0, seq: 0 });
    assert.equal(first.result, 'miss');
    // The rocket's magazine holds one round, so the first shot empties it. This second shot is
    // told of a reload that no command asked for. An explicit ar:reload during that time gives the
    // same answer and is not an error.
    const second = await ack(s, 'ar:shoot', { o: [0, 1.5, 0], d: [0, 1, 0], charge: 0, seq: 1 });
    assert.equal(second.result, 'reloading');
    const r = await ack(s, 'ar:reload');
    assert.equal(r.result, 'reloading');
    assert.equal((await ack(s, 'ar:shoot', { o: [0, 1.5, 0], d: [0, 1, 0] })).result, 'reloading');
    // The refill takes real time, so this waits for the pushed state to show the full magazine
    // with the reload over.
    const full = await waitFor(s, 'ar:me', m => m.ammo === 1 && !m.reloading, 5000);
    assert.equal(full.mag, 1);
    assert.equal((await ack(s, 'ar:grenade', { d: [0, 0, 1], power: 0.6 })).result, 'thrown');
    assert.equal((await ack(s, 'ar:grenade', { d: [0, 0, 1], power: 0.6 })).result, 'thrown');
    // Two grenades may be thrown; the third is refused as an error and not as a result.
    assert.match((await ack(s, 'ar:grenade', { d: [0, 0, 1], power: 0.6 })).error, /habis/);
    assert.match((await ack(s, 'ar:loot', { id: 'c999' })).error, /Peti/);
    await ack(s, 'ar:leave');
  });
});

describe('a room opened by the server switch', () => {
  let t;
  // The room exists from the start and has no creating socket, unlike one made with room:create.
  before(async () => { t = await start({ rooms: ['ABCD'] }); });
  after(async () => { await t.close(); });

  test('players join it; a socket that is not one of its players hosts it', async () => {
    const player = await t.socket('/');
    const key = newKey();
    assert.deepEqual(await ack(player, 'player:join', { code: 'abcd', name: 'x', key }), { ok: true, code: 'ABCD', players: 1 });
    assert.match((await ack(player, 'room:damage', { code: 'ABCD', dmg: 5 })).error, /host/, 'a player is not the host');
    // The underscore keeps the global console reachable. This socket sends no player:join, and
    // that is what allows it to act as host here.
    const console_ = await t.socket('/');
    const dmg = waitFor(player, 'fx:damaged');
    assert.deepEqual(await ack(console_, 'room:damage', { code: 'ABCD', dmg: 7.4 }), { ok: true, sent: 1 });
    // The amount reaches the player as a whole number, 7 for the 7.4 that was sent.
    assert.deepEqual(await dmg, { dmg: 7 });
    const ar = await t.socket();
    const r = await ack(ar, 'ar:create', { kind: 'mixed', roomCode: 'ABCD', name: 'x', key, settings });
    assert.equal(r.info.roomCode, 'ABCD');
    console_.disconnect();
    // Gives the server time to handle the disconnect; checking at once could pass before a removal
    // had a chance to happen.
    await sleep(100);
    assert.ok(t.hub.rooms.has('ABCD'), 'an ownerless room outlives its host sockets');
    await ack(ar, 'ar:leave');
  });
});

describe('game time', () => {
  let t;
  before(async () => { t = await start(); });
  after(async () => { await t.close(); });

  // 0 minutes means a game without a time limit, not one that is over at once.
  for (const [minutes, ends] of [[1, true], [0, false]]) {
    test(`${minutes} minutes: ${ends ? 'ends when they run out' : 'no limit'}`, async () => {
      const s = await t.socket();
      await ack(s, 'ar:create', { kind: 'solo', name: 'x', key: newKey(), settings: { minutes, difficulty: 'mudah' } });
      await ack(s, 'ar:map', roomMap());
      await ack(s, 'ar:start');
      const snap = await waitFor(s, 'ar:s');
      // Lists the missing fields instead of counting them, so a failure names what is absent.
      assert.deepEqual(['st', 'wv', 'wt', 'lives', 'tl', 'it', 'b', 'p', 'c'].filter(k => !(k in snap)), []);
      assert.equal(snap.tl > 0, ends);
      const base = t.clock.offset;
      // The limited game is pushed an hour past its end, the unlimited one a whole day ahead.
      t.clock.offset += (ends ? 61 : 24 * 60) * 60000;
      // An unlimited game reports 0 as its time left, so the second condition ends the wait there;
      // the state then has to be "playing" still.
      const later = await waitFor(s, 'ar:s', x => x.st === 'ended' || x.tl === 0);
      // Put back before the assertion, because the next case runs on the same server.
      t.clock.offset = base;
      assert.equal(later.st, ends ? 'ended' : 'playing');
      await ack(s, 'ar:leave');
    });
  }
});
