// What every enemy type shares: turning, walking the room's navigation space
// (down or up the players' distance field, or along an A* path), and the
// plain forms of attack that several types use.

export const ST = { ARRIVING: 0, MOVING: 1, AIMING: 2, ATTACKING: 3, HOLDING: 4, DEAD: 5 };

export const hdist = (ax, az, bx, bz) => Math.hypot(ax - bx, az - bz);
export const r3 = x => Math.round(x * 1000) / 1000;

// heading in degrees, 0 along +z, 90 along +x
export function face(b, x, z) {
  const dx = x - b.x, dz = z - b.z;
  if (Math.abs(dx) + Math.abs(dz) > 1e-6) b.yaw = ((Math.atan2(dx, dz) * 180) / Math.PI + 360) % 360;
}

// a cell taken by another standing bot, or one the players' view finds blocked
function crowdedBy(b, B) {
  const now = B.now();
  const nav = B.nav;
  return n => {
    const i = n % nav.w, cx = nav.x0 + nav.c * (i + 0.5), cz = nav.z0 + nav.c * ((n - i) / nav.w + 0.5);
    if (B.doubtful(cx, cz, now)) return true;
    for (const o of B.bots.values()) if (o !== b && !o.dead && hdist(cx, cz, o.x, o.z) < Math.max(0.45, o.def.r + b.def.r)) return true;
    return false;
  };
}

// Moves the bot towards b.way (a neighbouring cell centre), taking the next one from `next` when
// it arrives; spends at most `step` metres. Every point it passes is on walkable ground, since
// it only ever walks between neighbouring walkable cell centres.
function walk(b, step, next) {
  for (let n = 0; n < 6 && step > 1e-6; n++) {
    if (!b.way) { b.way = next(); if (!b.way) return false; }
    const dx = b.way[0] - b.x, dz = b.way[1] - b.z;
    const d = Math.hypot(dx, dz);
    if (d <= step) { b.x = b.way[0]; b.z = b.way[1]; b.way = null; step -= d; }
    else { b.x += (dx / d) * step; b.z += (dz / d) * step; step = 0; }
  }
  return true;
}

export function speedOf(b, B) { return b.def.speed * (b.speedK || 1) * (B.now() < b.slowUntil ? 0.5 : 1); }

// Closes in on the nearest player to `prefer` metres (or until it can see the player), backs off
// when much closer, and otherwise sidesteps now and then. Returns true while it is walking.
export function chase(b, B, t, dt, prefer, { strafe = true } = {}) {
  const f = B.fieldFor(b);
  if (!f) return false;
  const seesTarget = !B.nav.blocked(b.x, b.z, t.p.pos[0], t.p.pos[2]);
  const now = B.now();
  let dir = 0;
  if (t.d > prefer + 0.3 || !seesTarget) dir = -1;
  else if (prefer > 1.5 && t.d < prefer * 0.55) dir = 1;
  if (b.wayDir !== dir) { b.way = null; b.wayDir = dir; }
  if (dir === 0) {
    if (!strafe) return false;
    if (!b.way && now < b.nextWander) return false;
  }
  const avoid = crowdedBy(b, B);
  const moved = walk(b, speedOf(b, B) * dt, () => {
    if (dir !== 0) return B.nav.downhill(f, b.x, b.z, b.def.r, dir, avoid);
    b.nextWander = now + 1200 + B.rnd() * 1800;
    return sidestep(b, B, f, avoid);
  });
  return moved;
}

const SIDES = [[1, 0], [-1, 0], [0, 1], [0, -1]];

// a neighbouring walkable cell about as far from the players as the current one
function sidestep(b, B, f, avoid) {
  const nav = B.nav;
  const k = nav.key(b.x, b.z);
  if (k < 0 || f[k] < 0) return null;
  const i = k % nav.w, r = (k - i) / nav.w;
  const cand = [];
  for (const [di, dr] of SIDES) {
    const n = nav.step(i, r, di, dr, b.def.r);
    if (n < 0 || f[n] < 0 || avoid(n) || Math.abs(f[n] - f[k]) > nav.c * 1.01) continue;
    cand.push(n);
  }
  return cand.length ? nav.center(cand[Math.floor(B.rnd() * cand.length)]) : null;
}

// Walks along b.path (cell centres from an A* search); true while there is path left.
export function follow(b, B, dt) {
  if (!b.path || !b.path.length) { b.path = null; return false; }
  if (b.wayDir !== 'path') { b.way = null; b.wayDir = 'path'; }
  walk(b, speedOf(b, B) * dt, () => (b.path && b.path.length ? b.path.shift() : null));
  if (!b.way && (!b.path || !b.path.length)) { b.path = null; return false; }
  return true;
}

// Sets b.path to the given spot; false when it cannot be reached.
export function goTo(b, B, x, z) {
  const p = B.nav.path(b.x, b.z, x, z, b.def.r);
  b.path = p && p.length ? p : null;
  b.way = null;
  b.wayDir = 'path';
  return !!b.path;
}

// whether a ranged attack on the target can be made now
export function canShoot(b, B, t, now, range = b.def.range) {
  return now >= b.nextAttack && t.d <= range && !B.nav.blocked(b.x, b.z, t.p.pos[0], t.p.pos[2]);
}

export function nextAttack(b, B, now, k = 1) {
  b.nextAttack = now + b.def.rof * k * B.diff.pace * (0.8 + 0.4 * B.rnd());
}

// A ranged shot: a hit chance falling off with distance, a tracer either way.
export function fire(b, B, t, now, { style = b.type, speed = 0, dmgK = 1, accK = 1 } = {}) {
  nextAttack(b, B, now);
  b.state = ST.ATTACKING; b.attackUntil = now + 450;
  const p = t.p;
  const eye = [p.pos[0], p.pos[1] - 0.25, p.pos[2]];
  const from = B.muzzle(b);
  const far = Math.min(1, Math.max(0.6, 1 - (t.d - 3) / (b.def.range * 2)));
  const hit = B.rnd() < Math.min(0.97, b.def.acc * B.diff.acc * far * accK);
  const to = hit ? eye : [eye[0] + (B.rnd() - 0.5) * 1.2, eye[1] + (B.rnd() - 0.5) * 0.6, eye[2] + (B.rnd() - 0.5) * 1.2];
  B.ev({ k: 'shot', b: b.id, f: from, to: to.map(r3), w: style, s: speed });
  if (hit) B.hurt(p, b.def.dmg * B.diff.dmg * B.dmgRamp(now) * dmgK, from);
  return hit;
}

// A strike at arm's length.
export function strike(b, B, t, now) {
  nextAttack(b, B, now);
  b.state = ST.ATTACKING; b.attackUntil = now + 450;
  const p = t.p;
  const from = B.muzzle(b);
  B.ev({ k: 'shot', b: b.id, f: from, to: [p.pos[0], p.pos[1] - 0.25, p.pos[2]].map(r3), w: 'melee', s: 0 });
  if (B.rnd() < Math.min(0.97, b.def.acc * B.diff.acc)) B.hurt(p, b.def.dmg * B.diff.dmg * B.dmgRamp(now), from);
}

// A thrown grenade: a floor marker where the player stands, the blast when it lands.
export function lob(b, B, t, now, { stun = false, r = 2, ms = 1400 } = {}) {
  nextAttack(b, B, now);
  b.state = ST.ATTACKING; b.attackUntil = now + 600;
  const x = t.p.pos[0], z = t.p.pos[2];
  B.ev({ k: 'marker', x: r3(x), z: r3(z), r, ms, stun });
  const k = B.dmgRamp(now);
  B.after(ms, () => {
    B.ev({ k: 'explode', x: r3(x), z: r3(z), r, stun });
    for (const q of B.targets()) {
      const dd = hdist(x, z, q.pos[0], q.pos[2]);
      if (dd > r) continue;
      if (stun) { B.stun(q, 1800); B.hurt(q, 5 * B.diff.dmg * k, [x, B.floorY, z]); }
      else B.hurt(q, b.def.dmg * B.diff.dmg * k * (1 - dd / (r * 1.3)), [x, B.floorY, z]);
    }
  });
}
