#!/usr/bin/env node
// npm start -- --port P --data DIR [--room ABCD ...]   (or PORT / VANTOR_SERVER_DATA)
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
const here = path.dirname(fileURLToPath(import.meta.url));
const dataDir = arg('--data') ?? process.env.VANTOR_SERVER_DATA ?? path.join(here, '..', 'data');

process.on('uncaughtException', e => console.error('[server] uncaught:', e));
process.on('unhandledRejection', e => console.error('[server] unhandled:', e));

const server = await startServer({ port, dataDir, rooms });
const stop = async () => { await server.close(); process.exit(0); };
process.on('SIGINT', stop);
process.on('SIGTERM', stop);
