// The same measurements as "Vantor.Bench sio", made with the official socket.io-client:
// acknowledgement round trips, then events per second to and from the server.
// Usage: node official-client.mjs URL [acks] [events]
import { createRequire } from "node:module";
/**
 * Resolves modules from the server's package.json, so the client library comes from the server's
 * installation and needs none here.
 */
const require = createRequire(new URL("../../server/package.json", import.meta.url));
const { io } = require("socket.io-client");

const [url, acksArg, eventsArg] = process.argv.slice(2);
const acks = Number(acksArg || 5000), events = Number(eventsArg || 100000);
const s = io(url + "/ar", { transports: ["websocket"] });
const ask = (ev, d) => new Promise((res) => s.emit(ev, d, res));
s.on("connect", async () => {
  const payload = { p: [0.12, 1.5, -0.3], r: [0, 90, 0] };
  // warm-up, as many round trips as the Vantor client makes before timing
  for (let i = 0; i < 3000; i++) await ask("echo", payload);
  const rtt = [];
  for (let i = 0; i < acks; i++) {
    const t0 = process.hrtime.bigint();
    await ask("echo", payload);
    rtt.push(Number(process.hrtime.bigint() - t0) / 1e6);
  }
  rtt.sort((a, b) => a - b);

  await ask("reset", {});
  let t0 = process.hrtime.bigint();
  for (let i = 0; i < events; i++) s.emit("sink", payload);
  let n = 0;
  while (n < events) n = (await ask("count", {})).n;
  const upS = Number(process.hrtime.bigint() - t0) / 1e9;

  let got = 0;
  s.on("tick", () => { got++; });
  t0 = process.hrtime.bigint();
  await new Promise((res) => {
    s.emit("flood", { n: events, size: 64 });
    const check = () => (got >= events ? res() : setImmediate(check));
    check();
  });
  const downS = Number(process.hrtime.bigint() - t0) / 1e9;
  const f = (x) => x.toFixed(3);
  console.log(`official socket.io-client  ack median ${f(rtt[rtt.length >> 1])} ms  p99 ${f(rtt[Math.floor(rtt.length * 0.99)])} ms  ` +
    `up ${Math.round(events / upS)} ev/s  down ${Math.round(events / downS)} ev/s`);
  s.close();
  process.exit(0);
});
