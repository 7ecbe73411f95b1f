// Turret: set up by a technician, never moves, fires steadily at whoever it sees.
import { ST, canShoot, fire } from './common.js';

export default {
  fixed: true,
  think(b, B, t, dt, now) {
    if (!t) { b.state = ST.HOLDING; return; }
    if (b.state !== ST.ATTACKING) b.state = ST.HOLDING;
    if (canShoot(b, B, t, now)) fire(b, B, t, now, { style: 'turret' });
  },
};
