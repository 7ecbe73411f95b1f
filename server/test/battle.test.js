/*
 * Drives a session and its battle directly, with no sockets and with a clock that moves only when
 * a test moves it. A test sets up a room, places bots or sets fields such as hp, state or lives,
 * then calls a battle method or ticks the battle and checks fields, snapshots and the event list.
 * Seeded randomness makes runs repeatable. The small tests of decoding, rays and wave sizes need
 * no session, while those with another room build their own hub.
 */
import { test } from 'node:test';
import assert from 'node:assert/strict';
import { Session } from '../src/session.js';
import { readMap, decodeRle } from '../src/map.js';
import { raySphere, rayBot } from '../src/geom.js';
import { Nav } from '../src/nav.js';
import { ENEMIES, waveTypes } from '../src/config.js';
import { interPause } from '../src/battle.js';
import { roomMap, seeded } from './helpers.js';
import { simRoomMap, scannedFloor, sampleCameraFloor, segBlocked } from './simroom.js';

/**
 * Builds a started game on the plain test room. The hub is a stub with just a clock, options and a
 * profile store that records the experience handed out. The battle is read from the session after
 * the start, and the map has to be in place before it.
 */
function makeSession(players = 1, opts = {}) {
  const clock = { t: 1_000_000 };
  const gains = [];
  // The zero delays let the first tick open a wave and let bots arrive without a wait. The
  // caller's options are spread last, so a test can bring a delay back, as with a waveDelay of 1e9
  // to keep waves out.
  const hub = { now: () => clock.t, opts: { random: seeded(3), waveDelay: 0, portalMs: 0, spawnEvery: 0, ...opts }, profiles: { add: (k, n, g) => gains.push(g), save() {}, saveSoon() {} } };
  const s = new Session(hub, { code: 'TESTS', kind: players > 1 ? 'coop' : 'solo', settings: { minutes: 5, difficulty: 'normal' } });
  for (let i = 0; i < players; i++) {
    const p = s.addPlayer('app-' + String(i).padStart(20, '0'), 'P' + i);
    p.socketId = 'sock' + i;
    p.pos = [i * 0.5, 1.5, 0];
    p.poseAt = clock.t;
  }
  s.setMap(readMap(roomMap()));
  s.start();
  // The clock counts in milliseconds and the tick takes seconds, so both move by the same amount.
  // The clock goes first, so that the tick already sees the new time.
  const step = (ms = 100) => { clock.t += ms; s.battle.tick(ms / 1000); };
  return { s, b: s.battle, clock, step, gains, p: [...s.players.values()] };
}

test('run-length decoding', () => {
  // A count follows its character and a missing count means one: '.2f4.o' is two dots, four f, one
  // dot and one o, which makes the 8 cells asked for.
  for (const [rle, n, out] of [['.2f4.o', 8, '..ffff.o'], ['w', 1, 'w'], ['f10', 10, 'f'.repeat(10)]]) assert.equal(decodeRle(rle, n), out);
  // Each string breaks one rule: a zero count, too few cells, too many cells, a count before its
  // character, a capital letter, an unknown letter. The last two have the right length, so it is
  // the letter that must be refused.
  for (const [rle, n] of [['f0', 1], ['f', 2], ['f3', 2], ['3f', 3], ['F2', 2], ['f2x', 3]]) assert.throws(() => decodeRle(rle, n), /Denah/);
});

test('ray against a sphere', () => {
  // The result is the distance to the near surface: a centre 5 away less a radius of 1 gives 4. A
  // miss is -1, which keeps it apart from the 0 of a ray that starts inside.
  assert.equal(raySphere([0, 0, 0], [0, 0, 1], [0, 0, 5], 1), 4);
  assert.equal(raySphere([0, 0, 0], [0, 0, 1], [0, 2, 5], 1), -1);
  assert.equal(raySphere([0, 0, 0], [0, 0, 1], [0, 0, -5], 1), -1, 'behind the shooter');
  assert.equal(raySphere([0, 0, 5], [0, 0, 1], [0, 0, 5], 1), 0, 'from inside');
});

test('head and body of a character', () => {
  const bot = { type: 'rekrut', def: ENEMIES.rekrut, x: 0, y: 0, z: 3, yaw: 180 };
  // A level ray along +z at height y towards a bot 3 m away, so the height alone decides between
  // head, body and miss. The last check shortens the range to 2 m, less than the distance to the
  // bot.
  const at = y => rayBot([0, y, 0], [0, 0, 1], bot, 30);
  assert.equal(at(1.7).head, true);
  assert.equal(at(1.05).head, false);
  assert.equal(at(0.3).head, false);
  assert.equal(at(2.2), null, 'over the head');
  assert.equal(rayBot([0, 1.05, 0], [0, 0, 1], bot, 2), null, 'beyond the weapon range');
});

test('shield takes body damage first, a head shot goes past it, and breaking it is an event', () => {
  const { b, p } = makeSession();
  const bot = b.spawn('perisai', [0, 3]);
  bot.state = 1;
  const agg = new Map();
  b.damageBot(bot, 40, false, p[0], agg);
  // The shield starts at 60 and health at 80. The first 40 leaves 20 of shield; the next 30 spends
  // that 20 and passes 10 on, so health falls to 70.
  assert.equal(bot.shield, 20);
  assert.equal(bot.hp, 80);
  b.damageBot(bot, 30, false, p[0], agg);
  assert.equal(bot.shield, 0);
  assert.equal(bot.hp, 70);
  assert.ok(b.events.some(e => e.k === 'shieldbreak' && e.b === bot.id));
  b.damageBot(bot, 100, true, p[0], agg);
  const e = agg.get(bot.id);
  // The entry adds up all three hits. Health damage is 10 + 70 = 80, because the head shot of 100
  // counts just the 70 that was left, and shield damage is 40 + 20 = 60.
  assert.deepEqual({ dmg: e.dmg, shield: e.shield, head: e.head, killed: e.killed }, { dmg: 80, shield: 60, head: true, killed: true });
  assert.equal(p[0].kills, 1);
  assert.equal(p[0].heads, 1);
});

test('shots: pierce goes through, a normal shot stops at the first bot, splash reaches neighbours', () => {
  for (const [weapon, expect] of [['kar98', [true, true]], ['mk14', [true, false]], ['rocket', [true, true]]]) {
    const { b, p } = makeSession();
    const near = b.spawn('rekrut', [0, 2]), far = b.spawn('rekrut', [0, 3.5]);
    near.state = far.state = 1;
    // Health far above one shot's damage keeps both bots standing, so the outcome depends on how
    // the shot travels and not on a kill.
    near.hp = far.hp = 1000; near.maxHp = far.maxHp = 1000;
    p[0].loadout.primary = weapon;
    b.rnd = () => 0.5; // no spread
    const hits = b.shoot(p[0], [0, 1.2, 0], [0, 0, 1], 0);
    assert.deepEqual([hits.some(h => h.b === near.id), hits.some(h => h.b === far.id)], expect, weapon);
  }
});

test('a high obstacle between shooter and bot stops the shot', () => {
  const m = roomMap();
  const { s, b, p } = makeSession();
  const w = m.grid.w;
  const d = s.map.grid.d.split('');
  // Cells are stored row by row, so row 20 starts at index 20 * w, and filling w cells closes the
  // room from side to side.
  for (let i = 0; i < w; i++) d[(10 + 10) * w + i] = 'w'; // a wall across the room at z = 1.0..1.1
  s.setMap({ ...s.map, grid: { ...s.map.grid, d: d.join('') } });
  // The battle's navigation was built from the open room, so it is replaced to make sight and
  // walking follow the wall.
  b.nav = new Nav(s.map);
  const bot = b.spawn('rekrut', [0, 3]);
  bot.state = 1;
  assert.deepEqual(b.shoot(p[0], [0, 1.2, 0], [0, 0, 1], 0), []);
});

test('bots walk only on floor cells and close in on the player', () => {
  const { s, b, step, p } = makeSession();
  p[0].hp = 1e9; // keep the target standing
  const bot = b.spawn('penyerbu', [2.5, 4.5]);
  const start = Math.hypot(bot.x, bot.z);
  for (let i = 0; i < 60; i++) {
    step();
    // The check covers every living bot, not just the one placed here, since waves also open
    // during these six seconds.
    for (const x of b.bots.values()) if (!x.dead) assert.equal(s.grid.at(x.x, x.z), 'f', `bot at ${x.x},${x.z}`);
  }
  // Both distances are taken from the origin, where the player stands. The bot starts about 5.15 m
  // away and must end nearer than 4.15 m.
  assert.ok(Math.hypot(bot.x, bot.z) < start - 1, 'the rusher came closer');
});

test('waves: spawning, clearing, intermission with crates, the next wave', () => {
  const { s, b, step } = makeSession();
  step();
  assert.equal(b.wave, 1);
  // Bots still in the queue belong to the wave, so it has to empty before killing those on the
  // field can clear the wave. The limit of 40 steps ends the loop if it never does.
  for (let i = 0; i < 40 && b.queue.length; i++) step();
  assert.equal(b.queue.length, 0);
  for (const bot of b.bots.values()) { bot.state = 1; b.damageBot(bot, 1e6, false, [...s.players.values()][0], new Map()); }
  step(); step(); step();
  assert.equal(s.state, 'intermission');
  assert.ok(b.crates.size >= 2);
  assert.ok([...b.crates.values()].some(c => c.loot === 'weapon'));
  const snap = b.snapshot();
  assert.equal(snap.st, 'intermission');
  assert.ok(snap.it > 0);
  assert.equal(snap.c[0].length, 4);
  // One long step past the longest pause, so the next wave is due whatever length this pause was
  // given.
  step(b.opts.interMs + 10);
  assert.equal(s.state, 'playing');
  assert.equal(b.wave, 2);
  assert.ok(b.events.some(e => e.k === 'intermission') && b.events.some(e => e.k === 'wave' && e.n === 2));
});

test('the pause after a wave follows how long the wave lasted', () => {
  // The pause is half the wave's length, held between the two limits: 16000 gives 8000, while 4000
  // would give 2000 and is raised to 5000, and 90000 is cut to 12000.
  for (const [wave, want] of [[0, 5000], [4000, 5000], [10000, 5000], [16000, 8000], [24000, 12000], [90000, 12000]]) {
    assert.equal(interPause(wave, 5000, 12000), want, `wave of ${wave} ms`);
  }
});

test('no thin waves: even an easy solo wave brings three enemies', () => {
  for (let n = 1; n <= 4; n++) assert.ok(waveTypes(n, 5, 'mudah', 1, seeded(n)).length >= 3, `wave ${n}`);
});

test('a quickly cleared wave gets a short pause, a long one the full pause, and taking every crate ends it', () => {
  const clear = (b, s) => { for (const bot of b.bots.values()) { bot.state = 1; b.damageBot(bot, 1e6, false, [...s.players.values()][0], new Map()); } };
  // Lets the whole wave arrive, keeps it on the field until waveMs has passed since its start,
  // then kills everything and steps into the pause. Clearing with bots still queued would not end
  // the wave. The length comes from the latest intermission event.
  const pauseAfter = (waveMs) => {
    const { s, b, step } = makeSession();
    step();
    while (b.queue.length) step();
    const t0 = b.waveAt;
    while (b.now() - t0 < waveMs) step(500);
    clear(b, s);
    while (s.state !== 'intermission') step();
    return { s, b, step, ms: b.events.filter(e => e.k === 'intermission').at(-1).ms };
  };
  const quick = pauseAfter(3000);
  assert.equal(quick.ms, quick.b.opts.interMinMs);
  const slow = pauseAfter(40000);
  // Half of 40 seconds is above the upper limit, so this pause is the full one. The crate check
  // below goes on with this game, where an early wave stands out clearly.
  assert.equal(slow.ms, slow.b.opts.interMs);
  // every crate taken: the next wave comes soon after
  const { s, b, step } = slow;
  assert.ok(b.crates.size > 0);
  step(1000);
  assert.equal(s.state, 'intermission', 'crates left on the floor keep the pause');
  for (const c of [...b.crates.values()]) b.loot([...s.players.values()][0], c);
  let waited = 0;
  // The full pause bounds the loop, so it also ends when taking the crates shortens nothing; the
  // limit of 2100 ms below then fails the test.
  while (s.state === 'intermission' && waited < b.opts.interMs) { step(100); waited += 100; }
  assert.equal(b.wave, 2);
  assert.ok(waited <= 2100, `next wave after ${waited} ms`);
});

test('a wave keeps two enemies on the field; more come at the spawn pace', () => {
  // With ten seconds between spawns, the whole test, about five seconds long, ends before a third
  // bot is due by pace. The replacement at the end can therefore come only from the rule that
  // keeps two on the field.
  const { s, b, step } = makeSession(1, { spawnEvery: 10000 });
  const alive = () => [...b.bots.values()].filter(x => !x.dead);
  step();
  assert.equal(b.wave, 1);
  assert.ok(b.queue.length >= 3);
  for (let i = 0; i < 12; i++) step();
  assert.equal(alive().length, 2, 'a pair opens the wave');
  for (let i = 0; i < 30; i++) step();
  assert.equal(alive().length, 2, 'a third waits for its turn');
  const one = alive()[0];
  one.state = 1;
  b.damageBot(one, 1e6, false, [...s.players.values()][0], new Map());
  for (let i = 0; i < 6; i++) step();
  assert.equal(alive().length, 2, 'a fallen enemy is replaced soon');
});

test('loot: medkit heals, weapon crate changes the current slot, crate leaves the floor', () => {
  const { b, p } = makeSession();
  // At 30 the medkit's full 50 fits below 100, so the 80 checked below shows the whole amount.
  p[0].hp = 30;
  b.crates.set('c1', { id: 'c1', x: 0, z: 1, loot: 'medkit' });
  b.crates.set('c2', { id: 'c2', x: 0, z: 1, loot: 'weapon' });
  assert.equal(b.loot(p[0], b.crates.get('c1')).result, 'ok');
  assert.equal(p[0].hp, 80);
  const r = b.loot(p[0], b.crates.get('c2'));
  assert.notEqual(r.weapon, 'assault');
  assert.equal(p[0].loadout.primary, r.weapon);
  assert.equal(b.crates.size, 0);
});

test('solo death costs a life and respawns; with no lives left the game is lost', () => {
  const { s, b, p, step } = makeSession();
  const lives = b.lives;
  // 150 is more than full health, so one call kills. In a solo game that takes a life at once
  // instead of leaving the player down.
  b.hurt(p[0], 150, [0, 1, 2]);
  assert.equal(p[0].alive, false);
  assert.equal(b.lives, lives - 1);
  assert.ok(b.events.some(e => e.k === 'dead' && e.respawnIn > 0));
  step(b.opts.respawnMs + 100);
  assert.equal(p[0].alive, true);
  assert.equal(p[0].hp, 100);
  b.hurt(p[0], 150);
  assert.equal(p[0].hp, 100, 'no damage in the first moments back');
  // Moves past the protection after a respawn; without this step the last hit would be ignored and
  // the game would not end.
  step(2100);
  b.lives = 0;
  b.hurt(p[0], 150);
  assert.equal(s.state, 'ended');
  const end = b.events.find(e => e.k === 'end');
  assert.equal(end.reason, 'wiped');
  assert.equal(end.win, false);
});

test('co-op: a downed player is revived by a mate standing beside for three seconds', () => {
  const { b, p, step } = makeSession(2);
  b.hurt(p[0], 200);
  // A downed player still counts as alive, so code that looks for players on their feet has to
  // test both flags.
  assert.equal(p[0].down, true);
  assert.equal(p[0].alive, true);
  p[1].pos = [p[0].pos[0] + 0.5, 1.5, 0];
  // 32 steps make 3.2 seconds, a little more than the three needed.
  for (let i = 0; i < 32; i++) step();
  assert.equal(p[0].down, false);
  assert.equal(p[0].hp, 40);
  assert.ok(b.events.some(e => e.k === 'revived' && e.p === p[0].id));
});

test('a bot hidden from every player for too long comes out through a blink', () => {
  const { b, step } = makeSession(1, { hiddenMs: 1000 });
  const bot = b.spawn('rekrut', [2.5, 4.5]);
  step(300);
  // A single report is enough: the time out of sight keeps running over the next 1.5 seconds with
  // no further report.
  b.seen([bot.id], []);
  for (let i = 0; i < 15; i++) step();
  assert.ok(b.events.some(e => e.k === 'blink' && e.b === bot.id));
  // Ticks go on after the one-second limit is reached, so a count of one shows that the move is
  // not repeated on each of them.
  assert.equal(b.moved, 1);
});

test('winning the last wave ends the game with the win and awards experience', () => {
  const { s, b, p, gains } = makeSession();
  // Puts the game at the end of its last wave, with nobody queued or on the field, so that one
  // tick finds it won.
  b.wave = b.total;
  b.waveStarts = 0;
  b.queue = [];
  p[0].score = 1000; p[0].kills = 10;
  b.tick(0.1);
  assert.equal(s.state, 'ended');
  const end = b.events.find(e => e.k === 'end');
  assert.equal(end.win, true);
  // 300 for the win, half the score of 1000, 20 for each of 10 kills and 30 for playing make 1030,
  // paid once.
  assert.deepEqual(gains, [300 + 500 + 200 + 30]);
});

// a session whose room has a high wall right across it at z = 1.0..1.1
function walled(opts) {
  // The battle has already started on the open room when the wall goes in. The map and its grid
  // are copied, and the navigation is then rebuilt from the result.
  const x = makeSession(1, opts);
  const w = x.s.map.grid.w;
  const d = x.s.map.grid.d.split('');
  for (let i = 0; i < w; i++) d[20 * w + i] = 'w';
  x.s.setMap({ ...x.s.map, grid: { ...x.s.map.grid, d: d.join('') } });
  x.b.nav = new Nav(x.s.map);
  return x;
}

test('without seen reports the room itself judges sight: a bot behind a wall comes out into view', () => {
  const { b, step, p } = walled();
  p[0].hp = 1e9;
  // The wall leaves no way round, so this bot cannot walk into view and must be moved. The second
  // bot stands on the player's side as the control.
  const bot = b.spawn('rekrut', [0, 3]);
  const open = b.spawn('rekrut', [-2, 0.5]);
  step(100);
  assert.equal(b.nav.blocked(p[0].pos[0], p[0].pos[2], bot.x, bot.z), true);
  for (let i = 0; i < 80; i++) step();
  const blink = b.events.find(e => e.k === 'blink' && e.b === bot.id);
  assert.ok(blink, 'moved');
  assert.ok(!b.events.some(e => e.k === 'blink' && e.b === open.id), 'the bot in plain sight stays');
  assert.equal(b.nav.blocked(p[0].pos[0], p[0].pos[2], bot.x, bot.z), false, 'now in sight');
  assert.ok(b.events.some(e => e.k === 'diag' && e.what === 'hidden' && e.b === bot.id));
});

test('a bot standing on floor the player reports blocked, and unseen, moves at once', () => {
  // A hidden limit of a minute cannot run out in this short test, so a move has to come from the
  // blocked-floor rule.
  const { b, step, p } = makeSession(1, { hiddenMs: 60000 });
  p[0].hp = 1e9;
  const bot = b.spawn('turret', [1.5, 3.5]);
  step(100); step(100);
  const at = [bot.x, bot.z];
  // The report names the bot as hidden, none as visible, gives no free floor, and lists the bot's
  // own position as blocked.
  b.seen([bot.id], [], p[0], [], [[bot.x, bot.z]]);
  for (let i = 0; i < 20; i++) step();
  assert.notDeepEqual([bot.x, bot.z], at);
  assert.ok(b.events.some(e => e.k === 'diag' && e.what === 'offground' && e.b === bot.id));
  assert.equal(b.doubtful(bot.x, bot.z, b.now()), false, 'to floor nobody doubts');
});

test('a player left alone for a while gets health back slowly, never above full', () => {
  // No wave ever comes, so nothing else hurts the player and the quiet time runs from this one
  // hit. Health must hold at 50 for five seconds, has begun to rise by eight, and stops at 100
  // during the forty that follow.
  const { b, p, step } = makeSession(1, { waveDelay: 1e9 });
  b.hurt(p[0], 50);
  assert.equal(p[0].hp, 50);
  for (let i = 0; i < 50; i++) step();
  assert.equal(p[0].hp, 50, 'not while the fight is fresh');
  for (let i = 0; i < 30; i++) step();
  assert.ok(p[0].hp > 50 && p[0].hp < 60, String(p[0].hp));
  for (let i = 0; i < 400; i++) step();
  assert.equal(p[0].hp, 100);
});

test('arrivals in a small room keep their distance from the player and stay on walkable floor', () => {
  const clock = { t: 1_000_000 };
  const hub = { now: () => clock.t, opts: { random: seeded(5), waveDelay: 1e9, portalMs: 0 }, profiles: { add() {}, save() {}, saveSoon() {} } };
  const s = new Session(hub, { code: 'SMALL', kind: 'solo', settings: { minutes: 5, difficulty: 'normal' } });
  const p = s.addPlayer('app-' + '1'.repeat(20), 'P');
  p.socketId = 'sock';
  p.pos = [0, 1.5, 0];
  // A room of 3 by 3 m given by its outline alone, without a grid. With the player in the middle,
  // even a corner is just 2.1 m away, which leaves little floor beyond the one-metre distance.
  s.setMap(readMap({ floorY: 0, floor: [[-1.5, -1.5], [1.5, -1.5], [1.5, 1.5], [-1.5, 1.5]], covers: [] }));
  s.start();
  const b = s.battle;
  // No position is passed, so the battle picks each place itself, and the earlier bots stay, which
  // makes the room fuller each time.
  for (let i = 0; i < 8; i++) {
    const bot = b.spawn('rekrut');
    assert.ok(bot, 'a place was found');
    assert.ok(b.nav.walkable(bot.x, bot.z, bot.def.r));
    assert.ok(Math.hypot(bot.x, bot.z) >= 1, `${bot.x},${bot.z} too close`);
  }
});

// The simulated room with its map drifted 0.9 m and 0.7 m from where the room really is: a player
// stands still, looks down the room (its view reports the floor it really sees), then looks level at
// the bots, when its camera finds hardly any floor.
for (const cam of [[0, 1.5, -2.4], [2, 1.5, 0.5]]) {
  test(`on a drifted map, arrivals go where the player at ${cam[0]},${cam[2]} has seen the floor clear, not where the map says it could`, () => {
    const clock = { t: 1_000_000 };
    const hub = { now: () => clock.t, opts: { random: seeded(7), waveDelay: 1e9, portalMs: 0 }, profiles: { add() {}, save() {} } };
    const s = new Session(hub, { code: 'DRIFT', kind: 'solo', settings: { minutes: 5, difficulty: 'normal' } });
    const p = s.addPlayer('app-' + '2'.repeat(20), 'P');
    p.socketId = 'sock';
    const m = simRoomMap();
    m.grid.x0 += 0.9; m.grid.z0 += 0.7;
    for (const c of m.covers) { c.x += 0.9; c.z += 0.7; }
    m.floor = m.floor.map(([x, z]) => [x + 0.9, z + 0.7]);
    s.setMap(readMap(m));
    // The scan's floor is shifted together with the map, so these two agree with each other while
    // the live reports below, left unshifted, show where the room really is.
    s.seen(p, scannedFloor().map(([x, z]) => [x + 0.9, z + 0.7]), false, [], []);
    s.start();
    const b = s.battle;
    p.pos = cam;
    // Sends one live report per 500 ms and moves the clock without ticking the battle, so bots
    // neither walk nor get moved between arrivals.
    const look = (fwd, ms) => {
      p.fwd = fwd;
      for (let t = 0; t < ms; t += 500) {
        const { seen, blk } = sampleCameraFloor(cam, fwd);
        s.seen(p, seen, true, [], [], blk);
        clock.t += 500;
      }
    };
    // Five directions, each tilted about 31 degrees down and held for two reports, give the battle
    // its knowledge of clear floor before the first arrival.
    for (const yaw of [-50, -25, 0, 25, 50]) look([Math.sin((yaw * Math.PI) / 180) * 0.85, -0.52, Math.cos((yaw * Math.PI) / 180) * 0.85], 1000);
    let visible = 0;
    const quads = new Set();
    for (let i = 0; i < 16; i++) {
      look([Math.sin(i) * 0.4, 0, 1], 500); // level, at a bot somewhere ahead
      const bot = b.spawn('rekrut');
      assert.ok(bot && b.nav.walkable(bot.x, bot.z, bot.def.r));
      // Sight is tested against the real room's furniture, to a point 0.9 m above the floor, and
      // not against the drifted map.
      if (!segBlocked(cam, [bot.x, 0.9, bot.z], 0.04)) visible++;
      quads.add(b.nav.quadrant(bot.x, bot.z));
      // Marked dead directly, so no kill is credited and the bot does not stay on as a living one
      // beside the next arrivals.
      bot.dead = true;
    }
    assert.ok(visible >= 15, `${visible}/16 arrivals in the player's real sight`);
    // Without this, sending all sixteen to one visible corner would pass.
    assert.ok(quads.size >= 2, [...quads].join(' '));
  });
}
