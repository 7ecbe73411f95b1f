// Cost of the battle's fixed step: whole simulated games (two phones in the
// simulated room, poses at 10 Hz, seen reports every second, shots at the
// weapon's rate) at accelerated time, timing every hub step.
//   node bench/battle-tick.js [games] [difficulty] [aim jitter, default 0.12]
import { performance } from 'node:perf_hooks';
import { SimGame } from '../test/simgame.js';

const games = Number(process.argv[2] || 6);
const difficulty = process.argv[3] || 'normal';
const jitter = Number(process.argv[4] || 0.12);
const times = [];
let steps = 0, bots = 0;
for (let i = 0; i < games; i++) {
  const g = await new SimGame({ kind: 'coop', players: 2, minutes: 3, difficulty, seed: 100 + i }).setup();
  for (const p of g.phones) p.aimJitter = jitter;
  const tick = g.hub.tick.bind(g.hub);
  g.hub.tick = () => { const t0 = performance.now(); tick(); times.push(performance.now() - t0); steps++; bots += g.battle.aliveBots(); };
  g.run(3 * 60000 + 1000);
  g.close();
}
times.sort((a, b) => a - b);
const q = f => times[Math.min(times.length - 1, Math.floor(f * times.length))];
const mean = times.reduce((a, b) => a + b, 0) / times.length;
console.log(`${games} co-op games of 2 players, ${difficulty}, aim jitter ${jitter}: ${steps} steps of 50 ms, ${(bots / steps).toFixed(1)} bots alive on average`);
console.log(`step time per session: mean ${mean.toFixed(3)} ms, p50 ${q(0.5).toFixed(3)} ms, p99 ${q(0.99).toFixed(3)} ms, max ${q(1).toFixed(3)} ms`);
console.log(`sessions whose steps fit in one 50 ms step, by the mean: ${Math.floor(50 / mean)}`);
