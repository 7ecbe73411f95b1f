// The namespace "/": the stand-in of the mixed mode's host system. A host socket opens a room under a
// 4-letter code, phones join it by their player key (player:join), one AR game of the room's players runs
// as a "mixed" session, and every hit a room player takes reaches the host as "fx:damaged".
import { PerAddress } from './limits.js';
import { isObj, isNum } from './validate.js';

const ROOM_CHARS = 'ABCDEFGHJKLMNPQRSTUVWXYZ';
const ROOMS_PER_SOCKET = 2;
const KEYS_PER_SOCKET = 4;
const MEMBERS_PER_ROOM = 64;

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
};

export class Rooms {
  // codes: rooms open from the start, without an owner; max: rooms at once
  constructor(hub, { codes = [], max = 5000 } = {}) {
    this.hub = hub;
    this.root = hub.io.of('/');
    this.byCode = new Map(); // room code -> { code, owner, members: key -> socket id, ids: key -> member id, nextId, arCode, addr }
    this.memberRoom = new Map(); // player key -> the room code it is a member of
    this.addrRooms = new PerAddress();
    this.max = max;
    this.root.on('connection', s => this.onSocket(s));
    for (const code of codes) this.open(code, null);
  }

  get(code) { return this.byCode.get(code); }

  has(code) { return this.byCode.has(code); }

  onSocket(socket) {
    const hub = this.hub;
    socket.data.owned = new Set(); // codes of the rooms this socket hosts
    socket.data.joined = new Map(); // room code -> the keys this socket joined it with
    const h = (ev, fn) => hub.handle(socket, ev, fn);
    // a host system's room; the creating socket is its host
    h('room:create', () => {
      if (socket.data.owned.size >= ROOMS_PER_SOCKET) return { error: E.tooManyRooms };
      const addr = hub.addrOf(socket);
      if (this.addrRooms.get(addr) >= hub.lim.roomsPerAddress) return { error: E.addrRooms };
      const code = this.byCode.size < this.max ? hub.newCode(ROOM_CHARS, 4, this.byCode) : null;
      if (!code) return { error: E.serverFull };
      const room = this.open(code, socket.id);
      room.addr = addr;
      this.addrRooms.inc(addr);
      socket.data.owned.add(code);
      socket.join('r:' + room.code);
      return { code: room.code };
    });
    h('player:join', d => {
      const id = hub.identity(d);
      if (id.error) return id;
      const code = typeof d.code === 'string' ? d.code.trim().toUpperCase() : '';
      const room = this.byCode.get(code);
      if (!room) return { error: E.noRoom };
      if (!room.members.has(id.key) && room.members.size >= MEMBERS_PER_ROOM) return { error: E.roomFull };
      const keys = socket.data.joined;
      const mine = new Set();
      for (const set of keys.values()) for (const k of set) mine.add(k);
      if (!mine.has(id.key) && mine.size >= KEYS_PER_SOCKET) return { error: E.tooManyKeys };
      // a key is a member of one room at a time
      const before = this.memberRoom.get(id.key);
      if (before && before !== code) this.drop(this.byCode.get(before), id.key);
      for (const [c, set] of keys) if (c !== code) { set.delete(id.key); if (!set.size) keys.delete(c); }
      const oldSid = room.members.get(id.key);
      if (oldSid && oldSid !== socket.id) this.root.sockets.get(oldSid)?.data.joined?.get(code)?.delete(id.key);
      room.members.set(id.key, socket.id);
      // the room's host knows a member by an id of the room's own, never by its key
      if (!room.ids.has(id.key)) room.ids.set(id.key, 'm' + room.nextId++);
      this.memberRoom.set(id.key, code);
      if (!keys.has(code)) keys.set(code, new Set());
      keys.get(code).add(id.key);
      socket.join('r:' + code);
      return { ok: true, code, players: room.members.size };
    });
    // the host system reports an infrared hit on a player: one member by its id, or all of them
    h('room:damage', d => {
      const room = this.own(socket, d);
      if (room.error) return room;
      if (!isNum(d.dmg) || d.dmg <= 0 || d.dmg > 1000) return { error: E.bad };
      const dmg = Math.round(d.dmg);
      let sent = 0;
      for (const [key, sid] of room.members) {
        if (d.member !== undefined && d.member !== room.ids.get(key)) continue;
        if (d.key !== undefined && d.key !== key) continue;
        const s = sid && this.root.sockets.get(sid);
        if (s) { s.emit('fx:damaged', { dmg }); sent++; }
      }
      return { ok: true, sent };
    });
    h('room:start', d => {
      const room = this.own(socket, d);
      if (room.error) return room;
      const s = room.arCode && hub.sessions.get(room.arCode);
      if (!s) return { error: E.noGame };
      return hub.startSession(s);
    });
    h('room:close', d => {
      const room = this.own(socket, d);
      if (room.error) return room;
      this.close(room);
      return { ok: true };
    });
    // only this socket's own rooms and memberships are touched; a member stays in its room by key,
    // so a player whose root socket comes back is still in the room
    socket.on('disconnect', () => {
      for (const code of socket.data.owned) {
        const room = this.byCode.get(code);
        if (room && room.owner === socket.id) this.close(room);
      }
      for (const [code, keys] of socket.data.joined) {
        const room = this.byCode.get(code);
        if (!room) continue;
        for (const k of keys) if (room.members.get(k) === socket.id) room.members.set(k, null);
      }
      socket.data.owned.clear();
      socket.data.joined.clear();
    });
  }

  drop(room, key) {
    if (!room) return;
    const sid = room.members.get(key);
    if (sid) this.root.sockets.get(sid)?.data.joined?.get(room.code)?.delete(key);
    room.members.delete(key);
    room.ids.delete(key);
    if (this.memberRoom.get(key) === room.code) this.memberRoom.delete(key);
  }

  // A room opened by the server switch has no owner: any socket of "/" that is not one of its players
  // acts as its host, so a demo or a test can drive it from outside.
  own(socket, d) {
    if (!isObj(d) || typeof d.code !== 'string') return { error: E.bad };
    const room = this.byCode.get(d.code.trim().toUpperCase());
    if (!room) return { error: E.noRoom };
    const host = room.owner === null ? !socket.data.joined?.get(room.code)?.size : room.owner === socket.id;
    if (!host) return { error: E.notHost };
    return room;
  }

  open(code, owner) {
    const room = { code, owner, members: new Map(), ids: new Map(), nextId: 1, arCode: null, addr: null };
    this.byCode.set(code, room);
    if (owner === null) this.hub.log('room', code, 'open');
    return room;
  }

  close(room) {
    this.byCode.delete(room.code);
    if (room.addr) { this.addrRooms.dec(room.addr); room.addr = null; }
    for (const key of [...room.members.keys()]) this.drop(room, key);
    if (room.owner) this.root.sockets.get(room.owner)?.data.owned?.delete(room.code);
    const s = room.arCode && this.hub.sessions.get(room.arCode);
    if (s) this.hub.removeSession(s, true);
  }

  // The room's game (session code) is gone.
  gameGone(roomCode, arCode) {
    const r = this.byCode.get(roomCode);
    if (r && r.arCode === arCode) r.arCode = null;
  }

  // A room player (by its key) took dmg in the room's game: the host system learns of it as it would from
  // its own guns. The player's own client already shows the hit from its "hurt" event, so a host socket
  // that is that player's own root socket gets no copy. Returns how many were sent (0 or 1).
  damaged(roomCode, key, dmg, name) {
    const room = roomCode ? this.byCode.get(roomCode) : null;
    if (!room) return 0;
    const sid = room.members.get(key);
    const host = room.owner && room.owner !== sid && this.root.sockets.get(room.owner);
    if (!host) return 0;
    host.emit('fx:damaged', { dmg: Math.max(1, Math.round(dmg)), member: room.ids.get(key), name });
    return 1;
  }
}
