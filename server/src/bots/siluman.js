// Stalker: cloaked while it closes in, shows itself to strike, when hit and
// when a player is right beside it, and blinks to a new spot near its target.
import { ST, chase, strike } from './common.js';

export default {
  think(b, B, t, dt, now) {
    b.cloaked = !(t && t.d < 2.2) && now - b.hitAt > 1500 && b.state !== ST.ATTACKING;
    if (!t) return;
    if (b.state !== ST.ATTACKING) b.state = ST.MOVING;
    if (now >= b.nextBlink) {
      b.nextBlink = now + 7000 + B.rnd() * 3000;
      if (B.blink(b, { near: t.p, min: 1.5, max: 3 })) return;
    }
    if (t.d > b.def.range * 0.8) chase(b, B, t, dt, b.def.prefer, { strafe: false });
    if (now >= b.nextAttack && t.d <= b.def.range) strike(b, B, t, now);
  },
  spawned(b, B, now) { b.nextBlink = now + 7000; b.cloaked = true; },
};
