#!/usr/bin/env node
// npm start -- --port P --data DIR [--listen HOST] [--room ABCD ...] [--budget N] [--per-address N]   (node src/main.js --help)
import net from 'node:net';
import path from 'node:path';
import { fileURLToPath } from 'node:url';
import { parseArgs } from 'node:util';

const HELP = `Vantor stand-in game server

usage: npm start -- [options]      (or: node src/main.js [options])

  --port P         port to listen on (default 8787; env VANTOR_PORT or PORT)
  --listen HOST    address to listen on (default 127.0.0.1; env VANTOR_LISTEN);
                   0.0.0.0 serves the local network (co-op from other machines)
  --data DIR       data folder: profiles and scan logs (default server/data; env VANTOR_SERVER_DATA)
  --room ABCD      opens a mixed-mode room with this 4-letter code (repeatable)
  --budget N       work a socket may send per second (default 60)
  --instance ID    a text /api/health echoes as "instance", so a launcher knows its own server
  --per-address N  connections, sessions and rooms one address may hold (defaults 64, 32 and 8)
  --redis URL      joins this process to the others using the same Redis as one game service
                   (redis://[user:password@]host:port; env VANTOR_REDIS)
  --trust-proxy A  a balancer's address (repeatable; env VANTOR_TRUST_PROXY, comma-separated): the client
                   address it appends to X-Forwarded-For is the one the per-address limits count
  -h, --help       this text
`;

// bad arguments: one line on stderr and exit 2
function usage(message) {
  console.error(message + ' (see --help)');
  process.exit(2);
}

let opts;
try {
  ({ values: opts } = parseArgs({
    options: {
      port: { type: 'string' },
      listen: { type: 'string' },
      data: { type: 'string' },
      room: { type: 'string', multiple: true },
      budget: { type: 'string' },
      instance: { type: 'string' },
      'per-address': { type: 'string' },
      redis: { type: 'string' },
      'trust-proxy': { type: 'string', multiple: true },
      help: { type: 'boolean', short: 'h' },
    },
    strict: true,
    allowPositionals: false,
  }));
} catch (e) {
  // parseArgs says which argument it did not know or what value was missing
  usage(String(e?.message ?? e).split('\n')[0]);
}
if (opts.help) {
  process.stdout.write(HELP);
  process.exit(0);
}

// loaded after the arguments, so that --help and a bad switch are answered before the packages are needed
let startServer, ROOM_RE, validRedisUrl, safeUrl;
try {
  ({ startServer, ROOM_RE } = await import('./server.js'));
  ({ validRedisUrl, safeUrl } = await import('./cluster.js'));
} catch (e) {
  if (e?.code !== 'ERR_MODULE_NOT_FOUND') throw e;
  console.error('[server] cannot start: a package is missing (' + String(e.message).split('\n')[0] + '): run npm ci in server/');
  process.exit(1);
}

const portText = opts.port ?? process.env.VANTOR_PORT ?? process.env.PORT ?? '8787';
const port = Number(portText);
if (!/^\d+$/.test(portText) || port > 65535) usage('invalid port: ' + portText);
const host = opts.listen ?? (process.env.VANTOR_LISTEN || '127.0.0.1');
if (!host.trim()) usage('invalid listen address: empty');
// every --room opens a mixed-mode room with that code
const rooms = [];
for (const r of opts.room ?? []) {
  const code = r.toUpperCase();
  if (!ROOM_RE.test(code)) usage('invalid room code (4 letters): ' + r);
  if (!rooms.includes(code)) rooms.push(code);
}
// --budget N: work a socket may send per second (default 60). A test whose client runs its clock faster
// than real time sends its poses faster too, and raises it.
let game = {};
if (opts.budget !== undefined) {
  const rate = Number(opts.budget);
  if (!/^\d+$/.test(opts.budget) || rate < 1 || rate > 100000) usage('invalid budget: ' + opts.budget);
  game = { budget: { rate, burst: rate * 2 } };
}
const instance = opts.instance ?? process.env.VANTOR_INSTANCE;
if (instance !== undefined && !/^[\w.-]{1,64}$/.test(instance)) usage('invalid instance (1 to 64 letters, digits, "_", "-", "."): ' + instance);
// --per-address N: connections, sessions and rooms one address may hold (defaults 64, 32 and 8). A test or a
// benchmark that runs many clients from one address raises them.
let limits = {};
if (opts['per-address'] !== undefined) {
  const n = Number(opts['per-address']);
  if (!/^\d+$/.test(opts['per-address']) || n < 1 || n > 1000000) usage('invalid per-address limit: ' + opts['per-address']);
  limits = { connectionsPerAddress: n, sessionsPerAddress: n, roomsPerAddress: n };
}
const redis = opts.redis ?? (process.env.VANTOR_REDIS || undefined);
if (redis !== undefined && !validRedisUrl(redis)) usage('invalid Redis URL (redis://host:port): ' + safeUrl(redis));
const trustProxy = opts['trust-proxy'] ?? (process.env.VANTOR_TRUST_PROXY ? process.env.VANTOR_TRUST_PROXY.split(',').map(s => s.trim()).filter(Boolean) : []);
for (const a of trustProxy) if (net.isIP(a) === 0) usage('invalid --trust-proxy (an IP address): ' + a);
const here = path.dirname(fileURLToPath(import.meta.url));
const dataDir = opts.data ?? process.env.VANTOR_SERVER_DATA ?? path.join(here, '..', 'data');

// What keeps the server from starting is said in one line, and the process ends: a server that is not
// listening must not look alive to whoever started it.
function startFailure(e) {
  const where = (host.includes(':') ? `[${host}]` : host) + ':' + port;
  switch (e?.code) {
    case 'EADDRINUSE': return `port ${port} is in use: set VANTOR_PORT or --port`;
    case 'EACCES': return port < 1024 ? `port ${port} needs administrator rights: choose a port from 1024 up (VANTOR_PORT or --port)`
      : `cannot listen on ${where} or use the data folder ${dataDir}: permission denied`;
    case 'EADDRNOTAVAIL': return `cannot listen on ${where}: ${host} is not an address of this machine (--listen)`;
    case 'EREDIS': return e.message;
    case 'ENOTFOUND': case 'EAI_AGAIN': return `cannot listen on ${where}: unknown host name ${host} (--listen)`;
    default: return `cannot start: ${e?.message ?? e}`;
  }
}

// A close that cannot finish (the profiles not saved because the data folder is gone, a connection that
// never ends) must not keep the process alive: it is told and the process ends anyway; a second signal ends
// it at once. The signals are taken before the server starts: one that arrives while it is starting (after
// it said it listens, before it is handed back here) waits for the start and then closes it.
let server = null;
let stopping = false;
const stop = async () => {
  if (stopping) process.exit(1);
  stopping = true;
  setTimeout(() => process.exit(1), 5000).unref();
  if (!server) return;
  let code = 0;
  try { await server.close(); }
  catch (e) { console.error('[server] closing failed:', e?.message ?? e); code = 1; }
  process.exit(code);
};
process.on('SIGINT', stop);
process.on('SIGTERM', stop);

try {
  server = await startServer({ port, host, dataDir, rooms, game, instance, limits, redis, trustProxy });
} catch (e) {
  console.error('[server] ' + startFailure(e));
  process.exit(1);
}

// from here on an error in one message or timer is logged and the server goes on serving the others
process.on('uncaughtException', e => console.error('[server] uncaught:', e));
process.on('unhandledRejection', e => console.error('[server] unhandled:', e));

// a signal taken while starting
if (stopping) {
  stopping = false;
  await stop();
}
