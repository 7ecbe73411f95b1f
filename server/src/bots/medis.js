// Medic: stays near the most hurt of its allies and heals them; fires a weak
// shot when nobody needs it.
import { ST, chase, follow, goTo, canShoot, fire, hdist } from './common.js';

const HEAL = 20, HEAL_MS = 2500, REACH = 4;

/**
 * Compares health fractions, not points: an ally at 300 of 900 comes before one at 30 of 60. Null
 * when no other arrived ally is hurt.
 */
function patient(b, B) {
  let best = null, bf = 1;
  for (const o of B.bots.values()) {
    if (o === b || o.dead || o.state === ST.ARRIVING || o.hp >= o.maxHp) continue;
    const f = o.hp / o.maxHp;
    if (f < bf) { bf = f; best = o; }
  }
  return best;
}

export default {
  think(b, B, t, dt, now) {
    const o = patient(b, B);
    let walking = false;
    if (o) {
      const d = hdist(o.x, o.z, b.x, b.z);
      // Walks until within 2.4 m, well inside the 4 m reach; a path in progress is replanned every
      // 1.5 s at most.
      if (d > REACH * 0.6 && (!b.path || now >= b.repath)) { b.repath = now + 1500; goTo(b, B, o.x, o.z); }
      if (b.path) walking = follow(b, B, dt);
      if (d <= REACH && now >= b.nextHeal) {
        b.nextHeal = now + HEAL_MS;
        const before = o.hp;
        o.hp = Math.min(o.maxHp, o.hp + HEAL * B.diff.hp);
        // Counts the gain after the cap: from 50 of 55 it adds 5.
        b.healed = (b.healed || 0) + (o.hp - before);
        b.state = ST.AIMING; b.attackUntil = now + 500;
      }
    } else if (t) {
      b.path = null;
      walking = chase(b, B, t, dt, b.def.prefer);
    }
    // Leaves the AIMING state of a heal just given in place.
    if (b.state !== ST.ATTACKING && b.state !== ST.AIMING) b.state = walking ? ST.MOVING : ST.HOLDING;
    if (t && canShoot(b, B, t, now)) fire(b, B, t, now, { style: 'medis' });
  },
};
