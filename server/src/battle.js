// The battle of one session: waves of bots walking the room's navigation
// space, arriving where the players can see them, their attacks on the
// players, the players' shots, grenades, loot, lives and the end of the game.
// Ticked by the hub on a fixed step; each enemy type's behaviour is its own
// module under bots/.
import { ENEMIES, ENEMY_ORDER, WEAPON_BY_ID, WEAPONS, DIFFICULTY, waveTotal, waveTypes } from './config.js';
import { rayBot, spreadDir } from './geom.js';
import { Nav, KIND } from './nav.js';
import { BEHAVIOUR } from './bots/index.js';
import { ST, face, hdist, r3 } from './bots/common.js';
import { clamp, r4 } from './validate.js';

const TYPE_INDEX = new Map(ENEMY_ORDER.map((t, i) => [t, i]));
const LOOT = ['medkit', 'ammo', 'coolant', 'grenade'];
const CONE_COS = Math.cos((32 * Math.PI) / 180); // half the phone camera's width, a little inside it
const LIVE_MS = 2500; // a live seen report counts this long
const HEAD_K = 2;
const DOUBT_MS = 10000;
const SEEN_SAMPLE = 240; // seen cells looked at for one arrival
const SURE_MS = 20000; // floor a player saw clear stays a sure arrival spot this long...
const SURE_NEAR = 0.6; // ...for that player standing within this of where it saw it from
const SURE_MAX = 1500; // sure cells kept
const MAP_OFF = 0.06; // above this share of a player's view contradicting it, the map counts as drifted
const SHADOW = 3; // metres beyond a blocked floor sample that count as hidden too
const GROW_R = 0.4; // floor seen clear where the map knows nothing stands for the floor this far around it
const GROW_EVERY = 1500; // ms between rebuilds of the navigation with newly seen floor
const SAFE_MS = 2000; // no damage just after coming back
const REGEN_AFTER_MS = 6000, REGEN_PER_S = 3;
const CARGO_PER_S = 2.5; // percent a second with one player in the drop zone
const CRATES_DONE_MS = 2000;
const FIELD_MIN = 2, FILL_MS = 400; // a wave keeps two enemies on the field while it has them
const NEAR_MIN = 1, NEAR_MAX = 8, NEAR_STEPS = 90; // the spot nearest a view: its reach, and the angle in 2 degree steps
const VIEW_COS = Math.cos((40 * Math.PI) / 180); // a bot this near the middle of a player's view is in it
// How a game eases a new player in, by difficulty. holdMs: a bot out of every player's view holds its
// fire until it has been out of view this long (since it arrived or was last in a view), so damage
// comes from what the player can see, or from a bot it has had time to notice (the arrival arrow,
// the portal's sound, the damage arc). firstMs: more time before a new arrival's first shot, for the
// player to find it. dmg0: its damage at the start of the game, rising to the full amount over rampMs.
// inView: no arrival out of view (the quadrant spread) during rampMs.
export const EASE = {
  mudah: { holdMs: 6000, firstMs: 1200, dmg0: 0.5, rampMs: 60000, inView: true },
  normal: { holdMs: 3500, firstMs: 1000, dmg0: 0.5, rampMs: 60000, inView: true },
  sulit: { holdMs: 1200, firstMs: 0, dmg0: 0.85, rampMs: 45000, inView: false },
  brutal: { holdMs: 0, firstMs: 0, dmg0: 1, rampMs: 0, inView: false },
};

// The pause after a wave that lasted waveMs: half its length, within [minMs, maxMs], so that a wave
// swept away in seconds is not followed by a long empty wait.
export function interPause(waveMs, minMs, maxMs) {
  return Math.round(Math.min(maxMs, Math.max(minMs, waveMs / 2)));
}

// weapon ids a crate may hand out for the given slot: pistols for the secondary
export function lootWeapons(slot, loadout) {
  return WEAPONS.filter(w => (slot === 'secondary') === (w.cls === 'pistol') && w.id !== loadout.primary && w.id !== loadout.secondary).map(w => w.id);
}

// whether (x, z) lies inside the polygon of [x, z] points (even-odd rule)
function inPoly(poly, x, z) {
  let inside = false;
  for (let i = 0, j = poly.length - 1; i < poly.length; j = i++) {
    const [xi, zi] = poly[i], [xj, zj] = poly[j];
    if ((zi > z) !== (zj > z) && x < ((xj - xi) * (z - zi)) / (zj - zi) + xi) inside = !inside;
  }
  return inside;
}

export class Battle {
  constructor(session, opts = {}) {
    this.s = session;
    this.opts = {
      waveDelay: opts.waveDelay ?? 1000, // the first wave, after the game starts
      portalMs: opts.portalMs ?? 1200,
      spawnEvery: opts.spawnEvery ?? 1400,
      interMs: opts.interMs ?? 12000, // the pause after a long wave
      interMinMs: opts.interMinMs ?? 5000, // ... and after a quickly cleared one
      respawnMs: opts.respawnMs ?? 5000,
      downMs: opts.downMs ?? 15000,
      hiddenMs: opts.hiddenMs ?? 4000,
      reviveMs: opts.reviveMs ?? 3000,
    };
    this.rnd = opts.random || Math.random;
    this.nav = new Nav(session.map);
    this.bots = new Map();
    this.nextBot = 1;
    this.crates = new Map();
    this.nextCrate = 1;
    this.events = [];
    this.timers = [];
    this.wave = 0;
    this.total = session.kind === 'mission' ? 0 : waveTotal(session.settings.minutes);
    this.final = false; // the wave under way is the boss wave that ends the game
    this.bossDue = false;
    this.queue = [];
    this.waveStarts = 0;
    this.nextSpawn = 0;
    this.fillAt = 0;
    this.interEnd = 0;
    this.fieldStamp = 0;
    this.fieldAt = -Infinity;
    this.moved = 0; // bots moved by the hidden-bot rule
    this.quads = { EN: 0, ES: 0, WN: 0, WS: 0 };
    this.lastReport = -Infinity; // last live seen report of a standing player
    this.doubt = new Map(); // cell -> time a player reported it blocked
    this.sure = new Map(); // cell -> { t, x, z, p }: last seen clear by player p standing at (x, z)
    this.grown = new Set(); // unknown cells of the map that the players' clear views made floor
    this.noGrow = new Set(); // unknown cells near a blocked sample: never grown
    this.growDue = 0;
    this.grownAt = -Infinity;
    this.mapOff = 0; // share of a player's view the map gets wrong (a map that drifted from the room)
    this.dz = null;
  }

  now() { return this.s.hub.now(); }
  ev(e) { if (this.events.length < 2000 || e.k === 'end') this.events.push(e); }
  after(ms, fn) { this.timers.push({ at: this.now() + ms, fn }); }
  get floorY() { return this.s.map ? this.s.map.floorY : 0; }
  get diff() { return DIFFICULTY[this.s.settings.difficulty] || DIFFICULTY.normal; }
  get ease() { return EASE[this.s.settings.difficulty] || EASE.normal; }
  // the first part of a game on an easy level: every arrival in view
  early(now) { return !!(this.ease.inView && this.startedAt && now - this.startedAt < this.ease.rampMs); }
  // the share of their damage the bots' attacks deal this far into the game
  dmgRamp(now) {
    const e = this.ease;
    if (!(e.rampMs > 0) || !this.startedAt) return 1;
    return e.dmg0 + (1 - e.dmg0) * clamp((now - this.startedAt) / e.rampMs, 0, 1);
  }
  defOf(type) { return ENEMIES[type]; }

  players() { return [...this.s.players.values()]; }
  // a player the bots can fight: connected, standing, and at a position it reported itself
  canTarget(p) { return !!(p.socketId && p.alive && !p.down && p.placed); }
  targets() { return this.players().filter(p => this.canTarget(p)); }

  begin() {
    const now = this.now();
    this.startedAt = now;
    const minutes = this.s.settings.minutes;
    this.endAt = minutes > 0 ? now + minutes * 60000 : 0;
    this.lives = 3 + Math.max(0, this.s.players.size - 1);
    for (const p of this.players()) { p.stunUntil = 0; p.safeUntil = 0; }
    this.ev({ k: 'start', minutes });
    this.s.state = 'playing';
    this.waveStarts = now + this.opts.waveDelay;
    if (this.s.kind === 'mission') this.dz = { x: 0, z: 0, r: 1.0, pct: 0, placed: false };
  }

  startWave() {
    this.wave++;
    const boss = this.bossDue || (this.total > 0 && this.wave >= this.total);
    const total = boss ? this.wave : Math.max(this.total, this.wave + 1);
    const q = waveTypes(this.wave, total, this.s.settings.difficulty, this.s.players.size, this.rnd);
    if (boss) { this.final = true; this.bossDue = false; }
    this.queue.push(...q);
    if (boss) { this.queue = this.queue.filter(t => t !== 'juggernaut'); this.queue.unshift('juggernaut'); }
    this.waveStarts = 0;
    this.waveAt = this.now();
    this.nextSpawn = this.now() + 600;
    this.fillAt = this.nextSpawn;
    this.s.state = 'playing';
    this.crates.clear();
    this.ev({ k: 'wave', n: this.wave, boss, count: this.queue.length });
  }

  // ---------- the tick ----------

  tick(dt) {
    const now = this.now();
    const s = this.s;
    if (!s.running) return;
    for (let i = 0; i < this.timers.length;) {
      if (this.timers[i].at <= now) { const t = this.timers.splice(i, 1)[0]; t.fn(); if (!s.running) return; } else i++;
    }
    if (this.endAt && now >= this.endAt) { s.end(false, 'time-out'); return; }
    this.growFloor(now);
    this.tickPlayers(dt, now);
    if (!s.running) return;
    // a mission's boss comes for the last quarter of its time, or once the cargo is in
    if (s.kind === 'mission' && !this.final && !this.bossDue && this.endAt && this.endAt - now <= (this.endAt - this.startedAt) * 0.25) this.callBoss();
    if (s.state === 'intermission') {
      // every crate taken: nothing left to wait for but a short breath
      if (!this.crates.size && this.interEnd - now > CRATES_DONE_MS) this.interEnd = now + CRATES_DONE_MS;
      if (now >= this.interEnd || this.bossDue) this.startWave();
    } else if (this.waveStarts) {
      if (now >= this.waveStarts) this.startWave();
    } else {
      if (this.bossDue) this.startWave();
      const alive = this.aliveBots();
      // fewer than two on the field: the next one need not wait its turn
      const due = alive < FIELD_MIN ? Math.min(this.nextSpawn, this.fillAt) : this.nextSpawn;
      if (this.queue.length && now >= due && alive < 4 + s.players.size) {
        // early in an easy game the next one waits for floor in view (a player facing a wall turns soon)
        if (this.spawn(this.queue[0], null, { cone: this.early(now) })) this.queue.shift();
        this.nextSpawn = now + this.opts.spawnEvery * this.diff.pace;
        this.fillAt = now + FILL_MS;
      }
      if (!this.queue.length && this.aliveBots() === 0) this.waveCleared();
    }
    if (!s.running) return;
    if (now - this.fieldAt >= 400) { this.fieldAt = now; this.fieldStamp++; }
    this.buildsAtStep = this.nav.builds || 0;
    for (const b of this.bots.values()) this.tickBot(b, dt, now);
    for (const [id, b] of this.bots) if (b.dead && now - b.deadAt > 250) this.bots.delete(id);
    if (this.dz) this.tickDropZone(dt, now);
  }

  aliveBots() { let n = 0; for (const b of this.bots.values()) if (!b.dead) n++; return n; }

  callBoss() {
    if (this.final || this.bossDue) return;
    this.bossDue = true;
  }

  waveCleared() {
    if (this.final || (this.total > 0 && this.wave >= this.total)) { this.s.end(true, 'cleared'); return; }
    this.s.state = 'intermission';
    const ms = interPause(this.now() - this.waveAt, this.opts.interMinMs, this.opts.interMs);
    this.interEnd = this.now() + ms;
    this.ev({ k: 'intermission', ms });
    this.spawnCrates();
  }

  tickPlayers(dt, now) {
    for (const p of this.players()) {
      for (const [id, st] of p.weapons) {
        const w = WEAPON_BY_ID.get(id);
        if (st.reloadUntil && now >= st.reloadUntil) { st.reloadUntil = 0; st.ammo = w.mag; p.dirty = true; }
        if (w.kind === 'energy' && st.heat > 0 && now - st.lastShot > 250) {
          st.heat = Math.max(0, st.heat - 32 * dt);
          if (st.overheated && st.heat <= 30) st.overheated = false;
          p.dirty = true;
        }
      }
      // a player out of the fight for a while gets its breath back, slowly
      if (p.alive && !p.down && p.hp < 100 && now - (p.hurtAt || 0) > REGEN_AFTER_MS) {
        p.hp = Math.min(100, p.hp + REGEN_PER_S * dt);
        p.dirty = true;
      }
      if (p.down) {
        const helper = this.players().find(q => q !== p && this.canTarget(q) && hdist(q.pos[0], q.pos[2], p.pos[0], p.pos[2]) <= 1.3);
        p.reviveT = helper ? p.reviveT + dt : 0;
        if (p.reviveT * 1000 >= this.opts.reviveMs) {
          p.down = false; p.hp = 40; p.reviveT = 0; p.dirty = true; p.safeUntil = now + SAFE_MS / 2;
          this.ev({ k: 'revived', p: p.id, by: helper.id });
        } else if (now >= p.downUntil) {
          this.die(p);
          if (!this.s.running) return;
        }
      }
      if (!p.alive && p.respawnAt && now >= p.respawnAt) {
        p.alive = true; p.hp = 100; p.respawnAt = 0; p.dirty = true; p.stunUntil = 0; p.safeUntil = now + SAFE_MS;
        for (const [id, st] of p.weapons) { const w = WEAPON_BY_ID.get(id); st.ammo = w.kind === 'ballistic' ? w.mag : 0; st.heat = 0; st.overheated = false; st.reloadUntil = 0; }
        this.ev({ k: 'respawn', p: p.id });
      }
    }
  }

  // ---------- players taking damage ----------

  hurt(p, dmg, from) {
    if (!p.alive || p.down || !(dmg > 0) || this.now() < (p.safeUntil || 0)) return;
    p.hp -= dmg;
    p.hurtAt = this.now();
    p.dirty = true;
    this.ev({ k: 'hurt', p: p.id, dmg: Math.round(dmg), from: from ? from.map(r3) : undefined });
    this.forwardDamage(p, dmg);
    if (p.hp > 0) return;
    p.hp = 0;
    const mates = this.players().filter(q => q !== p && this.canTarget(q));
    if (mates.length) {
      p.down = true; p.downUntil = this.now() + this.opts.downMs; p.reviveT = 0;
      this.ev({ k: 'down', p: p.id });
    } else {
      this.die(p);
    }
  }

  // In a mixed room the host system learns of every hit a player takes, as it would from its own guns.
  // The player's own client already shows the hit from its "hurt" event: a copy on its root socket
  // would hurt it twice.
  forwardDamage(p, dmg) {
    const s = this.s;
    if (s.kind === 'mixed' && s.roomCode && s.hub.rooms) s.hub.rooms.damaged(s.roomCode, p.key, dmg, p.name);
  }

  stun(p, ms) {
    if (!p.alive || p.down) return;
    p.stunUntil = Math.max(p.stunUntil || 0, this.now() + ms);
    this.ev({ k: 'stunned', p: p.id, ms });
  }

  die(p) {
    p.alive = false; p.down = false; p.hp = 0; p.dirty = true;
    if (this.lives > 0) {
      this.lives--;
      p.respawnAt = this.now() + this.opts.respawnMs;
      this.ev({ k: 'dead', p: p.id, respawnIn: this.opts.respawnMs });
    } else {
      p.respawnAt = 0;
      this.ev({ k: 'dead', p: p.id, respawnIn: 0 });
    }
    const standing = this.players().some(q => q.alive || q.respawnAt);
    if (!standing) this.s.end(false, 'wiped');
  }

  // ---------- where bots arrive ----------

  // a spot taken by a live bot (or a crate) within `gap` metres
  taken(x, z, except = null, gap = 0.7) {
    for (const b of this.bots.values()) if (b !== except && !b.dead && hdist(x, z, b.x, b.z) < gap) return true;
    return false;
  }

  // Candidate arrival cells, best tier first: floor a player surely sees (its live view, or what it
  // saw clear lately from where it stands) in its view cone; floor in a view cone by the map's own
  // sight lines; floor surely seen outside the cone; floor in reach of a player's sight by the map.
  // Where the players' views keep contradicting the map (it drifted from the room, its walls are in
  // the wrong places), floor surely seen outside the cone goes before the map's guesses.
  // Where nothing in a view cone is free (a player facing a wall, in a corner), the free spot nearest
  // a player's view (nearView). `cone`: a spot in a view cone or none; `spread`: a quadrant that has
  // had no arrival may take one out of view (not for a bot brought into sight).
  arrival({ rad = 0.3, min = 2, max = 6, near = null, except = null, wide = false, cone = false, spread = true } = {}) {
    const nav = this.nav;
    const now = this.now();
    const players = near ? [near] : this.targets();
    const fits = k => nav.walkableIdx(k, rad);
    const inCone = (p, x, z, d) => {
      const fl = Math.hypot(p.fwd[0], p.fwd[2]);
      return fl > 1e-3 && ((x - p.pos[0]) * p.fwd[0] + (z - p.pos[2]) * p.fwd[2]) / (d * fl) >= CONE_COS;
    };
    // by the map: in some player's reach with a clear line, and in its view cone
    const sightOf = (x, z) => {
      let cone = false, clear = false;
      for (const p of players) {
        const d = hdist(x, z, p.pos[0], p.pos[2]);
        if (d < min || d > max) continue;
        if (nav.blocked(p.pos[0], p.pos[2], x, z)) continue;
        clear = true;
        if (inCone(p, x, z, d)) cone = true;
      }
      return { cone, clear };
    };
    // by a player's own view: seen clear now, or lately from about where it stands
    const surely = k => {
      const [x, z] = nav.center(k);
      let cone = false, sure = false;
      const l = this.sure.get(k);
      for (const p of players) {
        const d = hdist(x, z, p.pos[0], p.pos[2]);
        if (d < min || d > max) continue;
        const mine = l && l.p === p.id && now - l.t < SURE_MS && hdist(l.x, l.z, p.pos[0], p.pos[2]) <= SURE_NEAR;
        if (!mine) continue;
        sure = true;
        if (inCone(p, x, z, d)) cone = true;
      }
      return { cone, sure };
    };
    const tier1 = [], tier2 = [], tier3 = [], tier4 = [];
    const seenK = new Set();
    const look = k => {
      if (k < 0 || seenK.has(k) || !fits(k)) return;
      seenK.add(k);
      const [x, z] = nav.center(k);
      if (this.taken(x, z, except) || this.doubtful(x, z, now)) return;
      if (!players.length) { tier4.push(k); return; }
      const s = surely(k);
      if (s.sure) { (s.cone ? tier1 : tier3).push(k); return; }
      const v = sightOf(x, z);
      if (v.cone) tier2.push(k);
      else if (v.clear) tier4.push(k);
    };
    // the latest first: what the players see right now
    for (const k of [...this.sure.keys()].reverse()) look(k);
    // a sample of the floor seen during the game and the scan keeps this cheap in a big room
    const seenList = this.seenList();
    const n = Math.min(seenList.length, tier1.length >= 8 ? SEEN_SAMPLE / 4 : SEEN_SAMPLE);
    for (let i = 0; i < n; i++) look(seenList[n === seenList.length ? i : Math.floor(this.rnd() * seenList.length)]);
    // without any seen floor, the walkable cells stand in for it
    if (!tier1.length && !tier2.length && !tier3.length && !tier4.length) {
      const all = nav.walkCells(rad);
      for (let i = 0; i < Math.min(400, all.length); i++) look(all[Math.floor(this.rnd() * all.length)]);
    }
    const quad = k => nav.quadrant(...nav.center(k));
    const pick = list => {
      if (!list.length) return null;
      // the least used quadrant of this game's arrivals first, so they spread over the room
      let best = null, bc = Infinity;
      for (const k of list) { const c = this.quads[quad(k)] + this.rnd() * 0.5; if (c < bc) { bc = c; best = k; } }
      return nav.center(best);
    };
    // a map the players' views keep contradicting is no judge of what they see
    const drifted = this.mapOff > MAP_OFF;
    // a quadrant that has had no arrival yet may take one outside the view cone, surely seen if any
    const starved = Object.values(this.quads).reduce((a, b) => a + b, 0) >= 4 && tier1.every(k => this.quads[quad(k)] > 0);
    if (starved && spread && !cone && !this.early(now)) {
      const fresh = list => list.filter(k => this.quads[quad(k)] === 0);
      const got = pick(fresh(tier3)) || (drifted ? null : pick(fresh([...tier2, ...tier4])));
      if (got) return got;
    }
    if (drifted) {
      const got = cone ? pick(tier1) || pick(tier2) : pick(tier1) || pick(tier3) || pick(tier2) || pick(tier4);
      if (got) return got;
    } else {
      const got = pick(tier1) || pick(tier2);
      if (got) return got;
      // nothing free in a view cone within that reach (a small room, a crowd): nearer or farther in it
      if (!wide && players.length) {
        const w = this.arrival({ rad, min: Math.min(min, 1), max: 12, near, except, wide: true, cone: true });
        if (w) return w;
      }
      if (cone) return null;
      // still nothing in view (a player facing a wall, in a corner): the free spot nearest a view
      const v = players.length ? this.nearView(rad, players, except, now, (min + max) / 2) : null;
      if (v) return v;
      const out = pick(tier3) || pick(tier4);
      if (out) return out;
    }
    if (cone) return null;
    // nothing within that reach (a small room, a crowd): nearer or farther will do
    if (drifted && !wide && players.length) return this.arrival({ rad, min: Math.min(min, 1), max: 12, near, except, wide: true });
    // nothing in sight at all: any walkable cell clear of the players and the other bots
    const all = nav.walkCells(rad);
    for (let i = 0; i < Math.min(200, all.length); i++) {
      const c = nav.center(all[Math.floor(this.rnd() * all.length)]);
      if (!this.taken(c[0], c[1], except) && players.every(p => hdist(c[0], c[1], p.pos[0], p.pos[2]) >= 1)) return c;
    }
    return all.length ? nav.center(all[Math.floor(this.rnd() * all.length)]) : null;
  }

  // The free spot nearest a player's view, for when no spot in any view cone is free: walkable (so out
  // of the walls), at least NEAR_MIN from every player, in the map's sight of the player whose view it
  // is nearest (when no spot is, the nearest of all), at the smallest angle from where that player
  // looks; among spots about as near the view (2 degree steps), the one nearest `prefer` metres away.
  // A fallback (a few ms in the largest grid), not for every step.
  nearView(rad, players, except, now, prefer) {
    const nav = this.nav, cells = nav.walkCells(rad), n = cells.length, w = nav.w;
    if (!n) return null;
    const heads = new Int32Array(NEAR_STEPS).fill(-1), next = new Int32Array(n), who = new Int8Array(n), dist = new Float32Array(n);
    const views = players.map(p => { const l = Math.hypot(p.fwd[0], p.fwd[2]); return l > 1e-3 ? [p.fwd[0] / l, p.fwd[2] / l] : [0, 1]; });
    // a fine grid is looked at every 10 cm or so
    const stride = Math.max(1, Math.round(0.1 / nav.c));
    for (let j = 0; j < n; j++) {
      const k = cells[j], i = k % w, r = (k - i) / w;
      if (stride > 1 && (i % stride || r % stride)) continue;
      const x = nav.x0 + nav.c * (i + 0.5), z = nav.z0 + nav.c * (r + 0.5);
      let best = Infinity, bi = -1, bd = 0, near = false;
      for (let q = 0; q < players.length; q++) {
        const p = players[q], dx = x - p.pos[0], dz = z - p.pos[2], d = Math.hypot(dx, dz);
        if (d < NEAR_MIN) { near = true; break; }
        if (d > NEAR_MAX) continue;
        const [fx, fz] = views[q];
        const a = Math.atan2(Math.abs(dx * fz - dz * fx), dx * fx + dz * fz);
        if (a < best) { best = a; bi = q; bd = d; }
      }
      if (near || bi < 0) continue;
      const s = Math.min(NEAR_STEPS - 1, Math.floor((best / Math.PI) * NEAR_STEPS));
      who[j] = bi; dist[j] = bd; next[j] = heads[s]; heads[s] = j;
    }
    let fallback = null;
    for (let s = 0; s < NEAR_STEPS; s++) {
      const list = [];
      for (let j = heads[s]; j >= 0; j = next[j]) list.push(j);
      list.sort((a, b) => Math.abs(dist[a] - prefer) - Math.abs(dist[b] - prefer));
      for (const j of list) {
        const [x, z] = nav.center(cells[j]);
        if (this.taken(x, z, except) || this.doubtful(x, z, now)) continue;
        const p = players[who[j]];
        if (!nav.blocked(p.pos[0], p.pos[2], x, z)) return [x, z];
        if (!fallback) fallback = [x, z];
      }
    }
    return fallback;
  }

  seenList() {
    const cells = this.s.seenCells;
    if (!cells) return [];
    if (!this.seenArr || this.seenArr.length !== cells.size) this.seenArr = [...cells];
    return this.seenArr;
  }

  // `cone`: only a spot in a player's view will do
  spawn(type, at = null, { cone = false } = {}) {
    const def = ENEMIES[type];
    const spot = at || this.arrival({ rad: def.r, cone });
    if (!spot) return null;
    const [x, z] = spot;
    const now = this.now();
    const hp = Math.round(def.hp * this.diff.hp);
    const b = {
      id: this.nextBot++, type, ti: TYPE_INDEX.get(type), def, beh: BEHAVIOUR[type],
      x, z, y: this.floorY + (def.fly || 0), yaw: 0,
      state: ST.ARRIVING, hp, maxHp: hp, shield: def.shield, maxShield: def.shield,
      activeAt: now + this.opts.portalMs, nextAttack: now + this.opts.portalMs + this.ease.firstMs + 800 + this.rnd() * 800,
      attackUntil: 0, stunUntil: 0, slowUntil: 0, dead: false, deadAt: 0, cloaked: false,
      way: null, wayDir: null, path: null, nextWander: 0, nextCover: 0, nextHeal: now + 3000, nextBlink: Infinity,
      lastVisible: now, lastBlink: 0, hitAt: 0, speedK: 1, visAt: -Infinity, viewedAt: -Infinity,
      phase: 1, nextSweep: Infinity, sweepUntil: 0,
    };
    const near = this.targets()[0];
    if (near) face(b, near.pos[0], near.pos[2]);
    if (b.beh.spawned) b.beh.spawned(b, this, now);
    this.bots.set(b.id, b);
    this.quads[this.nav.quadrant(x, z)]++;
    this.ev({ k: 'portal', b: b.id, x: r3(x), y: r3(this.floorY), z: r3(z), ms: this.opts.portalMs });
    return b;
  }

  // Moves a bot to a walkable cell in sight, announced by a "blink"; false when there is none.
  blink(b, { near = null, min = 2, max = 5, spread = true } = {}) {
    const spot = this.arrival({ rad: b.def.r, min, max, near, except: b, spread });
    if (!spot) return false;
    // already where it would go (the best there is, with nothing in view): it stays, its clock restarts
    if (hdist(spot[0], spot[1], b.x, b.z) < 0.06) { b.lastBlink = this.now(); return true; }
    const fx = b.x, fz = b.z;
    b.x = spot[0]; b.z = spot[1]; b.way = null; b.path = null;
    b.lastBlink = this.now();
    this.ev({ k: 'blink', b: b.id, fx: r3(fx), fz: r3(fz), x: r3(b.x), z: r3(b.z) });
    return true;
  }

  // the players' distance field for this bot's size (shared by all bots of that size)
  fieldFor(b) {
    const pts = this.targets().map(p => [p.pos[0], p.pos[2]]);
    if (!pts.length) return null;
    // rebuilt at most every 400 ms, and only when a player has moved to another cell
    if (this.fieldKeyStamp !== this.fieldStamp) {
      this.fieldKeyStamp = this.fieldStamp;
      const key = pts.map(([x, z]) => this.nav.key(x, z)).sort().join(',');
      if (key !== this.fieldKey) { this.fieldKey = key; this.fieldGen = (this.fieldGen || 0) + 1; }
    }
    // one field rebuilt per step at most: bots of the other sizes follow theirs a step longer
    return this.nav.field(pts, b.def.r, this.fieldGen, (this.nav.builds || 0) === this.buildsAtStep);
  }

  nearestTarget(b) {
    let best = null, bd = Infinity;
    for (const p of this.targets()) {
      const d = hdist(b.x, b.z, p.pos[0], p.pos[2]);
      if (d < bd) { bd = d; best = p; }
    }
    return best ? { p: best, d: bd } : null;
  }

  // ---------- visibility ----------

  // A live seen report of one player: which bots it can and cannot see, the floor it sees and the
  // floor points something hides from it.
  seen(hid, vis, p = null, pts = [], blk = []) {
    const now = this.now();
    if (p && !this.canTarget(p)) return;
    this.lastReport = now;
    for (const id of vis) { const b = this.bots.get(id); if (b) { b.lastVisible = now; b.visAt = now; } }
    const nav = this.nav;
    for (const [x, z] of pts) { const k = nav.key(x, z); if (k >= 0) this.doubt.delete(k); }
    // a blocked sample stands for the patch of floor around it (the samples are sparse)
    for (const [x, z] of blk) {
      const [i, r] = nav.cellOf(x, z);
      for (let dr = -1; dr <= 1; dr++) for (let di = -1; di <= 1; di++) {
        const k = nav.idx(i + di, r + dr);
        if (k < 0) continue;
        this.sure.delete(k);
        if (nav.kind[k] === KIND.FLOOR) this.doubt.set(k, now);
        else if (nav.kind[k] === 0) this.noGrow.add(k);
      }
    }
    // and what lies farther along the same line of sight is hidden behind the same thing
    if (p) for (const [x, z] of blk) {
      const dx = x - p.pos[0], dz = z - p.pos[2], l = Math.hypot(dx, dz);
      if (l < 0.1) continue;
      for (let t = nav.c; t <= SHADOW; t += nav.c) {
        const k = nav.key(x + (dx / l) * t, z + (dz / l) * t);
        if (k < 0) break;
        if (nav.kind[k] === KIND.HIGH) break;
        if (nav.kind[k] === KIND.FLOOR) { this.doubt.set(k, now); this.sure.delete(k); }
      }
    }
    if (this.doubt.size > 4096) for (const [k, t] of this.doubt) if (now - t > DOUBT_MS) this.doubt.delete(k);
    if (!p) return;
    // how often the player's view finds blocked what the map shows as open floor in plain sight
    if (pts.length + blk.length >= 4) {
      let off = 0;
      for (const [x, z] of blk) if (this.openOnMap(p.pos[0], p.pos[2], x, z)) off++;
      this.mapOff += 0.1 * (off / (pts.length + blk.length) - this.mapOff);
    }
    // the player's own view is the surest judge of what it sees: the map may have drifted from the room
    for (const [x, z] of pts) {
      const k = nav.key(x, z);
      if (k < 0) continue;
      this.sure.delete(k);
      this.sure.set(k, { t: now, x: p.pos[0], z: p.pos[2], p: p.id });
      if (nav.kind[k] === 0) this.grow(p, x, z);
    }
    if (this.sure.size > SURE_MAX) for (const k of this.sure.keys()) { this.sure.delete(k); if (this.sure.size <= SURE_MAX) break; }
  }

  // whether the map has floor all the way from a player to (x, z): nothing on it that could hide it
  openOnMap(px, pz, x, z) {
    const nav = this.nav, l = hdist(px, pz, x, z);
    for (let t = 0.5; t <= l; t += nav.c) if (nav.kindAt(px + ((x - px) * t) / l, pz + ((z - pz) * t) / l) !== KIND.FLOOR) return false;
    return nav.kindAt(x, z) === KIND.FLOOR;
  }

  // Floor seen clear on cells the scan left unknown (a glossy floor that gave no plane, only
  // footsteps): the patch around it inside the map's outline, in the map's own sight of the player,
  // becomes floor, so that bots can come where the player sees floor.
  grow(p, x, z) {
    const nav = this.nav, map = this.s.map;
    if (!map || !map.grid || !Array.isArray(map.floor) || map.floor.length < 3) return;
    if (!inPoly(map.floor, x, z) || nav.blocked(p.pos[0], p.pos[2], x, z)) return;
    const [ci, cr] = nav.cellOf(x, z), n = Math.ceil(GROW_R / nav.c);
    for (let dr = -n; dr <= n; dr++) for (let di = -n; di <= n; di++) {
      const k = nav.idx(ci + di, cr + dr);
      if (k < 0 || nav.kind[k] !== 0 || this.grown.has(k) || this.noGrow.has(k)) continue;
      const [cx, cz] = nav.center(k);
      if (Math.hypot(cx - x, cz - z) > GROW_R || !inPoly(map.floor, cx, cz)) continue;
      this.grown.add(k);
      this.growDue++;
    }
  }

  // the navigation rebuilt with the grown floor, now and then
  growFloor(now) {
    if (!this.growDue || now - this.grownAt < GROW_EVERY) return;
    this.grownAt = now;
    this.growDue = 0;
    const map = this.s.map, g = map.grid;
    const d = g.d.split('');
    for (const k of this.grown) d[k] = 'f';
    this.nav = new Nav({ ...map, grid: { ...g, d: d.join('') } });
  }

  // Floor of the map that a player's view finds blocked and nobody has seen clear since: under real
  // furniture when the map no longer lies where the room is.
  doubtful(x, z, now) {
    const t = this.doubt.get(this.nav.key(x, z));
    return t !== undefined && now - t < DOUBT_MS;
  }

  // Visible now, by the players' reports, or by the room's own line of sight while no reports come.
  visible(b, now) {
    if (now - this.lastReport < LIVE_MS) return now - b.lastVisible < LIVE_MS * 0.5;
    for (const p of this.targets()) if (!this.nav.blocked(p.pos[0], p.pos[2], b.x, b.z)) return true;
    return false;
  }

  // In some standing player's view: near the middle of where it looks, and visible (by its reports,
  // or by the room's line of sight while no reports come).
  inView(b, now) {
    const live = now - this.lastReport < LIVE_MS;
    if (live && now - b.visAt >= LIVE_MS * 0.5) return false;
    for (const p of this.targets()) {
      const dx = b.x - p.pos[0], dz = b.z - p.pos[2], d = Math.hypot(dx, dz), fl = Math.hypot(p.fwd[0], p.fwd[2]);
      if (d < 1e-3 || fl < 1e-3 || (dx * p.fwd[0] + dz * p.fwd[2]) / (d * fl) < VIEW_COS) continue;
      if (live || !this.nav.blocked(p.pos[0], p.pos[2], b.x, b.z)) return true;
    }
    return false;
  }

  // The hidden-bot rule: hidden from every player for too long, or standing where it cannot stand,
  // a bot moves to a cell in sight.
  keepInSight(b, now) {
    const offGround = !this.nav.walkable(b.x, b.z, b.def.r) || (now - b.lastVisible > 1000 && this.doubtful(b.x, b.z, now));
    if (!offGround) {
      if (now - this.lastReport >= LIVE_MS) { if (this.visible(b, now)) b.lastVisible = now; }
      const since = Math.max(b.lastVisible, b.activeAt, b.lastBlink);
      if (now - since <= this.opts.hiddenMs) return;
      if (!this.targets().length) return;
    }
    const seen15 = now - b.lastVisible < 15000 ? 1 : 0, cool = Math.round(now - Math.max(b.lastBlink, b.activeAt));
    if (this.blink(b, { min: 1.5, max: 5, spread: false })) {
      this.moved++;
      b.lastVisible = now;
      // for the scan log: why a bot was moved
      this.ev({ k: 'diag', what: offGround ? 'offground' : 'hidden', b: b.id, type: b.type, seen15, cool });
    }
  }

  // ---------- bots ----------

  muzzle(b) { return [r3(b.x), r3(b.def.fly > 0 ? b.y : this.floorY + b.def.h * 0.75), r3(b.z)]; }

  tickBot(b, dt, now) {
    if (b.dead) return;
    if (b.state === ST.ARRIVING) { if (now < b.activeAt) return; b.state = ST.MOVING; b.lastVisible = now; }
    if ((b.state === ST.AIMING || b.state === ST.ATTACKING) && now > b.attackUntil) b.state = ST.MOVING;
    const stunned = now < b.stunUntil;
    const t = this.nearestTarget(b);
    if (t && !stunned && b.state !== ST.AIMING) face(b, t.p.pos[0], t.p.pos[2]);
    b.y = this.floorY + (b.def.fly || 0);
    // no target: it takes a moment to react when one comes (back), rather than firing at once
    if (!t) b.nextAttack = Math.max(b.nextAttack, now + 500 + this.rnd() * 700);
    // out of every view, not yet for long: it holds its fire, and takes a moment once it is seen
    else if (this.ease.holdMs > 0) {
      if (this.inView(b, now)) b.viewedAt = now;
      else if (now - Math.max(b.activeAt, b.viewedAt) < this.ease.holdMs) b.nextAttack = Math.max(b.nextAttack, now + 300 + this.rnd() * 400);
    }
    if (!stunned) b.beh.think(b, this, t, dt, now);
    this.keepInSight(b, now);
  }
  // ---------- players' actions ----------

  // Damage to one bot from player p; `from` is where the shot came from (a frontal shield faces it).
  // Adds to the per-bot sums of agg for the acknowledgement and the "hit" events.
  damageBot(b, amount, head, p, agg, from = null) {
    if (b.dead || !(amount > 0)) return;
    let sh = 0;
    const shielded = b.shield > 0 && !head && (b.beh.shields ? !from || b.beh.shields(b, from[0], from[2]) : true);
    if (shielded) {
      sh = Math.min(b.shield, amount);
      b.shield -= sh;
      amount -= sh;
      if (b.shield <= 0) this.ev({ k: 'shieldbreak', b: b.id });
    }
    const dmg = Math.min(b.hp, amount);
    b.hp -= amount;
    b.hitAt = this.now();
    b.lastVisible = this.now(); // whoever hit it saw it
    b.visAt = b.viewedAt = this.now();
    let e = agg.get(b.id);
    if (!e) { e = { b: b.id, dmg: 0, shield: 0, head: false, killed: false }; agg.set(b.id, e); }
    e.dmg += dmg; e.shield += sh; e.head = e.head || head;
    p.score += dmg / 10;
    if (b.beh.damaged && b.hp > 0) b.beh.damaged(b, this);
    if (b.hp <= 0) {
      b.hp = 0; b.dead = true; b.deadAt = this.now(); b.state = ST.DEAD;
      e.killed = true;
      p.kills++;
      p.score += b.def.score * (head ? 1.25 : 1);
      if (head) p.heads++;
      this.ev({ k: 'kill', b: b.id, p: p.id, type: b.type, head });
    }
  }

  // First bots along a ray, nearest first, stopped by high obstacles.
  rayHits(o, d, range) {
    const out = [];
    for (const b of this.bots.values()) {
      if (b.dead || b.state === 0) continue;
      const h = rayBot(o, d, b, range);
      if (!h) continue;
      const px = o[0] + d[0] * h.t, pz = o[2] + d[2] * h.t;
      if (this.nav.blocked(o[0], o[2], px, pz)) continue;
      out.push({ b, t: h.t, head: h.head });
    }
    return out.sort((a, c) => a.t - c.t);
  }

  shoot(p, o, d, chargeMs) {
    const w = p.weapon;
    const agg = new Map();
    let base = w.beam ? (w.dps * w.rof) / 1000 : w.dmg;
    if (w.charge) base *= 0.35 + 0.65 * clamp(chargeMs / (w.charge.ms || 1000), 0, 1);
    const pellets = Math.max(1, w.pellets || 1);
    // a stunned player's aim wanders
    const stunned = this.now() < (p.stunUntil || 0);
    const spread = stunned ? Math.max(2, w.spread) * 3 : pellets > 1 ? w.spread : w.spread * 0.25;
    let impact = null;
    let first = null;
    for (let i = 0; i < pellets; i++) {
      const dir = spread > 0 ? spreadDir(d, spread, this.rnd) : d;
      const hits = this.rayHits(o, dir, w.range);
      const list = w.pierce ? hits : hits.slice(0, 1);
      let k = 1;
      for (const h of list) {
        const fall = pellets > 1 ? 1 - 0.5 * (h.t / w.range) : 1;
        this.damageBot(h.b, base * fall * k * (h.head ? HEAD_K : 1), h.head, p, agg, o);
        k *= 0.8;
      }
      if (i === 0) {
        if (hits.length) { first = hits[0].b; impact = [o[0] + dir[0] * hits[0].t, o[1] + dir[1] * hits[0].t, o[2] + dir[2] * hits[0].t]; }
        else {
          let t = w.range;
          if (dir[1] < -1e-3) t = Math.min(t, (this.floorY - o[1]) / dir[1]);
          impact = [o[0] + dir[0] * t, o[1] + dir[1] * t, o[2] + dir[2] * t];
        }
      }
    }
    if (w.splash && impact) {
      this.ev({ k: 'explode', x: r3(impact[0]), y: r3(impact[1]), z: r3(impact[2]), r: w.splash });
      for (const b of this.bots.values()) {
        if (b.dead || b.state === 0 || b === first) continue;
        const dd = Math.hypot(b.x - impact[0], (b.def.fly > 0 ? b.y : this.floorY + b.def.h * 0.5) - impact[1], b.z - impact[2]);
        if (dd <= w.splash) this.damageBot(b, base * (1 - 0.6 * (dd / w.splash)), false, p, agg, impact);
      }
    }
    if (w.chain && first) {
      let from = first, k = 0.7;
      const done = new Set([first.id]);
      for (let j = 0; j < w.chain; j++) {
        let next = null, nd = 3;
        for (const b of this.bots.values()) {
          if (b.dead || b.state === 0 || done.has(b.id)) continue;
          const dd = hdist(b.x, b.z, from.x, from.z);
          if (dd < nd) { nd = dd; next = b; }
        }
        if (!next) break;
        this.ev({ k: 'arc', from: from.id, to: next.id });
        this.damageBot(next, base * k, false, p, agg, [from.x, 0, from.z]);
        done.add(next.id); from = next; k *= 0.7;
      }
    }
    if (w.stun > 0) for (const id of agg.keys()) { const b = this.bots.get(id); if (b && !b.dead) b.stunUntil = this.now() + w.stun; }
    const hits = [...agg.values()].map(e => ({ b: e.b, dmg: Math.round(e.dmg), shield: Math.round(e.shield), head: e.head, killed: e.killed }));
    if (hits.length) p.hits++;
    for (const e of agg.values()) {
      const b = this.bots.get(e.b);
      this.ev({ k: 'hit', b: e.b, p: p.id, hp: b ? Math.ceil(Math.max(0, b.hp)) : 0, head: e.head, dmg: Math.round(e.dmg), sh: Math.round(e.shield) });
    }
    this.ev({ k: 'pshot', p: p.id, o: o.map(r4), d: d.map(r4), w: w.id });
    return hits;
  }

  grenade(p, d, power) {
    const g = this.nav;
    let hx = d[0], hz = d[2];
    const hl = Math.hypot(hx, hz);
    if (hl < 1e-3) { hx = p.fwd[0]; hz = p.fwd[2]; } else { hx /= hl; hz /= hl; }
    const hl2 = Math.hypot(hx, hz) || 1;
    hx /= hl2; hz /= hl2;
    let dist = 2 + 5 * power;
    let x = p.pos[0] + hx * dist, z = p.pos[2] + hz * dist;
    while (dist > 0.5 && !g.isFloor(x, z)) { dist -= 0.2; x = p.pos[0] + hx * dist; z = p.pos[2] + hz * dist; }
    this.ev({ k: 'pthrow', p: p.id, x: r3(x), z: r3(z), ms: 1200 });
    this.after(1200, () => {
      this.ev({ k: 'explode', x: r3(x), z: r3(z), r: 2.6 });
      const agg = new Map();
      for (const b of this.bots.values()) {
        if (b.dead || b.state === 0) continue;
        const dd = hdist(b.x, b.z, x, z);
        if (dd <= 2.6) this.damageBot(b, 120 * (1 - 0.6 * (dd / 2.6)), false, p, agg, [x, 0, z]);
      }
      for (const e of agg.values()) {
        const b = this.bots.get(e.b);
        this.ev({ k: 'hit', b: e.b, p: p.id, hp: b ? Math.ceil(Math.max(0, b.hp)) : 0, head: false, dmg: Math.round(e.dmg), sh: Math.round(e.shield) });
      }
    });
    return [x, z];
  }

  spawnCrates() {
    const n = Math.min(4, 1 + this.s.players.size);
    const kinds = ['weapon'];
    while (kinds.length < n) kinds.push(LOOT[Math.floor(this.rnd() * LOOT.length)]);
    for (const loot of kinds) {
      const spot = this.arrival({ rad: 0.25, min: 1, max: 3.5 });
      if (!spot) break;
      const [x, z] = spot;
      const id = 'c' + this.nextCrate++;
      this.crates.set(id, { id, x, z, loot });
    }
  }

  loot(p, crate) {
    this.crates.delete(crate.id);
    const out = { result: 'ok', loot: crate.loot };
    switch (crate.loot) {
      case 'medkit': p.hp = Math.min(100, p.hp + 50); break;
      case 'ammo':
        for (const [id, st] of p.weapons) { const w = WEAPON_BY_ID.get(id); if (w.kind === 'ballistic') { st.ammo = w.mag; st.reloadUntil = 0; } }
        break;
      case 'coolant': for (const st of p.weapons.values()) { st.heat = 0; st.overheated = false; } break;
      case 'grenade': p.grenades = Math.min(5, p.grenades + 1); break;
      case 'weapon': {
        const pool = lootWeapons(p.slot, p.loadout);
        const id = pool[Math.floor(this.rnd() * pool.length)];
        if (id) { p.loadout[p.slot] = id; out.weapon = id; }
        break;
      }
    }
    p.dirty = true;
    this.ev({ k: 'loot', p: p.id, loot: crate.loot });
    return out;
  }

  // The mission's drop zone: a ring on open floor that the players can see, where the cargo comes
  // in while a player stands inside; a full load calls the boss.
  placeDropZone() {
    const spot = this.arrival({ rad: 0.5, min: 2, max: 4.5 });
    if (!spot) return false;
    Object.assign(this.dz, { x: spot[0], z: spot[1], placed: true });
    return true;
  }

  tickDropZone(dt, now) {
    const dz = this.dz;
    if (!dz.placed) { if (this.targets().length) this.placeDropZone(); return; }
    if (dz.pct >= 100) return;
    const inside = this.targets().filter(p => hdist(p.pos[0], p.pos[2], dz.x, dz.z) <= dz.r);
    if (!inside.length) return;
    dz.pct = Math.min(100, dz.pct + CARGO_PER_S * (1 + 0.5 * (inside.length - 1)) * dt);
    if (dz.pct >= 100) {
      for (const p of inside) { p.score += 300; p.dirty = true; }
      this.ev({ k: 'cargo', pct: 100 });
      this.callBoss();
    }
  }

  // ---------- what goes out ----------

  snapshot() {
    const now = this.now();
    const s = this.s;
    const snap = {
      st: s.state,
      wv: this.wave,
      wt: this.total || (this.final ? this.wave : this.wave + 1),
      lives: this.lives,
      tl: this.endAt ? Math.max(0, this.endAt - now) : 0,
      it: s.state === 'intermission' ? Math.max(0, this.interEnd - now) : 0,
      b: [...this.bots.values()].map(b => {
        const flags = (b.cloaked ? 1 : 0) | (now < b.sweepUntil ? 2 : 0) | (now < b.stunUntil ? 4 : 0);
        return [b.id, b.ti, r3(b.x), r3(b.y), r3(b.z), (Math.round(b.yaw * 10) / 10) % 360, b.state,
          Math.round((100 * Math.max(0, b.hp)) / b.maxHp), b.maxShield ? Math.round((100 * b.shield) / b.maxShield) : 0, flags];
      }),
      p: this.players().map(p => [p.id, r3(p.pos[0]), r3(p.pos[1]), r3(p.pos[2]), r3(p.fwd[0]), r3(p.fwd[2]), p.down ? 1 : 0]),
      c: [...this.crates.values()].map(c => [c.id, r3(c.x), r3(c.z), c.loot]),
    };
    if (this.dz && this.dz.placed) snap.dz = [r3(this.dz.x), r3(this.dz.z), this.dz.r, Math.floor(this.dz.pct)];
    return snap;
  }

  takeEvents() { const e = this.events; this.events = []; return e; }
}
