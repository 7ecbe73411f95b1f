// Each enemy type doing what its role says, one at a time, against a player who stands and takes it.
import { test } from 'node:test';
import assert from 'node:assert/strict';
import { SimGame } from './simgame.js';

// a stuck game fails its test instead of holding the suite
const LIMIT = { timeout: 60000 };

// a game in the simulated room with no waves; the phone stands at (0, -1) looking along +z
async function arena(seed = 3) {
  // The huge wave delay keeps the room empty except for the bots a test puts there.
  const g = new SimGame({ minutes: 5, difficulty: 'normal', seed, opts: { waveDelay: 1e9 } });
  const p = g.phones[0];
  p.walks = false; p.fires = false;
  p.cam = [0, 1.5, -1];
  p.step = () => {}; // keeps looking ahead
  p.fwd = [0, -0.3, 0.95];
  await g.setup();
  const me = p.me();
  // Makes the bot active at once and lets it attack 300 ms later, so no run time goes to its
  // arrival.
  const put = (type, x, z) => {
    const b = g.battle.spawn(type, [x, z]);
    b.activeAt = g.clock.t; b.nextAttack = g.clock.t + 300;
    return b;
  };
  // Records the bot at every step and also lifts the player's health back to at least 50, so that
  // the player outlasts the run while hits still produce hurt events. Call it before running the
  // game.
  const track = bot => {
    const log = [];
    g.onStep.push(now => { me.hp = Math.max(me.hp, 50); log.push({ t: now, x: bot.x, z: bot.z, y: bot.y, state: bot.state, cloaked: bot.cloaked }); });
    return log;
  };
  // evs filters the events at the time of the call, so call it again after each run.
  return { g, p, me, put, track, evs: k => g.events.filter(e => e.k === k) };
}

const near = (a, b, d) => Math.hypot(a[0] - b[0], a[1] - b[1]) <= d;

/**
 * Each row is name, bot type, start position, check, and optionally a setup function whose return
 * value reaches the check as extra.
 */
const CASES = [
  ['drone flies at its height and fires fast energy bolts', 'drone', [0, 3], (a, bot, log) => {
    // Samples in state 0 are left out, as the height is only required outside that state.
    for (const s of log) if (s.state !== 0) assert.equal(s.y, bot.def.fly);
    const shots = a.evs('shot').filter(e => e.b === bot.id);
    assert.ok(shots.length >= 6);
    for (const e of shots) assert.ok(e.w === 'drone' && e.s > 0);
    // in bursts: shots close together, then a pause
    const gaps = shots.slice(1).map((e, i) => e.t - shots[i].t);
    // Shots at 0, 150, 300 and 1500 ms give gaps of 150, 150 and 1200, which pass: one short gap
    // and one long one are enough.
    assert.ok(gaps.some(g => g <= 200) && gaps.some(g => g >= 1000), gaps.join(','));
  }],
  ['turret stays where it was set and fires', 'turret', [1, 2], (a, bot, log) => {
    for (const s of log) assert.deepEqual([s.x, s.z], [log[0].x, log[0].z]);
    assert.ok(a.evs('shot').some(e => e.b === bot.id && e.w === 'turret'));
  }],
  ['recruit takes a position beside a cover and shoots from it', 'rekrut', [-2.5, 0], (a, bot, log) => {
    const nav = a.g.battle.nav;
    const holding = log.filter(s => s.state === 4);
    assert.ok(holding.length > 20, 'it held a position');
    // Turns a reach in metres into whole cells, rounded up: a radius of 0.3 with cells of 0.25
    // gives 1.1 / 0.25 = 4.4, so 5 cells.
    const beside = holding.filter(s => nav.obstacleNear(nav.key(s.x, s.z), Math.ceil((bot.def.r + 0.8) / nav.c)));
    // A fifth of the holding samples may be away from cover.
    assert.ok(beside.length >= holding.length * 0.8, `${beside.length}/${holding.length} beside cover`);
    assert.ok(a.evs('shot').some(e => e.b === bot.id && e.w === 'rekrut'));
  }],
  ['rusher runs up and strikes in melee', 'penyerbu', [-3, 2.5], (a, bot, log) => {
    // (0, -1) is where the arena places the phone, so this needs the bot within its own attack
    // range of the player.
    assert.ok(log.some(s => near([s.x, s.z], [0, -1], bot.def.range)));
    const shots = a.evs('shot').filter(e => e.b === bot.id);
    assert.ok(shots.length >= 2 && shots.every(e => e.w === 'melee'));
    assert.ok(a.evs('hurt').length > 0);
  }],
  ['marksman holds still under its laser, then fires where it pointed', 'jitu', [-3, 3], (a, bot, log) => {
    const lasers = a.evs('laser').filter(e => e.b === bot.id);
    assert.ok(lasers.length >= 1);
    const l = lasers[0];
    // The first shot after the first laser, so that the pair belongs to one aiming phase.
    const shot = a.evs('shot').find(e => e.b === bot.id && e.t > l.t);
    assert.ok(shot && shot.w === 'laser');
    assert.ok(shot.t - l.t >= l.ms - 60);
    // events carry the time of the snapshot that sent them, up to 100 ms after they happened
    const aiming = log.filter(s => s.t >= l.t && s.t < shot.t - 100);
    assert.ok(aiming.length >= 20);
    for (const s of aiming) assert.deepEqual([s.x, s.z], [aiming[0].x, aiming[0].z]);
  }],
  ['grenadier marks the floor, the blast follows, every third grenade stuns', 'granat', [-2, 3], (a) => {
    const marks = a.evs('marker');
    assert.ok(marks.length >= 3, `${marks.length} grenades`);
    for (const m of marks.slice(0, 3)) {
      // Matched by exact position and by time, with 60 ms of leeway, because a player who stands
      // still can draw several grenades to one spot.
      const ex = a.evs('explode').find(e => e.x === m.x && e.z === m.z && e.t >= m.t + m.ms - 60);
      assert.ok(ex, 'the blast where it was marked');
    }
    assert.deepEqual(marks.slice(0, 3).map(m => m.stun), [false, false, true]);
    assert.ok(a.evs('stunned').length >= 1, 'the player stood in the stun blast');
  }],
  ['medic heals a hurt ally', 'medis', [-2, 2], (a, bot, log, extra) => {
    // The ally was put in at half health by the setup function, so any rise above that value is
    // healing.
    assert.ok(extra.ally.hp > extra.allyHp, `${extra.allyHp} -> ${extra.ally.hp}`);
  }, a => { const ally = a.put('rekrut', -2.5, 2.5); ally.hp = ally.maxHp / 2; return { ally, allyHp: ally.hp }; }],
  ['technician sets up a turret', 'teknisi', [-2, 2], (a, bot) => {
    const turrets = [...a.g.battle.bots.values()].filter(b => b.type === 'turret');
    assert.equal(turrets.length, 1, 'one turret at a time');
    // The technician keeps the turret's id, not the object.
    assert.equal(bot.turret, turrets[0].id);
    assert.ok(a.g.battle.nav.walkable(turrets[0].x, turrets[0].z, turrets[0].def.r));
  }],
  ['stalker closes in cloaked, blinks and strikes', 'siluman', [-3, 3], (a, bot, log) => {
    assert.ok(log.some(s => s.cloaked), 'cloaked at times');
    assert.ok(a.evs('blink').some(e => e.b === bot.id));
    assert.ok(a.evs('shot').some(e => e.b === bot.id && e.w === 'melee'));
  }],
];

for (const [name, type, at, check, before] of CASES) {
  test(name, LIMIT, async () => {
    const a = await arena();
    // Runs before the tested bot is spawned, so a helper such as the medic's ally is already in
    // the room.
    const extra = before ? before(a) : {};
    const bot = a.put(type, ...at);
    const log = a.track(bot);
    a.g.run(25000);
    // Nobody shoots at it, so a dead bot would make the role checks below meaningless.
    assert.ok(!bot.dead);
    check(a, bot, log, extra);
    a.g.close();
  });
}

// Does without track(), whose health top-up would blur the comparison of health before and after
// the sweep.
test('juggernaut: phases at two thirds and a third of its health, a minigun sweep that spares a crouching player', LIMIT, async () => {
  const a = await arena();
  const boss = a.put('juggernaut', 0, 3);
  a.g.run(1000);
  boss.hp = boss.maxHp * 0.6;
  // Setting hp alone triggers nothing; the 1 point of damage makes the battle compare health with
  // the phase limits, here 0.6 against two thirds.
  a.g.battle.damageBot(boss, 1, false, a.me, new Map());
  // An event may still wait in battle.events or already have gone out with a snapshot, so both
  // lists are joined and must hold exactly one phase event.
  assert.deepEqual(a.evs('phase').concat(a.g.battle.events.filter(e => e.k === 'phase')).map(e => e.n), [2]);
  a.g.run(2700, () => a.g.battle.events.some(e => e.k === 'sweep') || a.evs('sweep').length > 0);
  assert.ok(a.g.battle.events.some(e => e.k === 'sweep') || a.evs('sweep').length > 0, 'the sweep is announced');
  const hp0 = a.me.hp;
  a.p.cam[1] = 1.0; // crouched
  // The new camera height reaches the game only when a pose is sent.
  a.p.pose();
  // Holds back further attacks, so that health lost in the next 1700 ms could only come from the
  // sweep already announced.
  boss.nextAttack = Infinity;
  a.g.run(1700);
  assert.equal(a.me.hp, hp0, 'the sweep passed over a crouching player');
  boss.hp = boss.maxHp * 0.3;
  a.g.battle.damageBot(boss, 1, false, a.me, new Map());
  assert.ok(a.g.battle.events.some(e => e.k === 'phase' && e.n === 3) || a.evs('phase').some(e => e.n === 3));
  a.p.cam[1] = 1.5;
  a.p.pose();
  // The sweep is recognised by its damage: a difficulty factor of 1.2, for instance, would make it
  // 30.
  const sweepDmg = Math.round(25 * a.g.battle.diff.dmg);
  // Only hits later than the phase 3 event count, which leaves out anything from the first sweep.
  const swept = () => a.evs('hurt').some(e => e.dmg === sweepDmg && e.t > a.evs('phase').find(x => x.n === 3).t);
  a.g.run(12000, swept);
  assert.ok(swept(), 'a standing player is hit by the next sweep');
  a.g.close();
});
