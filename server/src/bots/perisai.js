// Shield bearer: walks up slowly behind a shield that takes the shots from its
// front half; shots from the side or behind, and head shots, go past it.
import { ST, chase, canShoot, fire } from './common.js';

const FRONT_DEG = 75;

export default {
  // whether a shot from the point (x, z) meets the shield
  shields(b, x, z) {
    if (!(b.shield > 0)) return false;
    const a = (Math.atan2(x - b.x, z - b.z) * 180) / Math.PI;
    let d = Math.abs(((a - b.yaw) % 360 + 540) % 360 - 180);
    return d <= FRONT_DEG;
  },
  think(b, B, t, dt, now) {
    if (!t) return;
    if (b.state !== ST.ATTACKING) b.state = ST.MOVING;
    chase(b, B, t, dt, b.def.prefer);
    if (canShoot(b, B, t, now)) fire(b, B, t, now, { style: 'perisai' });
  },
};
