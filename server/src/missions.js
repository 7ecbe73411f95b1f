// Nearby missions: generated from the position on a fixed grid of cells and a
// 30-minute window, so every player at a place sees the same missions and the
// server can rebuild a mission from its id alone.
const STEP = 0.0025; // degrees per cell, about 280 m of latitude
export const WINDOW_MS = 30 * 60 * 1000;
const MAX_DIST = 500;
const NAMES = ['Pos Merpati', 'Gudang Senja', 'Menara Rajawali', 'Taman Bayangan', 'Jembatan Besi', 'Pasar Malam', 'Stasiun Lama',
  'Gerbang Utara', 'Lapangan Kabut', 'Dermaga Sunyi', 'Atap Kota', 'Lorong Neon'];
const DESCS = ['Pertahankan markas dari gelombang drone.', 'Kawal kargo sampai ke zona jatuh.', 'Kalahkan juggernaut yang berjaga di sini.',
  'Bersihkan titik ini dari pasukan sintetik.', 'Tahan posisi sampai bala bantuan tiba.', 'Rebut kembali pos yang jatuh.'];
const MINUTES = [3, 5, 10];

export const ID_RE = /^m(\d{1,9})_(-?\d{1,6})_(-?\d{1,6})_([01])$/;

function hash(...n) {
  let h = 2166136261;
  for (const v of n) {
    h ^= v & 0xffff; h = Math.imul(h, 16777619);
    h ^= (v >>> 16) & 0xffff; h = Math.imul(h, 16777619);
  }
  h ^= h >>> 13; h = Math.imul(h, 0x5bd1e995); h ^= h >>> 15;
  return h >>> 0;
}
const frac = h => (h % 100000) / 100000;

export function distM(lat1, lng1, lat2, lng2) {
  const R = 6371000, rad = Math.PI / 180;
  const dLat = (lat2 - lat1) * rad, dLng = (lng2 - lng1) * rad;
  const a = Math.sin(dLat / 2) ** 2 + Math.cos(lat1 * rad) * Math.cos(lat2 * rad) * Math.sin(dLng / 2) ** 2;
  return 2 * R * Math.asin(Math.min(1, Math.sqrt(a)));
}

export function missionAt(win, ci, cj, k) {
  const h = hash(win, ci, cj);
  if (k > h % 2) return null;
  const hk = hash(h, k, 7);
  const lat = (ci + 0.15 + 0.7 * frac(hk)) * STEP;
  let lng = (cj + 0.15 + 0.7 * frac(hash(hk, 3))) * STEP;
  if (lat < -90 || lat > 90) return null;
  lng = ((((lng + 180) % 360) + 360) % 360) - 180;
  return {
    id: `m${win}_${ci}_${cj}_${k}`,
    name: NAMES[hash(hk, 11) % NAMES.length],
    desc: DESCS[hash(hk, 13) % DESCS.length],
    lat: Math.round(lat * 1e6) / 1e6,
    lng: Math.round(lng * 1e6) / 1e6,
    minutes: MINUTES[hash(hk, 17) % MINUTES.length],
  };
}

export function windowOf(now) { return Math.floor(now / WINDOW_MS); }

export function missionsNear(lat, lng, now, playersOf = () => 0) {
  const win = windowOf(now);
  const ci = Math.floor(lat / STEP), cj = Math.floor(lng / STEP);
  const out = [];
  for (let di = -3; di <= 3; di++) for (let dj = -3; dj <= 3; dj++) for (let k = 0; k < 2; k++) {
    const m = missionAt(win, ci + di, cj + dj, k);
    if (!m) continue;
    const d = distM(lat, lng, m.lat, m.lng);
    if (d <= MAX_DIST) out.push({ ...m, distM: Math.round(d), players: playersOf(m.id) });
  }
  out.sort((a, b) => a.distM - b.distM || (a.id < b.id ? -1 : 1));
  return out.slice(0, 9);
}

// The mission of an id from this window or the one before, or null.
export function missionById(id, now) {
  const m = typeof id === 'string' && ID_RE.exec(id);
  if (!m) return null;
  const win = Number(m[1]);
  const cur = windowOf(now);
  if (win !== cur && win !== cur - 1) return null;
  return missionAt(win, Number(m[2]), Number(m[3]), Number(m[4]));
}
