// Rusher: runs straight at the nearest player and strikes in melee.
import { ST, chase, strike } from './common.js';

export default {
  think(b, B, t, dt, now) {
    if (!t) return;
    if (b.state !== ST.ATTACKING) b.state = ST.MOVING;
    if (t.d > b.def.range * 0.8) chase(b, B, t, dt, b.def.prefer, { strafe: false });
    if (now >= b.nextAttack && t.d <= b.def.range) strike(b, B, t, now);
  },
};
