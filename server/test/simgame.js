// A whole game at accelerated time: the real hub and its "/ar" handlers on a
// socket.io server that never listens, a clock that the test advances in fixed
// steps, and simulated phones that walk the simulated room, report their pose
// and what they see, aim at the nearest bot they can see and fire.
import { Server } from 'socket.io';
import { Hub } from '../src/hub.js';
import { WEAPON_BY_ID, ENEMIES, ENEMY_ORDER } from '../src/config.js';
import { simRoomMap, scannedFloor, sampleSeenFloor, sampleCameraFloor, botHidden } from './simroom.js';
import { seeded } from './helpers.js';

export const STEP_MS = 50;

// walking legs through the room, clear of the furniture
export const ROUTE = [[0, -1.2], [-2.6, -2.6], [-3.1, 0.2], [-2.9, 2.7], [0.2, 2.7], [0.6, 0.4], [3.1, 0.8], [3.55, -1.4], [0.4, -2], [0, -0.6]];

let keys = 0;
const key = () => 'app-' + (++keys).toString(16).padStart(20, '0');

export class SimPhone {
  constructor(game, name, i) {
    this.game = game;
    this.name = name;
    this.key = key();
    this.handlers = {};
    this.sock = { id: 'sim-' + name + '-' + i, data: {}, connected: true, on: (ev, fn) => { this.handlers[ev] = fn; }, join() {}, leave() {}, emit() {} };
    game.hub.ar.sockets.set(this.sock.id, this.sock); // a connected socket of the namespace, as far as the hub can tell
    game.hub.onAr(this.sock);
    this.cam = [ROUTE[i % ROUTE.length][0], 1.5, ROUTE[i % ROUTE.length][1]];
    this.fwd = [0, 0, 1];
    this.leg = (i + 1) % ROUTE.length;
    this.walkSpeed = 0.5;
    this.nextShot = 0;
    this.shots = 0;
    this.hits = 0;
    this.fires = true;
    this.walks = true;
    this.hold = null; // a spot to stand on instead of the route
    this.aimJitter = 0.12;
    this.camera = false; // the seen floor as the phone's camera rays find it, else anywhere in its view cone
    this.id = null;
  }

  // the acknowledgement of a command; one the hub answers later (a room map) comes as a promise
  call(ev, payload) {
    let out, done = false, wake = null;
    const cb = r => { out = r; done = true; if (wake) wake(r); };
    const fn = this.handlers[ev];
    if (payload === undefined) fn(cb); else fn(payload, cb);
    return done ? out : new Promise(res => { wake = res; });
  }

  me() { return this.game.session ? this.game.session.players.get(this.id) : null; }

  // bots the snapshot lists, arrived and alive
  liveBots() { return (this.game.snap ? this.game.snap.b : []).filter(r => r[6] !== 0 && r[6] !== 5); }

  centre(row) {
    const def = this.game.enemyDef(row[1]);
    return [row[2], def.fly > 0 ? row[3] : row[3] + 0.6 * def.h, row[4]];
  }

  visibleBots() { return this.liveBots().filter(r => !botHidden(this.cam, ...this.centre(r))); }

  step(dt, now) {
    const me = this.me();
    const up = me && me.alive && !me.down;
    // walk
    const goal = this.hold || ROUTE[this.leg];
    const dx = goal[0] - this.cam[0], dz = goal[1] - this.cam[2];
    const d = Math.hypot(dx, dz);
    if (this.walks && up && d > 0.05) {
      const s = Math.min(d, this.walkSpeed * dt);
      this.cam[0] += (dx / d) * s; this.cam[2] += (dz / d) * s;
    } else if (!this.hold && d <= 0.05) this.leg = (this.leg + 1) % ROUTE.length;
    // look at the nearest bot in sight, else turn slowly as a player looking around does
    const seen = this.visibleBots().filter(r => !(r[9] & 1));
    let target = null, td = Infinity;
    for (const r of seen) { const c = this.centre(r); const dd = Math.hypot(c[0] - this.cam[0], c[2] - this.cam[2]); if (dd < td) { td = dd; target = r; } }
    if (target) {
      const c = this.centre(target);
      const v = [c[0] - this.cam[0], c[1] - this.cam[1], c[2] - this.cam[2]];
      // a hand on a phone: the aim wanders a few degrees around the bot's centre
      const l = Math.hypot(...v);
      const j = this.aimJitter;
      this.fwd = v.map(x => x / l + (this.game.rnd() - 0.5) * j);
      const fl = Math.hypot(...this.fwd);
      this.fwd = this.fwd.map(x => x / fl);
    } else {
      const a = Math.atan2(this.fwd[0], this.fwd[2]) + 0.6 * dt;
      this.fwd = [Math.sin(a) * 0.85, -0.5, Math.cos(a) * 0.85];
    }
    if (up && this.fires && target && now >= this.nextShot) this.fire(me, now);
  }

  fire(me, now) {
    const w = WEAPON_BY_ID.get(me.weaponId);
    const r = this.call('ar:shoot', { o: this.cam.slice(), d: this.fwd.slice(), charge: w.charge ? w.charge.ms : 0, seq: this.shots });
    this.nextShot = now + w.rof + (w.charge ? w.charge.ms : 0);
    if (!r || r.error) return r;
    if (r.result === 'empty' || r.result === 'reloading') { this.call('ar:reload'); this.nextShot = now + w.reload; }
    else if (r.result === 'overheated') this.nextShot = now + 1500;
    else { this.shots++; if (r.hits.length) this.hits++; }
    return r;
  }

  pose() { this.call('ar:pose', { p: this.cam.slice(), f: this.fwd.slice() }); }

  seenLive(rnd) {
    const { seen, blk } = this.camera ? sampleCameraFloor(this.cam, this.fwd) : sampleSeenFloor(this.cam, this.fwd, rnd);
    const hid = [], vis = [];
    for (const r of this.liveBots()) (botHidden(this.cam, ...this.centre(r)) ? hid : vis).push(r[0]);
    this.call('ar:seen', { pts: seen, blk, hid, vis });
  }
}

export class SimGame {
  constructor({ kind = 'solo', players = 1, minutes = 3, difficulty = 'mudah', seed = 11, opts = {}, create = {} } = {}) {
    this.clock = { t: 1_700_000_000_000 };
    this.gains = new Map();
    this.logs = [];
    this.io = new Server();
    const profiles = { add: (k, n, g) => this.gains.set(k, (this.gains.get(k) || 0) + g), save() {}, saveSoon() {}, get: () => ({ xp: 0, rank: 0 }) };
    this.hub = new Hub({ io: this.io, profiles, opts: { now: () => this.clock.t, random: seeded(seed), tickMs: 100, stepMs: STEP_MS, budget: { rate: 1e6, burst: 1e6 }, ...opts } });
    clearInterval(this.hub.timer); // the test drives the clock
    this.hub.log = (...a) => this.logs.push(a.join(' '));
    this.snaps = 0;
    this.events = [];
    this.snap = null;
    this.info = null;
    this.hub.ar.to = () => ({ emit: (ev, data) => this.got(ev, data) });
    this.rnd = seeded(seed + 1);
    this.phones = [];
    for (let i = 0; i < players; i++) this.phones.push(new SimPhone(this, 'P' + (i + 1), i));
    const host = this.phones[0];
    const r = host.call('ar:create', { kind, name: host.name, key: host.key, settings: { minutes, difficulty }, ...create });
    if (r.error) throw new Error(r.error);
    this.code = r.code;
    host.id = r.you;
    for (const p of this.phones.slice(1)) {
      const j = p.call('ar:join', { code: this.code, name: p.name, key: p.key });
      if (j.error) throw new Error(j.error);
      p.id = j.you;
    }
    this.onStep = [];
  }

  get session() { return this.hub.sessions.get(this.code); }
  // an ended game lets its battle go; the test still looks at it
  get battle() { const b = this.session.battle; if (b) this.lastBattle = b; return b || this.lastBattle; }
  enemyDef(ti) { return ENEMIES[ENEMY_ORDER[ti]] || ENEMIES.rekrut; }

  got(ev, data) {
    if (ev === 'ar:s') { this.snap = data; this.snaps++; }
    else if (ev === 'ar:e') for (const e of data) this.events.push({ ...e, t: this.clock.t });
    else if (ev === 'ar:info') this.info = data;
  }

  // scan, send the map, the scan backlog of seen floor, start
  async setup(map = simRoomMap()) {
    const host = this.phones[0];
    const m = await host.call('ar:map', map);
    if (m.error) throw new Error(m.error);
    const pts = scannedFloor();
    for (let i = 0; i < pts.length; i += 32) host.call('ar:seen', { pts: pts.slice(i, i + 32), hid: [], vis: [] });
    for (const p of this.phones) p.pose();
    const s = host.call('ar:start');
    if (s.error) throw new Error(s.error);
    this.lastBattle = this.session.battle;
    this.map = this.session.map;
    return this;
  }

  ended() { return this.events.find(e => e.k === 'end'); }

  // runs until the end event or `maxMs` of game time
  run(maxMs, until = () => false) {
    const stop = this.clock.t + maxMs;
    let poseAt = 0, seenAt = 0;
    while (this.clock.t < stop && !this.ended()) {
      this.clock.t += STEP_MS;
      const now = this.clock.t;
      for (const p of this.phones) p.step(STEP_MS / 1000, now);
      if (now - poseAt >= 100) { poseAt = now; for (const p of this.phones) p.pose(); }
      if (now - seenAt >= 1000) { seenAt = now; for (const p of this.phones) p.seenLive(this.rnd); }
      this.hub.tick();
      for (const f of this.onStep) f(now);
      if (until()) break;
    }
    return this;
  }

  close() { this.hub.close(); }
}
