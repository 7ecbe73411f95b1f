// The room map a host sends with "ar:map": validated, turned into one coarse
// character grid ("f" floor, "o" low obstacle, "w" high obstacle, "." unknown)
// that the battle walks on, and handed back to the clients in the session info.
import { isObj, isNum } from './validate.js';

/**
 * Caps a sent grid here, the cells a plane-only map is rasterised into, and the estimate of
 * mapCost in lobby.js. At 0.1 m per cell, 240 by 240 is a 24 m square.
 */
export const MAX_CELLS = 240 * 240;
const LABELS = new Set(['meja', 'kursi', 'sofa', 'lemari', 'kasur', 'benda', 'dinding', 'jendela']);
const LIMIT = 500; // metres from the anchor; a room is never this big

const fin = (v, lim = LIMIT) => isNum(v) && Math.abs(v) <= lim;

/**
 * Marks a refused map, so that setMap and the worker can answer with its message; any other error
 * is passed on as a crash.
 */
export class MapError extends Error {}

function fail(msg) { throw new MapError(msg); }

// Run-length decoding: a grid character followed by an optional decimal count.
export function decodeRle(rle, total) {
  // Checked before the loop to bound its work; two characters per cell leave room for a grid
  // without runs, such as "f1w1".
  if (typeof rle !== 'string' || rle.length > total * 2 + 16) fail('Denah tidak valid: rle');
  let out = '';
  let i = 0;
  const parts = [];
  let n = 0;
  while (i < rle.length) {
    const ch = rle[i++];
    if (ch !== '.' && ch !== 'f' && ch !== 'o' && ch !== 'w') fail('Denah tidak valid: karakter grid');
    let j = i;
    while (j < rle.length && rle.charCodeAt(j) >= 48 && rle.charCodeAt(j) <= 57) j++;
    let count = 1;
    if (j > i) {
      if (j - i > 6) fail('Denah tidak valid: rle');
      count = Number(rle.slice(i, j));
      if (count < 1) fail('Denah tidak valid: rle');
    }
    n += count;
    // Tested before the repeat, so no string longer than the grid is built. With a total of 6,
    // "f4w2" gives "ffffww", while "f4w3" reaches 7 and is refused.
    if (n > total) fail('Denah tidak valid: ukuran grid');
    parts.push(ch.repeat(count));
    i = j;
  }
  out = parts.join('');
  if (out.length !== total) fail('Denah tidak valid: ukuran grid');
  return out;
}

/**
 * Copies only the known fields. An unknown label becomes "benda" instead of refusing the map, and
 * covers past the 96th are still validated but dropped.
 */
function readCovers(list) {
  if (list === undefined) return [];
  if (!Array.isArray(list) || list.length > 256) fail('Denah tidak valid: benda');
  const covers = [];
  for (const c of list) {
    if (!isObj(c)) fail('Denah tidak valid: benda');
    for (const k of ['x', 'z', 'rot']) if (!fin(c[k])) fail('Denah tidak valid: benda');
    for (const k of ['w', 'd']) if (!fin(c[k], 100) || c[k] < 0) fail('Denah tidak valid: benda');
    if (!fin(c.h, 20)) fail('Denah tidak valid: benda');
    const k = typeof c.k === 'string' && LABELS.has(c.k) ? c.k : 'benda';
    if (covers.length < 96) covers.push({ k, x: c.x, z: c.z, w: c.w, d: c.d, h: c.h, rot: c.rot });
  }
  return covers;
}

function readFloor(list) {
  if (list === undefined) return [];
  if (!Array.isArray(list) || list.length > 256) fail('Denah tidak valid: lantai');
  return list.map(p => {
    if (!Array.isArray(p) || p.length !== 2 || !fin(p[0]) || !fin(p[1])) fail('Denah tidak valid: lantai');
    return [p[0], p[1]];
  });
}

/**
 * Even-odd rule: each edge crossed on the way towards +x flips the answer. The first test lets
 * through only edges whose ends lie on different sides of z, so the division never meets zi equal
 * to zj.
 */
function insidePoly(poly, x, z) {
  let inside = false;
  for (let i = 0, j = poly.length - 1; i < poly.length; j = i++) {
    const [xi, zi] = poly[i], [xj, zj] = poly[j];
    if ((zi > z) !== (zj > z) && x < ((xj - xi) * (z - zi)) / (zj - zi) + xi) inside = !inside;
  }
  return inside;
}

/**
 * Turns the offset from the cover's centre into the cover's own axes, where the test is a plain
 * comparison with half sizes; the edges count as inside.
 */
function insideCover(c, x, z) {
  const dx = x - c.x, dz = z - c.z;
  const ca = Math.cos(c.rot), sa = Math.sin(c.rot);
  const u = dx * ca + dz * sa; // along w
  const v = -dx * sa + dz * ca; // along d
  return Math.abs(u) <= c.w / 2 && Math.abs(v) <= c.d / 2;
}

// Plane-only maps carry a floor outline and boxes; rasterise them into a grid.
function rasterise(floor, covers) {
  if (floor.length < 3) fail('Denah tidak valid: lantai terlalu kecil');
  let minX = Infinity, maxX = -Infinity, minZ = Infinity, maxZ = -Infinity;
  for (const [x, z] of floor) { minX = Math.min(minX, x); maxX = Math.max(maxX, x); minZ = Math.min(minZ, z); maxZ = Math.max(maxZ, z); }
  if (maxX - minX > 60 || maxZ - minZ > 60) fail('Denah tidak valid: ruangan terlalu besar');
  let c = 0.1;
  // Coarsens the cells until the grid fits. A 60 m square needs 601 x 601 cells at 0.1 and 301 x
  // 301 at 0.2, both too many; 201 x 201 at 0.3 fits.
  while (Math.ceil((maxX - minX) / c + 1) * Math.ceil((maxZ - minZ) / c + 1) > MAX_CELLS) c += 0.1;
  // The origin snaps down to a multiple of c (-0.25 becomes about -0.3), so the width and height
  // below are measured from it, not from the outline's minimum.
  const x0 = Math.floor(minX / c) * c, z0 = Math.floor(minZ / c) * c;
  const w = Math.max(1, Math.ceil((maxX - x0) / c)), h = Math.max(1, Math.ceil((maxZ - z0) / c));
  const chars = new Array(w * h);
  for (let r = 0; r < h; r++) {
    for (let i = 0; i < w; i++) {
      const x = x0 + c * (i + 0.5), z = z0 + c * (r + 0.5);
      let ch = insidePoly(floor, x, z) ? 'f' : '.';
      if (ch === 'f') {
        for (const cv of covers) {
          // A high cover settles the cell; after a low one the search goes on, since a later cover
          // may be high and must win.
          if (insideCover(cv, x, z)) { ch = cv.h >= 1.2 ? 'w' : 'o'; if (ch === 'w') break; }
        }
      }
      chars[r * w + i] = ch;
    }
  }
  return { x0, z0, c, w, h, d: chars.join('') };
}

// Validates a map payload and returns the stored map, or throws MapError.
export function readMap(m) {
  if (!isObj(m)) fail('Denah tidak valid');
  const floorY = m.floorY === undefined ? 0 : m.floorY;
  if (!fin(floorY, 10)) fail('Denah tidak valid: tinggi lantai');
  const covers = readCovers(m.covers);
  const floor = readFloor(m.floor);
  let grid;
  // A sent grid takes precedence over the outline, and covers are not drawn into it; Nav adds them
  // to its own cells later.
  if (m.grid !== undefined) {
    const g = m.grid;
    if (!isObj(g)) fail('Denah tidak valid: grid');
    if (!fin(g.x0) || !fin(g.z0)) fail('Denah tidak valid: grid');
    if (!isNum(g.c) || g.c < 0.05 || g.c > 2) fail('Denah tidak valid: grid');
    if (!Number.isInteger(g.w) || !Number.isInteger(g.h) || g.w < 1 || g.h < 1 || g.w * g.h > MAX_CELLS) fail('Denah tidak valid: ukuran grid');
    grid = { x0: g.x0, z0: g.z0, c: g.c, w: g.w, h: g.h, d: decodeRle(g.rle, g.w * g.h) };
  } else {
    grid = rasterise(floor, covers);
  }
  let floorCells = 0;
  for (let i = 0; i < grid.d.length; i++) if (grid.d.charCodeAt(i) === 102) floorCells++;
  // Area, not cell count, decides: cells of 0.1 m need at least 100 floor cells.
  if (floorCells * grid.c * grid.c < 1) fail('Denah terlalu kecil: lantai kurang dari 1 m²');
  return { grid, floorY, covers, floor, floorCells };
}

// Walkable-cell helper over a stored grid.
export class Grid {
  constructor(g) {
    Object.assign(this, { x0: g.x0, z0: g.z0, c: g.c, w: g.w, h: g.h, d: g.d });
    this.floorIdx = [];
    for (let i = 0; i < g.d.length; i++) if (g.d[i] === 'f') this.floorIdx.push(i);
  }
  cellOf(x, z) { return [Math.floor((x - this.x0) / this.c), Math.floor((z - this.z0) / this.c)]; }
  /**
   * Without the bounds test a column past the edge would wrap into the next row: with w = 10,
   * column 10 of row 0 would read as index 10, the start of row 1.
   */
  idx(i, r) { return i < 0 || r < 0 || i >= this.w || r >= this.h ? -1 : r * this.w + i; }
  key(x, z) { return this.idx(Math.floor((x - this.x0) / this.c), Math.floor((z - this.z0) / this.c)); }
  at(x, z) { const k = this.key(x, z); return k < 0 ? '.' : this.d[k]; }
  walkableIdx(k) { return k >= 0 && this.d[k] === 'f'; }
  walkable(x, z) { return this.at(x, z) === 'f'; }
  center(k) { const i = k % this.w, r = (k - i) / this.w; return [this.x0 + this.c * (i + 0.5), this.z0 + this.c * (r + 0.5)]; }
  // nearest walkable cell index to a point, searching outwards up to `rad` cells
  nearestWalkable(x, z, rad = 12) {
    const [ci, cr] = this.cellOf(x, z);
    let best = -1, bd = Infinity;
    for (let dr = -rad; dr <= rad; dr++) for (let di = -rad; di <= rad; di++) {
      const k = this.idx(ci + di, cr + dr);
      if (!this.walkableIdx(k)) continue;
      // Squared distance in cells; on a tie the first cell scanned stays, and -1 is left when the
      // square holds no floor.
      const d2 = di * di + dr * dr;
      if (d2 < bd) { bd = d2; best = k; }
    }
    return best;
  }
  // true when a high obstacle lies on the horizontal segment between two points
  blocked(ax, az, bx, bz) {
    const len = Math.hypot(bx - ax, bz - az);
    // Samples half a cell apart, both ends left out: 1 m over 0.1 m cells gives 20 steps and 19
    // tests. Identical points give none, hence false.
    const steps = Math.ceil(len / (this.c * 0.5));
    for (let s = 1; s < steps; s++) {
      const t = s / steps;
      if (this.at(ax + (bx - ax) * t, az + (bz - az) * t) === 'w') return true;
    }
    return false;
  }
}
