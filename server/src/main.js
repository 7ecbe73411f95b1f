#!/usr/bin/env node
// npm start -- --port P --data DIR [--room ABCD ...] [--budget N] [--per-address N]   (or PORT / VANTOR_SERVER_DATA)
import path from 'node:path';
import { fileURLToPath } from 'node:url';
import { startServer, ROOM_RE } from './server.js';

function arg(name) {
  const i = process.argv.indexOf(name);
  return i >= 0 && i + 1 < process.argv.length ? process.argv[i + 1] : undefined;
}

const portText = arg('--port') ?? process.env.PORT ?? '8787';
const port = Number(portText);
if (!/^\d+$/.test(portText) || port > 65535) {
  console.error('invalid port: ' + portText);
  process.exit(2);
}
// every --room opens a mixed-mode room with that code
const rooms = [];
process.argv.forEach((a, i) => {
  if (a !== '--room') return;
  const code = (process.argv[i + 1] ?? '').toUpperCase();
  if (!ROOM_RE.test(code)) {
    console.error('invalid room code (4 letters): ' + (process.argv[i + 1] ?? ''));
    process.exit(2);
  }
  if (!rooms.includes(code)) rooms.push(code);
});
// --budget N: work a socket may send per second (default 60). A test whose client runs its clock faster
// than real time sends its poses faster too, and raises it.
const budgetText = arg('--budget');
let game = {};
if (budgetText !== undefined) {
  const rate = Number(budgetText);
  if (!/^\d+$/.test(budgetText) || rate < 1 || rate > 100000) {
    console.error('invalid budget: ' + budgetText);
    process.exit(2);
  }
  game = { budget: { rate, burst: rate * 2 } };
}
// --per-address N: connections, sessions and rooms one address may hold (defaults 64, 32 and 8). A test or a
// benchmark that runs many clients from one address raises them.
const perText = arg('--per-address');
let limits = {};
if (perText !== undefined) {
  const n = Number(perText);
  if (!/^\d+$/.test(perText) || n < 1 || n > 1000000) {
    console.error('invalid per-address limit: ' + perText);
    process.exit(2);
  }
  limits = { connectionsPerAddress: n, sessionsPerAddress: n, roomsPerAddress: n };
}
const here = path.dirname(fileURLToPath(import.meta.url));
const dataDir = arg('--data') ?? process.env.VANTOR_SERVER_DATA ?? path.join(here, '..', 'data');

process.on('uncaughtException', e => console.error('[server] uncaught:', e));
process.on('unhandledRejection', e => console.error('[server] unhandled:', e));

let server;
try { server = await startServer({ port, dataDir, rooms, game, limits }); }
catch (e) {
  // one line, e.g. a profile store that cannot be read (it is left as it is)
  console.error('[server] not started: ' + (e?.message ?? e));
  process.exit(1);
}
// A close that cannot finish (the profiles not saved because the data folder is gone, a connection that
// never ends) must not keep the process alive: it is told and the process ends anyway; a second signal ends
// it at once.
let stopping = false;
const stop = async () => {
  if (stopping) process.exit(1);
  stopping = true;
  setTimeout(() => process.exit(1), 5000).unref();
  let code = 0;
  try { await server.close(); }
  catch (e) { console.error('[server] closing failed:', e?.message ?? e); code = 1; }
  process.exit(code);
};
process.on('SIGINT', stop);
process.on('SIGTERM', stop);
