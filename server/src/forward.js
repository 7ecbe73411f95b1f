// Commands of a player whose socket is on this process, for a session another process holds, and back.
//
// Every process listens on a channel of its own on the service's Redis ("vantor:fwd:<id>"). A command of a
// socket in a remote session goes there as a request with an id; the owner runs it as the hub runs any
// command, on a stand-in for the socket (Remote), and publishes the answer on the sender's channel. What the
// owner does to the stand-in (join or leave the session's room, a message to that socket alone) goes back the
// same way, in order with the answers. So do the broadcasts to a session's room: once to each process that has
// sockets in it (the adapter's route, cluster.js), none at all for a session whose players are all here.
import { isObj } from './validate.js';

const CH = 'vantor:fwd:';
const CODE_RE = /^[A-Z0-9]{5}$/;
// uplinks without an acknowledgement: sent, never waited for
const ONE_WAY = new Set(['ar:pose', 'ar:seen']);
const MESSAGE_MAX = 512 * 1024;
// requests awaiting their answers, at most (Redis away: they wait in the client's queue until it is back)
const PENDING_MAX = 20000;
// seats of the players of a process taken for dead, kept this long for it to come back (see ownerDead), at most
const PARKED_MS = 60000;
const PARKED_MAX = 20000;
// a message nobody received is sent again this many times, this far apart
const RESEND = 15;
const RESEND_MS = 200;
// what one process sends another in one run of the event loop goes out as one message, up to this size
const BATCH_MAX = 128 * 1024;
// stale a moment later: never sent again, and dropped while Redis is away
const STALE = new Set(['ar:s', 'ar:me']);

// what the owner's hub sees of a socket on another process
class Remote {
  constructor(fwd, id, from, addr) {
    this.fwd = fwd;
    this.id = id;
    this.from = from;
    this.data = { addr };
    this.handshake = { address: addr };
    this.connected = true;
  }

  join(room) {
    this.fwd.send(this.from, { t: 'join', sid: this.id, room });
    this.fwd.inRoom(this, room, true);
  }

  leave(room) {
    this.fwd.send(this.from, { t: 'leave', sid: this.id, room });
    this.fwd.inRoom(this, room, false);
    // out of its session for good (not moving to another one in the same step): forgotten
    queueMicrotask(() => { if (!this.data.code && this.fwd.remotes.get(this.id) === this) this.fwd.forget(this); });
  }

  emit(ev, ...a) { if (this.connected) this.fwd.send(this.from, { t: 'emit', sid: this.id, ev, a }); }
}

export class Forwarder {
  // commands: event -> (hub, socket, payload) => answer, the hub's own table; E: the hub's error texts
  constructor(hub, cluster, registry, { commands, E, timeoutMs = 10000 }) {
    this.hub = hub;
    this.cluster = cluster;
    this.registry = registry;
    this.commands = commands;
    this.E = E;
    this.id = registry.id;
    this.timeoutMs = timeoutMs;
    this.remotes = new Map(); // socket id -> Remote, for the sockets of other processes in this process's sessions
    this.pending = new Map(); // request id -> { owner, done }
    this.nextId = 1;
    this.playing = new Map(); // owner -> the local sockets in its sessions
    this.parked = new Map(); // socket id -> { code, pid, from, at }: the seats of sockets whose process was taken for dead
    this.rooms = new Map(); // room -> (process -> how many of its sockets the stand-ins have put in the room)
    this.batches = new Map(); // process -> what goes to it at the end of this run of the event loop
    // the broadcasts of "/ar" to one room: sent here by route
    this.adapter = hub.io.of('/ar').adapter;
    if (this.adapter) this.adapter.route = (room, data) => this.route(room, data);
    this.sub = cluster.duplicate('fwd');
    this.sub.on('message', (ch, text) => this.receive(text));
    // the processes this one's sockets play on, and those whose sockets play here
    registry.depends = () => {
      const set = new Set(this.playing.keys());
      for (const st of this.remotes.values()) set.add(st.from);
      return set;
    };
    registry.onDead.push(p => this.ownerDead(p));
    registry.onReaped = () => this.reaped();
    this.ready = this.sub.connect().then(() => this.sub.subscribe(CH + this.id));
  }

  close() {
    this.closed = true;
    if (this.adapter?.route) this.adapter.route = null;
    for (const [rid, q] of this.pending) { this.pending.delete(rid); q.done({ error: this.E.internal }); }
    this.sub.disconnect();
  }

  // A message nobody received (the other process has not subscribed again yet after Redis came back, or it is
  // dead) is sent again for a few seconds, in order; an uplink is not (the next one is on its way).
  // What goes to one process in one run of the event loop (the step's snapshots of all its sessions there, the
  // answers, ...) leaves as one message: a JSON array of them, in order.
  send(to, msg, again = true) {
    return this.queue(to, JSON.stringify(msg), again);
  }

  queue(to, text, again) {
    let b = this.batches.get(to);
    // a batch is never larger than BATCH_MAX unless it is one message (the receiver's cap is per message)
    if (b && b.size + text.length > BATCH_MAX) { this.flushTo(to, b); b = null; }
    if (!b) {
      b = { texts: [], again: [], size: 0, n: null };
      b.n = new Promise(r => { b.done = r; });
      this.batches.set(to, b);
      if (this.batches.size === 1) queueMicrotask(() => this.flush());
    }
    b.texts.push(text);
    b.again.push(again);
    b.size += text.length;
    return b.n;
  }

  flush() {
    for (const [to, b] of [...this.batches]) this.flushTo(to, b);
  }

  flushTo(to, b) {
    if (this.batches.get(to) === b) this.batches.delete(to);
    this.publish(to, b.texts, b.again, RESEND).then(b.done);
  }

  publish(to, texts, again, left) {
    const text = texts.length === 1 ? texts[0] : '[' + texts.join(',') + ']';
    return this.cluster.cmd.publish(CH + to, text).then(n => {
      if (n === 0 && left > 0 && !this.closed) {
        const keep = texts.filter((_, i) => again[i]);
        if (keep.length) setTimeout(() => this.publish(to, keep, keep.map(() => true), left - 1), RESEND_MS);
      }
      return n;
    }, () => 0);
  }

  // A stand-in put its socket into a room of this process (on), or took it out.
  inRoom(st, room, on) {
    const rooms = st.rooms || (st.rooms = new Set());
    if (on === rooms.has(room)) return;
    let at = this.rooms.get(room);
    if (on) {
      rooms.add(room);
      if (!at) this.rooms.set(room, at = new Map());
      at.set(st.from, (at.get(st.from) || 0) + 1);
      return;
    }
    rooms.delete(room);
    if (!at) return;
    const n = (at.get(st.from) || 0) - 1;
    if (n > 0) at.set(st.from, n); else at.delete(st.from);
    if (!at.size) this.rooms.delete(room);
  }

  // a stand-in whose socket is gone, or out of every session here
  forget(st) {
    if (this.remotes.get(st.id) === st) this.remotes.delete(st.id);
    for (const room of [...(st.rooms || [])]) this.inRoom(st, room, false);
  }

  // Where a broadcast of "/ar" to one room goes besides this process's own sockets: true when it is sent
  // (or needs sending nowhere else), false for the adapter to send it to every process.
  route(room, data) {
    if (this.closed) return false;
    if (this.hub.ar.sockets.has(room)) return true;
    const ev = data[0], stale = STALE.has(ev);
    if (stale && this.cluster.cmd.status !== 'ready') return this.remotes.has(room) || this.rooms.has(room) || this.held(room);
    const st = this.remotes.get(room);
    if (st) {
      if (st.connected) this.queue(st.from, JSON.stringify({ t: 'emit', sid: st.id, ev, a: data.slice(1) }), !stale);
      return true;
    }
    const at = this.rooms.get(room);
    if (at) {
      const text = JSON.stringify({ t: 'bc', room, a: data });
      for (const from of at.keys()) this.queue(from, text, !stale);
      return true;
    }
    return this.held(room);
  }

  // the room of a session of this process: its sockets elsewhere are in this.rooms
  held(room) {
    return room.startsWith('s:') && this.hub.sessions.has(room.slice(2));
  }

  // ---------- the process the socket is on ----------

  // A command of a local socket: run here, or sent to the process whose session the socket is in.
  command(socket, ev, d) {
    if (ev === 'ar:join' || ev === 'ar:rejoin') return this.join(socket, ev, d);
    if (ev === 'ar:create') return this.create(socket, ev, d);
    const r = socket.data.remote;
    if (r) return this.request(r.owner, socket, ev, d);
    return this.commands[ev](this.hub, socket, d);
  }

  async create(socket, ev, d) {
    // a mission's game is one in the service: a player at the mission goes where it runs
    if (isObj(d) && d.kind === 'mission' && typeof d.missionId === 'string' && d.missionId.length <= 64) {
      const code = await this.registry.missionCode(d.missionId);
      if (code && !this.hub.sessions.has(code)) {
        const at = await this.registry.lookup(code);
        if (at.owner && at.owner !== this.id && at.alive) return this.entered(socket, at.owner, await this.request(at.owner, socket, ev, d));
      }
    }
    // so is a mixed room's: a player of the room goes where its game runs
    if (isObj(d) && d.kind === 'mixed') {
      const at = await this.hub.rooms.gameAt(d.roomCode);
      if (at && at !== this.id) return this.entered(socket, at, await this.request(at, socket, ev, d));
    }
    return this.local(socket, d, this.commands[ev]);
  }

  // Wrong codes are counted per address in the whole service, and a throttled address is refused before any
  // code is looked at, here or elsewhere; a player going back to its own game is never held up (for a game
  // of another process, the owner tells).
  async join(socket, ev, d) {
    const code = isObj(d) && typeof d.code === 'string' ? d.code.trim().toUpperCase() : '';
    const run = this.commands[ev];
    if (!CODE_RE.test(code) || this.hub.identity(d).error) return this.local(socket, d, run);
    const here = this.hub.sessions.get(code);
    if (here && here.playerByKey(d.key)) return this.local(socket, d, run);
    const addr = this.hub.addrOf(socket), lim = this.hub.lim.joinFailsPerAddress;
    const wrong = r => { if (r && r.error === this.E.notFound) this.registry.guesses(addr, lim, true).catch(() => {}); return r; };
    if (here) {
      if (await this.registry.guesses(addr, lim) < 1) return { error: this.E.guesses };
      return wrong(await this.local(socket, d, run));
    }
    let [at, level] = await Promise.all([this.registry.lookup(code), this.registry.guesses(addr, lim)]);
    // just after Redis came back the processes are still writing their sessions in: look again once they have
    if ((!at.owner || !at.alive) && !this.registry.canJudge()) {
      await this.registry.settled();
      at = await this.registry.lookup(code);
    }
    const throttled = level < 1;
    if (at.owner && at.owner !== this.id) {
      if (!at.alive) return { error: this.E.lost };
      return this.entered(socket, at.owner, wrong(await this.request(at.owner, socket, ev, d, throttled)));
    }
    if (at.lost && !at.owner) return { error: this.E.lost };
    if (throttled) return { error: this.E.guesses };
    return wrong(await this.local(socket, d, run));
  }

  // a command run here; a socket that enters a session here leaves its remote one
  async local(socket, d, run) {
    const r = await run(this.hub, socket, d);
    if (r && !r.error && r.code && socket.data.remote) this.quitRemote(socket);
    return r;
  }

  // The owner let the socket into its session: it leaves the one it was in before, here or elsewhere.
  entered(socket, owner, r) {
    if (!r || r.error || !r.code) return r;
    const prior = socket.data.remote;
    if (prior && prior.owner !== owner) this.quitRemote(socket);
    const cur = this.hub.ctx(socket);
    if (cur) {
      socket.leave(cur.s.room);
      socket.data.code = null;
      this.hub.quit(cur.s, cur.p, socket);
    }
    if (!socket.connected) { this.send(owner, { t: 'gone', sid: socket.id }); return r; }
    this.setRemote(socket, { owner, code: r.code });
    return r;
  }

  quitRemote(socket) {
    const r = socket.data.remote;
    if (!r) return;
    this.send(r.owner, { t: 'req', from: this.id, sid: socket.id, ev: 'x:quit' });
    this.setRemote(socket, null);
  }

  setRemote(socket, r) {
    const prior = socket.data.remote;
    if (prior) {
      const set = this.playing.get(prior.owner);
      if (set) { set.delete(socket); if (!set.size) this.playing.delete(prior.owner); }
    }
    socket.data.remote = r;
    if (r) {
      if (!this.playing.has(r.owner)) this.playing.set(r.owner, new Set());
      this.playing.get(r.owner).add(socket);
      (socket.data.peers || (socket.data.peers = new Set())).add(r.owner);
    }
  }

  // A command sent to the owner; the answer comes back on this process's channel.
  request(owner, socket, ev, d, throttled = false) {
    const msg = { t: 'req', from: this.id, sid: socket.id, addr: this.hub.addrOf(socket), ev, d };
    if (throttled) msg.throttled = true;
    (socket.data.peers || (socket.data.peers = new Set())).add(owner);
    if (ONE_WAY.has(ev)) {
      // an uplink is stale a moment later: while Redis is away it is dropped rather than queued
      if (this.cluster.cmd.status === 'ready') this.send(owner, msg, false);
      return undefined;
    }
    if (this.pending.size >= PENDING_MAX) return { error: this.E.internal };
    const rid = this.nextId++;
    msg.rid = rid;
    return new Promise(resolve => {
      const timer = setTimeout(() => this.timedOut(rid), this.timeoutMs);
      this.pending.set(rid, { owner, socket, done: v => { clearTimeout(timer); resolve(v); } });
      this.send(owner, msg).then(n => { if (n === 0) this.unheard(rid); });
    });
  }

  // nobody received it: the owner is dead (answered at once), or it has not subscribed again yet after Redis
  // came back (send tries again)
  async unheard(rid) {
    const q = this.pending.get(rid);
    if (!q) return;
    let alive = true;
    try { alive = await this.registry.alive(q.owner); } catch { /* Redis away */ }
    if (!alive && this.pending.delete(rid)) q.done({ error: this.E.lost });
  }

  async timedOut(rid) {
    const q = this.pending.get(rid);
    if (!q) return;
    this.pending.delete(rid);
    let alive = true;
    try { alive = await this.registry.alive(q.owner); } catch { /* Redis away */ }
    q.done({ error: alive ? this.E.internal : this.E.lost });
  }

  // The owner died: its players here are told at once, as a client shows a lost session, and what they
  // asked it is answered.
  ownerDead(owner) {
    for (const [rid, q] of this.pending) if (q.owner === owner) { this.pending.delete(rid); q.done({ error: this.E.lost }); }
    // the sockets of the dead process in this process's sessions are gone with it: their players are offline.
    // A process that was only cut off from Redis for a while comes back with its sockets: their seats are
    // kept for them for a minute (serve).
    const now = Date.now();
    for (const st of [...this.remotes.values()]) {
      if (st.from !== owner) continue;
      this.forget(st);
      st.connected = false;
      if (st.data.code) this.park(st.id, { code: st.data.code, pid: st.data.pid, from: st.from, at: now });
      this.hub.disconnected(st);
    }
    const set = this.playing.get(owner);
    if (!set) return;
    this.playing.delete(owner);
    for (const socket of set) {
      if (socket.data.remote?.owner !== owner) continue;
      socket.leave('s:' + socket.data.remote.code);
      socket.data.remote = null;
      socket.emit('ar:closed', { reason: 'Sesi hilang: ' + this.E.lost });
      // an owner that was only cut off learns, once it is back, that the player left
      this.send(owner, { t: 'req', from: this.id, sid: socket.id, ev: 'x:quit' });
    }
    this.hub.log('cluster', 'process', owner, 'is gone: its', set.size, 'players here told');
  }

  // This process was taken for dead while it was cut off from Redis: every player of another process in its
  // sessions was told the session is lost and has left it.
  reaped() {
    let n = 0;
    for (const st of [...this.remotes.values()]) {
      const c = this.hub.ctx(st);
      if (!c) continue;
      st.leave(c.s.room);
      st.data.code = null;
      this.hub.quit(c.s, c.p, st);
      n++;
    }
    if (n) this.hub.log('cluster', n, 'players of other processes were told their sessions here were lost: they left');
  }

  disconnected(socket) {
    for (const p of socket.data.peers || []) this.send(p, { t: 'gone', sid: socket.id });
    this.setRemote(socket, null);
  }

  park(sid, seat) {
    this.parked.delete(sid);
    this.parked.set(sid, seat);
    while (this.parked.size > PARKED_MAX) this.parked.delete(this.parked.keys().next().value);
  }

  unpark(sid, from) {
    const seat = this.parked.get(sid);
    if (!seat) return null;
    this.parked.delete(sid);
    for (const [k, v] of this.parked) { if (Date.now() - v.at <= PARKED_MS) break; this.parked.delete(k); }
    return seat.from === from && Date.now() - seat.at <= PARKED_MS ? seat : null;
  }

  // a socket of a process taken for dead is heard from again: it takes its seat back if nobody else has
  resume(st, { code, pid }) {
    const s = this.hub.sessions.get(code);
    const p = s && s.players.get(pid);
    if (!p || p.socketId) return;
    p.socketId = st.id;
    p.offlineSince = 0;
    p.dirty = true;
    st.data.code = code;
    st.data.pid = pid;
    this.hub.sendInfo(s);
    this.hub.log('cluster', 'session', code, 'player', pid, 'back from process', st.from);
  }

  // ---------- both sides: what arrives on this process's channel ----------

  receive(text) {
    if (typeof text !== 'string' || text.length > MESSAGE_MAX) return;
    let m;
    try { m = JSON.parse(text); } catch { return; }
    if (!Array.isArray(m)) { this.handle(m); return; }
    // the sockets written to by a batch send what it brings them in one write each
    let held = null;
    try {
      for (const x of m) {
        if (!isObj(x)) continue;
        if (x.t === 'bc' && typeof x.room === 'string') {
          for (const id of this.hub.ar.adapter.rooms.get(x.room) || []) held = this.hub.holdSocket(this.hub.ar.sockets.get(id), held);
        } else if (x.t === 'emit' || x.t === 'res') {
          held = this.hub.holdSocket(x.t === 'emit' ? this.hub.ar.sockets.get(x.sid) : this.pending.get(x.rid)?.socket, held);
        }
        this.handle(x);
      }
    } finally { this.hub.release(held); }
  }

  handle(m) {
    if (!isObj(m)) return;
    try {
      switch (m.t) {
        case 'req': this.serve(m); break;
        case 'res': { const q = this.pending.get(m.rid); if (q) { this.pending.delete(m.rid); q.done(m.v); } break; }
        case 'join': this.hub.ar.sockets.get(m.sid)?.join(m.room); break;
        case 'leave': {
          const s = this.hub.ar.sockets.get(m.sid);
          if (!s) break;
          s.leave(m.room);
          if (s.data.remote && 's:' + s.data.remote.code === m.room) this.setRemote(s, null);
          break;
        }
        case 'emit': { const s = this.hub.ar.sockets.get(m.sid); if (s && typeof m.ev === 'string') s.emit(m.ev, ...(Array.isArray(m.a) ? m.a : [])); break; }
        // a broadcast of the owner to a room that sockets here are in
        case 'bc':
          if (typeof m.room === 'string' && Array.isArray(m.a) && typeof m.a[0] === 'string') this.hub.ar.local.to(m.room).emit(...m.a);
          break;
        case 'gone': {
          const st = this.remotes.get(m.sid);
          if (!st) break;
          this.forget(st);
          this.hub.disconnected(st);
          st.connected = false;
          break;
        }
      }
    } catch (e) {
      this.hub.log('cluster', 'forwarded', m.t, m.ev || '', 'failed:', e && e.stack ? e.stack : e);
    }
  }

  // ---------- the process that holds the session ----------

  // a request of a socket on another process, run as the hub runs the socket's own commands
  serve(m) {
    if (typeof m.sid !== 'string' || typeof m.from !== 'string' || typeof m.ev !== 'string') return;
    let st = this.remotes.get(m.sid);
    if (!st) {
      const seat = this.unpark(m.sid, m.from);
      if (!seat && (m.ev === 'x:quit' || !Object.hasOwn(this.commands, m.ev))) return;
      st = new Remote(this, m.sid, m.from, typeof m.addr === 'string' ? m.addr : '?');
      this.remotes.set(m.sid, st);
      if (seat) this.resume(st, seat);
    }
    const answer = v => { if (m.rid !== undefined) this.send(m.from, { t: 'res', rid: m.rid, v: v === undefined ? { ok: true } : v }); };
    const c = this.hub.ctx(st);
    if (c) c.p.seenAt = this.hub.now();
    if (m.ev === 'x:quit') {
      if (c) { st.leave(c.s.room); st.data.code = null; this.hub.quit(c.s, c.p, st); }
      return;
    }
    if (m.throttled) {
      const code = isObj(m.d) && typeof m.d.code === 'string' ? m.d.code.trim().toUpperCase() : '';
      const s = this.hub.sessions.get(code);
      if (!(s && isObj(m.d) && s.playerByKey(m.d.key))) { answer({ error: this.E.guesses }); return; }
    }
    const failed = e => {
      this.hub.log('handler', m.ev, 'failed:', e && e.stack ? e.stack : e);
      return { error: this.E.internal };
    };
    let r;
    try { r = this.commands[m.ev](this.hub, st, m.d); } catch (e) { r = failed(e); }
    if (r && typeof r.then === 'function') r.then(answer, e => answer(failed(e)));
    else answer(r);
  }
}

