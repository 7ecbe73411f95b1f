// The battle of one session: waves of bots walking the room's navigation
// space, their attacks on the players, the players' shots, grenades, loot,
// lives and the end of the game. Ticked by the hub on a fixed step; where bots
// arrive and what the players see is sight.js, each enemy type's behaviour is
// its own module under bots/. It only simulates: the clock (opts.now) and
// what becomes of a hit a player takes (opts.onDamage) are handed to it.
import { ENEMIES, ENEMY_ORDER, WEAPON_BY_ID, WEAPONS, DIFFICULTY, waveTotal, waveTypes } from './config.js';
import { rayBot, spreadDir } from './geom.js';
import { Nav } from './nav.js';
import { Sight } from './sight.js';
import { BEHAVIOUR } from './bots/index.js';
import { ST, face, hdist, r3 } from './bots/common.js';
import { clamp, r4 } from './validate.js';

const TYPE_INDEX = new Map(ENEMY_ORDER.map((t, i) => [t, i]));
const LOOT = ['medkit', 'ammo', 'coolant', 'grenade'];
const HEAD_K = 2;
const SAFE_MS = 2000; // no damage just after coming back
const REGEN_AFTER_MS = 6000, REGEN_PER_S = 3;
const CARGO_PER_S = 2.5; // percent a second with one player in the drop zone
const CRATES_DONE_MS = 2000;
const FIELD_MIN = 2, FILL_MS = 400; // a wave keeps two enemies on the field while it has them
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
    this.now = opts.now || Date.now;
    this.onDamage = opts.onDamage || null;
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
    this.sight = new Sight(this);
    this.dz = null;
  }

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
  // (asked for several times a bot a step: no copy of the players on the way)
  targets() { const out = []; for (const p of this.s.players.values()) if (this.canTarget(p)) out.push(p); return out; }
  hasTarget() { for (const p of this.s.players.values()) if (this.canTarget(p)) return true; return false; }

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
    this.sight.growFloor(now);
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
    if (this.onDamage) this.onDamage(p, dmg);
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

  // ---------- arrivals ----------

  // what sight.js rules, for the bots' behaviours and the session
  arrival(o) { return this.sight.arrival(o); }
  taken(x, z, except, gap) { return this.sight.taken(x, z, except, gap); }
  doubtful(x, z, now) { return this.sight.doubtful(x, z, now); }
  seen(hid, vis, p, pts, blk) { this.sight.seen(hid, vis, p, pts, blk); }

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
    for (const p of this.s.players.values()) {
      if (!this.canTarget(p)) continue;
      const d = hdist(b.x, b.z, p.pos[0], p.pos[2]);
      if (d < bd) { bd = d; best = p; }
    }
    return best ? { p: best, d: bd } : null;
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
      if (this.sight.inView(b, now)) b.viewedAt = now;
      else if (now - Math.max(b.activeAt, b.viewedAt) < this.ease.holdMs) b.nextAttack = Math.max(b.nextAttack, now + 300 + this.rnd() * 400);
    }
    if (!stunned) b.beh.think(b, this, t, dt, now);
    this.sight.keepInSight(b, now);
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
