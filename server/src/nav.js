// The room as navigation space: which cells a bot of a given radius may stand
// on, the distance fields that lead bots to (or away from) the players, A*
// paths to chosen spots, lines of sight over high obstacles, and the arrival
// points the players can see.

const FLOOR = 1, LOW = 2, HIGH = 3;
const SQRT2 = Math.SQRT2;
const NEIGH = [[1, 0, 1], [-1, 0, 1], [0, 1, 1], [0, -1, 1], [1, 1, SQRT2], [1, -1, SQRT2], [-1, 1, SQRT2], [-1, -1, SQRT2]];
const DEFAULT_SIZE = 5; // metres: the square a game without a room map plays in

// A cover rectangle (centre, size along its rotated axes, rotation in radians).
export function insideRect(c, x, z, grow = 0) {
  const dx = x - c.x, dz = z - c.z;
  const ca = Math.cos(c.rot || 0), sa = Math.sin(c.rot || 0);
  const u = dx * ca + dz * sa, v = -dx * sa + dz * ca;
  return Math.abs(u) <= c.w / 2 + grow && Math.abs(v) <= c.d / 2 + grow;
}

// Small binary heap of [cost, index] pairs.
class Heap {
  constructor() { this.k = []; this.v = []; }
  get size() { return this.k.length; }
  push(key, val) {
    const k = this.k, v = this.v;
    let i = k.length;
    k.push(key); v.push(val);
    while (i > 0) {
      const p = (i - 1) >> 1;
      if (k[p] <= key) break;
      k[i] = k[p]; v[i] = v[p]; i = p;
    }
    k[i] = key; v[i] = val;
  }
  pop() {
    const k = this.k, v = this.v;
    const top = v[0];
    const lk = k.pop(), lv = v.pop();
    if (k.length) {
      let i = 0;
      const n = k.length;
      for (;;) {
        let c = 2 * i + 1;
        if (c >= n) break;
        if (c + 1 < n && k[c + 1] < k[c]) c++;
        if (k[c] >= lk) break;
        k[i] = k[c]; v[i] = v[c]; i = c;
      }
      k[i] = lk; v[i] = lv;
    }
    return top;
  }
}

export class Nav {
  // map: the stored room map ({grid: {x0, z0, c, w, h, d}, covers}) or null for the default square
  constructor(map) {
    let g = map && map.grid;
    if (!g) {
      const c = 0.1, n = Math.round(DEFAULT_SIZE / c);
      g = { x0: -DEFAULT_SIZE / 2, z0: -DEFAULT_SIZE / 2, c, w: n, h: n, d: 'f'.repeat(n * n) };
    }
    this.x0 = g.x0; this.z0 = g.z0; this.c = g.c; this.w = g.w; this.h = g.h;
    const n = g.w * g.h;
    const kind = new Uint8Array(n);
    for (let i = 0; i < n; i++) {
      const ch = g.d.charCodeAt(i);
      kind[i] = ch === 102 ? FLOOR : ch === 111 ? LOW : ch === 119 ? HIGH : 0;
    }
    // covers count even where the grid calls the cell floor: a table the scan missed is still a table
    for (const cv of (map && map.covers) || []) {
      const reach = Math.hypot(cv.w, cv.d) / 2 + this.c;
      const [i0, r0] = this.cellOf(cv.x - reach, cv.z - reach), [i1, r1] = this.cellOf(cv.x + reach, cv.z + reach);
      for (let r = Math.max(0, r0); r <= Math.min(this.h - 1, r1); r++) for (let i = Math.max(0, i0); i <= Math.min(this.w - 1, i1); i++) {
        const k = r * this.w + i;
        const [x, z] = this.center(k);
        if (insideRect(cv, x, z)) kind[k] = Math.max(kind[k] === FLOOR ? 0 : kind[k], cv.h >= 1.2 ? HIGH : LOW) || LOW;
      }
    }
    this.kind = kind;
    this.clear = this.clearance();
    this.floorIdx = [];
    let maxClear = 0;
    for (let k = 0; k < n; k++) if (kind[k] === FLOOR) { this.floorIdx.push(k); if (this.clear[k] > maxClear) maxClear = this.clear[k]; }
    this.maxClear = maxClear;
    const [cx, cz] = this.extentCentre();
    this.cx = cx; this.cz = cz;
    this.fields = new Map();
    this.walkCache = new Map();
  }

  // Distance in metres from each floor cell's centre to the nearest edge of a cell that is not
  // floor (outside the grid counts as not floor), by a two-pass chamfer transform.
  clearance() {
    const { w, h, c, kind } = this;
    const INF = 1e9;
    const d = new Float64Array(w * h);
    for (let k = 0; k < d.length; k++) d[k] = kind[k] === FLOOR ? INF : 0;
    const at = (i, r) => (i < 0 || r < 0 || i >= w || r >= h ? 0 : d[r * w + i]);
    for (let r = 0; r < h; r++) for (let i = 0; i < w; i++) {
      const k = r * w + i;
      if (!d[k]) continue;
      d[k] = Math.min(d[k], at(i - 1, r) + 1, at(i, r - 1) + 1, at(i - 1, r - 1) + SQRT2, at(i + 1, r - 1) + SQRT2);
    }
    for (let r = h - 1; r >= 0; r--) for (let i = w - 1; i >= 0; i--) {
      const k = r * w + i;
      if (!d[k]) continue;
      d[k] = Math.min(d[k], at(i + 1, r) + 1, at(i, r + 1) + 1, at(i + 1, r + 1) + SQRT2, at(i - 1, r + 1) + SQRT2);
    }
    const out = new Float32Array(w * h);
    for (let k = 0; k < d.length; k++) out[k] = d[k] ? d[k] * c - c / 2 : -1;
    return out;
  }

  extentCentre() {
    if (!this.floorIdx.length) return [this.x0 + (this.w * this.c) / 2, this.z0 + (this.h * this.c) / 2];
    let a = Infinity, b = -Infinity, e = Infinity, f = -Infinity;
    for (const k of this.floorIdx) {
      const i = k % this.w, r = (k - i) / this.w;
      a = Math.min(a, i); b = Math.max(b, i); e = Math.min(e, r); f = Math.max(f, r);
    }
    return [this.x0 + this.c * ((a + b + 1) / 2), this.z0 + this.c * ((e + f + 1) / 2)];
  }

  // The clearance a bot of radius r needs here; a room too tight for it gets what it has.
  need(r) {
    const q = Math.ceil((r || 0.3) * 20 - 1e-6) / 20;
    return Math.max(0, Math.min(q, this.maxClear - this.c * 0.5));
  }

  cellOf(x, z) { return [Math.floor((x - this.x0) / this.c), Math.floor((z - this.z0) / this.c)]; }
  idx(i, r) { return i < 0 || r < 0 || i >= this.w || r >= this.h ? -1 : r * this.w + i; }
  key(x, z) { const [i, r] = this.cellOf(x, z); return this.idx(i, r); }
  center(k) { const i = k % this.w, r = (k - i) / this.w; return [this.x0 + this.c * (i + 0.5), this.z0 + this.c * (r + 0.5)]; }
  kindAt(x, z) { const k = this.key(x, z); return k < 0 ? 0 : this.kind[k]; }
  isFloor(x, z) { return this.kindAt(x, z) === FLOOR; }

  walkableIdx(k, r) { return k >= 0 && this.kind[k] === FLOOR && this.clear[k] >= this.need(r) - 1e-6; }
  walkable(x, z, r) { return this.walkableIdx(this.key(x, z), r); }

  // every cell index a bot of radius r may stand on (cached per clearance step)
  walkCells(r) {
    const need = this.need(r);
    let list = this.walkCache.get(need);
    if (!list) {
      list = this.floorIdx.filter(k => this.clear[k] >= need - 1e-6);
      this.walkCache.set(need, list);
    }
    return list;
  }

  // true when two neighbouring cells can be crossed between (diagonals need both side cells)
  step(i, r, di, dr, rad) {
    const n = this.idx(i + di, r + dr);
    if (!this.walkableIdx(n, rad)) return -1;
    if (di && dr && (!this.walkableIdx(this.idx(i + di, r), rad) || !this.walkableIdx(this.idx(i, r + dr), rad))) return -1;
    return n;
  }

  nearestWalkable(x, z, rad, maxCells = 40) {
    const [ci, cr] = this.cellOf(x, z);
    for (let ring = 0; ring <= maxCells; ring++) {
      let best = -1, bd = Infinity;
      for (let dr = -ring; dr <= ring; dr++) for (let di = -ring; di <= ring; di++) {
        if (Math.max(Math.abs(di), Math.abs(dr)) !== ring) continue;
        const k = this.idx(ci + di, cr + dr);
        if (!this.walkableIdx(k, rad)) continue;
        const dd = di * di + dr * dr;
        if (dd < bd) { bd = dd; best = k; }
      }
      if (best >= 0) return best;
    }
    return -1;
  }

  // Distance field (metres along walkable cells) from the given points for bots of radius rad.
  field(points, rad, stamp) {
    const need = this.need(rad);
    const cached = this.fields.get(need);
    if (cached && cached.stamp === stamp) return cached.f;
    const f = new Float32Array(this.w * this.h).fill(-1);
    const heap = new Heap();
    for (const [x, z] of points) {
      const k = this.nearestWalkable(x, z, rad);
      if (k >= 0 && f[k] !== 0) { f[k] = 0; heap.push(0, k); }
    }
    const done = new Uint8Array(this.w * this.h);
    while (heap.size) {
      const k = heap.pop();
      if (done[k]) continue;
      done[k] = 1;
      const i = k % this.w, r = (k - i) / this.w;
      for (const [di, dr, cost] of NEIGH) {
        const n = this.step(i, r, di, dr, rad);
        if (n < 0 || done[n]) continue;
        const v = f[k] + cost * this.c;
        if (f[n] < 0 || v < f[n]) { f[n] = v; heap.push(v, n); }
      }
    }
    this.fields.set(need, { stamp, f });
    return f;
  }

  // Next cell centre from (x, z) down (dir -1) or up (dir +1) a distance field; null when none.
  downhill(f, x, z, rad, dir, avoid) {
    let k = this.key(x, z);
    if (!this.walkableIdx(k, rad)) k = this.nearestWalkable(x, z, rad, 3);
    if (k < 0) return null;
    const i = k % this.w, r = (k - i) / this.w;
    const cur = f[k] >= 0 ? f[k] : dir < 0 ? Infinity : -Infinity;
    let best = -1, bv = cur;
    for (const [di, dr] of NEIGH) {
      const n = this.step(i, r, di, dr, rad);
      if (n < 0 || f[n] < 0) continue;
      if (avoid && avoid(n)) continue;
      if (dir < 0 ? f[n] < bv - 1e-6 : f[n] > bv + 1e-6) { bv = f[n]; best = n; }
    }
    if (best < 0 && k !== this.key(x, z)) best = k; // back onto the walkable cell it slid off
    return best >= 0 ? this.center(best) : null;
  }

  // A* from one point to another over walkable cells; a list of points (cell centres, the last the
  // goal's cell) or null. The search is capped so that a far or unreachable goal stays cheap.
  path(ax, az, bx, bz, rad, maxNodes = 6000) {
    const s = this.walkableIdx(this.key(ax, az), rad) ? this.key(ax, az) : this.nearestWalkable(ax, az, rad, 3);
    const g = this.walkableIdx(this.key(bx, bz), rad) ? this.key(bx, bz) : this.nearestWalkable(bx, bz, rad, 5);
    if (s < 0 || g < 0) return null;
    if (s === g) return [this.center(g)];
    const gi = g % this.w, gr = (g - gi) / this.w;
    const hfun = k => { const i = k % this.w, r = (k - i) / this.w; const dx = Math.abs(i - gi), dz = Math.abs(r - gr); return (Math.max(dx, dz) + (SQRT2 - 1) * Math.min(dx, dz)) * this.c; };
    const cost = new Map([[s, 0]]), from = new Map();
    const heap = new Heap();
    heap.push(hfun(s), s);
    const closed = new Set();
    while (heap.size && closed.size < maxNodes) {
      const k = heap.pop();
      if (closed.has(k)) continue;
      if (k === g) {
        const out = [];
        for (let q = g; q !== s; q = from.get(q)) out.push(this.center(q));
        return out.reverse();
      }
      closed.add(k);
      const i = k % this.w, r = (k - i) / this.w;
      for (const [di, dr, st] of NEIGH) {
        const n = this.step(i, r, di, dr, rad);
        if (n < 0 || closed.has(n)) continue;
        const v = cost.get(k) + st * this.c;
        if (!cost.has(n) || v < cost.get(n)) { cost.set(n, v); from.set(n, k); heap.push(v + hfun(n), n); }
      }
    }
    return null;
  }

  // true when a high obstacle (or a cell outside the map) lies on the segment between two points
  blocked(ax, az, bx, bz) {
    const len = Math.hypot(bx - ax, bz - az);
    const steps = Math.ceil(len / (this.c * 0.5));
    for (let s = 1; s < steps; s++) {
      const t = s / steps;
      const k = this.key(ax + (bx - ax) * t, az + (bz - az) * t);
      if (k >= 0 && this.kind[k] === HIGH) return true;
    }
    return false;
  }

  // cells a bot can take cover beside: walkable, with an obstacle within `near` metres
  coverCells(rad, near = 0.75) {
    const need = this.need(rad);
    const key = 'cover' + need;
    let list = this.walkCache.get(key);
    if (!list) {
      const lim = need + near;
      list = this.walkCells(rad).filter(k => this.clear[k] <= lim && this.obstacleNear(k, Math.ceil(lim / this.c)));
      this.walkCache.set(key, list);
    }
    return list;
  }

  // an obstacle (low or high cell, not the map's edge) within rad cells
  obstacleNear(k, rad) {
    const i0 = k % this.w, r0 = (k - i0) / this.w;
    for (let dr = -rad; dr <= rad; dr++) for (let di = -rad; di <= rad; di++) {
      const n = this.idx(i0 + di, r0 + dr);
      if (n >= 0 && (this.kind[n] === LOW || this.kind[n] === HIGH)) return true;
    }
    return false;
  }

  // "E"/"W" of the map's centre then "N"/"S" (north = +z)
  quadrant(x, z) { return (x >= this.cx ? 'E' : 'W') + (z >= this.cz ? 'N' : 'S'); }
}

export const KIND = { FLOOR, LOW, HIGH };
