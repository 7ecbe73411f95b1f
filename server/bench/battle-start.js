// Cost of starting a battle on the event loop: simulated co-op games in the furnished room (map,
// scan backlog of seen floor, poses), then "ar:start" timed, then the first seconds of the game
// (the first wave arriving and walking) with every hub step timed.
//   node bench/battle-start.js [games, default 40] [seconds after the start, default 8]
import { performance } from 'node:perf_hooks';
import { SimGame, STEP_MS } from '../test/simgame.js';
import { simRoomMap, scannedFloor } from '../test/simroom.js';

const games = Number(process.argv[2] || 40);
const seconds = Number(process.argv[3] || 8);
const starts = [], firstSteps = [], steps = [];
const map = simRoomMap();
for (let i = 0; i < games; i++) {
  const g = new SimGame({ kind: 'coop', players: 2, minutes: 3, difficulty: 'normal', seed: 300 + i });
  const host = g.phones[0];
  const m = await host.call('ar:map', map);
  if (m.error) throw new Error(m.error);
  const pts = scannedFloor();
  for (let k = 0; k < pts.length; k += 32) host.call('ar:seen', { pts: pts.slice(k, k + 32), hid: [], vis: [] });
  for (const p of g.phones) p.pose();
  let t0 = performance.now();
  const r = host.call('ar:start');
  starts.push(performance.now() - t0);
  if (r.error) throw new Error(r.error);
  const tick = g.hub.tick.bind(g.hub);
  let worst = 0;
  g.hub.tick = () => { t0 = performance.now(); tick(); const t = performance.now() - t0; steps.push(t); if (t > worst) worst = t; };
  g.run(seconds * 1000);
  firstSteps.push(worst);
  g.close();
}
const stats = a => {
  const s = [...a].sort((x, y) => x - y);
  const q = f => s[Math.min(s.length - 1, Math.floor(f * s.length))];
  return `median ${q(0.5).toFixed(3)} ms, p90 ${q(0.9).toFixed(3)} ms, max ${s.at(-1).toFixed(3)} ms`;
};
console.log(`${games} co-op battles of 2 players in the furnished room, normal, ${seconds} s each after the start (${STEP_MS} ms steps)`);
console.log(`ar:start: ${stats(starts)}`);
console.log(`slowest step of each game's first ${seconds} s: ${stats(firstSteps)}`);
console.log(`every step: ${stats(steps)}, mean ${(steps.reduce((a, b) => a + b, 0) / steps.length).toFixed(3)} ms`);
