// Drone: flies at its own height over the floor, circles at a few metres and
// fires quick energy bolts.
import { ST, chase, canShoot, fire } from './common.js';

export default {
  think(b, B, t, dt, now) {
    if (!t) return;
    if (b.state !== ST.ATTACKING) b.state = ST.MOVING;
    chase(b, B, t, dt, b.def.prefer);
    if (canShoot(b, B, t, now)) fire(b, B, t, now, { style: 'drone', speed: 22 });
  },
};
