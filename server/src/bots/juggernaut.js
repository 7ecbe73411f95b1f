// The boss: a slow giant with a weak spot on its back (counted as a head hit).
// Below two thirds of its health it sweeps the room with its minigun (only a
// crouching player is spared), below a third it rages: faster and firing more.
import { ST, chase, canShoot, fire, r3 } from './common.js';

const SWEEP_WARN = 1500;

function sweep(b, B, now) {
  b.nextSweep = now + (b.phase >= 3 ? 7000 : 9000);
  b.sweepUntil = now + SWEEP_WARN;
  b.state = ST.AIMING; b.attackUntil = now + SWEEP_WARN;
  B.ev({ k: 'sweep', b: b.id });
  B.after(SWEEP_WARN, () => {
    if (b.dead) return;
    b.state = ST.ATTACKING; b.attackUntil = B.now() + 500;
    for (const q of B.targets()) {
      const standing = q.pos[1] - B.floorY > 1.15;
      if (!standing || Math.hypot(q.pos[0] - b.x, q.pos[2] - b.z) > 10 || B.nav.blocked(b.x, b.z, q.pos[0], q.pos[2])) continue;
      B.ev({ k: 'shot', b: b.id, f: B.muzzle(b), to: [q.pos[0], q.pos[1] - 0.25, q.pos[2]].map(r3), w: 'juggernaut', s: 0 });
      B.hurt(q, 25 * B.diff.dmg, B.muzzle(b));
    }
  });
}

export default {
  // health fraction thresholds of the phases
  damaged(b, B) {
    const f = b.hp / b.maxHp;
    const now = B.now();
    if (b.phase === 1 && f < 0.66) { b.phase = 2; b.nextSweep = now + 2500; B.ev({ k: 'phase', n: 2, name: 'Minigun menyala' }); }
    if (b.phase === 2 && f < 0.33) { b.phase = 3; b.speedK = 1.5; B.ev({ k: 'phase', n: 3, name: 'Amukan terakhir' }); }
  },
  think(b, B, t, dt, now) {
    if (b.state === ST.AIMING) return; // winding up the sweep
    if (!t) return;
    if (b.phase >= 2 && now >= b.nextSweep) { sweep(b, B, now); return; }
    if (b.state !== ST.ATTACKING) b.state = ST.MOVING;
    chase(b, B, t, dt, b.def.prefer);
    if (canShoot(b, B, t, now)) fire(b, B, t, now, { style: 'juggernaut', speed: 30 });
    if (b.phase >= 3) b.nextAttack = Math.min(b.nextAttack, now + b.def.rof * 0.6);
  },
  spawned(b) { b.phase = 1; b.nextSweep = Infinity; },
};
