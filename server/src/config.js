// Game configuration served at /api/ar/config. The ids are the client's fixed
// effect-profile ids; the numbers are this server's game rules.

const W = (id, name, kind, cls, model, stats) => ({ id, name, kind, cls, model, ...stats });

// Fields: rof ms between shots, dmg per pellet (or dps for beams), range m,
// spread degrees, pellets, mag (ballistic) or heat per shot (energy), reload ms,
// speed m/s of the visible projectile (0 = hitscan), and the trait fields.
export const WEAPONS = [
  W('p92', 'P92', 'ballistic', 'pistol', 'p92', { rof: 220, burst: 1, auto: false, dmg: 18, range: 30, spread: 1.5, pellets: 1, mag: 15, reload: 1200, pierce: false, stun: 0, speed: 0 }),
  W('pulse', 'Pulse', 'energy', 'pistol', 'blaster-b', { rof: 240, burst: 1, auto: false, dmg: 17, range: 30, spread: 1.4, pellets: 1, heat: 9, pierce: false, stun: 0, speed: 45 }),
  W('ion', 'Ion', 'energy', 'pistol', 'blaster-f', { rof: 320, burst: 1, auto: false, charge: { ms: 900 }, dmg: 30, range: 28, spread: 1.2, pellets: 1, heat: 12, pierce: false, stun: 0, speed: 50 }),
  W('scatterp', 'Scatter', 'energy', 'pistol', 'blaster-g', { rof: 600, burst: 1, auto: false, dmg: 9, range: 12, spread: 6, pellets: 5, heat: 16, pierce: false, stun: 0, speed: 0 }),
  W('ump7', 'UMP7', 'ballistic', 'smg', 'ump7', { rof: 85, burst: 1, auto: true, dmg: 11, range: 22, spread: 3, pellets: 1, mag: 32, reload: 1600, pierce: false, stun: 0, speed: 0 }),
  W('m4a', 'M4A', 'ballistic', 'ar', 'm4a', { rof: 110, burst: 1, auto: true, dmg: 16, range: 40, spread: 1.8, pellets: 1, mag: 30, reload: 1900, pierce: false, stun: 0, speed: 0 }),
  W('ak7', 'AK7', 'ballistic', 'ar', 'ak7', { rof: 125, burst: 1, auto: true, dmg: 20, range: 38, spread: 2.6, pellets: 1, mag: 30, reload: 2100, pierce: false, stun: 0, speed: 0 }),
  W('mk14', 'MK14', 'ballistic', 'dmr', 'mk14', { rof: 300, burst: 1, auto: false, dmg: 42, range: 60, spread: 0.8, pellets: 1, mag: 14, reload: 2200, pierce: false, stun: 0, speed: 0 }),
  W('kar98', 'Kar98', 'ballistic', 'sr', 'kar98', { rof: 1100, burst: 1, auto: false, dmg: 110, range: 80, spread: 0.2, pellets: 1, mag: 5, reload: 2600, pierce: true, stun: 0, speed: 0 }),
  W('s12k', 'S12K', 'ballistic', 'sg', 's12k', { rof: 420, burst: 1, auto: false, dmg: 11, range: 14, spread: 7, pellets: 8, mag: 8, reload: 2400, pierce: false, stun: 0, speed: 0 }),
  W('m249', 'M249', 'ballistic', 'lmg', 'm249', { rof: 80, burst: 1, auto: true, dmg: 14, range: 42, spread: 3.2, pellets: 1, mag: 100, reload: 3800, pierce: false, stun: 0, speed: 0 }),
  W('rocket', 'Roket', 'ballistic', 'launcher', 'rocket', { rof: 1400, burst: 1, auto: false, dmg: 140, splash: 2.5, range: 60, spread: 0.5, pellets: 1, mag: 1, reload: 2800, pierce: false, stun: 0, speed: 26 }),
  W('cannon', 'Meriam', 'energy', 'special', 'blaster-i', { rof: 900, burst: 1, auto: false, dmg: 75, splash: 1.6, range: 40, spread: 0.6, pellets: 1, heat: 24, pierce: false, stun: 0, speed: 30 }),
  W('photon', 'Photon', 'energy', 'smg', 'blaster-j', { rof: 70, burst: 1, auto: true, dmg: 8, range: 25, spread: 2.4, pellets: 1, heat: 3, pierce: false, stun: 0, speed: 60 }),
  W('carbine', 'Karabin', 'energy', 'ar', 'blaster-k', { rof: 100, burst: 3, auto: false, dmg: 18, range: 40, spread: 1.5, pellets: 1, heat: 5, pierce: false, stun: 0, speed: 55 }),
  W('assault', 'Assault', 'energy', 'ar', 'blaster-l', { rof: 120, burst: 1, auto: true, dmg: 17, range: 38, spread: 2, pellets: 1, heat: 5, pierce: false, stun: 0, speed: 55 }),
  W('marksman', 'Marksman', 'energy', 'dmr', 'blaster-m', { rof: 450, burst: 1, auto: false, dmg: 48, range: 65, spread: 0.5, pellets: 1, heat: 15, pierce: false, stun: 0, speed: 0 }),
  W('railgun', 'Railgun', 'energy', 'sr', 'blaster-o', { rof: 1300, burst: 1, auto: false, charge: { ms: 1200 }, dmg: 160, range: 90, spread: 0, pellets: 1, heat: 35, pierce: true, stun: 0, speed: 0 }),
  W('ionsg', 'Ion SG', 'energy', 'sg', 'blaster-p', { rof: 650, burst: 1, auto: false, dmg: 10, range: 13, spread: 8, pellets: 7, heat: 18, pierce: false, stun: 0, speed: 0 }),
  W('twin', 'Twin', 'energy', 'sg', 'blaster-r', { rof: 180, burst: 2, auto: false, dmg: 8, range: 10, spread: 10, pellets: 12, heat: 13, pierce: false, stun: 0, speed: 0 }),
  W('plasmalmg', 'Plasma LMG', 'energy', 'lmg', 'blaster-q', { rof: 95, burst: 1, auto: true, dmg: 15, range: 35, spread: 3.5, pellets: 1, heat: 4, pierce: false, stun: 0, speed: 40 }),
  W('beam', 'Sinar', 'energy', 'beam', 'blaster-h', { rof: 100, burst: 1, auto: true, beam: true, dps: 90, range: 20, spread: 0, pellets: 1, heat: 2.5, pierce: false, stun: 0, speed: 0 }),
  W('arc', 'Arc', 'energy', 'special', 'blaster-d', { rof: 380, burst: 1, auto: false, chain: 3, dmg: 28, range: 18, spread: 1, pellets: 1, heat: 14, pierce: false, stun: 0, speed: 0 }),
  W('stunner', 'Stunner', 'energy', 'special', 'blaster-c', { rof: 700, burst: 1, auto: false, dmg: 12, range: 22, spread: 1, pellets: 1, heat: 16, pierce: false, stun: 1800, speed: 18 }),
  W('rocketpod', 'Rocket Pod', 'energy', 'launcher', 'blaster-e', { rof: 260, burst: 4, auto: false, dmg: 32, splash: 1.2, range: 45, spread: 1.5, pellets: 1, heat: 10, pierce: false, stun: 0, speed: 22 }),
  W('plasmalnc', 'Plasma Lancer', 'energy', 'launcher', 'blaster-n', { rof: 1100, burst: 1, auto: false, dmg: 95, splash: 2.2, range: 30, spread: 0.8, pellets: 1, heat: 30, pierce: false, stun: 0, speed: 14 }),
];

// Enemy types in snapshot index order. h/r/fly are read by the client's bot
// views; the rest are this server's rules: hp, shield, walking speed m/s,
// preferred distance to the target player, attack range, damage, ms between
// attacks, hit chance, score.
export const ENEMY_ORDER = ['drone', 'turret', 'rekrut', 'penyerbu', 'perisai', 'jitu', 'granat', 'medis', 'teknisi', 'siluman', 'juggernaut'];

export const ENEMIES = {
  drone: { name: 'Drone', h: 0.5, r: 0.32, fly: 1.5, hp: 40, shield: 0, speed: 1.3, prefer: 3, range: 9, dmg: 3, rof: 1700, acc: 0.5, score: 60 },
  turret: { name: 'Turret', h: 0.9, r: 0.35, fly: 0, hp: 90, shield: 0, speed: 0, prefer: 0, range: 10, dmg: 6, rof: 1500, acc: 0.55, score: 80 },
  rekrut: { name: 'Rekrut', h: 1.75, r: 0.28, fly: 0, hp: 60, shield: 0, speed: 1.0, prefer: 3.5, range: 9, dmg: 6, rof: 1600, acc: 0.5, score: 100 },
  penyerbu: { name: 'Penyerbu', h: 1.7, r: 0.3, fly: 0, hp: 70, shield: 0, speed: 2.1, prefer: 0.8, range: 1.3, dmg: 12, rof: 1100, acc: 0.8, score: 120 },
  perisai: { name: 'Perisai', h: 1.8, r: 0.32, fly: 0, hp: 80, shield: 60, speed: 0.8, prefer: 3, range: 8, dmg: 7, rof: 1800, acc: 0.5, score: 150 },
  jitu: { name: 'Jitu', h: 1.75, r: 0.28, fly: 0, hp: 50, shield: 0, speed: 0.8, prefer: 5, range: 14, dmg: 22, rof: 4200, acc: 0.9, score: 160 },
  granat: { name: 'Granat', h: 1.7, r: 0.3, fly: 0, hp: 65, shield: 0, speed: 0.9, prefer: 4.5, range: 8, dmg: 25, rof: 5000, acc: 1, score: 140 },
  medis: { name: 'Medis', h: 1.7, r: 0.28, fly: 0, hp: 55, shield: 0, speed: 1.1, prefer: 4, range: 8, dmg: 4, rof: 2000, acc: 0.45, score: 140 },
  teknisi: { name: 'Teknisi', h: 1.7, r: 0.28, fly: 0, hp: 60, shield: 0, speed: 1.0, prefer: 4, range: 8, dmg: 5, rof: 5500, acc: 1, score: 140 },
  siluman: { name: 'Siluman', h: 1.75, r: 0.27, fly: 0, hp: 55, shield: 0, speed: 1.6, prefer: 1, range: 1.4, dmg: 14, rof: 1300, acc: 0.75, score: 180 },
  juggernaut: { name: 'Juggernaut', h: 2.3, r: 0.5, fly: 0, hp: 900, shield: 0, speed: 0.6, prefer: 3.5, range: 10, dmg: 9, rof: 1200, acc: 0.6, score: 1500 },
};

export const WEAPON_BY_ID = new Map(WEAPONS.map(w => [w.id, w]));

export function configDocument() {
  const weapons = {};
  for (const w of WEAPONS) weapons[w.id] = w;
  return { weapons, enemies: ENEMIES, enemyOrder: ENEMY_ORDER };
}

export const DIFFICULTIES = ['mudah', 'normal', 'sulit', 'brutal'];
// count: enemies per wave, dmg and acc: their attacks, hp: their health, pace: how soon they come
export const DIFFICULTY = {
  mudah: { count: 0.7, dmg: 0.6, acc: 0.7, hp: 0.85, pace: 1.25 },
  normal: { count: 1, dmg: 1, acc: 1, hp: 1, pace: 1 },
  sulit: { count: 1.3, dmg: 1.35, acc: 1.1, hp: 1.15, pace: 0.85 },
  brutal: { count: 1.6, dmg: 1.7, acc: 1.2, hp: 1.3, pace: 0.7 },
};

// The wave from which each type comes, and how much of a wave's head count it takes.
// Turrets are not sent: technicians set them up.
export const ROSTER = [
  { type: 'rekrut', from: 1, weight: 4 },
  { type: 'drone', from: 1, weight: 1.5 },
  { type: 'penyerbu', from: 2, weight: 2 },
  { type: 'perisai', from: 3, weight: 1.5 },
  { type: 'jitu', from: 3, weight: 1 },
  { type: 'granat', from: 3, weight: 1 },
  { type: 'medis', from: 4, weight: 0.8 },
  { type: 'teknisi', from: 4, weight: 0.8 },
  { type: 'siluman', from: 4, weight: 1.2 },
];

// Number of waves of a game, about one for every 50 s of its time: the last one brings the boss.
export function waveTotal(minutes) { return minutes <= 0 ? 10 : Math.max(4, Math.min(12, Math.round(minutes * 1.2) + 1)); }

// The enemies of wave n (1-based) as a list of types, growing with the wave, the difficulty and
// the number of players; `rnd` picks the mix. The boss wave leads with the juggernaut.
const MIN_WAVE = 3; // fewer than three is over before the fight begins
export function waveTypes(n, total, difficulty, players, rnd = Math.random) {
  const d = DIFFICULTY[difficulty] || DIFFICULTY.normal;
  const boss = n >= total;
  const head = Math.max(MIN_WAVE, Math.round((3 + 1.6 * (n - 1)) * d.count * (1 + 0.35 * Math.max(0, players - 1)) * (boss ? 0.6 : 1)));
  const pool = ROSTER.filter(r => r.from <= n);
  const out = [];
  // every type of the pool that is new in this wave comes at least once, so each wave shows something new
  for (const r of pool) if (r.from === n && out.length < head) out.push(r.type);
  const sum = pool.reduce((a, r) => a + r.weight, 0);
  while (out.length < head) {
    let x = rnd() * sum;
    let pick = pool[0];
    for (const r of pool) { x -= r.weight; if (x <= 0) { pick = r; break; } }
    out.push(pick.type);
  }
  for (let i = out.length - 1; i > 0; i--) { const j = Math.floor(rnd() * (i + 1)); [out[i], out[j]] = [out[j], out[i]]; }
  if (boss) out.unshift('juggernaut');
  return out;
}
