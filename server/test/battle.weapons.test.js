// Shots through the hub's "ar:shoot", "ar:reload" and "ar:loadout" against bots placed in a long hall.
import { test } from 'node:test';
import assert from 'node:assert/strict';
import { SimGame } from './simgame.js';
import { WEAPONS, WEAPON_BY_ID } from '../src/config.js';

// a stuck game fails its test instead of holding the suite
const LIMIT = { timeout: 60000 };

/**
 * A strip 4 wide that runs from z -1 to z 25. With no covers in it, a bot placed on the line of
 * fire is not hidden behind one.
 */
const HALL = { floorY: 0, floor: [[-2, -1], [2, -1], [2, 25], [-2, 25]], covers: [] };

// a game in the hall with one phone at the origin holding `weapon`, and no waves coming
async function range(weapon) {
  const g = new SimGame({ minutes: 5, difficulty: 'normal', seed: 2, opts: { waveDelay: 1e9 } });
  const p = g.phones[0];
  const pistol = WEAPON_BY_ID.get(weapon).cls === 'pistol';
  // A pistol goes in the secondary slot and every other class in the primary, with a fixed partner
  // in the other slot. The pistol then has to be selected with ar:slot, or the shots would not
  // come from the weapon under test.
  const lo = p.call('ar:loadout', pistol ? { primary: 'assault', secondary: weapon } : { primary: weapon, secondary: 'pulse' });
  assert.equal(lo.error, undefined);
  if (pistol) p.call('ar:slot', { slot: 'secondary' });
  // Both aim and shoot start from this point, so the direction and the origin of a shot agree.
  p.cam = [0, 1.5, 0];
  await g.setup(HALL);
  const b = g.battle;
  const place = (type, x, z, yaw = 180) => {
    const bot = b.spawn(type, [x, z]);
    // The huge hp keeps a bot standing through all the shots of a case, and an endless nextAttack
    // keeps it from firing back.
    Object.assign(bot, { state: 1, activeAt: g.clock.t, hp: 1e5, maxHp: 1e5, yaw, nextAttack: Infinity });
    // The bot gets a behaviour object of its own, so the one it came with stays unchanged. The
    // shields value has to be carried over, because the frontal shield case depends on it.
    bot.beh = { think() {}, shields: bot.beh.shields }; // stands and takes it
    return bot;
  };
  // Gives the unit vector from the camera to a point. With the camera at height 1.5, aim(0, 1.0,
  // 3) starts as (0, -0.5, 3) with length 3.04 and becomes about (0, -0.16, 0.99).
  const aim = (x, y, z) => { const v = [x - p.cam[0], y - p.cam[1], z - p.cam[2]]; const l = Math.hypot(...v); return v.map(c => c / l); };
  const shoot = (d, charge = 0) => {
    const w = WEAPON_BY_ID.get(weapon);
    // Moves the clock just past the weapon's firing interval, so that shots in a row are not
    // refused for coming too fast. It does not tick the hub; cases that need a tick do it
    // themselves.
    g.clock.t += w.rof + 5;
    return p.call('ar:shoot', { o: p.cam.slice(), d, charge, seq: 1 });
  };
  return { g, p, b, place, aim, shoot, w: WEAPON_BY_ID.get(weapon) };
}

for (const w of WEAPONS) {
  test(`weapon ${w.id} hits a bot in front of it within three shots`, LIMIT, async () => {
    const r = await range(w.id);
    // Half the weapon's range, but at most 4: a range of 6 would put the bot at 3, a range of 30
    // at 4.
    const bot = r.place('rekrut', 0, Math.min(4, w.range * 0.5));
    let hits = 0;
    for (let i = 0; i < 3 && !hits; i++) {
      const a = r.shoot(r.aim(bot.x, 1.0, bot.z), w.charge ? w.charge.ms : 0);
      assert.ok(a && !a.error, JSON.stringify(a));
      hits += a.hits.filter(h => h.b === bot.id && h.dmg > 0).length;
    }
    assert.ok(hits > 0, `${w.id} hit nothing`);
    r.g.close();
  });
}

test('weapon traits decide the damage', LIMIT, async t => {
  const cases = [
    ['pellets add up', 's12k', r => {
      const bot = r.place('rekrut', 0, 3);
      const a = r.shoot(r.aim(0, 1.0, 3));
      // One pellet deals at most about w.dmg here, so more than three times that in a single hit
      // entry means several pellets were summed.
      assert.ok(a.hits[0].dmg > r.w.dmg * 3, `dmg ${a.hits[0].dmg}`);
    }],
    ['a pierce shot goes through two bots', 'railgun', r => {
      const near = r.place('rekrut', 0, 3), far = r.place('rekrut', 0, 6);
      const a = r.shoot(r.aim(0, 1.0, 3), 1200);
      // Both lists go through the same sort, so the order in which the bots were hit does not
      // matter.
      assert.deepEqual(a.hits.map(h => h.b).sort(), [near.id, far.id].sort());
    }],
    ['a plain shot stops at the first bot', 'marksman', r => {
      const near = r.place('rekrut', 0, 3);
      r.place('rekrut', 0, 6);
      assert.deepEqual(r.shoot(r.aim(0, 1.0, 3)).hits.map(h => h.b), [near.id]);
    }],
    ['splash reaches a bot beside the target', 'plasmalnc', r => {
      // The second bot stands 1.2 to the side at the same depth, off the line of fire, so its hit
      // has to come from the splash.
      const a1 = r.place('rekrut', 0, 5), a2 = r.place('rekrut', 1.2, 5);
      const a = r.shoot(r.aim(0, 1.0, 5));
      assert.ok(a.hits.some(h => h.b === a1.id) && a.hits.some(h => h.b === a2.id));
      assert.ok(r.g.battle.events.some(e => e.k === 'explode'));
    }],
    ['an arc chains to the bots nearby', 'arc', r => {
      const bots = [r.place('rekrut', 0, 4), r.place('rekrut', 1, 5), r.place('rekrut', -1, 6)];
      const a = r.shoot(r.aim(0, 1.0, 4));
      assert.equal(a.hits.length, 3);
      // The first bot is hit directly and the other two by a jump each, so three hits make two arc
      // events.
      assert.equal(r.g.battle.events.filter(e => e.k === 'arc').length, 2);
      for (const bot of bots) assert.ok(a.hits.some(h => h.b === bot.id));
    }],
    ['a stun shot freezes the bot and flags it', 'stunner', r => {
      const bot = r.place('rekrut', 0, 4);
      r.shoot(r.aim(0, 1.0, 4));
      assert.ok(bot.stunUntil > r.g.clock.t);
      r.g.hub.tick();
      const row = r.g.battle.snapshot().b.find(x => x[0] === bot.id);
      // The mask tests one bit of the flags field, so other flags may be set as well.
      assert.equal(row[9] & 4, 4);
    }],
    ['charge scales the damage', 'ion', r => {
      r.place('rekrut', 0, 3);
      const low = r.shoot(r.aim(0, 1.0, 3), 0).hits[0].dmg;
      r.g.clock.t += 1000;
      const full = r.shoot(r.aim(0, 1.0, 3), 900).hits[0].dmg;
      // An uncharged shot should deal about 35% of a full one. The tolerance accepts ratios
      // between 0.30 and 0.40, which covers damage rounded to whole numbers.
      assert.ok(Math.abs(low / full - 0.35) < 0.05, `${low} / ${full}`);
    }],
    ['a beam deals its damage per second over the shot interval', 'beam', r => {
      r.place('rekrut', 0, 3);
      // The interval is in milliseconds, hence the division: 100 per second at an interval of 150
      // would give 15 a shot.
      assert.equal(r.shoot(r.aim(0, 1.0, 3)).hits[0].dmg, Math.round((r.w.dps * r.w.rof) / 1000));
    }],
    ['a head shot doubles the damage', 'mk14', r => {
      r.place('rekrut', 0, 4);
      const body = r.shoot(r.aim(0, 1.0, 4)).hits[0];
      const head = r.shoot(r.aim(0, 1.64, 4)).hits[0];
      assert.equal(body.head, false);
      assert.equal(head.head, true);
      assert.equal(head.dmg, body.dmg * 2);
    }],
    ['the juggernaut weak spot on its back counts as a head hit', 'mk14', r => {
      const boss = r.place('juggernaut', 0, 4, 0); // facing away from the player
      const a = r.shoot(r.aim(boss.x, 0.62 * boss.def.h, boss.z));
      assert.equal(a.hits[0].head, true);
      boss.yaw = 180; // facing the player: the same shot meets its chest
      assert.equal(r.shoot(r.aim(boss.x, 0.62 * boss.def.h, boss.z)).hits[0].head, false);
    }],
    ['a frontal shield takes shots from the front only', 'mk14', r => {
      // The two stand side by side, so neither is in the way of the shot at the other, and they
      // differ only in where they face.
      const facing = r.place('perisai', -1, 4, 180), away = r.place('perisai', 1, 4, 0);
      const f = r.shoot(r.aim(facing.x, 1.0, facing.z)).hits[0];
      const a = r.shoot(r.aim(away.x, 1.0, away.z)).hits[0];
      assert.ok(f.shield > 0 && f.dmg === 0, JSON.stringify(f));
      assert.ok(a.shield === 0 && a.dmg > 0, JSON.stringify(a));
    }],
    ['out of range is a miss', 'scatterp', r => {
      // Depth 14 is still well inside the hall, so the miss comes from the weapon's range and not
      // from the room.
      r.place('rekrut', 0, 14);
      assert.equal(r.shoot(r.aim(0, 1.0, 14)).result, 'miss');
    }],
    ['the last round starts the reload, which fills the magazine after its time', 'p92', r => {
      r.place('rekrut', 0, 3);
      // The shot that empties the magazine still counts as a shot; only the one after it is
      // answered with 'reloading'.
      for (let i = 0; i < r.w.mag; i++) assert.notEqual(r.shoot(r.aim(0, 1.0, 3)).result, 'reloading', 'shot ' + i);
      assert.equal(r.shoot(r.aim(0, 1.0, 3)).result, 'reloading');
      const rl = r.p.call('ar:reload');
      assert.equal(rl.result, 'reloading');
      // Asking again during a reload reports the time that is left, so it can't exceed the full
      // reload time.
      assert.ok(rl.ms > 0 && rl.ms <= r.w.reload, 'already under way: ' + rl.ms);
      assert.equal(r.shoot(r.aim(0, 1.0, 3)).result, 'reloading');
      r.g.clock.t += r.w.reload;
      r.g.hub.tick();
      assert.equal(r.p.me().ws().ammo, r.w.mag);
      assert.equal(r.shoot(r.aim(0, 1.0, 3)).result, 'hit');
    }],
    ['heat builds to an overheat that cools off', 'cannon', r => {
      r.place('rekrut', 0, 5);
      // The number of shots that brings the heat to 100 if none is lost in between: at 12 a shot,
      // 100 / 12 = 8.3 gives 9.
      const n = Math.ceil(100 / r.w.heat);
      for (let i = 0; i < n; i++) r.shoot(r.aim(0, 1.0, 5));
      assert.equal(r.shoot(r.aim(0, 1.0, 5)).result, 'overheated');
      assert.ok(r.g.battle.events.some(e => e.k === 'overheat'));
      // Four seconds pass in steps of 50 ms with a tick after each, not in one jump.
      for (let i = 0; i < 80; i++) { r.g.clock.t += 50; r.g.hub.tick(); }
      assert.notEqual(r.shoot(r.aim(0, 1.0, 5)).result, 'overheated');
    }],
  ];
  for (const [name, weapon, fn] of cases) {
    // Each case gets a fresh game, closed even when an assertion throws. The call is not awaited,
    // so a case must stay synchronous: an async one would lose its game at its first await.
    await t.test(name, async () => { const r = await range(weapon); try { fn(r); } finally { r.g.close(); } });
  }
});

test('a stunned player aims badly', LIMIT, async () => {
  const r = await range('mk14');
  r.place('rekrut', 0, 8);
  const me = r.p.me();
  let clean = 0, stunned = 0;
  for (let i = 0; i < 20; i++) if (r.shoot(r.aim(0, 1.0, 8)).result === 'hit') clean++;
  // Starts the second series after a reload, so that shots spent in the first don't weigh on it.
  r.p.call('ar:reload'); r.g.clock.t += 3000; r.g.hub.tick();
  for (let i = 0; i < 20; i++) {
    me.stunUntil = r.g.clock.t + 5000;
    // A reload every ten shots keeps an empty magazine from passing for bad aim. It moves the
    // clock by 3 seconds, so the stun is set again to last through the shot.
    if (i % 10 === 0) { r.p.call('ar:reload'); r.g.clock.t += 3000; r.g.hub.tick(); me.stunUntil = r.g.clock.t + 5000; }
    if (r.shoot(r.aim(0, 1.0, 8)).result === 'hit') stunned++;
  }
  assert.ok(clean >= 12 && stunned < clean, `clean ${clean}, stunned ${stunned}`);
  r.g.close();
});
