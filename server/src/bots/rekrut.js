// Recruit: takes a position beside a piece of cover at a fair distance from its
// target, shoots from there and moves to another one after a while.
import { ST, chase, follow, goTo, canShoot, fire, hdist } from './common.js';

function coverSpot(b, B, t) {
  const nav = B.nav;
  const cells = nav.coverCells(b.def.r);
  if (!cells.length) return null;
  const px = t.p.pos[0], pz = t.p.pos[2];
  let best = null, bs = -Infinity;
  for (let i = 0; i < 40; i++) {
    const k = cells[Math.floor(B.rnd() * cells.length)];
    const [x, z] = nav.center(k);
    const d = hdist(x, z, px, pz);
    if (d < 2.5 || d > Math.min(6, b.def.range)) continue;
    if (nav.blocked(x, z, px, pz)) continue; // it must see the player from there
    if (B.taken(x, z, b)) continue;
    const score = -Math.abs(d - b.def.prefer) - 0.3 * hdist(x, z, b.x, b.z) + B.rnd() * 0.5;
    if (score > bs) { bs = score; best = [x, z]; }
  }
  return best;
}

export default {
  think(b, B, t, dt, now) {
    if (!t) return;
    if (now >= b.nextCover) {
      b.nextCover = now + 6000 + B.rnd() * 3000;
      const spot = coverSpot(b, B, t);
      if (!spot || !goTo(b, B, spot[0], spot[1])) b.path = null;
    }
    let walking = false;
    if (b.path) walking = follow(b, B, dt);
    else if (B.nav.blocked(b.x, b.z, t.p.pos[0], t.p.pos[2]) || t.d > b.def.range * 0.8) walking = chase(b, B, t, dt, b.def.prefer);
    if (b.state !== ST.ATTACKING) b.state = walking ? ST.MOVING : ST.HOLDING;
    if (canShoot(b, B, t, now)) fire(b, B, t, now, { style: 'rekrut' });
  },
};
