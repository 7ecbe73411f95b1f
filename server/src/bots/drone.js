// Drone: flies at its own height over the floor, circles at a few metres and
// fires quick energy bolts in short bursts.
import { ST, chase, canShoot, fire, hdist } from './common.js';

const BURST = 3, GAP_MS = 160;

export default {
  think(b, B, t, dt, now) {
    if (!t) return;
    if (b.state !== ST.ATTACKING) b.state = ST.MOVING;
    chase(b, B, t, dt, b.def.prefer);
    if (!canShoot(b, B, t, now)) return;
    fire(b, B, t, now, { style: 'drone', speed: 22 });
    const p = t.p;
    for (let i = 1; i < BURST; i++) {
      B.after(GAP_MS * i, () => {
        if (b.dead || B.now() < b.stunUntil || !B.canTarget(p) || B.nav.blocked(b.x, b.z, p.pos[0], p.pos[2])) return;
        const d = hdist(b.x, b.z, p.pos[0], p.pos[2]);
        if (d > b.def.range) return;
        const keep = b.nextAttack;
        fire(b, B, { p, d }, B.now(), { style: 'drone', speed: 22 });
        b.nextAttack = keep; // the burst is one attack
      });
    }
  },
};
