// HTTP endpoints and Socket.IO on one port, bound to 127.0.0.1 unless told to serve the network.
import fs from 'node:fs';
import http from 'node:http';
import path from 'node:path';
import { Server } from 'socket.io';
import { connectCluster } from './cluster.js';
import { configDocument } from './config.js';
import { Hub } from './hub.js';
import { lanAddresses } from './lan.js';
import { missionsNear } from './missions.js';
import { Profiles } from './profiles.js';
import { RedisProfiles } from './profiles.redis.js';
import { ScanLogs, readQuery, PART_MAX, UploadError } from './scanlog.js';
import { RedisScanLogs } from './scanlog.redis.js';
import { KEY_RE } from './validate.js';
import { LIMITS, PerAddress, addrKey, clientAddr, trustedProxies, connectionsMax, fdLimit } from './limits.js';

export const ROOM_RE = /^[A-Z]{4}$/;
const MESSAGE_MAX = 256 * 1024;
const NUM_RE = /^[+-]?(\d+\.?\d*|\.\d+)([eE][+-]?\d{1,3})?$/;

function send(res, status, body) {
  const text = JSON.stringify(body);
  res.writeHead(status, { 'Content-Type': 'application/json; charset=utf-8', 'Content-Length': Buffer.byteLength(text), 'Cache-Control': 'no-store' });
  res.end(text);
}

function coord(q, name, lim) {
  const v = q.getAll(name);
  if (v.length !== 1 || !NUM_RE.test(v[0])) return null;
  const n = Number(v[0]);
  return Number.isFinite(n) && Math.abs(n) <= lim ? n : null;
}

// Packets that queued for a connection while its previous write was under way (a tick's events and the
// player's state after its snapshot, acknowledgements) leave in one TCP write instead of one write each:
// the messages and their frames are the same, only the system calls are fewer. The engine announces each
// flush of its queue ("flush") and its end ("drain") synchronously around the frames it writes.
export function coalesceWrites(engine) {
  const corked = new Map();
  const release = conn => {
    const raw = corked.get(conn);
    if (!raw) return;
    corked.delete(conn);
    raw.uncork();
  };
  engine.on('flush', (conn, buf) => {
    if (buf.length < 2 || corked.has(conn) || conn.transport?.name !== 'websocket') return;
    const raw = conn.transport.socket?._socket;
    if (!raw || typeof raw.cork !== 'function' || raw.destroyed) return;
    raw.cork();
    corked.set(conn, raw);
    // never left corked, should a write throw before the end of the flush
    queueMicrotask(() => release(conn));
  });
  engine.on('drain', release);
}

// rooms: 4-letter codes of mixed-mode rooms open from the start, without an owner (demos and tests)
// scanlog: limits of the scan-log store (see scanlog.js); listen false leaves the HTTP server to a caller
// that hands it connections (a worker behind sticky sessions), with ioOptions such as an adapter;
// instance: a text /api/health echoes, by which the one who started this server tells it from another;
// host other than a loopback address: the configuration document's "lan" lists the addresses a second
// computer uses (interfaces: the machine's network interfaces, as os.networkInterfaces() gives them);
// limits: per-address and total limits (limits.js: LIMITS); store: options of the profile store (profiles.js);
// redis: the URL of the Redis that joins this process to the others of one game service (cluster.js);
// trustProxy: addresses of balancers whose X-Forwarded-For names the client a limit counts (limits.js clientAddr)
export async function startServer({ port = 8787, host = '127.0.0.1', dataDir, quiet = false, game = {}, rooms = [], scanlog = {}, listen = true, ioOptions = {},
  instance, interfaces, limits = {}, store = {}, redis, trustProxy = [] } = {}) {
  if (!dataDir) throw new Error('dataDir is required');
  dataDir = path.resolve(dataDir);
  fs.mkdirSync(dataDir, { recursive: true });
  const trusted = trustedProxies(trustProxy);
  if (!trusted) throw new Error('trustProxy: addresses only');
  const cluster = redis ? await connectCluster(redis, { instance, ...(quiet ? { log: () => {} } : {}) }) : null;
  if (cluster) ioOptions = { adapter: cluster.adapter, ...ioOptions };
  const lim = { ...LIMITS, ...limits, trusted };
  const profiles = cluster ? new RedisProfiles(dataDir, cluster, { ...(quiet ? { log: () => {} } : {}), ...store })
    : new Profiles(dataDir, { ...(quiet ? { log: () => {} } : {}), ...store });
  const scanlogs = cluster ? new RedisScanLogs(dataDir, cluster, { now: game.now, ...scanlog }) : new ScanLogs(dataDir, { now: game.now, ...scanlog });
  let configText = JSON.stringify(configDocument());
  let hub;

  const handler = (req, res) => {
    try {
      route(req, res);
    } catch (e) {
      if (!quiet) console.error('[server] request failed:', e);
      if (!res.headersSent) send(res, 500, { error: 'Kesalahan server' });
      else res.destroy();
    }
  };

  function route(req, res) {
    let url;
    try { url = new URL(req.url, 'http://localhost'); } catch { return send(res, 400, { error: 'Alamat tidak valid' }); }
    const p = url.pathname;
    if (p === '/api/ar/scanlog') {
      if (req.method !== 'POST') return send(res, 405, { error: 'Metode tidak didukung' });
      return upload(req, res, url.searchParams);
    }
    if (req.method !== 'GET' && req.method !== 'HEAD') return send(res, 405, { error: 'Metode tidak didukung' });
    if (p === '/api/ar/config') {
      res.writeHead(200, { 'Content-Type': 'application/json; charset=utf-8', 'Content-Length': Buffer.byteLength(configText) });
      return res.end(configText);
    }
    if (p.startsWith('/api/players/')) {
      const key = p.slice('/api/players/'.length);
      if (!KEY_RE.test(key)) return send(res, 400, { error: 'Kunci pemain tidak valid' });
      const r = profiles.get(key);
      if (typeof r?.then !== 'function') return send(res, 200, r);
      // the clustered store answers from Redis; one that is away gets a 503 after a few seconds
      return r.then(v => send(res, 200, v), () => send(res, 503, { error: 'Profil pemain tidak tersedia, coba lagi nanti' }));
    }
    if (p === '/api/ar/missions') {
      const lat = coord(url.searchParams, 'lat', 90), lng = coord(url.searchParams, 'lng', 180);
      if (lat === null || lng === null) return send(res, 400, { error: 'Koordinat lat/lng tidak valid' });
      return send(res, 200, missionsNear(lat, lng, hub.now(), id => {
        const code = hub.missionSessions.get(id);
        const s = code && hub.sessions.get(code);
        return s ? s.players.size : 0;
      }));
    }
    if (p === '/api/health') {
      let running = 0;
      for (const s of hub.sessions.values()) if (s.running) running++;
      return send(res, 200, { ok: true, sessions: hub.sessions.size, running, ...(instance ? { instance } : {}) });
    }
    return send(res, 404, { error: 'Tidak ditemukan' });
  }

  function upload(req, res, q) {
    const meta = readQuery(q);
    // a refused body is read and thrown away, so the answer reaches the client
    const reject = (status, msg) => {
      res.setHeader('Connection', 'close');
      // a stalled upload's connection is let go at once
      if (status === 408) { const sock = req.socket; res.once('finish', () => sock?.destroy()); }
      send(res, status, { error: msg });
      req.resume();
    };
    if (meta.error) return reject(400, meta.error);
    const lenText = req.headers['content-length'];
    const length = lenText === undefined ? undefined : Number(lenText);
    if (lenText !== undefined && !(length <= PART_MAX)) return reject(400, 'potongan terlalu besar');
    // quotas per address, and per player key as well when the uploader names one
    const k = q.get('key');
    const addr = clientAddr(req.socket.remoteAddress, req.headers['x-forwarded-for'], lim.trusted);
    const sources = k && KEY_RE.test(k) ? [addr, k] : [addr];
    scanlogs.receive(req, meta, { sources, addr, length }).then(r => {
      if (r.done && !quiet) console.log(`[server] scan log ${meta.id} stored (${r.bytes} bytes, ${meta.of} parts)`);
      send(res, 200, { ok: true, id: meta.id, part: meta.part, of: meta.of, done: r.done });
    }, e => {
      if (e instanceof UploadError) return reject(e.status, e.message);
      if (!quiet) console.error('[server] scan log failed:', e);
      if (!res.headersSent) send(res, 500, { error: 'Kesalahan server' });
    });
  }

  const httpServer = http.createServer(handler);
  // TCP connections per address and in total (sockets, REST and uploads alike), the total below the
  // descriptor limit with room for the files the server itself opens
  const conns = new PerAddress();
  const connMax = connectionsMax(lim.connections, fdLimit(), lim.fdReserve);
  let connCount = 0;
  httpServer.on('connection', sock => {
    const a = addrKey(sock.remoteAddress);
    if (connCount >= connMax || conns.get(a) >= lim.connectionsPerAddress) { sock.destroy(); return; }
    connCount++;
    conns.inc(a);
    sock.once('close', () => { connCount--; conns.dec(a); });
  });
  // a client that stalls in the middle of a request is cut off (the client itself gives up after 30 s)
  httpServer.requestTimeout = 60000;
  httpServer.headersTimeout = 20000;
  // the largest real message, a room map, is under 150 KB; a larger one closes the connection
  const io = new Server(httpServer, { serveClient: false, maxHttpBufferSize: MESSAGE_MAX, pingInterval: 10000, pingTimeout: 8000, ...ioOptions });
  // Every message is parsed before any handler can refuse it, so the bytes a connection sends are
  // budgeted where they arrive: a client that keeps sending more than a player ever does is cut off.
  const bytes = { rate: 512 * 1024, burst: 2 * 1024 * 1024, ...(game.bytes || {}) };
  const now = game.now || Date.now;
  io.engine.on('connection', conn => {
    let tokens = bytes.burst, at = now();
    conn.on('packet', pk => {
      if (pk.type !== 'message' || typeof pk.data !== 'string') return;
      const t = now();
      tokens = Math.min(bytes.burst, tokens + (Math.max(0, t - at) / 1000) * bytes.rate);
      at = t;
      tokens -= pk.data.length;
      if (tokens < 0 && conn.readyState === 'open') {
        if (!quiet) console.log('[server] connection sent too much, closed:', conn.remoteAddress);
        conn.close();
      }
    });
  });
  coalesceWrites(io.engine);
  for (const code of rooms) if (!ROOM_RE.test(code)) throw new Error('invalid room code: ' + code);
  hub = new Hub({ io, profiles, cluster, opts: { quiet, ...game, rooms, limits: lim } });
  if (hub.ready) await hub.ready;
  if (listen) {
    await new Promise((resolve, reject) => {
      httpServer.once('error', reject);
      httpServer.listen(port, host, resolve);
    });
  }
  const actual = listen ? httpServer.address().port : null;
  if (!quiet && listen) console.log(`[server] listening on http://${host}:${actual} data ${dataDir}`);
  // a caller that hands connections in serves the port it was given
  const lan = lanAddresses(host, actual ?? port, interfaces ? interfaces() : undefined);
  if (lan.length) {
    configText = JSON.stringify({ ...configDocument(), lan });
    if (!quiet) console.log(`[server] a second computer on this network joins with -server ${lan.join(' or ')}`);
  }
  return {
    port: actual,
    lan,
    hub,
    io,
    httpServer,
    profiles,
    cluster,
    limits: { ...lim, connections: connMax },
    connections: () => connCount,
    async close() {
      await hub.close();
      await profiles.close();
      await new Promise(r => io.close(() => r()));
      if (listen) await new Promise(r => httpServer.close(() => r()));
      if (cluster) await cluster.close();
    },
  };
}
