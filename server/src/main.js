#!/usr/bin/env node
// npm start -- --port P --data DIR   (or PORT / VANTOR_SERVER_DATA)
import path from 'node:path';
import { fileURLToPath } from 'node:url';
import { startServer } from './server.js';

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
const here = path.dirname(fileURLToPath(import.meta.url));
const dataDir = arg('--data') ?? process.env.VANTOR_SERVER_DATA ?? path.join(here, '..', 'data');

process.on('uncaughtException', e => console.error('[server] uncaught:', e));
process.on('unhandledRejection', e => console.error('[server] unhandled:', e));

const server = await startServer({ port, dataDir });
const stop = async () => { await server.close(); process.exit(0); };
process.on('SIGINT', stop);
process.on('SIGTERM', stop);
