// Ray tests of a shot against the bots' hit shapes.

// Distance along the unit ray (o, d) to the first crossing of a sphere, or -1.
export function raySphere(o, d, c, r) {
  const lx = c[0] - o[0], ly = c[1] - o[1], lz = c[2] - o[2];
  const tc = lx * d[0] + ly * d[1] + lz * d[2];
  const d2 = lx * lx + ly * ly + lz * lz - tc * tc;
  const r2 = r * r;
  if (d2 > r2) return -1;
  const th = Math.sqrt(r2 - d2);
  const t0 = tc - th, t1 = tc + th;
  if (t1 < 0) return -1;
  return t0 >= 0 ? t0 : 0;
}

// Distance along the unit ray (o, d) to the first crossing of a vertical capsule (axis from
// (x, y0, z) to (x, y1, z), radius r), or -1.
export function rayCapsule(o, d, x, y0, y1, z, r) {
  // the infinite vertical cylinder first, then the caps as spheres
  let best = -1;
  const ox = o[0] - x, oz = o[2] - z;
  const a = d[0] * d[0] + d[2] * d[2];
  if (a > 1e-12) {
    const b = ox * d[0] + oz * d[2];
    const c = ox * ox + oz * oz - r * r;
    const disc = b * b - a * c;
    if (disc >= 0) {
      const sq = Math.sqrt(disc);
      for (const t of [(-b - sq) / a, (-b + sq) / a]) {
        const tt = Math.max(0, t);
        if (t < 0 && (-b + sq) / a < 0) continue;
        const y = o[1] + d[1] * tt;
        if (y >= y0 && y <= y1) { best = tt; break; }
      }
    }
  }
  for (const cy of [y0, y1]) {
    const t = raySphere(o, d, [x, cy, z], r);
    if (t >= 0 && (best < 0 || t < best)) best = t;
  }
  return best;
}

// Hit shapes of a bot in anchor-local metres: {kind: 'sphere'|'capsule', ..., head}.
// Flyers are one sphere; the turret a squat capsule; characters a body capsule of
// their radius with a head sphere on top; the boss also has a weak spot on its
// back that counts as a head hit.
export function botShapes(bot) {
  const { x, y, z } = bot;
  const h = bot.def.h, r = bot.def.r;
  if (bot.def.fly > 0) return [{ s: [x, y, z], r: Math.max(r, 0.3) * 1.1, head: false }];
  if (bot.type === 'turret') return [{ x, z, y0: y + 0.25, y1: y + 0.6, r: 0.36, head: false }];
  const s = h / 1.75;
  const R = r * 1.15;
  const headR = 0.13 * s;
  const out = [
    { x, z, y0: y + R, y1: Math.max(y + R, y + h - 2 * headR - R * 0.5), r: R, head: false },
    { s: [x, y + h - 0.11 * s, z], r: headR, head: true, lead: 0.05 },
  ];
  if (bot.type === 'juggernaut') {
    const yr = (bot.yaw * Math.PI) / 180;
    // it sits in the back of the body: a shot that meets the back near it takes it
    out.push({ s: [x - 0.32 * Math.sin(yr), y + 0.62 * h, z - 0.32 * Math.cos(yr)], r: 0.2, head: true, lead: 0.2 });
  }
  return out;
}

// Nearest hit of the ray on this bot within maxT: {t, head} or null.
export function rayBot(o, d, bot, maxT) {
  let best = null;
  for (const sh of botShapes(bot)) {
    const t = sh.s ? raySphere(o, d, sh.s, sh.r) : rayCapsule(o, d, sh.x, sh.y0, sh.y1, sh.z, sh.r);
    if (t < 0 || t > maxT) continue;
    // a head (or weak spot) crossed not far behind the body's surface wins: it is the aimed part
    if (!best || (sh.head ? t < best.t + sh.lead : t < best.t - 1e-6 && !(best.head && best.t < t + best.lead))) best = { t, head: sh.head, lead: sh.lead || 0 };
  }
  return best && { t: best.t, head: best.head };
}

// A direction inside a cone of half-angle `deg` around the unit vector d.
export function spreadDir(d, deg, rnd = Math.random) {
  if (!(deg > 0)) return d;
  let rx = -d[2], rz = d[0]; // right = up x d, horizontal
  let rl = Math.hypot(rx, rz);
  if (rl < 1e-5) { rx = 1; rz = 0; rl = 1; }
  rx /= rl; rz /= rl;
  // up2 = d x right (right has no y component)
  const ux = d[1] * rz, uy = d[2] * rx - d[0] * rz, uz = -d[1] * rx;
  let u, v;
  do { u = rnd() * 2 - 1; v = rnd() * 2 - 1; } while (u * u + v * v > 1);
  const t = Math.tan((deg * Math.PI) / 180);
  const x = d[0] + rx * u * t + ux * v * t;
  const y = d[1] + uy * v * t;
  const z = d[2] + rz * u * t + uz * v * t;
  const l = Math.hypot(x, y, z);
  return [x / l, y / l, z / l];
}
