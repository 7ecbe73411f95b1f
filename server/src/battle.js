// The battle of one session: waves of bots walking the floor cells of the room
// map, their attacks on the players, the players' shots, grenades, loot, lives
// and the end of the game. Ticked by the hub about ten times a second.
import { ENEMIES, ENEMY_ORDER, WAVES, WEAPON_BY_ID, WEAPONS } from './config.js';
import { rayBot, spreadDir } from './geom.js';
import { clamp, r4 } from './validate.js';

const TYPE_INDEX = new Map(ENEMY_ORDER.map((t, i) => [t, i]));
const LOOT = ['medkit', 'ammo', 'coolant', 'grenade'];
const NEIGH = [[1, 0], [-1, 0], [0, 1], [0, -1], [1, 1], [1, -1], [-1, 1], [-1, -1]];

// weapon ids a crate may hand out for the given slot: pistols for the secondary
export function lootWeapons(slot, loadout) {
  return WEAPONS.filter(w => (slot === 'secondary') === (w.cls === 'pistol') && w.id !== loadout.primary && w.id !== loadout.secondary).map(w => w.id);
}

const hdist = (ax, az, bx, bz) => Math.hypot(ax - bx, az - bz);
const r3 = x => Math.round(x * 1000) / 1000;

export class Battle {
  constructor(session, opts = {}) {
    this.s = session;
    this.opts = {
      waveDelay: opts.waveDelay ?? 2500,
      portalMs: opts.portalMs ?? 1200,
      spawnEvery: opts.spawnEvery ?? 1400,
      interMs: opts.interMs ?? 12000,
      respawnMs: opts.respawnMs ?? 5000,
      downMs: opts.downMs ?? 15000,
      hiddenMs: opts.hiddenMs ?? 4500,
    };
    this.rnd = opts.random || Math.random;
    this.bots = new Map();
    this.nextBot = 1;
    this.crates = new Map();
    this.nextCrate = 1;
    this.events = [];
    this.timers = [];
    this.wave = 0;
    this.queue = [];
    this.waveStarts = 0;
    this.nextSpawn = 0;
    this.interEnd = 0;
    this.field = null;
    this.fieldAt = 0;
    this.moved = 0;
    this.dz = null;
  }

  now() { return this.s.hub.now(); }
  ev(e) { this.events.push(e); }
  after(ms, fn) { this.timers.push({ at: this.now() + ms, fn }); }
  get grid() { return this.s.grid; }
  get floorY() { return this.s.map ? this.s.map.floorY : 0; }

  players() { return [...this.s.players.values()]; }
  // players the bots can fight: connected, alive and standing
  targets() { return this.players().filter(p => p.socketId && p.placed && p.alive && !p.down); }

  begin() {
    const now = this.now();
    this.startedAt = now;
    const minutes = this.s.settings.minutes;
    this.endAt = minutes > 0 ? now + minutes * 60000 : 0;
    this.lives = 3 + Math.max(0, this.s.players.size - 1);
    this.ev({ k: 'start', minutes });
    this.s.state = 'playing';
    this.waveStarts = now + this.opts.waveDelay;
    if (this.s.kind === 'mission') this.placeDropZone();
  }

  startWave() {
    this.wave++;
    const def = WAVES[this.wave - 1];
    const d = this.s.difficulty;
    const scale = d.count * (1 + 0.35 * Math.max(0, this.s.players.size - 1));
    const q = [];
    for (const [type, n] of Object.entries(def)) {
      const count = type === 'juggernaut' ? n : Math.max(1, Math.round(n * scale));
      for (let i = 0; i < count; i++) q.push(type);
    }
    // the boss arrives first so that its warning means something
    for (let i = q.length - 1; i > 0; i--) { const j = Math.floor(this.rnd() * (i + 1)); [q[i], q[j]] = [q[j], q[i]]; }
    const bi = q.indexOf('juggernaut');
    if (bi > 0) { q.splice(bi, 1); q.unshift('juggernaut'); }
    this.queue = q;
    this.waveStarts = 0;
    this.nextSpawn = this.now() + 600;
    this.s.state = 'playing';
    for (const c of this.crates.keys()) this.crates.delete(c);
    this.ev({ k: 'wave', n: this.wave, boss: def.juggernaut > 0, count: q.length });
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
    this.tickPlayers(dt, now);
    if (!s.running) return;
    if (s.state === 'intermission') {
      if (now >= this.interEnd) this.startWave();
    } else if (this.waveStarts) {
      if (now >= this.waveStarts) this.startWave();
    } else {
      if (this.queue.length && now >= this.nextSpawn && this.aliveBots() < 4 + s.players.size) {
        this.spawn(this.queue.shift());
        this.nextSpawn = now + this.opts.spawnEvery;
      }
      if (!this.queue.length && this.aliveBots() === 0) this.waveCleared();
    }
    if (!s.running) return;
    if (now - this.fieldAt > 500) this.buildField();
    for (const b of this.bots.values()) this.tickBot(b, dt, now);
    for (const [id, b] of this.bots) if (b.dead && now - b.deadAt > 250) this.bots.delete(id);
    if (this.dz) this.tickDropZone(dt);
  }

  aliveBots() { let n = 0; for (const b of this.bots.values()) if (!b.dead) n++; return n; }

  waveCleared() {
    if (this.wave >= WAVES.length) { this.s.end(true, 'cleared'); return; }
    this.s.state = 'intermission';
    this.interEnd = this.now() + this.opts.interMs;
    this.ev({ k: 'intermission', ms: this.opts.interMs });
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
      if (p.down) {
        const helper = this.players().find(q => q !== p && q.socketId && q.alive && !q.down && hdist(q.pos[0], q.pos[2], p.pos[0], p.pos[2]) <= 1.3);
        p.reviveT = helper ? p.reviveT + dt : 0;
        if (p.reviveT >= 3) {
          p.down = false; p.hp = 40; p.reviveT = 0; p.dirty = true;
          this.ev({ k: 'revived', p: p.id, by: helper.id });
        } else if (now >= p.downUntil) {
          this.die(p);
          if (!this.s.running) return;
        }
      }
      if (!p.alive && p.respawnAt && now >= p.respawnAt) {
        p.alive = true; p.hp = 100; p.respawnAt = 0; p.dirty = true;
        for (const [id, st] of p.weapons) { const w = WEAPON_BY_ID.get(id); st.ammo = w.kind === 'ballistic' ? w.mag : 0; st.heat = 0; st.overheated = false; st.reloadUntil = 0; }
        this.ev({ k: 'respawn', p: p.id });
      }
    }
  }

  // ---------- players taking damage ----------

  hurt(p, dmg, from) {
    if (!p.alive || p.down || !(dmg > 0)) return;
    p.hp -= dmg;
    p.dirty = true;
    this.ev({ k: 'hurt', p: p.id, dmg: Math.round(dmg), from: from ? from.map(r3) : undefined });
    if (p.hp > 0) return;
    p.hp = 0;
    const mates = this.players().filter(q => q !== p && q.socketId && q.alive && !q.down);
    if (mates.length) {
      p.down = true; p.downUntil = this.now() + this.opts.downMs; p.reviveT = 0;
      this.ev({ k: 'down', p: p.id });
    } else {
      this.die(p);
    }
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

  // ---------- bots ----------

  spawnPoint(minFromPlayers = 1.5, maxFromPlayers = 7) {
    const g = this.grid;
    const players = this.targets();
    const ok = (x, z) => {
      if (!g.walkable(x, z)) return false;
      for (const p of players) if (hdist(x, z, p.pos[0], p.pos[2]) < minFromPlayers) return false;
      if (players.length && !players.some(p => hdist(x, z, p.pos[0], p.pos[2]) <= maxFromPlayers)) return false;
      for (const b of this.bots.values()) if (!b.dead && hdist(x, z, b.x, b.z) < 0.7) return false;
      return true;
    };
    const now = this.now();
    const live = [];
    for (const p of players) if (now - p.liveAt < 5000) for (const pt of p.livePts) if (ok(pt[0], pt[1])) live.push(pt);
    if (live.length) return live[Math.floor(this.rnd() * live.length)];
    const seen = [];
    for (const k of this.s.seenCells) { const c = g.center(k); if (ok(c[0], c[1])) seen.push(c); }
    if (seen.length) return seen[Math.floor(this.rnd() * seen.length)];
    for (let i = 0; i < 80; i++) {
      const c = g.center(g.floorIdx[Math.floor(this.rnd() * g.floorIdx.length)]);
      if (ok(c[0], c[1])) return c;
    }
    return g.center(g.floorIdx[Math.floor(this.rnd() * g.floorIdx.length)]);
  }

  spawn(type, at = null) {
    const def = ENEMIES[type];
    const [x, z] = at || this.spawnPoint();
    const now = this.now();
    const b = {
      id: this.nextBot++, type, ti: TYPE_INDEX.get(type), def,
      x, z, y: this.floorY + (def.fly || 0), yaw: 0,
      state: 0, hp: def.hp, maxHp: def.hp, shield: def.shield, maxShield: def.shield,
      activeAt: now + this.opts.portalMs, nextAttack: now + this.opts.portalMs + 800 + this.rnd() * 800,
      attackUntil: 0, stunUntil: 0, dead: false, deadAt: 0, cloaked: type === 'siluman',
      way: null, nextWander: 0, hiddenSince: 0, lastVisible: now, hitAt: 0,
      phase: 1, nextSweep: 0, sweepUntil: 0, nextBlink: now + 7000, nextHeal: now + 3000, target: null,
    };
    if (type === 'juggernaut') b.nextSweep = now + 8000;
    this.bots.set(b.id, b);
    this.ev({ k: 'portal', b: b.id, x: r3(x), y: r3(this.floorY), z: r3(z), ms: this.opts.portalMs });
    return b;
  }

  // Step distances from every standing player over the walkable cells.
  buildField() {
    const g = this.grid;
    this.fieldAt = this.now();
    const field = new Int32Array(g.w * g.h).fill(-1);
    const q = [];
    for (const p of this.targets()) {
      const k = g.nearestWalkable(p.pos[0], p.pos[2]);
      if (k >= 0 && field[k] < 0) { field[k] = 0; q.push(k); }
    }
    for (let h = 0; h < q.length; h++) {
      const k = q[h];
      const i = k % g.w, r = (k - i) / g.w;
      for (const [di, dr] of NEIGH) {
        const n = g.idx(i + di, r + dr);
        if (n < 0 || field[n] >= 0 || !g.walkableIdx(n)) continue;
        if (di && dr && (!g.walkableIdx(g.idx(i + di, r)) || !g.walkableIdx(g.idx(i, r + dr)))) continue;
        field[n] = field[k] + 1;
        q.push(n);
      }
    }
    this.field = field;
  }

  nearestTarget(b) {
    let best = null, bd = Infinity;
    for (const p of this.targets()) {
      const d = hdist(b.x, b.z, p.pos[0], p.pos[2]);
      if (d < bd) { bd = d; best = p; }
    }
    return best ? { p: best, d: bd } : null;
  }

  // next cell to walk to: down the distance field to close in, up it to back off
  chooseWay(b, dir) {
    const g = this.grid, f = this.field;
    const [i, r] = g.cellOf(b.x, b.z);
    const k = g.idx(i, r);
    const cur = k >= 0 && f[k] >= 0 ? f[k] : 1e9;
    let best = -1, bv = dir < 0 ? cur : dir > 0 ? cur : Infinity;
    const cand = [];
    for (const [di, dr] of NEIGH) {
      const n = g.idx(i + di, r + dr);
      if (n < 0 || !g.walkableIdx(n) || f[n] < 0) continue;
      if (di && dr && (!g.walkableIdx(g.idx(i + di, r)) || !g.walkableIdx(g.idx(i, r + dr)))) continue;
      const c = g.center(n);
      let crowd = false;
      for (const o of this.bots.values()) if (o !== b && !o.dead && hdist(c[0], c[1], o.x, o.z) < 0.45) crowd = true;
      if (crowd) continue;
      if (dir < 0 && f[n] < bv) { bv = f[n]; best = n; }
      else if (dir > 0 && f[n] > bv) { bv = f[n]; best = n; }
      else if (dir === 0 && Math.abs(f[n] - cur) <= 1) cand.push(n);
    }
    if (dir === 0 && cand.length) best = cand[Math.floor(this.rnd() * cand.length)];
    return best >= 0 ? g.center(best) : null;
  }

  tickBot(b, dt, now) {
    if (b.dead) return;
    const g = this.grid;
    if (b.state === 0) { if (now < b.activeAt) return; b.state = 1; }
    const stunned = now < b.stunUntil;
    if (b.state >= 2 && now > b.attackUntil) b.state = 1;
    const t = this.nearestTarget(b);
    if (t) {
      b.target = t.p.id;
      const dx = t.p.pos[0] - b.x, dz = t.p.pos[2] - b.z;
      if (!stunned && (dx || dz)) b.yaw = ((Math.atan2(dx, dz) * 180) / Math.PI + 360) % 360;
    }
    if (b.type === 'siluman') b.cloaked = !(t && t.d < 2.2) && now - b.hitAt > 1500 && b.state < 2;
    if (stunned) return;

    // walking
    if (b.def.speed > 0 && t && this.field && b.state < 2) {
      const prefer = b.def.prefer;
      const blocked = g.blocked(b.x, b.z, t.p.pos[0], t.p.pos[2]);
      let step = b.def.speed * dt;
      for (let n = 0; n < 4 && step > 1e-6; n++) {
        if (!b.way) {
          const d = hdist(b.x, b.z, t.p.pos[0], t.p.pos[2]);
          let dir = 0;
          if (d > prefer + 0.3 || blocked) dir = -1;
          else if (prefer > 1.5 && d < prefer * 0.5) dir = 1;
          b.way = dir !== 0 || now >= b.nextWander ? this.chooseWay(b, dir) : null;
          if (dir === 0) b.nextWander = now + 1500 + this.rnd() * 2000;
          if (!b.way) break;
        }
        const dx = b.way[0] - b.x, dz = b.way[1] - b.z;
        const d = Math.hypot(dx, dz);
        if (d <= step) { b.x = b.way[0]; b.z = b.way[1]; b.way = null; step -= d; }
        else { b.x += (dx / d) * step; b.z += (dz / d) * step; step = 0; }
      }
    }

    // the hidden-bot rule: a bot nobody has been able to see for a while comes out through a portal
    if (b.hiddenSince && now - b.hiddenSince > this.opts.hiddenMs && now - b.lastVisible > this.opts.hiddenMs && b.type !== 'turret') {
      this.blink(b, 1.5, 4.5);
      b.hiddenSince = 0;
      this.moved++;
    }
    if (b.type === 'siluman' && now >= b.nextBlink && t) {
      this.blink(b, 1.5, 3);
      b.nextBlink = now + 7000 + this.rnd() * 3000;
    }
    if (b.type === 'medis' && now >= b.nextHeal) {
      b.nextHeal = now + 3000;
      for (const o of this.bots.values()) if (!o.dead && o !== b && o.hp < o.maxHp && hdist(o.x, o.z, b.x, b.z) < 4) o.hp = Math.min(o.maxHp, o.hp + 20);
    }
    if (b.type === 'juggernaut' && b.phase >= 2 && now >= b.nextSweep) this.sweep(b, now);
    if (t && now >= b.nextAttack) this.attack(b, t, now);
  }

  blink(b, minD, maxD) {
    const fx = b.x, fz = b.z;
    const [x, z] = this.spawnPoint(minD, maxD);
    b.x = x; b.z = z; b.way = null;
    this.ev({ k: 'blink', b: b.id, fx: r3(fx), fz: r3(fz), x: r3(x), z: r3(z) });
  }

  muzzle(b) { return [r3(b.x), r3(b.def.fly > 0 ? b.y : this.floorY + b.def.h * 0.75), r3(b.z)]; }

  attack(b, t, now) {
    const d = this.s.difficulty;
    const def = b.def;
    const p = t.p;
    if (t.d > def.range) return;
    const eye = [p.pos[0], p.pos[1] - 0.25, p.pos[2]];
    if (this.grid.blocked(b.x, b.z, p.pos[0], p.pos[2])) return;
    b.nextAttack = now + def.rof * (0.8 + 0.4 * this.rnd());
    b.state = 3; b.attackUntil = now + 450;
    const from = this.muzzle(b);
    const dmg = def.dmg * d.dmg;
    switch (b.type) {
      case 'jitu': {
        const mark = [p.pos[0], p.pos[2]];
        b.state = 2; b.attackUntil = now + 1700;
        this.ev({ k: 'laser', b: b.id, p: p.id, ms: 1500 });
        this.after(1500, () => {
          if (b.dead) return;
          const moved = hdist(mark[0], mark[1], p.pos[0], p.pos[2]);
          const hit = p.alive && !p.down && moved < 0.7 && this.rnd() < def.acc * d.acc;
          this.ev({ k: 'shot', b: b.id, f: this.muzzle(b), to: hit ? [r3(p.pos[0]), r3(p.pos[1] - 0.25), r3(p.pos[2])] : [r3(mark[0] + 0.8), r3(eye[1]), r3(mark[1])], w: 'laser', s: 0 });
          if (hit) this.hurt(p, dmg, this.muzzle(b));
        });
        return;
      }
      case 'granat':
      case 'teknisi': {
        const stun = b.type === 'teknisi';
        const x = p.pos[0], z = p.pos[2];
        this.ev({ k: 'marker', x: r3(x), z: r3(z), r: 2, ms: 1400, stun });
        this.after(1400, () => {
          this.ev({ k: 'explode', x: r3(x), z: r3(z), r: 2, stun });
          for (const q of this.targets()) {
            const dd = hdist(x, z, q.pos[0], q.pos[2]);
            if (dd > 2) continue;
            if (stun) { this.ev({ k: 'stunned', p: q.id, ms: 2000 }); this.hurt(q, 5 * d.dmg, [x, this.floorY, z]); }
            else this.hurt(q, dmg * (1 - dd / 2.6), [x, this.floorY, z]);
          }
        });
        return;
      }
      case 'penyerbu':
      case 'siluman': {
        const hit = this.rnd() < def.acc * d.acc;
        this.ev({ k: 'shot', b: b.id, f: from, to: eye.map(r3), w: 'melee', s: 0 });
        if (hit) this.hurt(p, dmg, from);
        return;
      }
      default: {
        const far = clamp(1 - (t.d - 3) / (def.range * 2), 0.6, 1);
        const hit = this.rnd() < def.acc * d.acc * far;
        const to = hit ? eye : [eye[0] + (this.rnd() - 0.5) * 1.2, eye[1] + (this.rnd() - 0.5) * 0.6, eye[2] + (this.rnd() - 0.5) * 1.2];
        this.ev({ k: 'shot', b: b.id, f: from, to: to.map(r3), w: b.type, s: b.type === 'drone' ? 22 : 0 });
        if (hit) this.hurt(p, dmg, from);
      }
    }
  }

  sweep(b, now) {
    b.nextSweep = now + 9000;
    b.sweepUntil = now + 1500;
    b.state = 2; b.attackUntil = now + 1500;
    this.ev({ k: 'sweep', b: b.id });
    this.after(1500, () => {
      if (b.dead) return;
      for (const q of this.targets()) {
        // only players who crouched under the sweep are spared
        if (q.pos[1] - this.floorY > 1.15 && hdist(q.pos[0], q.pos[2], b.x, b.z) < 10 && !this.grid.blocked(b.x, b.z, q.pos[0], q.pos[2])) this.hurt(q, 25 * this.s.difficulty.dmg, this.muzzle(b));
      }
    });
  }

  seen(hid, vis) {
    const now = this.now();
    for (const id of vis) { const b = this.bots.get(id); if (b) { b.lastVisible = now; b.hiddenSince = 0; } }
    for (const id of hid) { const b = this.bots.get(id); if (b && !b.hiddenSince && now - b.lastVisible > 200) b.hiddenSince = now; }
  }

  // ---------- players' actions ----------

  damageBot(b, amount, head, p, agg) {
    if (b.dead || !(amount > 0)) return;
    let sh = 0;
    if (b.shield > 0 && !head) {
      sh = Math.min(b.shield, amount);
      b.shield -= sh;
      amount -= sh;
      if (b.shield <= 0) this.ev({ k: 'shieldbreak', b: b.id });
    }
    const dmg = Math.min(b.hp, amount);
    b.hp -= amount;
    b.hitAt = this.now();
    let e = agg.get(b.id);
    if (!e) { e = { b: b.id, dmg: 0, shield: 0, head: false, killed: false }; agg.set(b.id, e); }
    e.dmg += dmg; e.shield += sh; e.head = e.head || head;
    p.score += dmg / 10;
    if (b.type === 'juggernaut') {
      const f = b.hp / b.maxHp;
      if (b.phase === 1 && f < 0.66) { b.phase = 2; b.nextSweep = this.now() + 2500; this.ev({ k: 'phase', n: 2, name: 'Minigun menyala' }); }
      if (b.phase === 2 && f < 0.33) { b.phase = 3; this.ev({ k: 'phase', n: 3, name: 'Amukan terakhir' }); }
    }
    if (b.hp <= 0) {
      b.hp = 0; b.dead = true; b.deadAt = this.now(); b.state = 5;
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
      if (this.grid.blocked(o[0], o[2], px, pz)) continue;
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
    let impact = null;
    let first = null;
    for (let i = 0; i < pellets; i++) {
      const dir = pellets > 1 || w.spread > 0 ? spreadDir(d, pellets > 1 ? w.spread : w.spread * 0.25, this.rnd) : d;
      const hits = this.rayHits(o, dir, w.range);
      const list = w.pierce ? hits : hits.slice(0, 1);
      let k = 1;
      for (const h of list) {
        const fall = pellets > 1 ? 1 - 0.5 * (h.t / w.range) : 1;
        this.damageBot(h.b, base * fall * k * (h.head ? 2 : 1), h.head, p, agg);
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
        if (dd <= w.splash) this.damageBot(b, base * (1 - 0.6 * (dd / w.splash)), false, p, agg);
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
        this.damageBot(next, base * k, false, p, agg);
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
    const g = this.grid;
    let hx = d[0], hz = d[2];
    const hl = Math.hypot(hx, hz);
    if (hl < 1e-3) { hx = p.fwd[0]; hz = p.fwd[2]; } else { hx /= hl; hz /= hl; }
    const hl2 = Math.hypot(hx, hz) || 1;
    hx /= hl2; hz /= hl2;
    let dist = 2 + 5 * power;
    let x = p.pos[0] + hx * dist, z = p.pos[2] + hz * dist;
    while (dist > 0.5 && !g.walkable(x, z)) { dist -= 0.2; x = p.pos[0] + hx * dist; z = p.pos[2] + hz * dist; }
    this.ev({ k: 'pthrow', p: p.id, x: r3(x), z: r3(z), ms: 1200 });
    this.after(1200, () => {
      this.ev({ k: 'explode', x: r3(x), z: r3(z), r: 2.6 });
      const agg = new Map();
      for (const b of this.bots.values()) {
        if (b.dead || b.state === 0) continue;
        const dd = hdist(b.x, b.z, x, z);
        if (dd <= 2.6) this.damageBot(b, 120 * (1 - 0.6 * (dd / 2.6)), false, p, agg);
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
      const [x, z] = this.spawnPoint(1, 3.5);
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

  placeDropZone() {
    const [x, z] = this.grid.center(this.grid.floorIdx[Math.floor(this.rnd() * this.grid.floorIdx.length)]);
    this.dz = { x, z, r: 1.0, pct: 0 };
  }

  tickDropZone(dt) {
    const inside = this.targets().filter(p => hdist(p.pos[0], p.pos[2], this.dz.x, this.dz.z) <= this.dz.r);
    if (!inside.length) return;
    this.dz.pct = Math.min(100, this.dz.pct + 5 * dt);
    if (this.dz.pct >= 100) {
      for (const p of inside) { p.score += 300; p.dirty = true; }
      this.placeDropZone();
    }
  }

  // ---------- what goes out ----------

  snapshot() {
    const now = this.now();
    const s = this.s;
    const snap = {
      st: s.state,
      wv: this.wave,
      wt: WAVES.length,
      lives: this.lives,
      tl: this.endAt ? Math.max(0, this.endAt - now) : 0,
      it: s.state === 'intermission' ? Math.max(0, this.interEnd - now) : 0,
      b: [...this.bots.values()].map(b => {
        const flags = (b.cloaked ? 1 : 0) | (now < b.sweepUntil ? 2 : 0) | (now < b.stunUntil ? 4 : 0);
        return [b.id, b.ti, r3(b.x), r3(b.y), r3(b.z), Math.round(b.yaw * 10) / 10, b.state,
          Math.round((100 * Math.max(0, b.hp)) / b.maxHp), b.maxShield ? Math.round((100 * b.shield) / b.maxShield) : 0, flags];
      }),
      p: this.players().map(p => [p.id, r3(p.pos[0]), r3(p.pos[1]), r3(p.pos[2]), r3(p.fwd[0]), r3(p.fwd[2]), p.down ? 1 : 0]),
      c: [...this.crates.values()].map(c => [c.id, r3(c.x), r3(c.z), c.loot]),
    };
    if (this.dz) snap.dz = [r3(this.dz.x), r3(this.dz.z), this.dz.r, Math.round(this.dz.pct)];
    return snap;
  }

  takeEvents() { const e = this.events; this.events = []; return e; }
}
