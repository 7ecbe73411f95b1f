// Worker thread of bench/attack.mjs: the well-behaved player, on an event loop of its own so that
// the attacker's own work in the benchmark process does not show in its round trips.
import { parentPort, workerData } from 'node:worker_threads';
import { io } from 'socket.io-client';

const s = io(workerData.url + '/ar', { transports: ['websocket'], reconnection: false, forceNew: true, timeout: 20000 });
await new Promise((res, rej) => { s.once('connect', res); s.once('connect_error', rej); });
const rtts = [];
let waiting = 0, oldest = 0;
const timer = setInterval(() => {
  const t0 = performance.now();
  waiting++;
  if (!oldest) oldest = t0;
  s.emit('ar:ping', { t: 0, rtt: 0 }, () => { waiting--; rtts.push(performance.now() - t0); if (!waiting) oldest = 0; });
}, 50);
parentPort.on('message', m => {
  if (m === 'reset') rtts.length = 0;
  else if (m === 'report') parentPort.postMessage({ rtts, waiting, open: waiting && oldest ? performance.now() - oldest : 0 });
  else if (m === 'close') { clearInterval(timer); s.disconnect(); parentPort.close(); }
});
parentPort.postMessage('ready');
