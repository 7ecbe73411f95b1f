// The hidden-bot rule where there is no floor in view: players facing a wall or standing in a corner
// report every bot hidden, whole games at accelerated time through the hub's own handlers.
import { test } from 'node:test';
import assert from 'node:assert/strict';
import { SimGame, STEP_MS } from './simgame.js';
import { sampleCameraFloor, inRoom } from './simroom.js';

const LIMIT = { timeout: 60000 };
const BOUND_MS = 7000; // no bot hidden from every player longer than this
const GAME_MS = 70000;

// where a player stands and the way it looks (horizontally), 0.5 to 0.6 m from the walls it faces
const SPOTS = {
  south: { at: [0.3, -2.95], look: [0, -1] },
  east: { at: [3.45, -1], look: [1, 0] },
  corner: { at: [-3.55, -3.05], look: [-1, -1] },
};

const CASES = [
  { name: 'medis, solo, facing the south wall', kinds: ['medis', 'medis', 'rekrut'], spots: ['south'] },
  { name: 'teknisi, solo, in a corner', kinds: ['teknisi', 'teknisi'], spots: ['corner'] },
  { name: 'the juggernaut, solo, facing the east wall', kinds: ['juggernaut', 'rekrut'], spots: ['east'] },
  { name: 'medis and teknisi, two players: one in a corner, one facing a wall', kinds: ['medis', 'teknisi', 'rekrut'], spots: ['corner', 'east'] },
  { name: 'the juggernaut, two players facing two walls', kinds: ['juggernaut', 'medis'], spots: ['south', 'east'] },
  // a client that leaves out the blocked floor of its live report still says what it sees
  { name: 'teknisi, solo, reports without blocked floor', kinds: ['teknisi', 'medis'], spots: ['south'], noBlk: true },
];

const unit = ([x, z]) => { const l = Math.hypot(x, z); return [x / l, z / l]; };
const angle = (p, x, z) => {
  const [fx, fz] = unit([p.fwd[0], p.fwd[2]]), dx = x - p.cam[0], dz = z - p.cam[2];
  return (Math.atan2(Math.abs(dx * fz - dz * fx), dx * fx + dz * fz) * 180) / Math.PI;
};
// the angle from the nearest view
const viewAngle = (phones, x, z) => Math.min(...phones.map(p => angle(p, x, z)));

// The best spot a bot of radius r could take now, by every walkable cell of the navigation: at least
// a metre from every player and 0.7 m from every other bot, within 8 m of a player and in the map's
// sight of it, at the smallest angle from its view.
function bestAngle(g, bot) {
  const nav = g.battle.nav, others = [...g.battle.bots.values()].filter(o => o !== bot && !o.dead);
  let best = 180;
  for (const k of nav.walkCells(bot.def.r)) {
    const [x, z] = nav.center(k);
    if (g.phones.some(p => Math.hypot(x - p.cam[0], z - p.cam[2]) < 1) || others.some(o => Math.hypot(x - o.x, z - o.z) < 0.7)) continue;
    for (const p of g.phones) if (Math.hypot(x - p.cam[0], z - p.cam[2]) <= 8 && !nav.blocked(p.cam[0], p.cam[2], x, z)) best = Math.min(best, angle(p, x, z));
  }
  return best;
}

for (const c of CASES) {
  test(`hidden-bot rule with no floor in view, ${c.name}: each bot moves within the rule, to the spot nearest the view`, LIMIT, async () => {
    const players = c.spots.length;
    const g = new SimGame({ kind: players > 1 ? 'coop' : 'solo', players, minutes: 3, difficulty: 'normal', seed: 17, opts: { waveDelay: 1e9 } });
    g.phones.forEach((p, i) => {
      const s = SPOTS[c.spots[i]];
      const [lx, lz] = unit(s.look);
      p.cam = [s.at[0], 1.5, s.at[1]];
      p.fwd = [lx * 0.95, -0.31, lz * 0.95];
      p.step = () => {}; // stands and looks at the wall, fires at nothing
      p.seenLive = function () {
        const { seen, blk } = sampleCameraFloor(this.cam, this.fwd);
        const msg = { pts: seen, hid: this.liveBots().map(r => r[0]), vis: [] };
        if (!c.noBlk) msg.blk = blk;
        this.call('ar:seen', msg);
      };
    });
    await g.setup();
    const B = g.battle;
    for (const p of g.phones) assert.equal(sampleCameraFloor(p.cam, p.fwd).seen.length, 0, 'no free floor in view');

    const since = new Map(); // bot id -> when it last arrived or was moved by the rule
    const moves = []; // [type, angle from the nearest view, x, z]
    let worst = 0, worstType = '', seenEv = 0, hurtAt = 0;
    g.onStep.push(now => {
      // players stand whatever hits them; now and then a bot is hurt, for the medics to tend
      for (const p of g.phones) { const me = p.me(); if (me) me.hp = 100; }
      const alive = [...B.bots.values()].filter(b => !b.dead);
      const mobile = alive.filter(b => b.type !== 'turret');
      if (mobile.length < c.kinds.length) B.spawn(c.kinds[mobile.length]);
      if (now - hurtAt > 5000 && alive.length) {
        hurtAt = now;
        const b = alive[Math.floor(g.rnd() * alive.length)];
        b.hp = Math.max(1, b.hp - b.maxHp * 0.4);
        if (b.beh.damaged) b.beh.damaged(b, B);
      }
      for (; seenEv < g.events.length; seenEv++) {
        const e = g.events[seenEv];
        if (e.k === 'diag' && e.what === 'hidden') {
          since.set(e.b, now);
          const b = B.bots.get(e.b);
          if (b) moves.push([b.type, viewAngle(g.phones, b.x, b.z), b.x, b.z, b.def.r, bestAngle(g, b)]);
        }
      }
      for (const b of B.bots.values()) {
        if (b.dead) { since.delete(b.id); continue; }
        if (b.state === 0) { since.set(b.id, b.activeAt); continue; }
        const h = now - (since.get(b.id) ?? now);
        if (h > worst) { worst = h; worstType = b.type; }
      }
    });
    g.run(GAME_MS);

    assert.ok(!g.ended(), 'the game runs on');
    assert.ok(worst <= BOUND_MS, `${worstType} hidden from every player for ${worst} ms`);
    // within the rule's own 4 s, give or take a report and a step
    assert.ok(worst <= B.opts.hiddenMs + 1000 + STEP_MS, `longest hidden ${worst} ms`);
    for (const t of new Set(c.kinds)) assert.ok(moves.filter(m => m[0] === t).length >= 3, `${t} moved by the rule (${moves.length} moves)`);
    const nav = B.nav;
    for (const [type, a, x, z, r, best] of moves) {
      assert.ok(nav.walkable(x, z, r) && inRoom(x, z), `${type} at ${x},${z}: on the room's walkable floor, out of the walls`);
      assert.ok(g.phones.every(p => Math.hypot(x - p.cam[0], z - p.cam[2]) >= 1 - 1e-6), `${type} at ${x},${z}: not on top of a player`);
      // the rule weighs the angle in steps of two degrees; a bot already on its spot may stand a few cm off
      assert.ok(a <= best + 4, `${type} moved to ${a.toFixed(0)} degrees from the view, the best free spot ${best.toFixed(0)}`);
    }
    g.close();
  });
}
