// The room as navigation space: which cells a bot of a given radius may stand
// on, the distance fields that lead bots to (or away from) the players, A*
// paths to chosen spots, lines of sight over high obstacles, and the arrival
// points the players can see.

const FLOOR = 1, LOW = 2, HIGH = 3;
const SQRT2 = Math.SQRT2;
// neighbour steps: the four sides first, then the four diagonals
const DI = [1, -1, 0, 0, 1, 1, -1, -1], DR = [0, 0, 1, -1, 1, -1, 1, -1];
const NEIGH = [[1, 0, 1], [-1, 0, 1], [0, 1, 1], [0, -1, 1], [1, 1, SQRT2], [1, -1, SQRT2], [-1, 1, SQRT2], [-1, -1, SQRT2]];
const DEFAULT_SIZE = 5; // metres: the square a game without a room map plays in
const CLEAR_MAX = 1; // metres of clearance worth knowing: more than the biggest bot needs

// Working memory of the distance fields, shared by every map (a field is built in one go): the steps
// so far, and eight buckets (steps modulo 8) of n cells each; a bucket holds cells of one step count
// only, and a cell enters it at most once for that count.
let scratch = null;
function scratchFor(n) {
  if (!scratch || scratch.dist.length < n) scratch = { dist: new Int32Array(n), queue: new Int32Array(8 * n), len: new Int32Array(8) };
  return scratch;
}
// The A* search's cost, parent and closed marks per cell, shared by every search (one runs at a
// time) and told apart by a stamp, so a search neither allocates nor clears them.
let pathScratch = null;
function pathScratchFor(n) {
  const ps = pathScratch;
  if (!ps || ps.cost.length < n || ps.stamp >= 0x7ffffffe) {
    pathScratch = { cost: new Float64Array(n), from: new Int32Array(n), known: new Int32Array(n), shut: new Int32Array(n), stamp: 0 };
  }
  pathScratch.stamp++;
  return pathScratch;
}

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
    const { x0, z0, c, w, h } = this;
    for (const cv of (map && map.covers) || []) {
      const ca = Math.cos(cv.rot || 0), sa = Math.sin(cv.rot || 0);
      const hw = cv.w / 2 + 1e-6, hd = cv.d / 2 + 1e-6;
      // the cells under the turned rectangle's bounding box, a cell more on each side
      const ex = Math.abs(ca) * hw + Math.abs(sa) * hd + c, ez = Math.abs(sa) * hw + Math.abs(ca) * hd + c;
      const [i0, r0] = this.cellOf(cv.x - ex, cv.z - ez), [i1, r1] = this.cellOf(cv.x + ex, cv.z + ez);
      const high = cv.h >= 1.2 ? HIGH : LOW;
      for (let r = Math.max(0, r0); r <= Math.min(h - 1, r1); r++) {
        const dz = z0 + c * (r + 0.5) - cv.z;
        for (let i = Math.max(0, i0); i <= Math.min(w - 1, i1); i++) {
          const k = r * w + i;
          if (kind[k] === HIGH) continue;
          const dx = x0 + c * (i + 0.5) - cv.x;
          if (Math.abs(dx * ca + dz * sa) <= hw && Math.abs(-dx * sa + dz * ca) <= hd) kind[k] = high;
        }
      }
    }
    this.kind = kind;
    this.clear = this.clearance();
    let floors = 0, maxClear = 0;
    for (let k = 0; k < n; k++) if (kind[k] === FLOOR) { floors++; if (this.clear[k] > maxClear) maxClear = this.clear[k]; }
    this.floorIdx = new Int32Array(floors);
    for (let k = 0, j = 0; k < n; k++) if (kind[k] === FLOOR) this.floorIdx[j++] = k;
    this.maxClear = maxClear;
    // the quadrants that arrivals spread over are those of the grid around its centre
    this.cx = this.x0 + (this.w * this.c) / 2;
    this.cz = this.z0 + (this.h * this.c) / 2;
    this.fields = new Map();
    this.walkCache = new Map();
    this.levels = new Map(); // bot radius -> its walkable cells
    this.levelsByNeed = new Map();
  }

  // Distance in metres from each floor cell's centre to the nearest point of a cell that is not
  // floor (outside the grid counts as not floor), exact up to CLEAR_MAX; farther counts as CLEAR_MAX.
  // The nearest point of a cell seen from a cell centre is one of its corners or edge midpoints, so
  // on a lattice of half cells (centres at odd coordinates, cell edges at even ones) this is the exact
  // Euclidean distance transform of the lattice points that touch a non-floor cell: one pass along
  // the columns, then the lower envelope of parabolas along each row (Felzenszwalb and Huttenlocher),
  // linear in the cells.
  clearance() {
    const { w, h, c, kind } = this;
    const n = w * h;
    const out = new Float32Array(n).fill(-1);
    // col[k]: cells from k to the nearest non-floor cell in its column, the rows beyond the grid included
    const col = new Int32Array(n);
    const last = new Int32Array(w).fill(-1);
    for (let r = 0, k = 0; r < h; r++) for (let i = 0; i < w; i++, k++) {
      if (kind[k] !== FLOOR) { last[i] = r; col[k] = 0; } else col[k] = r - last[i];
    }
    last.fill(h);
    for (let r = h - 1; r >= 0; r--) for (let i = 0, k = r * w; i < w; i++, k++) {
      if (kind[k] !== FLOOR) last[i] = r; else if (last[i] - r < col[k]) col[k] = last[i] - r;
    }
    // Along a row, in half cells: a cell d rows away is reached at its edge, 2d - 1 off. Of the lattice
    // columns only the cell edges X = 2e count (f[e]: the squared vertical distance there, from either
    // cell beside the edge), apart from the cell's own centre column: any other centre column has an
    // edge column nearer to the cell and at least as near vertically.
    const f = new Float64Array(w + 1), v = new Int32Array(w + 1), z = new Float64Array(w + 2);
    const half = c / 2;
    for (let r = 0; r < h; r++) {
      const row = r * w;
      let any = false;
      for (let i = 0; i < w; i++) if (kind[row + i] === FLOOR) { any = true; break; }
      if (!any) continue;
      f[0] = 0; f[w] = 0; // the grid's left and right edges
      for (let e = 1; e < w; e++) {
        const d = Math.min(col[row + e - 1], col[row + e]);
        f[e] = d ? (2 * d - 1) * (2 * d - 1) : 0;
      }
      // lower envelope of the parabolas (X - 2e)^2 + f[e]; z holds where each takes over
      let top = 0;
      v[0] = 0; z[0] = -Infinity; z[1] = Infinity;
      for (let q = 1; q <= w; q++) {
        const fq = f[q] + 4 * q * q;
        let s;
        for (;;) {
          const p = v[top];
          s = (fq - (f[p] + 4 * p * p)) / (4 * (q - p));
          if (s > z[top]) break;
          top--; // z[0] is -Infinity, so this stops at the first parabola
        }
        top++;
        v[top] = q; z[top] = s; z[top + 1] = Infinity;
      }
      let e = 0;
      for (let i = 0; i < w; i++) {
        const k = row + i;
        if (kind[k] !== FLOOR) continue;
        const X = 2 * i + 1;
        while (z[e + 1] < X) e++;
        const dx = X - 2 * v[e];
        const own = (2 * col[k] - 1) * (2 * col[k] - 1);
        const d = Math.sqrt(Math.min(dx * dx + f[v[e]], own)) * half;
        out[k] = d < CLEAR_MAX ? d : CLEAR_MAX;
      }
    }
    return out;
  }

  // The clearance a bot of radius r needs here; a room too tight for it gets what it has.
  need(r) {
    const q = Math.ceil((r || 0.3) * 20 - 1e-6) / 20;
    return Math.max(0, Math.min(q, this.maxClear - this.c * 0.5));
  }

  // The cells a bot of radius r may stand on, as a mask (1 for each) and as a list of indices, built
  // together once per clearance step.
  level(r) {
    let lv = this.levels.get(r);
    if (lv) return lv;
    const need = this.need(r);
    lv = this.levelsByNeed.get(need);
    if (!lv) {
      const lim = need - 1e-6, clear = this.clear, floor = this.floorIdx;
      const m = new Uint8Array(this.w * this.h), cells = new Int32Array(floor.length);
      let count = 0;
      for (let j = 0; j < floor.length; j++) { const k = floor[j]; if (clear[k] >= lim) { m[k] = 1; cells[count++] = k; } }
      lv = { m, cells: cells.slice(0, count) };
      this.levelsByNeed.set(need, lv);
    }
    this.levels.set(r, lv);
    return lv;
  }

  mask(r) { return this.level(r).m; }

  cellOf(x, z) { return [Math.floor((x - this.x0) / this.c), Math.floor((z - this.z0) / this.c)]; }
  idx(i, r) { return i < 0 || r < 0 || i >= this.w || r >= this.h ? -1 : r * this.w + i; }
  key(x, z) { return this.idx(Math.floor((x - this.x0) / this.c), Math.floor((z - this.z0) / this.c)); }
  center(k) { const i = k % this.w, r = (k - i) / this.w; return [this.x0 + this.c * (i + 0.5), this.z0 + this.c * (r + 0.5)]; }
  kindAt(x, z) { const k = this.key(x, z); return k < 0 ? 0 : this.kind[k]; }
  isFloor(x, z) { return this.kindAt(x, z) === FLOOR; }

  walkableIdx(k, r) { return k >= 0 && this.mask(r)[k] === 1; }
  walkable(x, z, r) { return this.walkableIdx(this.key(x, z), r); }

  // every cell index a bot of radius r may stand on, in increasing order
  walkCells(r) { return this.level(r).cells; }

  // true when two neighbouring cells can be crossed between (diagonals need both side cells)
  step(i, r, di, dr, rad, m = this.mask(rad)) {
    const ii = i + di, rr = r + dr;
    if (ii < 0 || rr < 0 || ii >= this.w || rr >= this.h) return -1;
    const n = rr * this.w + ii;
    if (!m[n]) return -1;
    if (di && dr && (!m[r * this.w + ii] || !m[rr * this.w + i])) return -1;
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

  // Distance field (metres along walkable cells) from the given points for bots of radius rad:
  // a bucket queue over integer steps (5 straight, 7 diagonal), so a field costs one pass.
  // With `build` false a field of an older stamp is returned as it is, when there is one.
  field(points, rad, stamp, build = true) {
    const need = this.need(rad);
    const cached = this.fields.get(need);
    if (cached && (cached.stamp === stamp || !build)) return cached.f;
    this.builds = (this.builds || 0) + 1;
    const n = this.w * this.h, w = this.w, h = this.h;
    const m = this.mask(rad);
    const INF = 0x7fffffff;
    const { dist, queue, len } = scratchFor(n);
    dist.fill(INF, 0, n);
    len.fill(0);
    let pending = 0;
    for (const [x, z] of points) {
      const k = this.nearestWalkable(x, z, rad);
      if (k >= 0 && dist[k] !== 0) { dist[k] = 0; queue[len[0]++] = k; pending++; }
    }
    for (let cur = 0; pending > 0; cur++) {
      const b = cur & 7, base = b * n;
      while (len[b] > 0) {
        const k = queue[base + --len[b]];
        pending--;
        if (dist[k] !== cur) continue;
        const i = k % w;
        const left = i > 0, right = i < w - 1, up = k >= w, down = k < n - w;
        const s = cur + 5, d = cur + 7;
        // the four sides, then the diagonals, each of which needs both side cells walkable
        const l = left && m[k - 1], rt = right && m[k + 1], u = up && m[k - w], dn = down && m[k + w];
        if (l && s < dist[k - 1]) { dist[k - 1] = s; queue[((s & 7) * n) + len[s & 7]++] = k - 1; pending++; }
        if (rt && s < dist[k + 1]) { dist[k + 1] = s; queue[((s & 7) * n) + len[s & 7]++] = k + 1; pending++; }
        if (u && s < dist[k - w]) { dist[k - w] = s; queue[((s & 7) * n) + len[s & 7]++] = k - w; pending++; }
        if (dn && s < dist[k + w]) { dist[k + w] = s; queue[((s & 7) * n) + len[s & 7]++] = k + w; pending++; }
        if (l && u && m[k - w - 1] && d < dist[k - w - 1]) { dist[k - w - 1] = d; queue[((d & 7) * n) + len[d & 7]++] = k - w - 1; pending++; }
        if (rt && u && m[k - w + 1] && d < dist[k - w + 1]) { dist[k - w + 1] = d; queue[((d & 7) * n) + len[d & 7]++] = k - w + 1; pending++; }
        if (l && dn && m[k + w - 1] && d < dist[k + w - 1]) { dist[k + w - 1] = d; queue[((d & 7) * n) + len[d & 7]++] = k + w - 1; pending++; }
        if (rt && dn && m[k + w + 1] && d < dist[k + w + 1]) { dist[k + w + 1] = d; queue[((d & 7) * n) + len[d & 7]++] = k + w + 1; pending++; }
      }
    }
    const f = new Float32Array(n);
    const unit = this.c / 5;
    for (let k = 0; k < n; k++) f[k] = dist[k] === INF ? -1 : dist[k] * unit;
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
    const { cost, from, known, shut, stamp } = pathScratchFor(this.w * this.h);
    const m = this.mask(rad);
    cost[s] = 0; known[s] = stamp;
    const heap = new Heap();
    heap.push(hfun(s), s);
    let closed = 0;
    while (heap.size && closed < maxNodes) {
      const k = heap.pop();
      if (shut[k] === stamp) continue;
      if (k === g) {
        const out = [];
        for (let q = g; q !== s; q = from[q]) out.push(this.center(q));
        return out.reverse();
      }
      shut[k] = stamp; closed++;
      const i = k % this.w, r = (k - i) / this.w;
      for (const [di, dr, st] of NEIGH) {
        const n = this.step(i, r, di, dr, rad, m);
        if (n < 0 || shut[n] === stamp) continue;
        const v = cost[k] + st * this.c;
        if (known[n] !== stamp || v < cost[n]) { cost[n] = v; known[n] = stamp; from[n] = k; heap.push(v + hfun(n), n); }
      }
    }
    return null;
  }

  // true when a high obstacle lies on the segment between two points (the end cells excepted):
  // the cells the segment crosses, visited in order
  blocked(ax, az, bx, bz) {
    const c = this.c, w = this.w, h = this.h, kind = this.kind;
    let i = Math.floor((ax - this.x0) / c), r = Math.floor((az - this.z0) / c);
    const ie = Math.floor((bx - this.x0) / c), re = Math.floor((bz - this.z0) / c);
    const dx = bx - ax, dz = bz - az;
    const si = dx > 0 ? 1 : -1, sr = dz > 0 ? 1 : -1;
    const tdx = dx !== 0 ? Math.abs(c / dx) : Infinity, tdz = dz !== 0 ? Math.abs(c / dz) : Infinity;
    let tx = dx !== 0 ? ((si > 0 ? this.x0 + (i + 1) * c - ax : ax - (this.x0 + i * c)) / Math.abs(dx)) : Infinity;
    let tz = dz !== 0 ? ((sr > 0 ? this.z0 + (r + 1) * c - az : az - (this.z0 + r * c)) / Math.abs(dz)) : Infinity;
    for (let n = 0; n < 4 * (w + h); n++) {
      if (tx < tz) { if (tx > 1) break; i += si; tx += tdx; } else { if (tz > 1) break; r += sr; tz += tdz; }
      if (i === ie && r === re) break;
      if (i >= 0 && r >= 0 && i < w && r < h && kind[r * w + i] === HIGH) return true;
    }
    return false;
  }

  // cells a bot can take cover beside: walkable, with an obstacle within `near` metres
  coverCells(rad, near = 0.75) {
    const need = this.need(rad);
    const key = 'cover' + need + ':' + near;
    let list = this.walkCache.get(key);
    if (!list) {
      const lim = need + near;
      list = this.walkCells(rad).filter(k => this.clear[k] <= lim && this.obstacleNear(k, Math.ceil(lim / this.c)));
      this.walkCache.set(key, list);
    }
    return list;
  }

  // an obstacle (low or high cell, not the map's edge) within rad cells: a count over the square
  // around the cell from a table of running sums of the obstacle cells
  obstacleNear(k, rad) {
    const w = this.w, h = this.h, W = w + 1;
    let sum = this.obstacleSums;
    if (!sum) {
      sum = this.obstacleSums = new Int32Array(W * (h + 1));
      for (let r = 0; r < h; r++) {
        let run = 0;
        for (let i = 0; i < w; i++) {
          const q = this.kind[r * w + i];
          if (q === LOW || q === HIGH) run++;
          sum[(r + 1) * W + i + 1] = sum[r * W + i + 1] + run;
        }
      }
    }
    const i0 = k % w, r0 = (k - i0) / w;
    const a = Math.max(0, i0 - rad), b = Math.min(w, i0 + rad + 1), t = Math.max(0, r0 - rad), u = Math.min(h, r0 + rad + 1);
    return sum[u * W + b] - sum[t * W + b] - sum[u * W + a] + sum[t * W + a] > 0;
  }

  // "E"/"W" of the map's centre then "N"/"S" (north = +z)
  quadrant(x, z) { return x >= this.cx ? (z >= this.cz ? 'EN' : 'ES') : (z >= this.cz ? 'WN' : 'WS'); }
  // the quadrant of cell k's centre
  quadrantOf(k) { const i = k % this.w; return this.quadrant(this.x0 + this.c * (i + 0.5), this.z0 + this.c * ((k - i) / this.w + 0.5)); }
}

export const KIND = { FLOOR, LOW, HIGH };
