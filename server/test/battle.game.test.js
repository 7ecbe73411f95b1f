// Whole games in the simulated room at accelerated time, through the hub's own handlers.
import { test } from 'node:test';
import assert from 'node:assert/strict';
import { SimGame, STEP_MS, ROUTE } from './simgame.js';
import { simRoomMap, glossyRoomMap, insideFurniture, inRoom, botHidden, segBlocked } from './simroom.js';
import { insideRect } from '../src/nav.js';
import { roundEven } from '../src/validate.js';
import { missionsNear } from '../src/missions.js';

// a stuck game fails its test instead of holding the suite
const LIMIT = { timeout: 60000 };

function shifted(dx, dz) {
  const m = simRoomMap();
  m.grid.x0 += dx; m.grid.z0 += dz;
  for (const c of m.covers) { c.x += dx; c.z += dz; }
  m.floor = m.floor.map(([x, z]) => [x + dx, z + dz]);
  return m;
}

// distance from a point to a cover's rectangle (0 inside)
function rectDist(c, x, z) {
  const dx = x - c.x, dz = z - c.z;
  const ca = Math.cos(c.rot), sa = Math.sin(c.rot);
  const u = Math.abs(dx * ca + dz * sa) - c.w / 2, v = Math.abs(-dx * sa + dz * ca) - c.d / 2;
  return Math.hypot(Math.max(0, u), Math.max(0, v));
}

// Watches a game as the play-through does: bots inside furniture, the longest time a bot stays out
// of sight of every standing player, and the arrivals.
function watch(g) {
  const w = { samples: 0, inside: 0, offNav: 0, inCover: 0, bodyInCover: 0, maxHidden: 0, since: new Map() };
  const map = g.session.map;
  g.onStep.push(now => {
    const b = g.battle;
    for (const bot of b.bots.values()) {
      if (bot.dead || bot.state === 0) continue;
      if (!b.nav.walkable(bot.x, bot.z, bot.def.r)) w.offNav++;
      if (map.covers.some(c => insideRect(c, bot.x, bot.z))) w.inCover++;
      // its body too keeps clear of the covers (within half a cell of the grid)
      if (map.covers.some(c => rectDist(c, bot.x, bot.z) < bot.def.r - 0.05)) w.bodyInCover++;
    }
    const up = g.phones.filter(p => { const me = p.me(); return me && me.alive && !me.down; });
    const listed = new Set();
    for (const r of g.phones[0].liveBots()) {
      listed.add(r[0]);
      w.samples++;
      if (insideFurniture(r[2], r[4])) w.inside++;
      const c = g.phones[0].centre(r);
      const hidden = up.length > 0 && up.every(p => botHidden(p.cam, ...c));
      if (!hidden) { w.since.delete(r[0]); continue; }
      if (!w.since.has(r[0])) w.since.set(r[0], now);
      w.maxHidden = Math.max(w.maxHidden, now - w.since.get(r[0]));
    }
    for (const id of [...w.since.keys()]) if (!listed.has(id) || !up.length) w.since.delete(id);
  });
  return w;
}

const SOLO = [
  { name: 'easy', difficulty: 'mudah', seed: 11 },
  { name: 'brutal', difficulty: 'brutal', seed: 5 },
  { name: 'map drifted from the room', difficulty: 'normal', seed: 3, drift: [0.9, 0.7] },
  // a player who stays where the scan ended and turns to the bots
  { name: 'map drifted from the room, the player standing', difficulty: 'mudah', seed: 8, drift: [0.9, 0.7], stand: [0, -2.4] },
  { name: 'glossy floor, the map has only the footsteps', difficulty: 'mudah', seed: 6, glossy: true, stand: [0, -2.4] },
  { name: 'glossy floor, the player walking', difficulty: 'normal', seed: 12, glossy: true },
];

for (const c of SOLO) {
  test(`solo game in the simulated room, ${c.name}: it ends, bots stay on the floor and in sight, arrivals spread`, LIMIT, async () => {
    const g = new SimGame({ minutes: 3, difficulty: c.difficulty, seed: c.seed });
    if (c.stand) { const p = g.phones[0]; p.walks = false; p.camera = true; p.cam = [c.stand[0], 1.5, c.stand[1]]; }
    await g.setup(c.drift ? shifted(...c.drift) : c.glossy ? glossyRoomMap(ROUTE) : simRoomMap());
    const w = watch(g);
    // portal sight lines as the phone had them when each arrival began
    const portalSight = [];
    g.onStep.push(() => {
      for (const e of g.events.slice(portalSight.length)) portalSight.push(e.k === 'portal' ? !segBlocked(g.phones[0].cam, [e.x, 0.9, e.z], 0.02) : null);
    });
    g.run(3 * 60000 + 2000);
    const end = g.ended();
    assert.ok(end, 'the game ended');
    assert.ok(end.reason === 'time-out' || (end.win && end.reason === 'cleared') || end.reason === 'wiped', end.reason);
    assert.equal(typeof end.seconds, 'number');
    assert.ok(end.wave >= 1);
    const row = end.players[0];
    assert.deepEqual(Object.keys(row).sort(), ['accuracy', 'heads', 'id', 'kills', 'name', 'score']);
    assert.equal(g.gains.get(g.phones[0].key), roundEven((end.win ? 300 : 0) + 0.5 * row.score + 20 * row.kills + 30));

    assert.ok(w.samples > 300, `bots were seen (${w.samples} samples)`);
    assert.equal(w.offNav, 0, 'no bot ever stood off the walkable cells of its map');
    assert.equal(w.inCover, 0, 'no bot ever stood inside a cover of its map');
    assert.equal(w.bodyInCover, 0, 'no bot body ever reached into a cover');
    if (c.drift) assert.ok(w.inside / w.samples <= 0.08, `${w.inside}/${w.samples} inside real furniture`);
    else assert.equal(w.inside, 0, 'no bot inside the furniture');
    assert.ok(w.maxHidden <= 7000, `longest hidden ${w.maxHidden} ms`);

    const portals = g.events.filter(e => e.k === 'portal');
    const grid = g.map.grid;
    const cx = grid.x0 + (grid.w * grid.c) / 2, cz = grid.z0 + (grid.h * grid.c) / 2;
    // a portal within a quarter metre of the lines between the quadrants counts for none of them
    const quads = new Set(portals.filter(e => Math.abs(e.x - cx) > 0.25 && Math.abs(e.z - cz) > 0.25).map(e => (e.x >= cx ? 'E' : 'W') + (e.z >= cz ? 'N' : 'S')));
    // a glossy floor leaves less of the room known, still the arrivals must not keep to one corner
    assert.ok(portals.length >= 6 && quads.size >= (c.glossy ? 2 : 3), `${portals.length} portals in ${[...quads]}`);
    for (const e of portals) assert.ok(g.battle.nav.walkable(e.x, e.z, 0.25), `portal at ${e.x},${e.z} on walkable floor`);
    if (!c.drift) for (const e of portals) assert.ok(inRoom(e.x, e.z), `portal at ${e.x},${e.z} inside the scanned room`);
    // in sight of the real room, also when the map's walls are no longer where the room's are
    const seen = portalSight.filter(v => v === true).length;
    assert.ok(seen >= 0.7 * portals.length, `${seen}/${portals.length} portals in sight when they opened`);
    g.close();
  });
}

test('bots hidden behind the real walls of a drifted map are moved into sight within seven seconds', LIMIT, async () => {
  const g = await new SimGame({ minutes: 2, difficulty: 'normal', seed: 9 }).setup(shifted(1.1, 1.1));
  const p = g.phones[0];
  p.walks = false; p.fires = false; // a player who only stands and looks around
  p.cam = [-1, 1.5, -1];
  const w = watch(g);
  g.run(90000);
  assert.ok(w.samples > 100);
  assert.ok(g.battle.moved > 0, 'the rule moved some bot');
  assert.ok(g.events.some(e => e.k === 'blink'));
  assert.ok(w.maxHidden <= 7000, `longest hidden ${w.maxHidden} ms`);
  g.close();
});

test('co-op: a player goes down, a mate standing beside revives it, the result lists both', LIMIT, async () => {
  const g = await new SimGame({ kind: 'coop', players: 2, minutes: 5, difficulty: 'sulit', seed: 21 }).setup();
  const [a, b] = g.phones;
  a.fires = false; // a player who does not fight back goes down soon; its mate keeps close and fights
  b.walkSpeed = 1;
  // the mate keeps standing until it has helped (a mate who falls too is another story)
  let helping = true;
  g.onStep.push(() => { b.hold = [a.cam[0] + 0.5, a.cam[2]]; if (helping && b.me().alive) b.me().hp = Math.max(b.me().hp, 60); });
  let downAt = 0;
  g.run(4 * 60000, () => !!g.events.find(e => e.k === 'down' && e.p === a.id));
  const down = g.events.find(e => e.k === 'down' && e.p === a.id);
  assert.ok(down, 'the first player went down');
  downAt = g.clock.t;
  assert.equal(g.snap.p.find(r => r[0] === a.id)[6], 1, 'its snapshot row says down');
  assert.equal(a.me().alive, true);
  // the mate walks over and stays beside
  a.walks = false;
  g.run(15000, () => !!g.events.find(e => e.k === 'revived' && e.p === a.id));
  const rev = g.events.find(e => e.k === 'revived' && e.p === a.id);
  assert.ok(rev, 'revived');
  assert.equal(rev.by, b.id);
  assert.ok(rev.t - downAt >= 3000 - STEP_MS, 'after three seconds beside it');
  assert.equal(a.me().down, false);
  assert.ok(a.me().hp > 0);
  helping = false;
  g.run(6 * 60000);
  const end = g.ended();
  assert.ok(end);
  assert.deepEqual(end.players.map(r => r.id).sort(), [a.id, b.id].sort());
  for (const p of g.phones) assert.ok(g.gains.get(p.key) > 0, 'experience for every player key');
  g.close();
});

test('mission: its minutes, a drop zone whose cargo fills while a player stands in it, then the boss', LIMIT, async () => {
  const clockStart = 1_700_000_000_000;
  const m = missionsNear(-6.1754, 106.8272, clockStart)[0];
  assert.ok(m, 'a mission nearby');
  const g = new SimGame({ kind: 'mission', minutes: 1, difficulty: 'mudah', seed: 4, create: { missionId: m.id, lat: m.lat, lng: m.lng, acc: 5 } });
  assert.equal(g.session.settings.minutes, m.minutes);
  await g.setup();
  g.run(3000);
  assert.ok(g.snap.dz, 'the snapshot carries the drop zone');
  const [x, z, r, pct] = g.snap.dz;
  assert.ok(g.battle.nav.walkable(x, z, 0.3) && inRoom(x, z), 'on open floor of the room');
  assert.ok(r > 0 && pct === 0);
  const p = g.phones[0];
  p.walkSpeed = 2; p.hold = [x, z];
  const pcts = [];
  g.onStep.push(() => { if (g.snap.dz) pcts.push(g.snap.dz[3]); });
  g.run(90000, () => !!g.events.find(e => e.k === 'cargo'));
  assert.ok(g.events.find(e => e.k === 'cargo'), 'the cargo came in');
  for (let i = 1; i < pcts.length; i++) assert.ok(pcts[i] >= pcts[i - 1], 'the cargo only grows');
  assert.equal(pcts[pcts.length - 1], 100);
  p.hold = null;
  g.run(20000, () => g.snap.b.some(row => row[1] === 10));
  assert.ok(g.events.find(e => e.k === 'wave' && e.boss), 'the boss wave was announced');
  assert.ok(g.snap.b.some(row => row[1] === 10), 'the juggernaut is in the room');
  g.run(m.minutes * 60000);
  const end = g.ended();
  assert.ok(end, 'the mission ended');
  assert.ok(end.reason === 'time-out' || end.reason === 'cleared' || end.reason === 'wiped');
  g.close();
});

test('malformed and out-of-order messages in the middle of a game never stop it', LIMIT, async () => {
  const g = new SimGame({ minutes: 1, difficulty: 'normal', seed: 8 });
  const p = g.phones[0];
  // before there is a map or a game
  for (const ev of ['ar:shoot', 'ar:reload', 'ar:grenade', 'ar:loot', 'ar:start']) assert.equal(typeof p.call(ev, {}).error, 'string', ev);
  await g.setup();
  const junk = [null, 1, 'x', [], {}, { o: [0, 1, 0], d: [0, 0, 0] }, { o: [NaN, 0, 0], d: [0, 0, 1] }, { d: [1e308, 0, 0], power: -1 },
    { id: 'c999' }, { id: { x: 1 } }, { pts: [[1e9, 0], 'x'], blk: 5, hid: [1.5, -1, 99999], vis: [null] }, { pts: [[0, 0]], blk: [[0, 0]], hid: [], vis: [] },
    { p: [0, 1, 0] }, { p: [0, 1e9, 0], f: [0, 0, 0] }, { slot: 'tertiary' }, { primary: 'nope', secondary: 'p92' }, { minutes: 99 }];
  let n = 0;
  g.onStep.push(() => {
    if (++n % 7) return;
    for (const ev of ['ar:shoot', 'ar:reload', 'ar:slot', 'ar:switch', 'ar:grenade', 'ar:loot', 'ar:seen', 'ar:pose', 'ar:ping', 'ar:loadout', 'ar:settings', 'ar:map', 'ar:start']) {
      const r = p.call(ev, junk[n % junk.length]);
      if (r !== undefined) assert.equal(typeof r, 'object', ev);
    }
    p.call('ar:shoot');
  });
  g.run(2 * 60000);
  assert.ok(g.ended(), 'the game ran to its end');
  assert.deepEqual(g.logs.filter(l => /fail/.test(l)), []);
  g.close();
});
