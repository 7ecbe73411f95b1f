// Technician: sets up a turret on open floor near a player it can see, one
// at a time, and otherwise keeps its distance with a weak sidearm.
import { ST, chase, canShoot, fire, hdist } from './common.js';

const DEPLOY_MS = 1200, EVERY_MS = 12000;

function turretSpot(b, B, t) {
  const nav = B.nav;
  const r = B.defOf('turret').r;
  for (let i = 0; i < 30; i++) {
    const a = B.rnd() * Math.PI * 2, d = 0.8 + B.rnd() * 1.2;
    const x = b.x + Math.sin(a) * d, z = b.z + Math.cos(a) * d;
    const k = nav.key(x, z);
    if (!nav.walkableIdx(k, r)) continue;
    const [cx, cz] = nav.center(k);
    if (B.taken(cx, cz, null, 0.8)) continue;
    const pd = hdist(cx, cz, t.p.pos[0], t.p.pos[2]);
    if (pd < 2 || pd > 8 || nav.blocked(cx, cz, t.p.pos[0], t.p.pos[2])) continue;
    return [cx, cz];
  }
  return null;
}

export default {
  think(b, B, t, dt, now) {
    if (b.state === ST.AIMING) return; // busy setting up
    if (!t) return;
    const mine = b.turret && B.bots.get(b.turret);
    if ((!mine || mine.dead) && now >= b.nextDeploy) {
      b.nextDeploy = now + EVERY_MS;
      const spot = turretSpot(b, B, t);
      if (spot) {
        b.state = ST.AIMING; b.attackUntil = now + DEPLOY_MS;
        B.after(DEPLOY_MS, () => { if (!b.dead && B.s.running) b.turret = B.spawn('turret', spot).id; });
        return;
      }
    }
    if (b.state !== ST.ATTACKING) b.state = ST.MOVING;
    chase(b, B, t, dt, b.def.prefer);
    if (canShoot(b, B, t, now)) fire(b, B, t, now, { style: 'teknisi' });
  },
  spawned(b, B, now) { b.nextDeploy = now + 2500; },
};
