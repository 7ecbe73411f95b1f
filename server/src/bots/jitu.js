// Marksman: keeps its distance, stands still while its laser sight is on a
// player, then fires one heavy shot at where the laser points; a player who
// moved out of the line is missed.
import { ST, chase, canShoot, nextAttack, hdist, r3 } from './common.js';

const AIM_MS = 1500;

export default {
  think(b, B, t, dt, now) {
    if (b.state === ST.AIMING) return; // the laser holds it in place
    if (!t) return;
    if (b.state !== ST.ATTACKING) b.state = ST.MOVING;
    chase(b, B, t, dt, b.def.prefer);
    if (!canShoot(b, B, t, now)) return;
    nextAttack(b, B, now);
    const p = t.p;
    const mark = [p.pos[0], p.pos[1] - 0.25, p.pos[2]];
    b.state = ST.AIMING; b.attackUntil = now + AIM_MS + 200;
    B.ev({ k: 'laser', b: b.id, p: p.id, ms: AIM_MS });
    B.after(AIM_MS, () => {
      if (b.dead) return;
      b.state = ST.ATTACKING; b.attackUntil = B.now() + 300;
      const moved = hdist(mark[0], mark[2], p.pos[0], p.pos[2]);
      const clear = !B.nav.blocked(b.x, b.z, p.pos[0], p.pos[2]);
      const hit = B.canTarget(p) && clear && moved < 0.7 && B.rnd() < Math.min(0.97, b.def.acc * B.diff.acc);
      const to = hit ? [p.pos[0], p.pos[1] - 0.25, p.pos[2]] : mark;
      B.ev({ k: 'shot', b: b.id, f: B.muzzle(b), to: to.map(r3), w: 'laser', s: 0 });
      if (hit) B.hurt(p, b.def.dmg * B.diff.dmg * B.dmgRamp(now), B.muzzle(b));
    });
  },
};
