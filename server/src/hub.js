// Sessions, codes and the Socket.IO namespace "/ar" (the mixed rooms of "/" are rooms.js).
import crypto from 'node:crypto';
import { WEAPON_BY_ID, DIFFICULTIES } from './config.js';
import { missionById, distM } from './missions.js';
import { readMap, MapError, MAX_CELLS } from './map.js';
import { MapWork } from './mapwork.js';
import { Session, MAX_PLAYERS, xpGain } from './session.js';
import { LIMITS, PerAddress, Buckets, clientAddr } from './limits.js';
import { isObj, isNum, vec3, unitVec3, KEY_RE, cleanName, clamp } from './validate.js';
import { Rooms } from './rooms.js';
import { Registry, sharedCounts } from './registry.js';
import { Forwarder } from './forward.js';

const CODE_CHARS = 'ABCDEFGHJKLMNPQRSTUVWXYZ23456789';
const KINDS = ['solo', 'coop', 'mission', 'mixed'];
const OFFLINE_MS = 60000;
const ENDED_KEEP_MS = 10 * 60000;
const MINUTES_MAX = 60;
// a connected client pings every 2 s; one that says nothing for this long is not playing
const IDLE_MS = 5 * 60000;
const CODE_TRIES = 64;
// a map whose reading costs more than this many cell tests (some milliseconds) is read in a worker
const MAP_INLINE_COST = 250000;
// work a message costs against its socket's budget; a room map is read in a worker but still costs
const COST = { 'ar:map': 20, 'ar:start': 10, 'ar:create': 2, 'ar:join': 2, 'ar:rejoin': 2, 'room:create': 5, 'player:join': 2 };

export const E = {
  bad: 'Data tidak valid',
  key: 'Kunci pemain tidak valid',
  noSession: 'Tidak sedang dalam sesi',
  notFound: 'Kode sesi tidak ditemukan',
  code: 'Kode sesi harus 5 huruf atau angka',
  full: 'Sesi penuh',
  ended: 'Permainan sudah selesai',
  notHost: 'Hanya host yang bisa melakukannya',
  notPlaying: 'Permainan belum berjalan',
  running: 'Permainan sudah berjalan',
  noMap: 'Denah ruangan belum dikirim',
  weapon: 'Senjata tidak dikenal',
  internal: 'Kesalahan server, coba lagi',
  flood: 'Terlalu banyak permintaan',
  serverFull: 'Server penuh, coba lagi nanti',
  mapBusy: 'Denah sebelumnya masih diproses',
  addrSessions: 'Terlalu banyak sesi dari alamat ini',
  guesses: 'Terlalu banyak kode salah, coba lagi sebentar lagi',
  elsewhere: 'Sesi dibuka di perangkat lain',
  lost: 'Server yang menjalankan sesi ini berhenti',
};

// the commands of "/ar", by event: what a socket of this process asks, and what one of another process asks
// a session of this one
export const AR_COMMANDS = {
  'ar:create': (h, s, d) => h.create(s, d),
  'ar:join': (h, s, d) => h.join(s, d),
  'ar:rejoin': (h, s, d) => h.join(s, d),
  'ar:leave': (h, s) => { h.leave(s); return { ok: true }; },
  'ar:map': (h, s, d) => h.setMap(s, d),
  'ar:loadout': (h, s, d) => h.setLoadout(s, d),
  'ar:settings': (h, s, d) => h.setSettings(s, d),
  'ar:start': (h, s) => h.start(s),
  'ar:shoot': (h, s, d) => h.shoot(s, d),
  'ar:reload': (h, s) => h.reload(s),
  'ar:slot': (h, s, d) => h.slot(s, d),
  'ar:switch': (h, s, d) => h.slot(s, d),
  'ar:grenade': (h, s, d) => h.grenade(s, d),
  'ar:loot': (h, s, d) => h.loot(s, d),
  'ar:pose': (h, s, d) => h.pose(s, d),
  'ar:ping': (h, s, d) => h.ping(s, d),
  'ar:seen': (h, s, d) => h.seen(s, d),
};
// a shot's origin is where the player's camera is: at most this far from the last pose, plus what a player
// moving at SHOT_SPEED covers since that pose (for at most SHOT_GAP_MS), else it is clamped to that reach
export const SHOT_SLACK_M = 0.6;
export const SHOT_SPEED = 3;
export const SHOT_GAP_MS = 500;

// Rough cost of reading a map: a grid map is one pass over its bounded cells; a plane-only map is
// rasterised, every cell tested against the outline and the covers.
export function mapCost(d) {
  if (d.grid !== undefined || !Array.isArray(d.floor)) return 0;
  let x0 = Infinity, x1 = -Infinity, z0 = Infinity, z1 = -Infinity;
  for (const p of d.floor.slice(0, 257)) {
    if (!Array.isArray(p) || !isNum(p[0]) || !isNum(p[1])) return 0; // refused at once
    x0 = Math.min(x0, p[0]); x1 = Math.max(x1, p[0]); z0 = Math.min(z0, p[1]); z1 = Math.max(z1, p[1]);
  }
  if (!(x1 >= x0)) return 0;
  const cells = Math.min(MAX_CELLS, (Math.min(60, x1 - x0) / 0.1 + 1) * (Math.min(60, z1 - z0) / 0.1 + 1));
  return cells * (Math.min(d.floor.length, 257) + (Array.isArray(d.covers) ? Math.min(d.covers.length, 96) : 0));
}

// Moves a shot's origin o (in place) to within reach of the last pose: SHOT_SLACK_M plus SHOT_SPEED m/s
// for the time since the pose (at most SHOT_GAP_MS). True when it had to be moved.
export function shotOrigin(o, pos, sinceMs) {
  const reach = SHOT_SLACK_M + SHOT_SPEED * Math.min(Math.max(0, sinceMs), SHOT_GAP_MS) / 1000;
  const dx = o[0] - pos[0], dy = o[1] - pos[1], dz = o[2] - pos[2];
  const d = Math.hypot(dx, dy, dz);
  if (d <= reach) return false;
  const k = reach / d;
  o[0] = pos[0] + dx * k; o[1] = pos[1] + dy * k; o[2] = pos[2] + dz * k;
  return true;
}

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

  // Registers a handler that always answers an acknowledgement exactly once and
  // never lets a bad payload or a bug take the server down.
  handle(socket, event, fn) {
    socket.on(event, (...args) => {
      const ack = typeof args[args.length - 1] === 'function' ? args.pop() : null;
      let answered = false;
      const reply = v => {
        if (answered || !ack) return;
        answered = true;
        try { ack(v); } catch { /* the socket may be gone */ }
      };
      if (!this.allow(socket, COST[event] || 1)) { reply({ error: E.flood }); return; }
      const c = this.ctx(socket);
      if (c) c.p.seenAt = this.now();
      const failed = e => {
        this.log('handler', event, 'failed:', e && e.stack ? e.stack : e);
        return { error: E.internal };
      };
      let r;
      try {
        r = fn(args[0], args.length);
      } catch (e) {
        r = failed(e);
      }
      if (r && typeof r.then === 'function') {
        r.then(v => reply(v === undefined ? { ok: true } : v), e => reply(failed(e)));
        return;
      }
      reply(r === undefined ? { ok: true } : r);
    });
  }

  // a per-socket budget of work (poses, pings and shots cost 1 and fit well inside)
  allow(socket, cost = 1) {
    const now = this.now();
    const { rate, burst } = this.budget;
    const b = socket.data.budget || (socket.data.budget = { tokens: burst, at: now });
    // a clock set back (a time adjustment) must not drain the budget
    b.tokens = Math.min(burst, b.tokens + (Math.max(0, now - b.at) / 1000) * rate);
    b.at = now;
    if (b.tokens < cost) return false;
    b.tokens -= cost;
    return true;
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

  readSettings(d, base) {
    const out = { ...base };
    if (isObj(d)) {
      if (isNum(d.minutes) && d.minutes >= 0 && d.minutes <= MINUTES_MAX) out.minutes = Math.floor(d.minutes);
      if (typeof d.difficulty === 'string' && DIFFICULTIES.includes(d.difficulty)) out.difficulty = d.difficulty;
    }
    return out;
  }

  // With others on one Redis, the code of a new session is claimed there first (unique in the service), and
  // the sessions of the address are counted in the whole service.
  create(socket, d) {
    // a create refused at once needs no code
    if (!this.registry || this.identity(d).error || !KINDS.includes(d.kind)) return this.createNow(socket, d);
    // (a mixed game may be made after a word with its room's process: the code is settled once the create is done)
    return this.registry.prepare(this.addrOf(socket)).then(pre => Promise.resolve(this.createNow(socket, d, pre)).then(r => this.registry.settle(pre, r)));
  }

  createNow(socket, d, pre = null) {
    const id = this.identity(d);
    if (id.error) return id;
    const kind = d.kind;
    if (!KINDS.includes(kind)) return { error: 'Jenis sesi tidak dikenal' };
    const settings = this.readSettings(d.settings, { minutes: 5, difficulty: 'normal' });
    if (kind === 'mission') {
      // a player of a running mission game coming back after a lost connection stays in it,
      // even when the mission has since left the 30-minute list
      const back = this.sessionOf(typeof d.missionId === 'string' ? this.missionSessions.get(d.missionId) : null, id.key);
      if (back) return this.enter(socket, back, id);
      const m = missionById(d.missionId, this.now());
      if (!m) return { error: 'Misi tidak ditemukan atau sudah berganti' };
      if (!isNum(d.lat) || !isNum(d.lng) || Math.abs(d.lat) > 90 || Math.abs(d.lng) > 180) return { error: 'Lokasi tidak valid' };
      const acc = isNum(d.acc) && d.acc >= 0 ? d.acc : 50;
      if (distM(d.lat, d.lng, m.lat, m.lng) > 150 + Math.min(acc, 50)) return { error: 'Terlalu jauh dari titik misi' };
      const code = this.missionSessions.get(m.id);
      const s = code && this.sessions.get(code);
      if (s && s.state !== 'ended') return this.enter(socket, s, id);
      settings.minutes = m.minutes;
      const ns = this.newSession(socket, kind, settings, { mission: { id: m.id, name: m.name, desc: m.desc, minutes: m.minutes, lat: m.lat, lng: m.lng } }, pre);
      if (ns.error) return ns;
      this.missionSessions.set(m.id, ns.code);
      return this.enter(socket, ns, id);
    }
    if (kind === 'mixed') return this.rooms.enterGame(socket, d.roomCode, id, settings, pre);
    const ns = this.newSession(socket, kind, settings, {}, pre);
    return ns.error ? ns : this.enter(socket, ns, id);
  }

  // The session of a code that has a player with this key and that the player still has to see:
  // running, or ended while the player was away (its result not yet delivered). Otherwise null.
  sessionOf(code, key) {
    const s = typeof code === 'string' ? this.sessions.get(code) : null;
    const p = s && s.playerByKey(key);
    return p && (s.state !== 'ended' || p.missedEnd) ? s : null;
  }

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

  join(socket, d) {
    const id = this.identity(d);
    if (id.error) return id;
    const code = typeof d.code === 'string' ? d.code.trim().toUpperCase() : '';
    if (!/^[A-Z0-9]{5}$/.test(code)) return { error: E.code };
    // wrong codes are counted per socket and per address, and a throttled try is refused before the
    // code is looked at, so guessing learns nothing faster than the throttle lets it
    // (a player coming back to its own game, by its key, is never held up)
    const f = this.joinFails, sid = socket.id, addr = this.addrOf(socket);
    const s = this.sessions.get(code);
    const p = s && s.playerByKey(id.key);
    if (!p && (!f.socket.ok(sid) || !f.addr.ok(addr))) return { error: E.guesses };
    // a solo game's code is answered as a wrong code, and so is an ended game's to a key not in it
    if (!s || (!p && (s.kind === 'solo' || s.state === 'ended'))) {
      f.socket.take(sid);
      f.addr.take(addr);
      return { error: E.notFound };
    }
    return this.enter(socket, s, id);
  }

  // Puts the socket into a session, as the player it already was there (same key) or a new one.
  enter(socket, s, { key, name }) {
    let p = s.playerByKey(key);
    if (!p) {
      if (s.state === 'ended') return { error: E.ended };
      if (s.kind === 'solo' && s.players.size >= 1) return { error: 'Sesi latihan solo tidak bisa diikuti' };
      if (s.players.size >= MAX_PLAYERS) return { error: E.full };
    }
    const cur = this.ctx(socket);
    if (cur && (cur.s !== s || cur.p.key !== key)) {
      socket.leave(cur.s.room);
      socket.data.code = null;
      this.quit(cur.s, cur.p, socket);
    }
    if (!this.sessions.has(s.code)) return { error: E.notFound };
    // the same key may still sit in another session: a player is in one game at a time
    for (const o of [...this.sessions.values()]) {
      if (o === s) continue;
      const op = o.playerByKey(key);
      if (op) this.quit(o, op, socket);
    }
    if (!p) p = s.addPlayer(key, name);
    else p.name = name;
    if (p.socketId && p.socketId !== socket.id) {
      const old = this.notifyElsewhere(p, socket);
      if (old) { old.leave(s.room); old.data.code = null; }
    }
    p.socketId = socket.id;
    p.offlineSince = 0;
    p.seenAt = this.now();
    p.dirty = true;
    socket.data.code = s.code;
    socket.data.pid = p.id;
    socket.join(s.room);
    this.sendInfo(s);
    const r = { code: s.code, you: p.id, info: s.info(), me: p.me(this.now()) };
    if (s.state === 'ended' && s.result) {
      // the game ended while this player was away: the end goes out again, after the acknowledgement
      r.end = s.result;
      p.missedEnd = false;
      setImmediate(() => { if (socket.connected && socket.data.code === s.code) socket.emit('ar:e', [s.result]); });
    }
    return r;
  }

  // A player who enters another game leaves this one. A running game of its own ends as a game ends (the
  // end event, the experience); from a game others go on playing it takes what it earned so far.
  quit(o, op, socket) {
    if (o.running && o.players.size === 1) {
      // a socket of its own still in it sees the end like any end
      o.end(false, 'abandoned');
      this.log('session', o.code, 'ended: its player started another game');
      return;
    }
    if (o.running && o.tookPart(op)) {
      this.profiles.add(op.key, op.name, xpGain(false, op));
      this.profiles.save();
    }
    this.notifyElsewhere(op, socket);
    this.dropPlayer(o, op);
  }

  // The socket a player's seat is taken from hears why, before it loses the seat.
  notifyElsewhere(p, socket) {
    const old = p.socketId && p.socketId !== socket.id ? this.sock(p.socketId) : null;
    if (old) old.emit('ar:closed', { reason: E.elsewhere });
    return old;
  }

  leave(socket) {
    const c = this.ctx(socket);
    socket.data.code = null;
    if (!c) return;
    socket.leave(c.s.room);
    this.dropPlayer(c.s, c.p);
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

  setMap(socket, d) {
    const c = this.ctx(socket);
    if (!c) return { error: E.noSession };
    if (c.s.host !== c.p.id) return { error: 'Hanya host yang mengirim denah' };
    if (c.s.running) return { error: 'Denah tidak bisa diganti saat bermain' };
    if (c.s.state === 'ended') return { error: E.ended };
    if (!isObj(d)) return { error: 'Denah tidak valid' };
    if (socket.data.mapBusy) return { error: E.mapBusy };
    const s = c.s, pid = c.p.id;
    const done = res => {
      if (res.error) return { error: res.error };
      // the world may have moved on while the map was read
      const now = this.ctx(socket);
      if (!now || now.s !== s || now.p.id !== pid) return { error: E.noSession };
      if (s.host !== pid) return { error: 'Hanya host yang mengirim denah' };
      if (s.running) return { error: 'Denah tidak bisa diganti saat bermain' };
      if (s.state === 'ended') return { error: E.ended };
      const map = res.map;
      s.setMap(map);
      this.sendInfo(s);
      const g = map.grid;
      return { ok: true, w: g.w, h: g.h, c: g.c, floorCells: map.floorCells, floorY: map.floorY, covers: map.covers.length };
    };
    if (mapCost(d) <= MAP_INLINE_COST) {
      try { return done({ map: readMap(d) }); } catch (e) { if (e instanceof MapError) return { error: e.message }; throw e; }
    }
    socket.data.mapBusy = true;
    return this.maps.read(d).then(res => { socket.data.mapBusy = false; return done(res); });
  }

  setLoadout(socket, d) {
    const c = this.ctx(socket);
    if (!c) return { error: E.noSession };
    if (!isObj(d) || !WEAPON_BY_ID.has(d.primary) || !WEAPON_BY_ID.has(d.secondary)) return { error: E.weapon };
    c.p.loadout = { primary: d.primary, secondary: d.secondary };
    c.p.dirty = true;
    return { ok: true, me: c.p.me(this.now()) };
  }

  setSettings(socket, d) {
    const c = this.ctx(socket);
    if (!c) return { error: E.noSession };
    if (c.s.host !== c.p.id) return { error: E.notHost };
    if (c.s.state !== 'lobby') return { error: E.running };
    if (!isObj(d)) return { error: E.bad };
    const next = this.readSettings(d, c.s.settings);
    if (c.s.mission) next.minutes = c.s.mission.minutes; // a mission keeps its own duration
    c.s.settings = next;
    this.sendInfo(c.s);
    return { ok: true, settings: next };
  }

  start(socket) {
    const c = this.ctx(socket);
    if (!c) return { error: E.noSession };
    if (c.s.kind === 'mixed') return { error: 'Permainan dimulai dari layar host room' };
    if (c.s.host !== c.p.id) return { error: 'Hanya host yang bisa memulai' };
    return this.startSession(c.s);
  }

  startSession(s) {
    if (s.running) return { error: E.running };
    if (s.state === 'ended') return { error: E.ended };
    if (!s.map) return { error: E.noMap };
    s.start();
    this.sendInfo(s);
    this.log('session', s.code, 'started', s.settings.minutes + ' min', s.settings.difficulty);
    return { ok: true, state: s.state };
  }

  playing(socket) {
    const c = this.ctx(socket);
    if (!c) return { error: E.noSession };
    if (!c.s.running || !c.s.battle) return { error: E.notPlaying };
    return c;
  }

  shoot(socket, d) {
    const c = this.playing(socket);
    if (c.error) return c;
    if (!isObj(d)) return { error: E.bad };
    const o = vec3(d.o, 200), dir = unitVec3(d.d);
    if (!o || !dir) return { error: E.bad };
    const charge = isNum(d.charge) ? clamp(d.charge, 0, 60000) : 0;
    const seq = Number.isInteger(d.seq) ? d.seq : null;
    const { s, p } = c;
    const now = this.now();
    const base = { hits: [], seq };
    // before the first pose the player stands where a game starts, at the base
    shotOrigin(o, p.pos, p.placed ? now - p.poseAt : SHOT_GAP_MS);
    if (!p.alive || p.down) return { ...base, result: 'dead' };
    const w = p.weapon;
    const st = p.ws(w.id);
    if (st.reloadUntil > now) return { ...base, result: 'reloading' };
    if (w.kind === 'ballistic' && st.ammo <= 0) return { ...base, result: 'empty' };
    if (w.kind === 'energy' && st.overheated) return { ...base, result: 'overheated' };
    // three shots of slack absorb network jitter; a sustained rate above the weapon's is refused
    const interval = Math.max(40, w.rof * 0.85);
    p.shotTokens = Math.min(3, p.shotTokens + (now - p.shotAt) / interval);
    p.shotAt = now;
    if (p.shotTokens < 1) return { ...base, result: 'rate' };
    p.shotTokens--;
    st.lastShot = now;
    // the last round starts the reload at once: an empty weapon does not wait for another pull
    if (w.kind === 'ballistic') { st.ammo--; if (st.ammo <= 0) st.reloadUntil = now + w.reload; }
    else {
      st.heat += w.heat;
      if (st.heat >= 100) { st.heat = 100; st.overheated = true; s.battle.ev({ k: 'overheat', p: p.id }); }
    }
    p.shots++;
    p.dirty = true;
    const hits = s.battle.shoot(p, o, dir, charge);
    return { hits, result: hits.length ? 'hit' : 'miss', seq };
  }

  reload(socket) {
    const c = this.playing(socket);
    if (c.error) return c;
    const w = c.p.weapon, st = c.p.ws(w.id);
    if (w.kind !== 'ballistic') return { result: 'none' };
    if (st.reloadUntil > this.now()) return { result: 'reloading', ms: st.reloadUntil - this.now() };
    if (st.ammo >= w.mag) return { result: 'full' };
    st.reloadUntil = this.now() + w.reload;
    c.p.dirty = true;
    return { result: 'reloading', ms: w.reload };
  }

  slot(socket, d) {
    const c = this.ctx(socket);
    if (!c) return { error: E.noSession };
    let slot;
    if (isObj(d) && d.slot !== undefined) {
      if (d.slot !== 'primary' && d.slot !== 'secondary') return { error: 'Slot senjata tidak valid' };
      slot = d.slot;
    } else slot = c.p.slot === 'primary' ? 'secondary' : 'primary';
    c.p.slot = slot;
    c.p.dirty = true;
    return { result: 'ok', slot, me: c.p.me(this.now()) };
  }

  grenade(socket, d) {
    const c = this.playing(socket);
    if (c.error) return c;
    if (!isObj(d)) return { error: E.bad };
    const dir = unitVec3(d.d);
    if (!dir) return { error: E.bad };
    const power = isNum(d.power) ? clamp(d.power, 0.1, 1) : 0.6;
    if (!c.p.alive || c.p.down) return { error: 'Tidak bisa melempar sekarang' };
    if (c.p.grenades <= 0) return { error: 'Granat habis' };
    c.p.grenades--;
    c.p.dirty = true;
    const [x, z] = c.s.battle.grenade(c.p, dir, power);
    return { result: 'thrown', x, z, grenades: c.p.grenades };
  }

  loot(socket, d) {
    const c = this.playing(socket);
    if (c.error) return c;
    if (!isObj(d) || typeof d.id !== 'string' || d.id.length > 32) return { error: E.bad };
    const crate = c.s.battle.crates.get(d.id);
    if (!crate) return { error: 'Peti tidak ditemukan' };
    if (!c.p.alive || c.p.down) return { error: 'Tidak bisa mengambil peti sekarang' };
    // before the first pose the server does not know where the player stands
    if (!c.p.placed) return { error: 'Posisi belum diketahui' };
    if (Math.hypot(c.p.pos[0] - crate.x, c.p.pos[2] - crate.z) > 2) return { error: 'Terlalu jauh dari peti' };
    const r = c.s.battle.loot(c.p, crate);
    return { ...r, me: c.p.me(this.now()) };
  }

  pose(socket, d) {
    const c = this.ctx(socket);
    if (!c || !isObj(d)) return;
    const p = vec3(d.p, 200), f = unitVec3(d.f);
    if (!p) return;
    c.p.pos = p;
    if (f) c.p.fwd = f;
    c.p.poseAt = this.now();
  }

  ping(socket, d) {
    const c = this.ctx(socket);
    if (c && isObj(d) && isNum(d.rtt) && d.rtt >= 0 && d.rtt < 600000) c.p.rtt = d.rtt;
    return { t: this.now() };
  }

  seen(socket, d) {
    const c = this.ctx(socket);
    if (!c || !isObj(d)) return;
    const points = v => {
      const out = [];
      if (Array.isArray(v)) for (const q of v.slice(0, 256)) if (Array.isArray(q) && q.length === 2 && isNum(q[0]) && isNum(q[1]) && Math.abs(q[0]) < 500 && Math.abs(q[1]) < 500) out.push([q[0], q[1]]);
      return out;
    };
    const ids = v => (Array.isArray(v) ? v.slice(0, 128).filter(Number.isInteger) : []);
    const hid = ids(d.hid), vis = ids(d.vis);
    // a live sample carries the blocked floor; one that names bots is live too, whatever it left out
    const live = Array.isArray(d.blk) || hid.length > 0 || vis.length > 0;
    c.s.seen(c.p, points(d.pts), live, hid, vis, points(d.blk));
  }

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
