/*
 * Gives the tests a real server on a loopback port, socket clients for it, promise forms of
 * acknowledgements and events, and ready-made input. A server started here keeps its data in a
 * temporary folder unless it is handed one, and runs on a clock whose offset a test can raise to
 * skip time. Sockets opened through the returned object are disconnected by its close, before the
 * server stops, while temporary folders stay until the process exits.
 */
import fs from 'node:fs';
import os from 'node:os';
import path from 'node:path';
import { io as connectIo } from 'socket.io-client';
import { startServer } from '../src/server.js';

// Temporary folders live until the test file's process ends: a test may stop a server and start
// another on the same data, or hand a folder to a child process.
const temps = new Set();
// An exit handler can finish only synchronous work, hence rmSync.
process.on('exit', () => {
  for (const dir of temps) fs.rmSync(dir, { recursive: true, force: true, maxRetries: 3 });
});

export function tempDir() {
  const dir = fs.mkdtempSync(path.join(os.tmpdir(), 'vantor-server-test-'));
  temps.add(dir);
  return dir;
}

// small deterministic generator so battles in tests repeat
export function seeded(seed = 1) {
  // The state is an unsigned 32-bit integer, so one seed gives one sequence; dividing by 2^32 puts
  // results from 0 up to, not including, 1.
  let a = seed >>> 0;
  return () => {
    a = (a + 0x6d2b79f5) >>> 0;
    let t = a;
    t = Math.imul(t ^ (t >>> 15), t | 1);
    t ^= t + Math.imul(t ^ (t >>> 7), t | 61);
    return ((t ^ (t >>> 14)) >>> 0) / 4294967296;
  };
}

export async function start(opts = {}) {
  const dataDir = opts.dataDir || path.join(tempDir(), 'data');
  const clock = { offset: 0 };
  // opts.game is spread last and wins: a test that passes its own now is no longer moved by
  // clock.offset.
  const game = { tickMs: 50, waveDelay: 100, portalMs: 100, spawnEvery: 100, random: seeded(7), now: () => Date.now() + clock.offset, ...(opts.game || {}) };
  const server = await startServer({ port: 0, dataDir, quiet: true, game, rooms: opts.rooms || [], scanlog: opts.scanlog, limits: opts.limits, store: opts.store, trustProxy: opts.trustProxy });
  const url = `http://127.0.0.1:${server.port}`;
  const sockets = [];
  return {
    server, url, dataDir, clock, hub: server.hub,
    async socket(ns = '/ar') {
      const s = connectIo(url + ns, { transports: ['websocket'], reconnection: false, forceNew: true });
      sockets.push(s);
      await new Promise((res, rej) => { s.once('connect', res); s.once('connect_error', rej); });
      return s;
    },
    async close() {
      for (const s of sockets) s.disconnect();
      await server.close();
    },
  };
}

export function ack(socket, ev, payload, ms = 3000) {
  return new Promise((res, rej) => {
    const t = setTimeout(() => rej(new Error('no acknowledgement for ' + ev)), ms);
    const cb = r => { clearTimeout(t); res(r); };
    // Without a payload the callback is the event's first argument.
    if (payload === undefined) socket.emit(ev, cb); else socket.emit(ev, payload, cb);
  });
}

/**
 * Hears only events that arrive after the call, so call it before the action that causes the
 * event.
 */
export function waitFor(socket, ev, pred = () => true, ms = 5000) {
  return new Promise((res, rej) => {
    const t = setTimeout(() => { socket.off(ev, on); rej(new Error('timed out waiting for ' + ev)); }, ms);
    const on = v => { if (pred(v)) { clearTimeout(t); socket.off(ev, on); res(v); } };
    socket.on(ev, on);
  });
}

// the client's run-length encoding of a row-major grid string
export function rle(s) {
  let out = '';
  for (let i = 0; i < s.length;) {
    let j = i;
    while (j < s.length && s[j] === s[i]) j++;
    // A run of one carries no count: 'fffo' becomes 'f3o'.
    out += s[i] + (j - i > 1 ? String(j - i) : '');
    i = j;
  }
  return out;
}

// A 6 m x 6 m room in front of the anchor with a low table at (1.5, 2).
export function roomMap() {
  const w = 60, h = 60, x0 = -3, z0 = -1, c = 0.1;
  let d = '';
  for (let r = 0; r < h; r++) for (let i = 0; i < w; i++) {
    const x = x0 + c * (i + 0.5), z = z0 + c * (r + 0.5);
    d += Math.abs(x - 1.5) < 0.4 && Math.abs(z - 2) < 0.3 ? 'o' : 'f';
  }
  return {
    floor: [[-3, -1], [3, -1], [3, 5], [-3, 5]],
    floorY: 0,
    covers: [{ x: 1.5, z: 2, w: 0.8, d: 0.6, h: 0.75, rot: 0, k: 'meja' }],
    grid: { x0, z0, c, w, h, rle: rle(d) },
  };
}

let keyNo = 0;
export function newKey() {
  keyNo++;
  // 11 hex digits of time, 8 of the counter and one zero make 20; the counter keeps keys made in
  // the same millisecond apart.
  return 'app-' + (Date.now().toString(16) + keyNo.toString(16).padStart(8, '0') + '0'.repeat(20)).slice(0, 20);
}

export const settings = { minutes: 5, difficulty: 'mudah' };
