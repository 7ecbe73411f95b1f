// The namespace "/": the stand-in of the mixed mode's host system. A host socket opens a room under a
// 4-letter code, phones join it by their player key (player:join), one AR game of the room's players runs
// as a "mixed" session, and every hit a room player takes reaches the host as "fx:damaged".
//
// When the service is several processes, a room lives on the process of its host socket (an ownerless
// room of the server switch on the first process that claims its code), its code is unique across the
// service (a Redis key naming that process), and the other processes ask it (roomlink.js): a member's
// socket or the room's game may be anywhere. What the room's process does for a request is the op* method
// of the same name, which is also what runs when everything is on one process.
import { PerAddress } from './limits.js';
import { isObj, isNum } from './validate.js';
import { RoomLink } from './roomlink.js';

const ROOM_CHARS = 'ABCDEFGHJKLMNPQRSTUVWXYZ';
const ROOMS_PER_SOCKET = 2;
const KEYS_PER_SOCKET = 4;
const MEMBERS_PER_ROOM = 64;
const CLAIM_TRIES = 8;
// a process keeps its codes alive this often, and looks as often whether the rooms elsewhere it hangs on
// still exist; one missing twice in a row is gone (once may be a Redis that just came back empty)
const REFRESH_MS = 5000;
const MISSES = 2;
const MEMBER_TTL_MS = 24 * 3600 * 1000;

const E = {
  bad: 'Data tidak valid',
  noRoom: 'Room tidak ditemukan',
  serverFull: 'Server penuh, coba lagi nanti',
  tooManyRooms: 'Terlalu banyak room dari koneksi ini',
  roomFull: 'Room penuh',
  tooManyKeys: 'Terlalu banyak pemain dari koneksi ini',
  addrRooms: 'Terlalu banyak room dari alamat ini',
  notHost: 'Bukan host room ini',
  noGame: 'Belum ada pemain AR di room ini',
  internal: 'Kesalahan server, coba lagi',
  gameElsewhere: 'Permainan room ini berjalan di server lain',
};

export class Rooms {
  // codes: rooms open from the start, without an owner; max: rooms at once on this process
  constructor(hub, { codes = [], max = 5000 } = {}) {
    this.hub = hub;
    this.root = hub.io.of('/');
    this.byCode = new Map(); // room code -> { code, owner, members: key -> socket id, ids: key -> member id, nextId, arCode, addr, ... }
    this.memberRoom = new Map(); // player key -> the code of the room here it is a member of
    this.addrRooms = new PerAddress();
    this.max = max;
    this.root.on('connection', s => this.onSocket(s));
    for (const code of codes) this.open(code, null);
    this.link = null;
    if (!hub.cluster) return;
    // this process by the name the service's sessions know it by (its run's own, when they have one)
    this.me = hub.registry?.id || hub.cluster.id;
    // roomTtlMs, roomRefreshMs: shorter in tests, which kill a process and wait for its codes
    this.link = new RoomLink(hub.cluster, (op, a) => this.serve(op, a), { id: this.me, log: m => hub.log(m), ttlMs: hub.opts.roomTtlMs });
    this.remote = new Map(); // code of a room elsewhere that a socket or a game here hangs on -> its process
    this.games = new Map(); // code of a game here whose room is elsewhere -> the room's code
    this.misses = new Map(); // room code elsewhere -> times in a row its code was not found
    this.wanted = codes; // ownerless rooms: this process hosts each while no other one does
    this.ready = Promise.all(codes.map(c => this.link.claim(c).then(mine => {
      if (!mine) this.byCode.delete(c);
    }, () => {})));
    // one refresh at a time: while Redis is away its commands wait in the client's queue
    this.timer = setInterval(() => {
      if (this.refreshing) return;
      this.refreshing = this.refresh().catch(e => hub.log('rooms refresh failed:', e.message)).finally(() => { this.refreshing = null; });
    }, hub.opts.roomRefreshMs || REFRESH_MS);
    this.timer.unref?.();
    // the service's heartbeats tell of a dead process sooner than its codes run out
    if (hub.registry) hub.registry.onDead.push(p => this.processDead(p));
  }

  get(code) { return this.byCode.get(code); }

  has(code) { return this.byCode.has(code); }

  // a process that stops frees its codes at once rather than when their time runs out
  close() {
    if (!this.link) return;
    clearInterval(this.timer);
    for (const code of this.byCode.keys()) this.link.free(code);
    this.link.close();
  }

  onSocket(socket) {
    const hub = this.hub;
    socket.data.owned = new Set(); // codes of the rooms this socket hosts
    socket.data.joined = new Map(); // room code -> the keys this socket joined it with
    const h = (ev, fn) => hub.handle(socket, ev, fn);
    // a host system's room; the creating socket is its host
    h('room:create', () => {
      if (socket.data.owned.size + (socket.data.creating || 0) >= ROOMS_PER_SOCKET) return { error: E.tooManyRooms };
      const addr = hub.addrOf(socket);
      if (this.addrRooms.get(addr) >= hub.lim.roomsPerAddress) return { error: E.addrRooms };
      const code = this.byCode.size < this.max ? hub.newCode(ROOM_CHARS, 4, this.byCode) : null;
      if (!code) return { error: E.serverFull };
      if (!this.link) return this.created(socket, code, addr);
      // the code is the service's once Redis has it; meanwhile the address and the socket count it
      this.addrRooms.inc(addr);
      socket.data.creating = (socket.data.creating || 0) + 1;
      return this.claimNew(code).finally(() => { socket.data.creating--; this.addrRooms.dec(addr); }).then(c => {
        if (!c) return { error: E.serverFull };
        if (!socket.connected) { this.link.free(c); return { error: E.internal }; }
        return this.created(socket, c, addr);
      }, () => ({ error: E.internal }));
    });
    h('player:join', d => {
      const id = hub.identity(d);
      if (id.error) return id;
      const code = typeof d.code === 'string' ? d.code.trim().toUpperCase() : '';
      const room = this.byCode.get(code);
      if (room) {
        if (!room.members.has(id.key) && room.members.size >= MEMBERS_PER_ROOM) return { error: E.roomFull };
        if (!this.mayJoin(socket, id.key)) return { error: E.tooManyKeys };
        return this.joined(socket, code, id.key, this.opJoin({ code, key: id.key, sid: socket.id }));
      }
      if (!this.link || !/^[A-Z]{4}$/.test(code)) return { error: E.noRoom };
      if (!this.mayJoin(socket, id.key)) return { error: E.tooManyKeys };
      socket.data.joining = (socket.data.joining || 0) + 1;
      return this.atHost(code, host => this.link.ask(host, 'join', { code, key: id.key, sid: socket.id, proc: this.me }))
        .finally(() => { socket.data.joining--; })
        .then(r => {
          // a socket gone while its join was under way leaves the room's process without its socket again
          if (!r.error && !socket.connected) this.link.tell(this.remote.get(code), 'left', { code, keys: [id.key], sid: socket.id });
          return this.joined(socket, code, id.key, r);
        });
    });
    // what the host system does with its room, on the room's process
    for (const [ev, op] of [['room:damage', 'damage'], ['room:start', 'start'], ['room:close', 'close']]) {
      h(ev, d => {
        if (!isObj(d) || typeof d.code !== 'string') return { error: E.bad };
        const code = d.code.trim().toUpperCase();
        const a = { code, sid: socket.id, joined: !!socket.data.joined.get(code)?.size, dmg: d.dmg, member: d.member, key: d.key };
        if (this.byCode.has(code) || !this.link) return this.serve(op, a);
        if (!/^[A-Z]{4}$/.test(code)) return { error: E.noRoom };
        return this.atHost(code, host => this.link.ask(host, op, a));
      });
    }
    // only this socket's own rooms and memberships are touched; a member stays in its room by key,
    // so a player whose root socket comes back is still in the room
    socket.on('disconnect', () => {
      for (const code of socket.data.owned) {
        const room = this.byCode.get(code);
        if (room && room.owner === socket.id) this.closeRoom(room);
      }
      for (const [code, keys] of socket.data.joined) {
        const a = { code, keys: [...keys], sid: socket.id };
        if (this.byCode.has(code)) this.opLeft(a);
        else if (this.link && this.remote.has(code)) this.link.tell(this.remote.get(code), 'left', a);
      }
      socket.data.owned.clear();
      socket.data.joined.clear();
    });
  }

  created(socket, code, addr) {
    const room = this.open(code, socket.id);
    room.addr = addr;
    this.addrRooms.inc(addr);
    socket.data.owned.add(code);
    socket.join('r:' + room.code);
    return { code: room.code };
  }

  // a free code the service has given this process, or null
  async claimNew(code) {
    for (let t = 0; t < CLAIM_TRIES && code; t++) {
      if (!this.byCode.has(code) && await this.link.claim(code)) return code;
      code = this.hub.newCode(ROOM_CHARS, 4, this.byCode);
    }
    return null;
  }

  // fn(host process) for a room elsewhere; its answer, with the failures of the way there told as a player reads them
  async atHost(code, fn) {
    let host;
    try { host = await this.link.hostOf(code); } catch { return { error: E.internal }; }
    if (!host || host === this.me) return { error: E.noRoom };
    const v = await fn(host);
    if (v && v.lost) return { error: v.lost === 'gone' ? E.noRoom : E.internal };
    if (v && !v.error) { this.remote.set(code, host); this.misses.delete(code); }
    return v;
  }

  // a socket speaks for at most KEYS_PER_SOCKET player keys (joins under way elsewhere count)
  mayJoin(socket, key) {
    const mine = new Set();
    for (const set of socket.data.joined.values()) for (const k of set) mine.add(k);
    return mine.has(key) || mine.size + (socket.data.joining || 0) < KEYS_PER_SOCKET;
  }

  // the socket's side of a join its room's process accepted (r)
  joined(socket, code, key, r) {
    if (r.error) return r;
    const keys = socket.data.joined;
    for (const [c, set] of keys) if (c !== code) { set.delete(key); if (!set.size) keys.delete(c); }
    if (!keys.has(code)) keys.set(code, new Set());
    keys.get(code).add(key);
    socket.join('r:' + code);
    return r;
  }

  // The requests of the other processes (and of this one, for its own rooms).
  serve(op, a) {
    switch (op) {
      case 'join': return this.opJoin(a);
      case 'damage': return this.opDamage(a);
      case 'start': return this.opStart(a);
      case 'close': return this.opClose(a);
      case 'left': return this.opLeft(a);
      case 'game': return this.opGame(a);
      case 'bind': return this.opBind(a);
      case 'gameGone': return this.gameGone(a.code, a.arCode);
      case 'damaged': return this.damaged(a.code, a.key, a.dmg, a.name);
      case 'drop': return this.opDrop(a);
      // a member's socket or a game here, of a room elsewhere
      case 'unjoined': this.root.sockets.get(a.sid)?.data.joined?.get(a.code)?.delete(a.key); return null;
      case 'startGame': return this.opStartGame(a);
      case 'closeGame': return this.opCloseGame(a);
      default: return { error: E.bad };
    }
  }

  // ---------- on the room's process ----------

  // key joins the room with the socket sid (of the process proc, when that is another one)
  opJoin({ code, key, sid, proc = null }) {
    const room = this.byCode.get(code);
    if (!room) return { error: E.noRoom };
    if (!room.members.has(key) && room.members.size >= MEMBERS_PER_ROOM) return { error: E.roomFull };
    // a key is a member of one room at a time
    const before = this.memberRoom.get(key);
    if (before && before !== code) this.drop(this.byCode.get(before), key);
    const oldSid = room.members.get(key);
    if (oldSid && oldSid !== sid) this.unjoin(room, key, oldSid);
    room.members.set(key, sid);
    if (proc && proc !== this.me) (room.at || (room.at = new Map())).set(key, proc);
    else room.at?.delete(key);
    // the room's host knows a member by an id of the room's own, never by its key
    if (!room.ids.has(key)) room.ids.set(key, 'm' + room.nextId++);
    this.memberRoom.set(key, code);
    if (this.link) this.leaveElsewhere(key, code);
    return { ok: true, code, players: room.members.size };
  }

  // the key's membership of a room on another process ends
  leaveElsewhere(key, code) {
    this.link.cmd.set('vantor:member:' + key, code, 'PX', MEMBER_TTL_MS, 'GET').then(old => {
      if (!old || old === code || this.byCode.has(old)) return;
      this.link.hostOf(old).then(host => { if (host && host !== this.me) this.link.tell(host, 'drop', { code: old, key }); }, () => {});
    }, () => {});
  }

  opDrop({ code, key }) {
    if (this.memberRoom.get(key) === code) this.drop(this.byCode.get(code), key);
    return null;
  }

  // the socket sid no longer speaks for key in the room
  unjoin(room, key, sid) {
    const s = this.root.sockets.get(sid);
    if (s) s.data.joined?.get(room.code)?.delete(key);
    else if (this.link && room.at?.has(key)) this.link.tell(room.at.get(key), 'unjoined', { sid, code: room.code, key });
  }

  drop(room, key) {
    if (!room) return;
    const sid = room.members.get(key);
    if (sid) this.unjoin(room, key, sid);
    room.members.delete(key);
    room.ids.delete(key);
    room.at?.delete(key);
    if (this.memberRoom.get(key) === room.code) this.memberRoom.delete(key);
  }

  // A room opened by the server switch has no owner: any socket of "/" that is not one of its players
  // acts as its host, so a demo or a test can drive it from outside.
  own({ code, sid, joined }) {
    const room = this.byCode.get(code);
    if (!room) return { error: E.noRoom };
    const host = room.owner === null ? !joined : room.owner === sid;
    if (!host) return { error: E.notHost };
    return room;
  }

  // the host system reports an infrared hit on a player: one member by its id, or all of them
  opDamage(a) {
    const room = this.own(a);
    if (room.error) return room;
    if (!isNum(a.dmg) || a.dmg <= 0 || a.dmg > 1000) return { error: E.bad };
    const dmg = Math.round(a.dmg);
    let sent = 0;
    for (const [key, sid] of room.members) {
      if (a.member !== undefined && a.member !== room.ids.get(key)) continue;
      if (a.key !== undefined && a.key !== key) continue;
      const s = sid && this.root.sockets.get(sid);
      if (s) { s.emit('fx:damaged', { dmg }); sent++; }
      // a member's socket on another process is reached through the adapter
      else if (sid && room.at?.has(key)) { this.root.to(sid).emit('fx:damaged', { dmg }); sent++; }
    }
    return { ok: true, sent };
  }

  opStart(a) {
    const room = this.own(a);
    if (room.error) return room;
    if (room.arProc) return this.link.ask(room.arProc, 'startGame', { arCode: room.arCode }).then(v => (v && v.lost ? { error: E.internal } : v));
    const s = room.arCode && this.hub.sessions.get(room.arCode);
    if (!s) return { error: E.noGame };
    return this.hub.startSession(s);
  }

  opClose(a) {
    const room = this.own(a);
    if (room.error) return room;
    this.closeRoom(room);
    return { ok: true };
  }

  opLeft({ code, keys, sid }) {
    const room = this.byCode.get(code);
    if (!room) return null;
    for (const k of keys) if (room.members.get(k) === sid) room.members.set(k, null);
    return null;
  }

  // what a process about to enter a player (key) into the room's game needs to know
  opGame({ code, key }) {
    const room = this.byCode.get(code);
    if (!room) return { error: E.noRoom };
    return { member: room.members.has(key), arCode: room.arCode, arProc: room.arProc || this.me };
  }

  // the room's game is arCode, on the process proc
  opBind({ code, arCode, proc }) {
    const room = this.byCode.get(code);
    if (!room) return { error: E.noRoom };
    room.arCode = arCode;
    room.arProc = proc && proc !== this.me ? proc : null;
    return { ok: true };
  }

  open(code, owner) {
    const room = { code, owner, members: new Map(), ids: new Map(), nextId: 1, arCode: null, addr: null };
    this.byCode.set(code, room);
    if (owner === null) this.hub.log('room', code, 'open');
    return room;
  }

  closeRoom(room) {
    this.byCode.delete(room.code);
    if (room.addr) { this.addrRooms.dec(room.addr); room.addr = null; }
    for (const key of [...room.members.keys()]) this.drop(room, key);
    if (room.owner) this.root.sockets.get(room.owner)?.data.owned?.delete(room.code);
    if (room.arProc) this.link.tell(room.arProc, 'closeGame', { arCode: room.arCode });
    const s = !room.arProc && room.arCode && this.hub.sessions.get(room.arCode);
    if (s) this.hub.removeSession(s, true);
    if (this.link) this.link.free(room.code);
  }

  // The room's game (session code) is gone.
  gameGone(roomCode, arCode) {
    const r = this.byCode.get(roomCode);
    if (r) { if (r.arCode === arCode) { r.arCode = null; r.arProc = null; } return null; }
    if (this.link && this.games.get(arCode) === roomCode) {
      this.games.delete(arCode);
      const host = this.remote.get(roomCode);
      if (host) this.link.tell(host, 'gameGone', { code: roomCode, arCode });
    }
    return null;
  }

  // A room player (by its key) took dmg in the room's game: the host system learns of it as it would from
  // its own guns. The player's own client already shows the hit from its "hurt" event, so a host socket
  // that is that player's own root socket gets no copy. Returns how many were sent (0 or 1); a room on
  // another process counts 1 when the hit was handed to that process.
  damaged(roomCode, key, dmg, name) {
    const room = roomCode ? this.byCode.get(roomCode) : null;
    if (!room) {
      const host = this.link && roomCode ? this.remote.get(roomCode) : null;
      if (!host) return 0;
      this.link.tell(host, 'damaged', { code: roomCode, key, dmg, name });
      return 1;
    }
    const sid = room.members.get(key);
    const host = room.owner && room.owner !== sid && this.root.sockets.get(room.owner);
    if (!host) return 0;
    host.emit('fx:damaged', { dmg: Math.max(1, Math.round(dmg)), member: room.ids.get(key), name });
    return 1;
  }

  // ---------- the room's game, on the process of the socket that enters it ----------

  // "ar:create" of the kind "mixed": the player (id: key and name) enters the room's one AR game, made
  // here when the room has none (pre: the new game's code as the service's sessions have it claimed, if they do)
  enterGame(socket, roomCode, id, settings, pre = null) {
    const rc = typeof roomCode === 'string' ? roomCode.trim().toUpperCase() : '';
    const room = this.byCode.get(rc);
    if (room) return this.enterAs(socket, rc, id, settings, this.opGame({ code: rc, key: id.key }), null, pre);
    if (!this.link || !/^[A-Z]{4}$/.test(rc)) return { error: E.noRoom };
    return this.atHost(rc, host => this.link.ask(host, 'game', { code: rc, key: id.key }).then(g => ({ g, host })))
      .then(r => (r.error ? r : this.enterAs(socket, rc, id, settings, r.g, r.host, pre)));
  }

  // The process of the room's game when that is another one than this (an "ar:create" of the room's kind
  // goes there), else null.
  async gameAt(roomCode) {
    if (!this.link || typeof roomCode !== 'string') return null;
    const rc = roomCode.trim().toUpperCase();
    const room = this.byCode.get(rc);
    if (room) return room.arProc;
    if (!/^[A-Z]{4}$/.test(rc)) return null;
    const r = await this.atHost(rc, host => this.link.ask(host, 'game', { code: rc, key: '' }));
    return r && !r.error && r.arCode && r.arProc !== this.me ? r.arProc : null;
  }

  // g: the room's answer to opGame; host: the room's process when that is another one
  enterAs(socket, rc, id, settings, g, host, pre) {
    if (g.error) return g;
    const hub = this.hub;
    // the room's game on a third process is out of reach from here
    if (g.arCode && this.link && g.arProc !== this.me) return { error: E.gameElsewhere };
    // the root socket that joined the room may have dropped and come back without joining
    // again; a player already in the room's game is let back in all the same
    const back = hub.sessionOf(g.arCode, id.key);
    if (back) return hub.enter(socket, back, id);
    if (!g.member) return { error: 'Belum bergabung ke room ' + rc };
    const s = g.arCode && hub.sessions.get(g.arCode);
    if (s && s.state !== 'ended') return hub.enter(socket, s, id);
    const ns = hub.newSession(socket, 'mixed', settings, { roomCode: rc }, pre);
    if (ns.error) return ns;
    if (!host) {
      const room = this.byCode.get(rc);
      room.arCode = ns.code;
      room.arProc = null;
      return hub.enter(socket, ns, id);
    }
    this.games.set(ns.code, rc);
    return this.link.ask(host, 'bind', { code: rc, arCode: ns.code, proc: this.me }).then(b => {
      if (b && !b.error && !b.lost) return hub.enter(socket, ns, id);
      this.games.delete(ns.code);
      hub.removeSession(ns);
      return { error: b && b.error ? b.error : E.noRoom };
    });
  }

  opStartGame({ arCode }) {
    const s = typeof arCode === 'string' && this.hub.sessions.get(arCode);
    if (!s || !s.roomCode) return { error: E.noGame };
    return this.hub.startSession(s);
  }

  opCloseGame({ arCode }) {
    const s = typeof arCode === 'string' && this.hub.sessions.get(arCode);
    if (!s || !s.roomCode) return null;
    this.games.delete(arCode);
    this.hub.removeSession(s, true);
    return null;
  }

  // ---------- keeping up with the other processes ----------

  async refresh() {
    const link = this.link;
    // this process's codes stay its own; one another process holds after all (a Redis that lost its
    // keys, a code claimed meanwhile) is closed here
    const codes = [...this.byCode.keys()];
    const kept = await link.keep(codes).catch(() => null);
    if (kept) {
      codes.forEach((c, i) => {
        const r = this.byCode.get(c);
        if (!kept[i] && r) { this.hub.log('room', c, 'is another process\'s: closed here'); this.closeRoom(r); }
      });
    }
    // an ownerless room whose process is gone is opened here again
    for (const c of this.wanted) {
      if (this.byCode.has(c)) continue;
      if (await link.claim(c).catch(() => false)) { this.remote.delete(c); this.open(c, null); }
    }
    // a room elsewhere whose code is gone (its process died, or it closed): what here hangs on it goes
    const far = [...this.remote.entries()];
    if (!far.length) return;
    const p = link.cmd.pipeline();
    for (const [c] of far) p.get(link.key(c));
    const got = await p.exec().catch(() => null);
    if (!got) return;
    far.forEach(([c, host], i) => {
      const [e, v] = got[i];
      if (e) return;
      if (v === host) { this.misses.delete(c); return; }
      const n = (this.misses.get(c) || 0) + 1;
      if (n < MISSES && v === null) { this.misses.set(c, n); return; }
      this.forget(c);
    });
  }

  // the rooms of process p that something here hangs on are freed and forgotten at once
  processDead(p) {
    for (const [code, host] of [...this.remote]) {
      if (host !== p) continue;
      this.link.free(code, p);
      this.forget(code);
    }
  }

  forget(code) {
    this.remote.delete(code);
    this.misses.delete(code);
    for (const [arCode, rc] of [...this.games]) {
      if (rc !== code) continue;
      this.games.delete(arCode);
      const s = this.hub.sessions.get(arCode);
      if (s) this.hub.removeSession(s, true);
    }
    for (const s of this.root.sockets.values()) s.data.joined?.delete(code);
    this.hub.log('room', code, 'gone with its process');
  }
}
