// Ray tests of a shot against the bots' hit spheres.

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

// Hit spheres of a bot in anchor-local metres: [centre, radius, head].
// Flyers and turrets are one sphere; characters are legs, torso and head; the
// boss has a weak spot on its back that counts as a head hit.
export function botSpheres(bot) {
  const { x, y, z } = bot;
  const h = bot.def.h, r = bot.def.r;
  if (bot.def.fly > 0) return [[[x, y, z], Math.max(r, 0.3) * 1.1, false]];
  if (bot.type === 'turret') return [[[x, y + 0.6, z], 0.38, false], [[x, y + 0.25, z], 0.25, false]];
  const s = h / 1.75;
  const out = [
    [[x, y + 0.27 * h, z], 0.2 * h * Math.max(1, r / 0.28) * 0.9, false],
    [[x, y + 0.62 * h, z], 0.22 * h * Math.max(1, r / 0.28) * 0.9, false],
    [[x, y + h - 0.11 * s, z], 0.13 * s, true],
  ];
  if (bot.type === 'juggernaut') {
    const yr = (bot.yaw * Math.PI) / 180;
    out.push([[x - 0.32 * Math.sin(yr), y + 0.62 * h, z - 0.32 * Math.cos(yr)], 0.2, true]);
  }
  return out;
}

// Nearest hit of the ray on this bot within maxT: {t, head} or null.
export function rayBot(o, d, bot, maxT) {
  let best = null;
  for (const [c, r, head] of botSpheres(bot)) {
    const t = raySphere(o, d, c, r);
    if (t < 0 || t > maxT) continue;
    // a head sphere that is crossed at the same distance as the body wins: it is the aimed part
    if (!best || t < best.t - 1e-6 || (head && Math.abs(t - best.t) < 0.05)) best = { t, head };
  }
  return best;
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
