// Runs one server for the benchmarks: node bench/serve.mjs SRC_DIR DATA_DIR [GAME_OPTIONS_JSON [SERVER_OPTIONS_JSON]]
// (SERVER_OPTIONS_JSON: more options of startServer, e.g. {"limits": {"connectionsPerAddress": 2000}})
// prints "port N" once it listens. SRC_DIR lets a run compare another build of the server.
// A line "stats" on standard input prints one JSON line: tick times, CPU, memory, event-loop delay
// since the previous "stats" (elu: the share of the time the event loop was busy, the main thread's load).
import path from 'node:path';
import readline from 'node:readline';
import { monitorEventLoopDelay } from 'node:perf_hooks';
import { pathToFileURL } from 'node:url';

const [src, dataDir, game = '{}', more = '{}'] = process.argv.slice(2);
const { startServer } = await import(pathToFileURL(path.resolve(src, 'server.js')).href);
const server = await startServer({ port: 0, dataDir, quiet: true, game: JSON.parse(game), ...JSON.parse(more) });
const hub = server.hub;

// time every run of the hub's clock
let ticks = [];
const tick = hub.tick.bind(hub);
hub.tick = (...a) => {
  const t0 = performance.now();
  try { return tick(...a); } finally { ticks.push(performance.now() - t0); }
};
const lag = monitorEventLoopDelay({ resolution: 10 });
lag.enable();
let cpu0 = process.cpuUsage(), t0 = performance.now(), elu0 = performance.eventLoopUtilization();

const rl = readline.createInterface({ input: process.stdin });
rl.on('close', () => process.exit(0)); // the benchmark that started it is gone
rl.on('line', line => {
  if (line.trim() !== 'stats') return;
  const s = [...ticks].sort((a, b) => a - b);
  const q = f => (s.length ? s[Math.min(s.length - 1, Math.floor(f * s.length))] : 0);
  const cpu = process.cpuUsage(cpu0), wall = performance.now() - t0;
  const m = process.memoryUsage();
  let running = 0;
  for (const x of hub.sessions.values()) if (x.running) running++;
  console.log(JSON.stringify({
    ticks: s.length, tickP50: q(0.5), tickP99: q(0.99), tickMax: s.at(-1) || 0,
    cpuPct: (100 * (cpu.user + cpu.system)) / 1000 / wall, rssMB: m.rss / 2 ** 20, heapMB: m.heapUsed / 2 ** 20,
    elu: performance.eventLoopUtilization(elu0).utilization, lagP99: lag.percentile(99) / 1e6, lagMax: lag.max / 1e6, sessions: hub.sessions.size, running,
  }));
  ticks = []; lag.reset(); cpu0 = process.cpuUsage(); t0 = performance.now(); elu0 = performance.eventLoopUtilization();
});
console.log('port ' + server.port);
process.on('SIGTERM', async () => { await server.close(); process.exit(0); });
