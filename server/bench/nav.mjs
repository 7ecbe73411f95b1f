// Cost of a battle's navigation space on the room maps a game meets: building it (clearance of
// every floor cell), the players' distance field for each bot size, and the cells beside cover.
//   node bench/nav.mjs [--src DIR] [--runs 30]     (--src: the same figures for another build)
// Prints the median and the slowest run of each, in milliseconds, after a few runs to warm up.
import path from 'node:path';
import { fileURLToPath, pathToFileURL } from 'node:url';
import { readMap } from '../src/map.js';
import { simRoomMap } from '../test/simroom.js';
import { roomMap } from '../test/helpers.js';

const here = path.dirname(fileURLToPath(import.meta.url));
const arg = (n, d) => { const i = process.argv.indexOf(n); return i > 0 ? process.argv[i + 1] : d; };
const SRC = path.resolve(arg('--src', path.join(here, '..', 'src')));
const RUNS = Number(arg('--runs', 30));
const { Nav } = await import(pathToFileURL(path.join(SRC, 'nav.js')).href);

const RADII = [0.27, 0.32, 0.5, 0.9]; // the bot sizes of the enemy table, small to the boss
const ring = Array.from({ length: 256 }, (_, i) => { const a = (i / 256) * 2 * Math.PI, r = i % 2 ? 29 : 20; return [r * Math.cos(a), r * Math.sin(a)]; });
const boxes = Array.from({ length: 96 }, (_, i) => ({ x: (i % 10) * 4 - 20, z: Math.floor(i / 10) * 4 - 20, w: 2, d: 2, h: i % 2 ? 1.5 : 0.7, rot: 0.3, k: 'meja' }));
let wide = '';
for (let r = 0; r < 240; r++) wide += r % 60 === 30 ? 'f100w40f100' : 'f240';
const MAPS = [
  ['furnished room, 80 x 70 cells of 10 cm', readMap(simRoomMap())],
  ['6 m room with a table, 60 x 60', readMap(roomMap())],
  ['plane-only star, 256 points, 96 covers', readMap({ floorY: 0, floor: ring, covers: boxes })],
  ['largest grid, 240 x 240 cells of 5 cm', readMap({ floorY: 0, covers: [], grid: { x0: -6, z0: -6, c: 0.05, w: 240, h: 240, rle: wide } })],
];

function time(fn) {
  for (let i = 0; i < 5; i++) fn(-1 - i); // warm: a running server has built many
  const t = [];
  for (let i = 0; i < RUNS; i++) { const t0 = performance.now(); fn(i); t.push(performance.now() - t0); }
  t.sort((a, b) => a - b);
  return `${t[t.length >> 1].toFixed(3)} (max ${t.at(-1).toFixed(2)})`;
}

console.log(`navigation from ${SRC}, ${RUNS} runs each: median ms (slowest)`);
for (const [name, map] of MAPS) {
  const probe = new Nav(map);
  const at = probe.center(probe.walkCells(0.3)[probe.walkCells(0.3).length >> 1]);
  const build = time(() => new Nav(map));
  const clear = time(() => probe.clearance());
  // a new stamp each run, so every call builds the field again
  const field = time(i => { for (const r of RADII) probe.field([at, [at[0] + 1, at[1]]], r, 1000 + i); });
  const cover = time(() => { const n = new Nav(map); n.coverCells(0.32); });
  console.log(`${name} (${map.grid.w * map.grid.h} cells): new Nav ${build}, clearance ${clear}, 4 fields ${field}, new Nav + cover cells ${cover}`);
}
