// How a socket gets into a session of "/ar" and out of it: a new game (solo, co-op, a mission's, a mixed
// room's), a join by code, a player coming back by its key, a player leaving or taking its seat elsewhere.
import { missionById, distM } from './missions.js';
import { MAX_PLAYERS, xpGain } from './session.js';
import { isNum } from './validate.js';
import { E } from './errors.js';
import { readSettings } from './lobby.js';

const KINDS = ['solo', 'coop', 'mission', 'mixed'];

// With others on one Redis, the code of a new session is claimed there first (unique in the service), and
// the sessions of the address are counted in the whole service.
export function create(hub, socket, d) {
  // a create refused at once needs no code
  if (!hub.registry || hub.identity(d).error || !KINDS.includes(d.kind)) return createNow(hub, socket, d);
  // (a mixed game may be made after a word with its room's process: the code is settled once the create is done)
  return hub.registry.prepare(hub.addrOf(socket)).then(pre => Promise.resolve(createNow(hub, socket, d, pre)).then(r => hub.registry.settle(pre, r)));
}

export function createNow(hub, socket, d, pre = null) {
  const id = hub.identity(d);
  if (id.error) return id;
  const kind = d.kind;
  if (!KINDS.includes(kind)) return { error: 'Jenis sesi tidak dikenal' };
  const settings = readSettings(d.settings, { minutes: 5, difficulty: 'normal' });
  if (kind === 'mission') {
    // a player of a running mission game coming back after a lost connection stays in it,
    // even when the mission has since left the 30-minute list
    const back = hub.sessionOf(typeof d.missionId === 'string' ? hub.missionSessions.get(d.missionId) : null, id.key);
    if (back) return enter(hub, socket, back, id);
    const m = missionById(d.missionId, hub.now());
    if (!m) return { error: 'Misi tidak ditemukan atau sudah berganti' };
    if (!isNum(d.lat) || !isNum(d.lng) || Math.abs(d.lat) > 90 || Math.abs(d.lng) > 180) return { error: 'Lokasi tidak valid' };
    const acc = isNum(d.acc) && d.acc >= 0 ? d.acc : 50;
    if (distM(d.lat, d.lng, m.lat, m.lng) > 150 + Math.min(acc, 50)) return { error: 'Terlalu jauh dari titik misi' };
    const code = hub.missionSessions.get(m.id);
    const s = code && hub.sessions.get(code);
    if (s && s.state !== 'ended') return enter(hub, socket, s, id);
    settings.minutes = m.minutes;
    const ns = hub.newSession(socket, kind, settings, { mission: { id: m.id, name: m.name, desc: m.desc, minutes: m.minutes, lat: m.lat, lng: m.lng } }, pre);
    if (ns.error) return ns;
    hub.missionSessions.set(m.id, ns.code);
    return enter(hub, socket, ns, id);
  }
  if (kind === 'mixed') return hub.rooms.enterGame(socket, d.roomCode, id, settings, pre);
  const ns = hub.newSession(socket, kind, settings, {}, pre);
  return ns.error ? ns : enter(hub, socket, ns, id);
}

export function join(hub, socket, d) {
  const id = hub.identity(d);
  if (id.error) return id;
  const code = typeof d.code === 'string' ? d.code.trim().toUpperCase() : '';
  if (!/^[A-Z0-9]{5}$/.test(code)) return { error: E.code };
  // wrong codes are counted per socket and per address, and a throttled try is refused before the
  // code is looked at, so guessing learns nothing faster than the throttle lets it
  // (a player coming back to its own game, by its key, is never held up)
  const f = hub.joinFails, sid = socket.id, addr = hub.addrOf(socket);
  const s = hub.sessions.get(code);
  const p = s && s.playerByKey(id.key);
  if (!p && (!f.socket.ok(sid) || !f.addr.ok(addr))) return { error: E.guesses };
  // a solo game's code is answered as a wrong code, and so is an ended game's to a key not in it
  if (!s || (!p && (s.kind === 'solo' || s.state === 'ended'))) {
    f.socket.take(sid);
    f.addr.take(addr);
    return { error: E.notFound };
  }
  return enter(hub, socket, s, id);
}

// Puts the socket into a session, as the player it already was there (same key) or a new one.
export function enter(hub, socket, s, { key, name }) {
  let p = s.playerByKey(key);
  if (!p) {
    if (s.state === 'ended') return { error: E.ended };
    if (s.kind === 'solo' && s.players.size >= 1) return { error: 'Sesi latihan solo tidak bisa diikuti' };
    if (s.players.size >= MAX_PLAYERS) return { error: E.full };
  }
  const cur = hub.ctx(socket);
  if (cur && (cur.s !== s || cur.p.key !== key)) {
    socket.leave(cur.s.room);
    socket.data.code = null;
    quit(hub, cur.s, cur.p, socket);
  }
  if (!hub.sessions.has(s.code)) return { error: E.notFound };
  // the same key may still sit in another session: a player is in one game at a time
  for (const o of [...hub.sessions.values()]) {
    if (o === s) continue;
    const op = o.playerByKey(key);
    if (op) quit(hub, o, op, socket);
  }
  if (!p) p = s.addPlayer(key, name);
  else p.name = name;
  if (p.socketId && p.socketId !== socket.id) {
    const old = notifyElsewhere(hub, p, socket);
    if (old) { old.leave(s.room); old.data.code = null; }
  }
  p.socketId = socket.id;
  p.offlineSince = 0;
  p.seenAt = hub.now();
  p.dirty = true;
  socket.data.code = s.code;
  socket.data.pid = p.id;
  socket.join(s.room);
  hub.sendInfo(s);
  const r = { code: s.code, you: p.id, info: s.info(), me: p.me(hub.now()) };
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
export function quit(hub, o, op, socket) {
  if (o.running && o.players.size === 1) {
    // a socket of its own still in it sees the end like any end
    o.end(false, 'abandoned');
    hub.log('session', o.code, 'ended: its player started another game');
    return;
  }
  if (o.running && o.tookPart(op)) {
    hub.profiles.add(op.key, op.name, xpGain(false, op));
    hub.profiles.save();
  }
  notifyElsewhere(hub, op, socket);
  hub.dropPlayer(o, op);
}

// The socket a player's seat is taken from hears why, before it loses the seat.
export function notifyElsewhere(hub, p, socket) {
  const old = p.socketId && p.socketId !== socket.id ? hub.sock(p.socketId) : null;
  if (old) old.emit('ar:closed', { reason: E.elsewhere });
  return old;
}

export function leave(hub, socket) {
  const c = hub.ctx(socket);
  socket.data.code = null;
  if (!c) return;
  socket.leave(c.s.room);
  hub.dropPlayer(c.s, c.p);
}

