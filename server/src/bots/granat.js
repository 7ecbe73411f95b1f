// Grenadier: keeps to mid range and lobs grenades at where a player stands,
// marked on the floor before they land; every third one is a stun grenade.
import { ST, chase, canShoot, lob } from './common.js';

export default {
  think(b, B, t, dt, now) {
    if (!t) return;
    if (b.state !== ST.ATTACKING) b.state = ST.MOVING;
    chase(b, B, t, dt, b.def.prefer);
    if (canShoot(b, B, t, now)) {
      b.throws = (b.throws || 0) + 1;
      lob(b, B, t, now, { stun: b.throws % 3 === 0 });
    }
  },
};
