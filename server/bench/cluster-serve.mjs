// The server as several processes behind socket.io's own multi-node support: node's cluster with
// sticky sessions (@socket.io/sticky) and the cluster adapter (@socket.io/cluster-adapter).
//   node bench/cluster-serve.mjs SRC_DIR DATA_DIR WORKERS
// prints "port N"; a line "stats" on standard input prints the workers' figures summed (CPU, memory)
// and their worst tick times. Neither package is a dependency of the server:
//   npm install --no-save @socket.io/sticky @socket.io/cluster-adapter
import cluster from 'node:cluster';
import http from 'node:http';
import path from 'node:path';
import readline from 'node:readline';
import { pathToFileURL } from 'node:url';

let sticky, adapter;
try {
  sticky = await import('@socket.io/sticky');
  adapter = await import('@socket.io/cluster-adapter');
} catch {
  console.error('needs: npm install --no-save @socket.io/sticky @socket.io/cluster-adapter');
  process.exit(2);
}
const [src, dataDir, workersText = '2'] = process.argv.slice(2);

if (cluster.isPrimary) {
  const httpServer = http.createServer();
  sticky.setupMaster(httpServer, { loadBalancingMethod: 'least-connection' });
  adapter.setupPrimary();
  cluster.setupPrimary({ serialization: 'advanced' });
  const workers = Array.from({ length: Number(workersText) }, () => cluster.fork());
  await Promise.all(workers.map(w => new Promise(r => w.on('message', m => m === 'ready' && r()))));
  httpServer.listen(0, '127.0.0.1', () => console.log('port ' + httpServer.address().port));
  process.on('SIGTERM', () => { for (const w of workers) w.process.kill('SIGTERM'); process.exit(0); });
  const rl = readline.createInterface({ input: process.stdin });
  // the benchmark that started it is gone: so is the server
  rl.on('close', () => { for (const w of workers) w.process.kill('SIGTERM'); process.exit(0); });
  rl.on('line', async line => {
    if (line.trim() !== 'stats') return;
    const all = await Promise.all(workers.map(w => new Promise(r => {
      const on = m => { if (m && m.stats) { w.off('message', on); r(m.stats); } };
      w.on('message', on);
      w.send('stats');
    })));
    const sum = k => all.reduce((n, x) => n + x[k], 0), max = k => Math.max(...all.map(x => x[k]));
    console.log(JSON.stringify({
      ticks: sum('ticks'), tickP50: max('tickP50'), tickP99: max('tickP99'), tickMax: max('tickMax'), lagP99: max('lagP99'),
      cpuPct: sum('cpuPct'), rssMB: sum('rssMB'), heapMB: sum('heapMB'), sessions: sum('sessions'), running: sum('running'),
      perWorker: all.map(x => x.sessions),
    }));
  });
} else {
  const { monitorEventLoopDelay } = await import('node:perf_hooks');
  const { startServer } = await import(pathToFileURL(path.resolve(src, 'server.js')).href);
  // the benchmark's clients all come from one address
  const server = await startServer({ dataDir: path.join(dataDir, 'w' + cluster.worker.id), quiet: true, listen: false, ioOptions: { adapter: adapter.createAdapter() }, limits: { connectionsPerAddress: 100000, sessionsPerAddress: 100000, roomsPerAddress: 100000 } });
  sticky.setupWorker(server.io);
  const hub = server.hub;
  let ticks = [];
  const tick = hub.tick.bind(hub);
  hub.tick = (...a) => { const t0 = performance.now(); try { return tick(...a); } finally { ticks.push(performance.now() - t0); } };
  const lag = monitorEventLoopDelay({ resolution: 10 });
  lag.enable();
  let cpu0 = process.cpuUsage(), t0 = performance.now();
  process.on('message', m => {
    if (m !== 'stats') return;
    const s = [...ticks].sort((a, b) => a - b);
    const q = f => (s.length ? s[Math.min(s.length - 1, Math.floor(f * s.length))] : 0);
    const cpu = process.cpuUsage(cpu0), wall = performance.now() - t0, mem = process.memoryUsage();
    let running = 0;
    for (const x of hub.sessions.values()) if (x.running) running++;
    process.send({ stats: { ticks: s.length, tickP50: q(0.5), tickP99: q(0.99), tickMax: s.at(-1) || 0, lagP99: lag.percentile(99) / 1e6, cpuPct: (100 * (cpu.user + cpu.system)) / 1000 / wall, rssMB: mem.rss / 2 ** 20, heapMB: mem.heapUsed / 2 ** 20, sessions: hub.sessions.size, running } });
    ticks = []; lag.reset(); cpu0 = process.cpuUsage(); t0 = performance.now();
  });
  process.on('disconnect', () => process.exit(0)); // the primary is gone
  process.send('ready');
}
