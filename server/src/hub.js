// Sessions by code, the Socket.IO namespace "/ar" and the step that runs their games. What a command does
// is elsewhere: entry.js (into and out of a session), lobby.js, play.js; every command of a socket goes
// through budget.js. The mixed rooms of "/" are rooms.js.
import crypto from 'node:crypto';
import { MapWork } from './mapwork.js';
import { Session } from './session.js';
import { LIMITS, PerAddress, Buckets, clientAddr } from './limits.js';
import { isObj, KEY_RE, cleanName } from './validate.js';
import { Rooms } from './rooms.js';
import { Registry, sharedCounts } from './registry.js';
import { Forwarder } from './forward.js';
import { E } from './errors.js';
import { handle } from './budget.js';
import * as entry from './entry.js';
import * as lobby from './lobby.js';
import * as play from './play.js';

export { E } from './errors.js';

const CODE_CHARS = 'ABCDEFGHJKLMNPQRSTUVWXYZ23456789';
const OFFLINE_MS = 60000;
const ENDED_KEEP_MS = 10 * 60000;
// a connected client pings every 2 s; one that says nothing for this long is not playing
const IDLE_MS = 5 * 60000;
const CODE_TRIES = 64;

// the commands of "/ar", by event: what a socket of this process asks, and what one of another process asks
// a session of this one (coming and going are entry.js, the lobby's lobby.js, the game's play.js)
export const AR_COMMANDS = {
  'ar:create': (h, s, d) => entry.create(h, s, d),
  'ar:join': (h, s, d) => entry.join(h, s, d),
  'ar:rejoin': (h, s, d) => entry.join(h, s, d),
  'ar:leave': (h, s) => { entry.leave(h, s); return { ok: true }; },
  'ar:map': (h, s, d) => lobby.setMap(h, s, d),
  'ar:loadout': (h, s, d) => lobby.setLoadout(h, s, d),
  'ar:settings': (h, s, d) => lobby.setSettings(h, s, d),
  'ar:start': (h, s) => lobby.start(h, s),
  'ar:shoot': (h, s, d) => play.shoot(h, s, d),
  'ar:reload': (h, s) => play.reload(h, s),
  'ar:slot': (h, s, d) => play.slot(h, s, d),
  'ar:switch': (h, s, d) => play.slot(h, s, d),
  'ar:grenade': (h, s, d) => play.grenade(h, s, d),
  'ar:loot': (h, s, d) => play.loot(h, s, d),
  'ar:pose': (h, s, d) => play.pose(h, s, d),
  'ar:ping': (h, s, d) => play.ping(h, s, d),
  'ar:seen': (h, s, d) => play.seen(h, s, d),
};

export class Hub {
  constructor({ io, profiles, cluster = null, opts = {} }) {
    this.io = io;
    this.profiles = profiles;
    // the service's Redis and this process's name in it, when the service is more than this process
    this.cluster = cluster;
    this.opts = opts;
    this.now = opts.now || Date.now;
    this.sessions = new Map();
    this.missionSessions = new Map(); // mission id -> code
    this.sessionsMax = opts.sessionsMax ?? 5000;
    this.lim = { ...LIMITS, ...(opts.limits || {}) };
    // with others on one Redis: session codes, owners and heartbeats there, commands of players on other
    // processes forwarded (registry.js, forward.js)
    this.registry = cluster ? new Registry(this, cluster, opts.cluster) : null;
    this.fwd = cluster ? new Forwarder(this, cluster, this.registry, { commands: AR_COMMANDS, E, ...(opts.cluster || {}) }) : null;
    this.ready = cluster ? Promise.all([this.registry.ready, this.fwd.ready]) : null;
    this.addrSessions = cluster ? sharedCounts(PerAddress, this.registry) : new PerAddress();
    this.joinFails = { socket: new Buckets(this.lim.joinFailsPerSocket, this.now), addr: new Buckets(this.lim.joinFailsPerAddress, this.now) };
    // ended games by code, oldest first: kept for the players who come back, at most endedMax
    this.endedCodes = new Set();
    this.endedMax = opts.endedMax ?? 10000;
    this.idleMs = opts.idleMs ?? IDLE_MS;
    this.graceMs = opts.graceMs ?? OFFLINE_MS;
    this.maps = new MapWork({ log: (...a) => this.log(...a), ...(opts.mapWork || {}) });
    this.ar = io.of('/ar');
    this.ar.on('connection', s => this.onAr(s));
    // the mixed mode's host rooms on "/"
    this.rooms = new Rooms(this, { codes: opts.rooms || [], max: opts.roomsMax ?? 5000 });
    // the battle runs on a fixed step of its own; snapshots go out every tickMs
    this.tickMs = opts.tickMs || 100;
    this.stepMs = opts.stepMs || Math.min(50, this.tickMs);
    this.budget = opts.budget || { rate: 60, burst: 120 };
    this.timer = setInterval(() => this.tick(), this.stepMs);
  }

  close() {
    clearInterval(this.timer);
    this.maps.close();
    this.rooms.close();
    if (!this.cluster) return undefined;
    this.fwd.close();
    return this.registry.close();
  }

  // a socket of "/ar" by its id: one of this process, or the stand-in of one on another process in a session here
  sock(id) { return this.ar.sockets.get(id) || this.fwd?.remotes.get(id); }

  log(...a) { if (!this.opts.quiet) console.log('[server]', ...a); }

  // every command of a socket, "/ar" or "/", goes through its budget (budget.js)
  handle(socket, event, fn) { handle(this, socket, event, fn); }

  // A free random code, or null after a bounded number of tries (the caller says the server is full).
  newCode(chars, len, taken, tries = CODE_TRIES) {
    for (let t = 0; t < tries; t++) {
      let c = '';
      const bytes = crypto.randomBytes(len);
      for (let i = 0; i < len; i++) c += chars[bytes[i] % chars.length];
      if (!taken.has(c)) return c;
    }
    return null;
  }

  // ---------- "/ar" ----------

  ctx(socket) {
    const s = socket.data.code && this.sessions.get(socket.data.code);
    if (!s) return null;
    const p = s.players.get(socket.data.pid);
    if (!p || p.socketId !== socket.id) return null;
    return { s, p };
  }

  addrOf(socket) {
    if (!socket.data.addr) socket.data.addr = clientAddr(socket.handshake?.address, socket.handshake?.headers?.['x-forwarded-for'], this.lim.trusted);
    return socket.data.addr;
  }

  onAr(socket) {
    for (const [ev, fn] of Object.entries(AR_COMMANDS)) {
      this.handle(socket, ev, d => (this.fwd ? this.fwd.command(socket, ev, d) : fn(this, socket, d)));
    }
    socket.on('disconnect', () => {
      if (this.fwd) this.fwd.disconnected(socket);
      this.disconnected(socket);
    });
  }

  disconnected(socket) {
    const c = this.ctx(socket);
    if (!c) return;
    c.p.socketId = null;
    c.p.offlineSince = this.now();
    this.sendInfo(c.s);
  }

  identity(d) {
    if (!isObj(d)) return { error: E.bad };
    if (typeof d.key !== 'string' || !KEY_RE.test(d.key)) return { error: E.key };
    return { key: d.key, name: cleanName(d.name) };
  }

  // The session of a code that has a player with this key and that the player still has to see:
  // running, or ended while the player was away (its result not yet delivered). Otherwise null.
  sessionOf(code, key) {
    const s = typeof code === 'string' ? this.sessions.get(code) : null;
    const p = s && s.playerByKey(key);
    return p && (s.state !== 'ended' || p.missedEnd) ? s : null;
  }

  // a socket into a session, and a player out of one for another (entry.js; the mixed rooms and the
  // forwarded commands of other processes call them too)
  enter(socket, s, id) { return entry.enter(this, socket, s, id); }
  quit(o, op, socket) { entry.quit(this, o, op, socket); }

  // pre: the code claimed in the service's Redis and the service's count of the address's sessions
  newSession(socket, kind, settings, extra, pre = null) {
    const addr = this.addrOf(socket);
    if (Math.max(this.addrSessions.get(addr), pre ? pre.addrCount : 0) >= this.lim.sessionsPerAddress) return { error: E.addrSessions };
    // ended games do not count: they hold only their result
    const code = this.sessions.size - this.endedCodes.size >= this.sessionsMax ? null : pre ? pre.code : this.newCode(CODE_CHARS, 5, this.sessions);
    if (!code) return { error: E.serverFull };
    const s = new Session(this, { code, kind, settings, ...extra });
    s.addr = addr;
    this.addrSessions.inc(addr);
    this.sessions.set(code, s);
    this.log('session', code, kind, 'created');
    return s;
  }

  dropPlayer(s, p) {
    const sock = p.socketId && this.sock(p.socketId);
    if (sock) { sock.leave(s.room); sock.data.code = null; }
    // a co-op lobby is its host's game: the others are told it is closed rather than handed the host
    const closes = s.kind === 'coop' && s.state === 'lobby' && s.host === p.id;
    s.removePlayer(p.id);
    if (!s.players.size) this.removeSession(s);
    else if (closes) this.removeSession(s, true);
    else this.sendInfo(s);
  }

  // a game's end went out: it no longer counts against its address, and it waits for its players as a result
  ended(s) {
    if (s.addr) { this.addrSessions.dec(s.addr); s.addr = null; }
    if (this.sessions.get(s.code) !== s) return; // closed while its end was being saved
    this.endedCodes.add(s.code);
    for (const code of this.endedCodes) {
      if (this.endedCodes.size <= this.endedMax) break;
      const o = this.sessions.get(code);
      if (o) this.removeSession(o); else this.endedCodes.delete(code);
    }
  }

  removeSession(s, notify = false) {
    if (s.addr) { this.addrSessions.dec(s.addr); s.addr = null; }
    this.endedCodes.delete(s.code);
    if (notify) this.ar.to(s.room).emit('ar:closed');
    for (const p of s.players.values()) {
      const sock = p.socketId && this.sock(p.socketId);
      if (sock) { sock.leave(s.room); sock.data.code = null; }
    }
    this.sessions.delete(s.code);
    if (this.registry) this.registry.drop(s);
    if (s.mission && this.missionSessions.get(s.mission.id) === s.code) this.missionSessions.delete(s.mission.id);
    if (s.roomCode) this.rooms.gameGone(s.roomCode, s.code);
    this.log('session', s.code, 'closed');
  }

  sendInfo(s) {
    s.infoState = s.shownState || s.state;
    this.ar.to(s.room).emit('ar:info', s.info());
  }

  // a game starts from its host's phone (lobby.js) or, in the mixed mode, from its room (rooms.js)
  startSession(s) { return lobby.startSession(this, s); }

  // ---------- the clock ----------

  tick() {
    const now = this.now();
    for (const s of [...this.sessions.values()]) {
      const held = this.hold(s);
      try {
        this.tickSession(s, now);
      } catch (e) {
        this.log('session', s.code, 'tick failed:', e && e.stack ? e.stack : e);
      } finally {
        this.release(held);
      }
    }
  }

  // What a session's step sends a player (the snapshot, the events, its state, the session's info) is
  // held in the connection's queue until the step is done and then leaves as one flush, which the server
  // writes to the socket at once: one TCP write a player per snapshot instead of one per message. Only a
  // connection with no write under way is held (one in the middle of a write queues by itself).
  hold(s) {
    let held = null;
    for (const p of s.players.values()) if (p.socketId) held = this.holdSocket(this.ar.sockets.get(p.socketId), held);
    return held;
  }

  // one socket of this process into held (an array, or null for a new one); what release takes
  holdSocket(sock, held) {
    const conn = sock?.conn;
    const t = conn && conn.readyState === 'open' ? conn.transport : null;
    if (!t || t.writable !== true || typeof conn.flush !== 'function') return held;
    t.writable = false;
    (held || (held = [])).push(conn, t);
    return held;
  }

  release(held) {
    if (!held) return;
    for (let i = 0; i < held.length; i += 2) {
      const conn = held[i], t = held[i + 1];
      if (conn.transport !== t || t.writable !== false) continue;
      t.writable = true;
      if (conn.readyState === 'open') conn.flush();
    }
  }

  // Ends what nobody uses any more; true when the session is gone.
  expire(s, now) {
    if (s.state === 'ended') {
      // the players stay until the end is old, so one coming back still gets the result
      if (now - s.endedAt <= ENDED_KEEP_MS) return false;
      this.removeSession(s);
      return true;
    }
    let anyone = false;
    for (const p of s.players.values()) if (this.present(p, now)) { anyone = true; break; }
    if (anyone) s.emptySince = 0;
    else if (!s.emptySince) s.emptySince = now;
    const gone = s.emptySince && now - s.emptySince > this.graceMs;
    if (gone && s.running) {
      // nobody has been in this game for the grace period: it ends, and its result waits for them
      s.end(false, 'abandoned');
      this.log('session', s.code, 'abandoned');
      return false;
    }
    if (gone) { this.removeSession(s, true); return true; }
    if (s.running && !anyone) return false; // offline players of a running game wait for the grace
    for (const p of [...s.players.values()]) {
      if (!p.socketId && p.offlineSince && now - p.offlineSince > OFFLINE_MS) this.dropPlayer(s, p);
    }
    return !this.sessions.has(s.code);
  }

  // a player is present while its socket is connected and not silent
  present(p, now) {
    return !!p.socketId && now - p.seenAt < this.idleMs;
  }

  tickSession(s, now) {
    if (this.expire(s, now)) return;
    const b = s.battle;
    let snapSent = false, inGame = false;
    if (b) {
      const wasRunning = s.running;
      // whole fixed steps for the time that has passed; a stall is not caught up beyond a few steps
      if (!s.stepAt) s.stepAt = now - this.stepMs;
      for (let n = 0; now - s.stepAt >= this.stepMs; n++) {
        if (n >= 4) { s.stepAt = now; break; }
        s.stepAt += this.stepMs;
        if (s.running) b.tick(this.stepMs / 1000);
      }
      inGame = s.running && !s.saving;
      const snapDue = now - (s.snapAt || 0) >= this.tickMs - this.stepMs / 2;
      // while a game's end is being saved nothing goes out: its last snapshot and events go with the end
      if (snapDue && !s.saving && (wasRunning || b.events.length)) {
        // on a fixed schedule, so a timer firing a little early does not skip a snapshot
        s.snapAt = s.snapAt && now - s.snapAt < 2 * this.tickMs ? s.snapAt + this.tickMs : now;
        if ((s.shownState || s.state) !== s.infoState) this.sendInfo(s);
        this.ar.to(s.room).emit('ar:s', b.snapshot());
        snapSent = true;
        const ev = b.takeEvents();
        if (ev.length) this.ar.to(s.room).emit('ar:e', ev);
        // the end is out: the map and the battle are not needed any more
        if (s.state === 'ended' && !s.saving) s.strip();
      }
    }
    // every change of a player's state, in the lobby as in the game, at most at the snapshot rate; in a
    // running game with its snapshot, so that both leave in the same write
    if (inGame ? !snapSent : now - (s.meAt || 0) < this.tickMs - 1) return;
    s.meAt = now;
    for (const p of s.players.values()) {
      if (!p.dirty || !p.socketId) continue;
      p.dirty = false;
      const me = p.meIfChanged(now);
      if (me) this.ar.to(p.socketId).emit('ar:me', me);
    }
  }
}
