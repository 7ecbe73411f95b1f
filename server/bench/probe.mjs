// Loaded into a server process by bench/cluster.mjs (node --import ./bench/probe.mjs src/main.js ...), so that
// the benchmark measures the server as it is started in service. Over the IPC channel:
//   "stats" → {stats: {cpuPct, rssMB, heapMB, elu, lagP99, lagMax}} since the previous "stats"
//   "who"   → {who: [tag, ...]}: the benchmark clients whose handshake reached this process (query b=TAG)
import http from 'node:http';
import { monitorEventLoopDelay, performance } from 'node:perf_hooks';

if (process.send) {
  const who = [];
  const emit = http.Server.prototype.emit;
  http.Server.prototype.emit = function (ev, req, ...rest) {
    if ((ev === 'upgrade' || ev === 'request') && req && typeof req.url === 'string' && req.url.startsWith('/socket.io/')) {
      const m = /[?&]b=([\w.-]{1,32})(?:&|$)/.exec(req.url);
      if (m && /[?&]EIO=/.test(req.url) && !/[?&]sid=/.test(req.url)) who.push(m[1]);
    }
    return emit.call(this, ev, req, ...rest);
  };
  const lag = monitorEventLoopDelay({ resolution: 10 });
  lag.enable();
  let cpu0 = process.cpuUsage(), t0 = performance.now(), elu0 = performance.eventLoopUtilization();
  process.on('message', m => {
    if (m === 'who') return process.send({ who });
    if (m !== 'stats') return;
    const cpu = process.cpuUsage(cpu0), wall = performance.now() - t0, mem = process.memoryUsage();
    process.send({ stats: {
      cpuPct: (100 * (cpu.user + cpu.system)) / 1000 / wall, rssMB: mem.rss / 2 ** 20, heapMB: mem.heapUsed / 2 ** 20,
      elu: performance.eventLoopUtilization(elu0).utilization, lagP99: lag.percentile(99) / 1e6, lagMax: lag.max / 1e6,
    } });
    lag.reset(); cpu0 = process.cpuUsage(); t0 = performance.now(); elu0 = performance.eventLoopUtilization();
  });
  // the benchmark that started it is gone: so is the server
  process.on('disconnect', () => process.kill(process.pid, 'SIGTERM'));
}
