// The room as navigation space, and how the waves grow.
import { test } from 'node:test';
import assert from 'node:assert/strict';
import { Nav, KIND, insideRect } from '../src/nav.js';
import { readMap } from '../src/map.js';
import { waveTypes, waveTotal } from '../src/config.js';
import { simRoomMap, inRoom, FURNITURE_BOXES } from './simroom.js';
import { seeded } from './helpers.js';

/**
 * One instance serves the tests that use fixed coordinates below. Those numbers belong to the
 * furniture of this simulated room, so moving anything in simroom.js means checking them again.
 */
const nav = new Nav(readMap(simRoomMap()));

test('without a map the room is a 5 m square around the origin', () => {
  const n = new Nav(null);
  // The edge lies 2.5 m from the origin. With a radius of 0.3 a centre at 2.1 fits, since 2.1 +
  // 0.3 = 2.4, while 2.6 is outside the square altogether.
  for (const [x, z, ok] of [[0, 0, true], [2.1, -2.1, true], [2.6, 0, false], [0, -2.6, false]]) assert.equal(n.walkable(x, z, 0.3), ok, `${x},${z}`);
  // a bot keeps its radius from the square's edge
  assert.equal(n.walkable(2.45, 0, 0.3), false);
});

test('walkable cells keep a bot of each size clear of every obstacle and of the unscanned room', () => {
  for (const r of [0.27, 0.32, 0.5]) {
    const cells = nav.walkCells(r);
    // Without this count an empty list would pass, because the loop below would have nothing to
    // check.
    assert.ok(cells.length > 1000, `room for radius ${r}`);
    for (const k of cells) {
      const [x, z] = nav.center(k);
      assert.ok(inRoom(x, z), `${x},${z} in the scanned room`);
      for (const b of FURNITURE_BOXES) {
        // Distance from the cell's centre to the box seen from above: an axis gives 0 while the
        // centre is within the box's span, so beside a face this measures straight across and past
        // a corner diagonally. Half a cell of slack is allowed below the radius because the grid
        // knows a box only by whole cells.
        const dx = Math.max(b.min[0] - x, 0, x - b.max[0]), dz = Math.max(b.min[2] - z, 0, z - b.max[2]);
        assert.ok(Math.hypot(dx, dz) >= r - nav.c / 2, `radius ${r} at ${x},${z} reaches into ${b.name}`);
      }
    }
  }
  // the bigger the bot, the less room
  assert.ok(nav.walkCells(0.5).length < nav.walkCells(0.27).length);
});

// Clearance by its definition, cell by cell: the nearest non-floor cell (or the outside of the grid)
// among the cells within 1 m, measured from the cell's centre to the nearest point of that cell.
function bruteClearance(n) {
  const { w, h, c, kind } = n;
  // Enough cells to reach the 1 m cap: at c = 0.3 this gives 4, and a cell 5 steps away begins 4.5
  // * 0.3 = 1.35 m off, where it no longer counts.
  const R = Math.ceil(1 / c);
  const out = new Float32Array(w * h).fill(-1);
  // Half a cell comes off each axis because the near side of the other cell counts, not its
  // centre. With c = 0.1 a side neighbour is 0.05 m away and the cell at offset (3, 1) is
  // hypot(2.5, 0.5) * 0.1, about 0.255 m.
  const edge = (di, dr) => Math.hypot(Math.max(0, Math.abs(di) - 0.5), Math.max(0, Math.abs(dr) - 0.5)) * c;
  const offsets = [];
  for (let dr = -R; dr <= R; dr++) for (let di = -R; di <= R; di++) if (di || dr) offsets.push([di, dr, edge(di, dr)]);
  // The search below stops at its first hit, which is the nearest one only because the offsets are
  // sorted.
  offsets.sort((a, b) => a[2] - b[2]);
  for (let r = 0; r < h; r++) for (let i = 0; i < w; i++) {
    if (kind[r * w + i] !== KIND.FLOOR) continue;
    // Clearance is capped at 1 m, so wide open floor reads 1; cells that are not floor keep the -1
    // of the fill.
    let d = 1;
    for (const [di, dr, e] of offsets) {
      // All remaining offsets are at least as far as the cap, so d stays 1.
      if (e >= d) break;
      const ii = i + di, rr = r + dr;
      if (ii < 0 || rr < 0 || ii >= w || rr >= h || kind[rr * w + ii] !== KIND.FLOOR) { d = e; break; }
    }
    out[r * w + i] = d;
  }
  return out;
}

/**
 * Builds the map object directly, without readMap, so grid.d is the plain string with one
 * character per cell. Rows are appended one after another, which puts cell (i, r) at index r * w +
 * i, the order Nav and the checks here read it in.
 */
const gridMap = (c, w, h, cell) => {
  let d = '';
  for (let r = 0; r < h; r++) for (let i = 0; i < w; i++) d += cell(i, r);
  return { floorY: 0, covers: [], grid: { x0: -1, z0: -2, c, w, h, d } };
};
/**
 * A share p of the cells is not floor, split evenly between 'w' and '.'. The cell arguments are
 * ignored: each call takes the next random numbers, so the pattern depends on the seed and on
 * gridMap's order of calls.
 */
const noise = (seed, p) => { const rnd = seeded(seed); return () => (rnd() < p ? (rnd() < 0.5 ? 'w' : '.') : 'f'); };
/**
 * Corners alternate between 20 m and 29 m from the centre, which makes an outline of 128 narrow
 * spikes.
 */
const star = Array.from({ length: 256 }, (_, i) => { const a = (i / 256) * 2 * Math.PI, r = i % 2 ? 29 : 20; return [r * Math.cos(a), r * Math.sin(a)]; });
/**
 * Ten covers to a row, 4 m apart, starting at (-20, -20). The heights alternate between 0.7 and
 * 1.5, on either side of the 1.2 m from which a cover counts as HIGH.
 */
const starCovers = Array.from({ length: 96 }, (_, i) => ({ x: (i % 10) * 4 - 20, z: Math.floor(i / 10) * 4 - 20, w: 2, d: 2, h: i % 2 ? 1.5 : 0.7, rot: 0.3, k: 'meja' }));
const simMap = readMap(simRoomMap());
/**
 * Later tests pick entries by index, so new maps belong at the end; one put in the middle would
 * silently change what those tests run on.
 */
const CLEARANCE_MAPS = [
  ['the furnished room', simMap],
  ['the furnished room known only by its covers', { ...simMap, grid: { ...simMap.grid, d: simMap.grid.d.replace(/[ow]/g, 'f') } }],
  ['no map: the 5 m square', null],
  ['plane-only room with a turned table', readMap({ floorY: 0, floor: [[-2, -2], [3, -2], [3, 3], [-2, 3]], covers: [{ k: 'meja', x: 0.5, z: 0.5, w: 1, d: 0.6, h: 0.75, rot: 0.6 }] })],
  ['plane-only star with 96 turned covers, 0.3 m cells', readMap({ floorY: 0, floor: star, covers: starCovers })],
  ['plane-only triangle, no covers', readMap({ floorY: 0, floor: [[0, 0], [4, 0.5], [1, 3]] })],
  ['open floor far wider than the clearance that counts, 5 cm cells', gridMap(0.05, 90, 70, (i, r) => (i === 60 && r > 10 ? 'o' : 'f'))],
  ['scattered cells, 5 cm', gridMap(0.05, 64, 48, noise(3, 0.08))],
  ['dense scatter, 0.13 m cells', gridMap(0.13, 41, 37, noise(4, 0.3))],
  ['a corridor one cell wide', gridMap(0.1, 30, 5, (i, r) => (r === 2 ? 'f' : 'w'))],
  ['a single row', gridMap(0.1, 25, 1, i => (i === 7 ? '.' : 'f'))],
  ['a single cell', gridMap(0.5, 1, 1, () => 'f')],
];

test('clearance is the same as measuring every floor cell one by one', () => {
  for (const [name, map] of CLEARANCE_MAPS) {
    const n = new Nav(map);
    const want = bruteClearance(n);
    // Two arrays filled with -1 would match as well, so the map must have some floor for the
    // comparison to mean anything.
    assert.ok(want.some(v => v > 0), `${name}: has floor`);
    // The comparison is exact, with no tolerance; both sides are Float32Array, so the expected
    // values carry the same single precision.
    assert.deepEqual(n.clear, want, name);
  }
});

test('a plane-only map is walkable inside its outline and outside its covers', () => {
  const m = readMap({ floorY: 0, floor: [[-2, -2], [3, -2], [3, 3], [-2, 3]], covers: [{ k: 'meja', x: 0.5, z: 0.5, w: 1, d: 0.6, h: 0.75, rot: 0.6 }] });
  const n = new Nav(m);
  for (const [x, z, ok] of [[-1.5, -1.5, true], [2.5, 2.5, true], [0.5, 0.5, false], [3.5, 0, false], [-2.5, 0, false]]) assert.equal(n.walkable(x, z, 0.28), ok, `${x},${z}`);
});

test('covers count even where the grid calls the floor clear', () => {
  const map = readMap(simRoomMap());
  // The '.' cells are left alone, so only the objects disappear from the grid and the covers have
  // to bring them back.
  const d = map.grid.d.replace(/[ow]/g, 'f'); // a grid that missed every object
  const n = new Nav({ ...map, grid: { ...map.grid, d } });
  assert.equal(n.walkable(-1.5, 1.6, 0.28), false, 'the table');
  assert.equal(n.walkable(-3.7, -1.8, 0.28), false, 'the wardrobe');
  assert.equal(n.walkable(0, 0, 0.28), true);
});

test('a cover marks every cell whose centre lies under it, however it is turned', () => {
  // A 5 by 4 m floor with a wall along its last row. Among the covers laid on it is a strip 60 m
  // long and 0.05 m deep, half a cell, which may mark just those cells whose centre it really
  // hits.
  const open = gridMap(0.1, 50, 40, (i, r) => (r === 39 ? 'w' : 'f'));
  const cases = [
    ['the furnished room known only by its covers', CLEARANCE_MAPS[1][1]],
    ['the star with 96 turned covers', CLEARANCE_MAPS[4][1]],
    ['turned, overlapping, tall over low, reaching out of the grid', {
      ...open,
      covers: [
        { x: 1, z: 0, w: 2, d: 0.3, h: 0.7, rot: Math.PI / 4 },
        { x: 1.2, z: 0.2, w: 0.5, d: 1.5, h: 2, rot: -0.4 },
        { x: -1, z: -2, w: 1.4, d: 1, h: 0.5, rot: 2.5 },
        { x: 3.5, z: 1.5, w: 0.8, d: 9, h: 1.3, rot: 1.2 },
        { x: 1.5, z: 0, w: 60, d: 0.05, h: 0.4, rot: 0.05 },
      ],
    }],
  ];
  for (const [name, map] of cases) {
    const n = new Nav(map);
    let covered = 0;
    for (let k = 0; k < n.w * n.h; k++) {
      const ch = map.grid.d[k];
      let want = ch === 'f' ? KIND.FLOOR : ch === 'o' ? KIND.LOW : ch === 'w' ? KIND.HIGH : 0;
      const [x, z] = n.center(k);
      // Covers can raise a cell but not lower it: once HIGH, from the grid or an earlier cover, it
      // stays HIGH. A 0.5 m cover over a 'w' cell changes nothing, while a 2 m cover over a LOW
      // one makes it HIGH, so the order of the covers does not matter.
      for (const cv of map.covers) if (insideRect(cv, x, z, 1e-6) && want !== KIND.HIGH) { want = cv.h >= 1.2 ? KIND.HIGH : KIND.LOW; covered++; }
      assert.equal(n.kind[k], want, `${name}: cell ${k} at ${x.toFixed(2)},${z.toFixed(2)}`);
    }
    assert.ok(covered > 0, name);
  }
});

test('cells beside cover: walkable, with a low or high obstacle in the square of reach around them', () => {
  for (const [name, map] of [CLEARANCE_MAPS[0], CLEARANCE_MAPS[4], CLEARANCE_MAPS[6], CLEARANCE_MAPS[7], CLEARANCE_MAPS[2]]) {
    const n = new Nav(map);
    for (const [rad, near] of [[0.32, 0.75], [0.5, 0.75], [0.27, 0.3]]) {
      const lim = n.need(rad) + near, R = Math.ceil(lim / n.c);
      const want = n.walkCells(rad).filter(k => {
        // A quick rejection before the scan. Clearance stops at 1, so with lim at 1 or more it
        // drops nothing. It is not enough alone, as a cell can also have little clearance because
        // of the room's edge, which is no cover.
        if (n.clear[k] > lim) return false;
        const i0 = k % n.w, r0 = (k - i0) / n.w;
        // The scan is a square of R cells each way, clipped to the grid, so an obstacle in its
        // corner counts although it is farther off than lim.
        for (let r = Math.max(0, r0 - R); r <= Math.min(n.h - 1, r0 + R); r++) {
          for (let i = Math.max(0, i0 - R); i <= Math.min(n.w - 1, i0 + R); i++) if (n.kind[r * n.w + i] === KIND.LOW || n.kind[r * n.w + i] === KIND.HIGH) return true;
        }
        return false;
      });
      assert.deepEqual(n.coverCells(rad, near), want, `${name}, radius ${rad}`);
      // The square without a map has no obstacles and must give an empty list; the other maps must
      // give some cells.
      assert.equal(want.length > 0, map !== null, `${name}: cover somewhere`);
    }
  }
});

// A field by relaxing every cell until nothing changes: steps of 5 to a side and 7 to a corner,
// a corner only between two walkable side cells.
function relaxedField(n, points, rad) {
  const m = n.mask(rad), INF = Infinity;
  const d = new Array(n.w * n.h).fill(INF);
  // A point that is not walkable itself, such as a player inside the table, starts from the
  // nearest walkable cell; a negative index means there is none, and the point is skipped.
  for (const [x, z] of points) { const k = n.nearestWalkable(x, z, rad); if (k >= 0) d[k] = 0; }
  for (let changed = true; changed;) {
    changed = false;
    for (let k = 0; k < d.length; k++) {
      if (d[k] === INF) continue;
      const i = k % n.w, r = (k - i) / n.w;
      for (const [di, dr] of [[1, 0], [-1, 0], [0, 1], [0, -1], [1, 1], [1, -1], [-1, 1], [-1, -1]]) {
        const ii = i + di, rr = r + dr;
        if (ii < 0 || rr < 0 || ii >= n.w || rr >= n.h || !m[rr * n.w + ii]) continue;
        // Without this a path could slip diagonally between two obstacles that touch at a corner,
        // or clip the corner of one.
        if (di && dr && (!m[r * n.w + ii] || !m[rr * n.w + i])) continue;
        const nd = d[k] + (di && dr ? 7 : 5);
        if (nd < d[rr * n.w + ii]) { d[rr * n.w + ii] = nd; changed = true; }
      }
    }
  }
  // Sums stay whole numbers until this scaling, so rounding cannot pile up along the way. With c =
  // 0.1 a side step becomes 0.1 m and a corner step 0.14 m; cells that were not reached become -1.
  return Float32Array.from(d, v => (v === INF ? -1 : v * (n.c / 5)));
}

test('distance fields: the shortest walk over walkable cells from the nearest of the points', () => {
  const cases = [
    ['the furnished room, one player', CLEARANCE_MAPS[0][1], [[0, 0]], 0.3],
    ['the furnished room, two players, the boss', CLEARANCE_MAPS[0][1], [[-2.5, 2.5], [3.2, -1]], 0.9],
    ['the furnished room, a player inside the table', CLEARANCE_MAPS[0][1], [[-1.5, 1.6]], 0.27],
    ['scattered cells, 5 cm', CLEARANCE_MAPS[7][1], [[0.5, -1], [1.5, -0.5]], 0.1],
    ['the star, 0.3 m cells', CLEARANCE_MAPS[4][1], [[0, 0], [-15, 5], [22, 0]], 0.5],
    ['no map', null, [[1, 1]], 0.32],
  ];
  for (const [name, map, points, rad] of cases) {
    const n = new Nav(map);
    const want = relaxedField(n, points, rad);
    assert.ok(want.filter(v => v > 0).length > 20, `${name}: the field reaches far`);
    assert.deepEqual(n.field(points, rad, 1), want, name);
  }
});

test('A* goes around the inner wall and never through an obstacle', () => {
  const p = nav.path(3.3, 0.5, 0.9, 0.5, 0.3);
  assert.ok(p && p.length > 10);
  for (const [x, z] of p) assert.ok(nav.walkable(x, z, 0.3), `${x},${z}`);
  // A diagonal step is about 1.41 cells long, so a limit of 1.5 admits the eight neighbours and
  // catches a skipped cell.
  for (let i = 1; i < p.length; i++) assert.ok(Math.hypot(p[i][0] - p[i - 1][0], p[i][1] - p[i - 1][1]) < nav.c * 1.5, 'neighbouring cells');
  const last = p[p.length - 1];
  assert.ok(Math.hypot(last[0] - 0.9, last[1] - 0.5) < 0.1);
  assert.equal(nav.path(0, 0, 3, 3, 0.3), null, 'the cut-away room cannot be reached');
});

test('distance fields lead downhill to the player around the furniture', () => {
  const f = nav.field([[0, 0]], 0.3, 1);
  let at = [-2.5, 2.5];
  // The cap of 200 steps turns a walk that circles without arriving into a failed check after the
  // loop instead of an endless one.
  for (let i = 0; i < 200 && Math.hypot(at[0], at[1]) > 0.15; i++) {
    const next = nav.downhill(f, at[0], at[1], 0.3, -1);
    assert.ok(next, 'a way down');
    assert.ok(nav.walkable(next[0], next[1], 0.3));
    at = next;
  }
  assert.ok(Math.hypot(at[0], at[1]) <= 0.15, 'arrived');
});

test('line of sight: walls and tall furniture block it, low furniture does not', () => {
  assert.equal(nav.blocked(0, 0, 3, 3), true, 'the inner wall');
  assert.equal(nav.blocked(-3.2, -1.8, -3.2, -0.2), false);
  assert.equal(nav.blocked(-3.0, -1.8, -3.9, -1.8), true, 'the wardrobe');
  assert.equal(nav.blocked(-1.5, 0.5, -1.5, 2.5), false, 'over the table');
});

test('waves grow with the wave number and the difficulty, and the last brings the boss', () => {
  // Reseeding with the wave number gives each difficulty and player count the same random numbers
  // for a wave, so a difference in size comes from the settings and not from luck.
  const count = (n, d, players = 1) => waveTypes(n, 5, d, players, seeded(n)).length;
  for (const d of ['mudah', 'normal', 'sulit', 'brutal']) for (let n = 2; n <= 4; n++) assert.ok(count(n, d) >= count(n - 1, d), `${d} wave ${n}`);
  for (let n = 1; n <= 4; n++) {
    const seq = ['mudah', 'normal', 'sulit', 'brutal'].map(d => count(n, d));
    // Neighbouring difficulties may tie; only the easiest and the hardest must differ.
    for (let i = 1; i < seq.length; i++) assert.ok(seq[i] >= seq[i - 1], `wave ${n}: ${seq}`);
    assert.ok(seq[3] > seq[0], `wave ${n}: ${seq}`);
  }
  assert.ok(count(3, 'normal', 3) > count(3, 'normal', 1), 'more players, more enemies');
  const last = waveTypes(5, 5, 'normal', 1, seeded(1));
  assert.equal(last[0], 'juggernaut');
  assert.equal(last.filter(t => t === 'juggernaut').length, 1);
  for (let n = 1; n < 5; n++) assert.ok(!waveTypes(n, 5, 'brutal', 4, seeded(n)).includes('juggernaut'));
  for (let n = 1; n <= 5; n++) assert.ok(!waveTypes(n, 5, 'brutal', 4, seeded(n)).includes('turret'), 'turrets come from technicians');
  assert.ok(waveTypes(4, 5, 'normal', 1, seeded(2)).includes('siluman'), 'a wave shows its new type');
  assert.ok(waveTotal(10) > waveTotal(3));
});
