// How a game eases a new player in: bots out of view hold their fire for a while, the first shots
// wait a little, damage ramps up over the first minute, early arrivals wait for floor in view; and
// what a scripted new player meets in its first minute on each difficulty.
import { test } from 'node:test';
import assert from 'node:assert/strict';
import { Session } from '../src/session.js';
import { readMap } from '../src/map.js';
import { Nav } from '../src/nav.js';
import { EASE } from '../src/battle.js';
import { roomMap, seeded } from './helpers.js';
import { firstMinute } from './newplayer.js';

const LIMIT = { timeout: 60000 };

// one player at (0, 2) of the 6 m room, looking along +z; no waves unless asked
function makeSession(difficulty, { waves = false, at = [0, 2] } = {}) {
  const clock = { t: 1_000_000 };
  const hub = { now: () => clock.t, opts: { random: seeded(3), waveDelay: waves ? 0 : 1e9, portalMs: 0, spawnEvery: 0 }, profiles: { addXp() {}, save() {}, saveSoon() {} } };
  const s = new Session(hub, { code: 'EASE1', kind: 'solo', settings: { minutes: 5, difficulty } });
  const p = s.addPlayer('app-' + '3'.repeat(20), 'P');
  p.socketId = 'sock';
  p.pos = [at[0], 1.5, at[1]];
  p.fwd = [0, 0, 1];
  s.setMap(readMap(roomMap()));
  s.start();
  const b = s.battle;
  const step = (ms = 50) => { for (let t = 0; t < ms; t += 50) { clock.t += 50; b.tick(0.05); } };
  return { s, b, p, clock, step };
}

// the time of each bot's first shot, from now, over `ms`
function firstShots(b, step, ms) {
  const t0 = b.now(), out = new Map();
  for (let t = 0; t < ms; t += 50) {
    step(50);
    for (const e of b.takeEvents()) if (e.k === 'shot' && !out.has(e.b)) out.set(e.b, b.now() - t0);
  }
  return out;
}

test('a bot out of every view holds its fire on the easy levels, not on the hard ones; one in view fires soon', () => {
  for (const d of ['mudah', 'normal', 'sulit', 'brutal']) {
    const { b, p, step } = makeSession(d);
    p.hp = 1e9;
    const behind = b.spawn('turret', [0, 0.2]), front = b.spawn('turret', [-1, 4.5]);
    const shots = firstShots(b, step, 9000);
    const hold = EASE[d].holdMs;
    assert.ok(shots.has(front.id) && shots.get(front.id) <= 1000 + EASE[d].firstMs + 1700, `${d}: the turret in view fired at ${shots.get(front.id)} ms`);
    assert.ok(shots.has(behind.id), `${d}: the turret behind fired in the end`);
    if (hold > 0) assert.ok(shots.get(behind.id) >= hold, `${d}: the turret behind held its fire ${shots.get(behind.id)} ms, not ${hold}`);
    else assert.ok(shots.get(behind.id) <= 2000, `${d}: the turret behind fired at ${shots.get(behind.id)} ms`);
  }
});

test('a bot the player has just looked at and turned from keeps holding; looking at it lets it fire', () => {
  const { b, p, step } = makeSession('normal');
  p.hp = 1e9;
  const bot = b.spawn('turret', [0, 0.2]);
  step(2500);
  p.fwd = [0, 0, -1]; // turns to it: it fires within its reaction
  const t = firstShots(b, step, 1500);
  assert.ok(t.has(bot.id), 'it fires once in view');
  p.fwd = [0, 0, 1]; // turns away again
  step(300);
  b.takeEvents();
  const again = firstShots(b, step, EASE.normal.holdMs - 600);
  assert.ok(!again.has(bot.id), 'no shot in the back right after the player turned away');
});

test('bot damage ramps up over the first minute on the easy levels and is full on brutal', () => {
  for (const [d, start] of [['mudah', 0.5], ['normal', 0.5], ['brutal', 1]]) {
    const { b, p, step } = makeSession(d);
    b.rnd = () => 0; // every shot hits
    const bot = b.spawn('turret', [-1, 4.5]);
    const taken = [];
    let hp = p.hp;
    const watch = ms => { for (let t = 0; t < ms; t += 50) { step(50); if (p.hp < hp) taken.push([b.now() - b.startedAt, hp - p.hp]); hp = p.hp = 100; } };
    watch(6000);
    b.bots.clear(); // the turret goes, the player gets its breath back
    step(60000 - (b.now() - b.startedAt));
    b.bots.set(bot.id, bot);
    bot.nextAttack = 0;
    watch(3000);
    const full = 6 * ({ mudah: 0.6, normal: 1, brutal: 1.7 })[d]; // the turret's damage at this difficulty
    const early = taken.filter(([t]) => t < 6000), late = taken.filter(([t]) => t >= 60000);
    assert.ok(early.length && late.length, `${d}: hits early and late`);
    for (const [t, dmg] of early) assert.ok(Math.abs(dmg - full * (start + (1 - start) * Math.min(1, t / 60000))) < 1e-6, `${d}: ${dmg} at ${t} ms`);
    for (const [, dmg] of late) assert.ok(Math.abs(dmg - full) < 1e-6, `${d}: ${dmg} after a minute`);
  }
});

test('early in an easy game, an arrival waits while the player faces a wall, then comes into its view', () => {
  for (const d of ['mudah', 'normal', 'sulit']) {
    const { s, b, p, step } = makeSession(d, { waves: true, at: [0, 0.6] });
    // a high wall across the room at z 1.0 to 1.1, 0.4 m in front of the player
    const w = s.map.grid.w, cells = s.map.grid.d.split('');
    for (let i = 0; i < w; i++) cells[20 * w + i] = 'w';
    s.setMap({ ...s.map, grid: { ...s.map.grid, d: cells.join('') } });
    b.nav = new Nav(s.map);
    p.hp = 1e9;
    step(5000);
    const early = b.takeEvents().filter(e => e.k === 'portal');
    if (!EASE[d].inView) { assert.ok(early.length > 0, `${d}: arrivals do not wait`); continue; }
    assert.equal(early.length, 0, `${d}: nobody arrives while the player faces the wall`);
    p.fwd = [-1, 0, 0]; // along the wall
    step(3000);
    const later = b.takeEvents().filter(e => e.k === 'portal');
    assert.ok(later.length > 0, `${d}: arrivals once there is floor in view`);
    for (const e of later) {
      const dx = e.x - p.pos[0], dz = e.z - p.pos[2];
      assert.ok(-dx / Math.hypot(dx, dz) >= Math.cos((32 * Math.PI) / 180), `${d}: arrival at ${e.x},${e.z} in the view`);
    }
  }
});

// A new player who stands where its scan ended, turns slowly, fires at what it sees and takes no
// cover: a sharp one and a slow, unsteady one.
const PLAYERS = [{ name: 'a steady aim', react: 500, jitter: 0.05 }, { name: 'a slow, unsteady aim', react: 900, jitter: 0.2 }];

for (const pl of PLAYERS) {
  test(`the first minute of a new player with ${pl.name}: on mudah and normal it sees an enemy before any damage and lives; brutal stays deadly`, LIMIT, async () => {
    const seeds = [1, 2, 3, 4, 5, 6];
    for (const difficulty of ['mudah', 'normal']) {
      for (const seed of seeds) {
        const r = await firstMinute({ difficulty, seed, react: pl.react, jitter: pl.jitter });
        assert.ok(r.firstSeen !== null && (r.firstHurt === null || r.firstSeen < r.firstHurt), `${difficulty} seed ${seed}: first enemy in view at ${r.firstSeen} s, first damage at ${r.firstHurt} s`);
        assert.equal(r.died, null, `${difficulty} seed ${seed}: died at ${r.died} s`);
        assert.ok(r.kills > 0, `${difficulty} seed ${seed}: it fought`);
      }
    }
    const brutal = await Promise.all(seeds.map(seed => firstMinute({ difficulty: 'brutal', seed, react: pl.react, jitter: pl.jitter })));
    assert.ok(brutal.filter(r => r.died !== null).length >= seeds.length - 1, `brutal: ${brutal.filter(r => r.died !== null).length}/${seeds.length} died in the first minute`);
  });
}
