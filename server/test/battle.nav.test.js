// The room as navigation space, and how the waves grow.
import { test } from 'node:test';
import assert from 'node:assert/strict';
import { Nav } from '../src/nav.js';
import { readMap } from '../src/map.js';
import { waveTypes, waveTotal } from '../src/config.js';
import { simRoomMap, inRoom, FURNITURE_BOXES } from './simroom.js';
import { seeded } from './helpers.js';

const nav = new Nav(readMap(simRoomMap()));

test('without a map the room is a 5 m square around the origin', () => {
  const n = new Nav(null);
  for (const [x, z, ok] of [[0, 0, true], [2.1, -2.1, true], [2.6, 0, false], [0, -2.6, false]]) assert.equal(n.walkable(x, z, 0.3), ok, `${x},${z}`);
  // a bot keeps its radius from the square's edge
  assert.equal(n.walkable(2.45, 0, 0.3), false);
});

test('walkable cells keep a bot of each size clear of every obstacle and of the unscanned room', () => {
  for (const r of [0.27, 0.32, 0.5]) {
    const cells = nav.walkCells(r);
    assert.ok(cells.length > 1000, `room for radius ${r}`);
    for (const k of cells) {
      const [x, z] = nav.center(k);
      assert.ok(inRoom(x, z), `${x},${z} in the scanned room`);
      for (const b of FURNITURE_BOXES) {
        const dx = Math.max(b.min[0] - x, 0, x - b.max[0]), dz = Math.max(b.min[2] - z, 0, z - b.max[2]);
        assert.ok(Math.hypot(dx, dz) >= r - nav.c / 2, `radius ${r} at ${x},${z} reaches into ${b.name}`);
      }
    }
  }
  // the bigger the bot, the less room
  assert.ok(nav.walkCells(0.5).length < nav.walkCells(0.27).length);
});

test('a plane-only map is walkable inside its outline and outside its covers', () => {
  const m = readMap({ floorY: 0, floor: [[-2, -2], [3, -2], [3, 3], [-2, 3]], covers: [{ k: 'meja', x: 0.5, z: 0.5, w: 1, d: 0.6, h: 0.75, rot: 0.6 }] });
  const n = new Nav(m);
  for (const [x, z, ok] of [[-1.5, -1.5, true], [2.5, 2.5, true], [0.5, 0.5, false], [3.5, 0, false], [-2.5, 0, false]]) assert.equal(n.walkable(x, z, 0.28), ok, `${x},${z}`);
});

test('covers count even where the grid calls the floor clear', () => {
  const map = readMap(simRoomMap());
  const d = map.grid.d.replace(/[ow]/g, 'f'); // a grid that missed every object
  const n = new Nav({ ...map, grid: { ...map.grid, d } });
  assert.equal(n.walkable(-1.5, 1.6, 0.28), false, 'the table');
  assert.equal(n.walkable(-3.7, -1.8, 0.28), false, 'the wardrobe');
  assert.equal(n.walkable(0, 0, 0.28), true);
});

test('A* goes around the inner wall and never through an obstacle', () => {
  const p = nav.path(3.3, 0.5, 0.9, 0.5, 0.3);
  assert.ok(p && p.length > 10);
  for (const [x, z] of p) assert.ok(nav.walkable(x, z, 0.3), `${x},${z}`);
  for (let i = 1; i < p.length; i++) assert.ok(Math.hypot(p[i][0] - p[i - 1][0], p[i][1] - p[i - 1][1]) < nav.c * 1.5, 'neighbouring cells');
  const last = p[p.length - 1];
  assert.ok(Math.hypot(last[0] - 0.9, last[1] - 0.5) < 0.1);
  assert.equal(nav.path(0, 0, 3, 3, 0.3), null, 'the cut-away room cannot be reached');
});

test('distance fields lead downhill to the player around the furniture', () => {
  const f = nav.field([[0, 0]], 0.3, 1);
  let at = [-2.5, 2.5];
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
  const count = (n, d, players = 1) => waveTypes(n, 5, d, players, seeded(n)).length;
  for (const d of ['mudah', 'normal', 'sulit', 'brutal']) for (let n = 2; n <= 4; n++) assert.ok(count(n, d) >= count(n - 1, d), `${d} wave ${n}`);
  for (let n = 1; n <= 4; n++) {
    const seq = ['mudah', 'normal', 'sulit', 'brutal'].map(d => count(n, d));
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
