// The client's simulated furnished room as a server-side fixture: its boxes, the
// room map a scan of it sends, and the geometric sight tests a phone in it makes.
// The corner x > 1.5, z > 1.5 is a neighbouring room behind two inner walls that
// the scan cuts away.
import { rle } from './helpers.js';
import { decodeRle } from '../src/map.js';

// [name, kind, centre x, y, z, size x, y, z]
const FURNITURE = [
  ['Meja', 'meja', -1.5, 0.375, 1.6, 1.2, 0.75, 0.7],
  ['Kursi1', 'kursi', -1.5, 0.225, 0.95, 0.45, 0.45, 0.45],
  ['Kursi2', 'kursi', -2.55, 0.225, 1.6, 0.45, 0.45, 0.45],
  ['Sofa', 'sofa', 2.5, 0.21, -2.75, 1.8, 0.42, 0.8],
  ['SofaBack', 'sofa', 2.5, 0.45, -3.2, 1.8, 0.9, 0.2],
  ['Meja2', 'meja', 2.6, 0.375, -0.4, 0.8, 0.75, 0.8],
  ['Lemari', 'lemari', -3.7, 0.9, -1.8, 0.5, 1.8, 1.2],
  ['Kotak', 'benda', 0.9, 0.3, -1.4, 0.45, 0.6, 0.45],
  ['Kasur', 'kasur', 1.05, 0.25, 2.6, 0.6, 0.5, 1.6],
];

// [name, centre x, z, size x, z]; 2.5 m high
const WALLS = [
  ['WallN', -1.25, 3.5, 5.5, 0.1],
  ['WallS', 0, -3.5, 8, 0.1],
  ['WallE', 4, -1, 0.1, 5],
  ['WallW', -4, 0, 0.1, 7],
  ['WallInnerA', 2.75, 1.5, 2.5, 0.1],
  ['WallInnerB', 1.5, 2.5, 0.1, 2],
];

const box = (name, kind, cx, cy, cz, sx, sy, sz) => ({ name, kind, min: [cx - sx / 2, cy - sy / 2, cz - sz / 2], max: [cx + sx / 2, cy + sy / 2, cz + sz / 2] });

export const FURNITURE_BOXES = FURNITURE.map(f => box(...f));
export const WALL_BOXES = WALLS.map(([name, x, z, sx, sz]) => box(name, 'dinding', x, 1.25, z, sx, 2.5, sz));
export const BOXES = [...FURNITURE_BOXES, ...WALL_BOXES];

// inside the main room's floor (not the closed-off neighbour, not beyond the walls)
export function inRoom(x, z) {
  return x > -3.95 && x < 3.95 && z > -3.45 && z < 3.45 && !(x > 1.45 && z > 1.45);
}

const within = (b, x, z, shrink = 0) => x > b.min[0] + shrink && x < b.max[0] - shrink && z > b.min[2] + shrink && z < b.max[2] - shrink;

// standing inside a piece of furniture, as the play-through judges it (boxes shrunk by 0.08 m)
export function insideFurniture(x, z) {
  return FURNITURE_BOXES.some(b => within(b, x, z, 0.08));
}

export function underFurniture(x, z) { return FURNITURE_BOXES.some(b => within(b, x, z)); }

// whether the segment a-b passes through a box shrunk by `margin` (slab test)
export function segBlocked(a, b, margin = 0.04) {
  const d = [b[0] - a[0], b[1] - a[1], b[2] - a[2]];
  for (const bx of BOXES) {
    let t0 = 0, t1 = 1, hit = true;
    for (let i = 0; i < 3 && hit; i++) {
      const lo = bx.min[i] + margin, hi = bx.max[i] - margin;
      if (Math.abs(d[i]) < 1e-9) { if (a[i] < lo || a[i] > hi) hit = false; continue; }
      let ta = (lo - a[i]) / d[i], tb = (hi - a[i]) / d[i];
      if (ta > tb) [ta, tb] = [tb, ta];
      t0 = Math.max(t0, ta); t1 = Math.min(t1, tb);
      if (t0 > t1) hit = false;
    }
    if (hit) return true;
  }
  return false;
}

// The room map a scan of the room sends: 0.1 m cells over the 8 m x 7 m room, floor "f", low
// furniture "o", walls and tall furniture "w", the neighbouring room unknown; the objects as covers.
export function simRoomMap() {
  const c = 0.1, x0 = -4, z0 = -3.5, w = 80, h = 70;
  let d = '';
  for (let r = 0; r < h; r++) for (let i = 0; i < w; i++) {
    const x = x0 + c * (i + 0.5), z = z0 + c * (r + 0.5);
    let ch = inRoom(x, z) ? 'f' : '.';
    for (const b of WALL_BOXES) if (within(b, x, z)) ch = 'w';
    if (ch === 'f') for (const b of FURNITURE_BOXES) if (within(b, x, z)) ch = b.max[1] >= 1.2 ? 'w' : 'o';
    d += ch;
  }
  const covers = BOXES.map(b => ({
    k: b.kind, x: (b.min[0] + b.max[0]) / 2, z: (b.min[2] + b.max[2]) / 2,
    w: b.max[0] - b.min[0], d: b.max[2] - b.min[2], h: b.max[1], rot: 0,
  }));
  return {
    floorY: 0,
    floor: [[-4, -3.5], [4, -3.5], [4, 1.5], [1.5, 1.5], [1.5, 3.5], [-4, 3.5]],
    covers,
    grid: { x0, z0, c, w, h, rle: rle(d) },
  };
}

// The map a scan of the room with a glossy floor sends: no floor plane is found, so the floor is only
// what the player walked over (a 0.2 m disk under the body, a quarter metre behind the camera, along
// the route and round the spot where it turned on its heel at the end); furniture and walls as usual.
export function glossyRoomMap(route) {
  const m = simRoomMap();
  const { x0, z0, c, w, h } = m.grid;
  const kinds = decodeRle(m.grid.rle, w * h);
  const walked = new Uint8Array(w * h);
  const body = (bx, bz) => {
    for (let r = 0; r < h; r++) for (let i = 0; i < w; i++) {
      const x = x0 + c * (i + 0.5), z = z0 + c * (r + 0.5);
      if ((x - bx) ** 2 + (z - bz) ** 2 <= 0.04) walked[r * w + i] = 1;
    }
  };
  for (let l = 0; l + 1 < route.length; l++) {
    const [ax, az] = route[l], [bx, bz] = route[l + 1];
    const len = Math.hypot(bx - ax, bz - az), fx = (bx - ax) / len, fz = (bz - az) / len;
    for (let t = 0; t <= len; t += 0.1) body(ax + fx * t - 0.25 * fx, az + fz * t - 0.25 * fz);
  }
  const [sx, sz] = route[route.length - 1];
  for (let a = 0; a < 360; a += 10) body(sx - 0.25 * Math.sin((a * Math.PI) / 180), sz - 0.25 * Math.cos((a * Math.PI) / 180));
  let d = '';
  for (let k = 0; k < w * h; k++) d += kinds[k] === 'f' ? (walked[k] ? 'f' : '.') : kinds[k];
  m.grid.rle = rle(d);
  return m;
}

// Floor points of the main room on a 0.25 m lattice (what a finished scan has seen).
export function scannedFloor() {
  const out = [];
  for (let x = -3.875; x < 4; x += 0.25) for (let z = -3.375; z < 3.5; z += 0.25) {
    if (inRoom(x, z) && !underFurniture(x, z)) out.push([x, z]);
  }
  return out;
}

const CONE_COS = Math.cos((38 * Math.PI) / 180);

// The floor points a phone at `cam` looking along `fwd` sees now, and those something blocks.
export function sampleSeenFloor(cam, fwd, rnd, max = 48) {
  const fl = Math.hypot(fwd[0], fwd[2]) || 1;
  const seen = [], blk = [];
  for (let i = 0; i < 160 && seen.length < max; i++) {
    const a = (rnd() * 2 - 1) * Math.acos(CONE_COS), dist = 0.8 + rnd() * 6;
    const base = Math.atan2(fwd[0] / fl, fwd[2] / fl) + a;
    const x = cam[0] + Math.sin(base) * dist, z = cam[2] + Math.cos(base) * dist;
    if (!inRoom(x, z)) continue;
    const pt = [Math.round(x * 100) / 100, Math.round(z * 100) / 100];
    if (underFurniture(x, z) || segBlocked(cam, [x, 0.05, z], 0.02) || segBlocked(cam, [x, 0.9, z], 0.02)) blk.push(pt);
    else seen.push(pt);
  }
  return { seen, blk };
}

// The same as the phone's camera takes it: 3 x 6 rays over the lower half of a 16:9 picture with a
// 60 degree vertical field, each to the floor 1 to 8 m away; few reach the floor while the phone
// looks level at a bot.
export function sampleCameraFloor(cam, fwd) {
  const f = norm(fwd), right = norm([f[2], 0, -f[0]]), up = cross(f, right);
  const ty = Math.tan((30 * Math.PI) / 180), tx = ty * 16 / 9;
  const seen = [], blk = [];
  for (let i = 0; i < 3; i++) for (let j = 0; j < 6; j++) {
    const nx = 2 * (0.1 + 0.16 * j) - 1, ny = 2 * (0.1 + 0.17 * i) - 1;
    const d = norm([0, 1, 2].map(a => f[a] + right[a] * nx * tx + up[a] * ny * ty));
    if (d[1] > -0.04) continue;
    const t = -cam[1] / d[1], x = cam[0] + d[0] * t, z = cam[2] + d[2] * t;
    const hd = Math.hypot(x - cam[0], z - cam[2]);
    if (hd < 1 || hd > 8) continue;
    const pt = [Math.round(x * 100) / 100, Math.round(z * 100) / 100];
    if (underFurniture(x, z) || segBlocked(cam, [x, 0.05, z], 0.02) || segBlocked(cam, [x, 0.9, z], 0.02)) blk.push(pt);
    else seen.push(pt);
  }
  return { seen, blk };
}

const norm = v => { const l = Math.hypot(...v) || 1; return v.map(a => a / l); };
const cross = (a, b) => [a[1] * b[2] - a[2] * b[1], a[2] * b[0] - a[0] * b[2], a[0] * b[1] - a[1] * b[0]];

// whether a phone at `cam` can see a bot's centre
export function botHidden(cam, x, y, z) {
  return underFurniture(x, z) || segBlocked(cam, [x, y, z], 0.04);
}
