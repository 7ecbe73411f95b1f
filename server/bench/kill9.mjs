// Kills the server (SIGKILL) the moment a player receives a game's end, then reads the store back:
//   node bench/kill9.mjs [--src DIR] [--tries 10] [--players 100000]
// --players seeds players.json with that many players first (a larger store took longer to write).
import fs from 'node:fs';
import os from 'node:os';
import path from 'node:path';
import { fileURLToPath } from 'node:url';
import { killAfterEnd, seedPlayers } from '../test/crash.js';
import { Profiles } from '../src/profiles.js';

const here = path.dirname(fileURLToPath(import.meta.url));
const arg = (n, d) => { const i = process.argv.indexOf(n); return i > 0 ? process.argv[i + 1] : d; };
const SRC = path.resolve(arg('--src', path.join(here, '..', 'src')));
const tries = Number(arg('--tries', '10'));
const players = Number(arg('--players', '100000'));
let kept = 0;
for (let i = 0; i < tries; i++) {
  const dir = fs.mkdtempSync(path.join(os.tmpdir(), 'vantor-kill9-'));
  try {
    if (players) seedPlayers(dir, players);
    const r = await killAfterEnd(SRC, dir, Profiles);
    if (r.stored === r.shown) kept++;
    console.log(`try ${i + 1}: shown +${r.shown} XP, stored ${r.stored}`);
  } finally { fs.rmSync(dir, { recursive: true, force: true }); }
}
console.log(`kept ${kept} of ${tries} (${players} players in the store, server ${SRC})`);
