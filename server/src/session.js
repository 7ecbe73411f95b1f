// One game session: its players, settings, room map and, once started, the battle.
import { WEAPON_BY_ID, DIFFICULTY } from './config.js';
import { Grid } from './map.js';
import { Battle } from './battle.js';
import { roundEven } from './validate.js';

export const MAX_PLAYERS = 4;
/**
 * Each player gets its own copy, and the primary here is also the fallback when a loadout names a
 * weapon that the config does not know.
 */
export const DEFAULT_LOADOUT = { primary: 'assault', secondary: 'pulse' };

// the experience of one game, as the result screen computes it
export const xpGain = (win, p) => roundEven((win ? 300 : 0) + 0.5 * Math.round(p.score) + 20 * p.kills + 30);

// two of a player's states (flat, but for the loadout) say the same
function sameState(a, b) {
  for (const k in b) {
    const x = a[k], y = b[k];
    if (x !== y && !(k === 'loadout' && x.primary === y.primary && x.secondary === y.secondary)) return false;
  }
  return true;
}

export class Player {
  constructor(id, key, name) {
    this.id = id;
    this.key = key;
    this.name = name;
    this.socketId = null;
    this.offlineSince = 0;
    this.loadout = { ...DEFAULT_LOADOUT };
    this.slot = 'primary';
    // Written to the field and not through the pos setter, which would mark this placeholder as a
    // known position.
    this.at = [0, 1.5, 0];
    this.placed = false; // false until a position is known: bots aim at and loot is judged by known positions only
    this.fwd = [0, 0, 1];
    this.poseAt = 0;
    this.seenAt = 0; // the last message from this player
    this.missedEnd = false; // the game ended while this player was not connected
    this.livePts = [];
    this.liveAt = 0;
    this.rtt = 0;
    this.shotTokens = 3;
    this.shotAt = 0;
    this.resetForGame();
  }

  /**
   * Runs from the constructor and again from Session.start. Emptying the weapons map is what
   * refills magazines and cools weapons, since ws() builds a fresh entry at the next use.
   */
  resetForGame() {
    this.hp = 100;
    this.alive = true;
    this.down = false;
    this.downUntil = 0;
    this.reviveT = 0;
    this.respawnAt = 0;
    this.grenades = 2;
    this.kills = 0;
    this.score = 0;
    this.shots = 0;
    this.hits = 0;
    this.heads = 0;
    this.weapons = new Map();
    this.dirty = true;
  }

  get pos() { return this.at; }
  /**
   * Assign a whole new array to move a player: changing elements of at in place would leave placed
   * false.
   */
  set pos(v) { this.at = v; this.placed = true; }

  get weaponId() { return this.slot === 'secondary' ? this.loadout.secondary : this.loadout.primary; }
  /**
   * An unknown id yields the default primary, so this weapon's id can differ from weaponId.
   */
  get weapon() { return WEAPON_BY_ID.get(this.weaponId) || WEAPON_BY_ID.get(DEFAULT_LOADOUT.primary); }

  // ammunition and heat are kept per weapon, so swapping does not refill anything
  ws(id = this.weaponId) {
    let s = this.weapons.get(id);
    if (!s) {
      const w = WEAPON_BY_ID.get(id);
      // Energy weapons and unknown ids start with 0 ammo; only ballistic ones get a full magazine.
      s = { ammo: w && w.kind === 'ballistic' ? w.mag : 0, heat: 0, overheated: false, reloadUntil: 0, lastShot: 0 };
      this.weapons.set(id, s);
    }
    return s;
  }

  // The player's state as an acknowledgement carries it; the next step's "ar:me" goes out whatever it says.
  me(now) { this.stepMe = null; return this.state(now); }

  // The player's state for a step's "ar:me", or null when it says what the last step's did (and no
  // acknowledgement has carried a state since): a flag set by a change that shows nowhere in the
  // rounded figures sends nothing.
  meIfChanged(now) {
    const m = this.state(now), last = this.stepMe;
    this.stepMe = m;
    return last && sameState(last, m) ? null : m;
  }

  state(now) {
    const w = this.weapon;
    const s = this.ws(w.id);
    return {
      id: this.id,
      name: this.name,
      hp: Math.max(0, Math.ceil(this.hp)),
      alive: this.alive,
      down: this.down,
      overheated: s.overheated,
      reloading: s.reloadUntil > now,
      slot: this.slot,
      loadout: { primary: this.loadout.primary, secondary: this.loadout.secondary },
      ammo: w.kind === 'ballistic' ? s.ammo : 0,
      mag: w.kind === 'ballistic' ? w.mag : 0,
      heat: Math.round(s.heat),
      grenades: this.grenades,
      kills: this.kills,
      score: Math.round(this.score),
      respawnIn: !this.alive && this.respawnAt > now ? this.respawnAt - now : 0,
    };
  }
}

export class Session {
  constructor(hub, { code, kind, settings, mission = null, roomCode = null }) {
    this.hub = hub;
    this.code = code;
    this.kind = kind;
    this.settings = settings;
    this.mission = mission;
    this.roomCode = roomCode;
    this.players = new Map();
    // Only counts up, so the id of a player who left is not given to a later one.
    this.nextPlayer = 1;
    this.host = null;
    this.state = 'lobby';
    this.map = null;
    this.grid = null;
    this.seenCells = new Set();
    this.battle = null;
    this.createdAt = hub.now();
    this.endedAt = 0;
    this.result = null; // the end event, kept for players who come back after it
    this.emptySince = 0;
  }

  get room() { return 's:' + this.code; }
  get running() { return this.state === 'playing' || this.state === 'intermission'; }
  get difficulty() { return DIFFICULTY[this.settings.difficulty] || DIFFICULTY.normal; }

  addPlayer(key, name) {
    const p = new Player('p' + this.nextPlayer++, key, name);
    this.players.set(p.id, p);
    if (!this.host) this.host = p.id;
    return p;
  }

  playerByKey(key) {
    for (const p of this.players.values()) if (p.key === key) return p;
    return null;
  }

  removePlayer(id) {
    this.players.delete(id);
    // Map keys keep insertion order, so the host role passes to the earliest joined player left:
    // if p1 leaves p2 and p3, p2 takes over. In an empty session it becomes null and the next
    // addPlayer fills it.
    if (this.host === id) this.host = this.players.size ? this.players.keys().next().value : null;
  }

  info() {
    const info = {
      code: this.code,
      kind: this.kind,
      host: this.host,
      state: this.shownState || this.state,
      settings: { minutes: this.settings.minutes, difficulty: this.settings.difficulty },
      players: [...this.players.values()].map(p => ({ id: p.id, name: p.name, connected: !!p.socketId })),
      map: this.map ? { grid: this.map.grid, floorY: this.map.floorY, covers: this.map.covers, floor: this.map.floor } : null,
    };
    if (this.mission) info.mission = { ...this.mission };
    if (this.roomCode) info.roomCode = this.roomCode;
    return info;
  }

  setMap(map) {
    this.map = map;
    this.grid = new Grid(map.grid);
    // The set holds cell indices of the previous grid, which would point at other places in the
    // new one.
    this.seenCells.clear();
  }

  // Seen floor from a player's uplink: the backlog of the scan or a live sample.
  seen(p, pts, live, hid, vis, blk = []) {
    const now = this.hub.now();
    if (this.grid) {
      for (const [x, z] of pts) {
        const k = this.grid.key(x, z);
        if (this.grid.walkableIdx(k)) this.seenCells.add(k);
      }
    }
    if (live) {
      p.livePts = this.grid ? pts.filter(([x, z]) => this.grid.walkable(x, z)) : [];
      p.liveAt = now;
      if (this.battle) this.battle.seen(hid, vis, p, pts, blk);
    }
  }

  start() {
    for (const p of this.players.values()) p.resetForGame();
    this.battle = new Battle(this, { ...this.hub.opts, now: () => this.hub.now(), onDamage: (p, dmg) => this.damaged(p, dmg) });
    this.state = 'playing';
    this.battle.begin();
  }

  // In a mixed room the host system learns of every hit a player takes, as it would from its own guns.
  // The player's own client already shows the hit from its "hurt" event: a copy on its root socket
  // would hurt it twice.
  damaged(p, dmg) {
    if (this.kind === 'mixed' && this.roomCode && this.hub.rooms) this.hub.rooms.damaged(this.roomCode, p.key, dmg, p.name);
  }

  // The end: the experience is written to disk before the end event goes out, so what the result
  // screen shows survives a crash. A save that keeps failing lets the end out after endWaitMs (the players
  // are not held in a stopped game) while the store goes on trying.
  end(win, reason) {
    if (this.state === 'ended') return;
    const b = this.battle;
    const now = this.hub.now();
    this.shownState = this.state;
    this.state = 'ended';
    this.endedAt = now;
    const players = [...this.players.values()].map(p => ({
      id: p.id,
      name: p.name,
      score: Math.round(p.score),
      kills: p.kills,
      accuracy: p.shots ? Math.round((100 * p.hits) / p.shots) : 0,
      heads: p.heads,
    }));
    const seconds = b ? Math.round((now - b.startedAt) / 1000) : 0;
    const ev = { k: 'end', win, reason, wave: b ? b.wave : 0, seconds, players };
    // experience as the result screen shows it, kept on the server per player key; a player who did
    // nothing in the game (never placed, no shot) earns nothing and gets no entry
    const profiles = this.hub.profiles;
    for (const p of this.players.values()) {
      if (!this.tookPart(p)) continue;
      profiles.add(p.key, p.name, xpGain(win, p));
    }
    this.saving = true;
    let done = false, timer = null;
    const deliver = () => {
      if (done) return;
      done = true;
      clearTimeout(timer);
      this.saving = false;
      this.shownState = null;
      this.result = ev;
      for (const p of this.players.values()) p.missedEnd = !p.socketId;
      if (b) b.ev(ev);
      if (this.hub.ended) this.hub.ended(this);
    };
    const r = profiles.save();
    if (!r || typeof r.then !== 'function') { deliver(); return; }
    const wait = this.hub.opts?.endWaitMs ?? 5000;
    timer = setTimeout(() => {
      if (done) return;
      if (this.hub.log) this.hub.log('session', this.code, 'end sent before its experience was saved (the store keeps trying)');
      deliver();
    }, wait);
    r.then(deliver, deliver);
  }

  tookPart(p) {
    const b = this.battle;
    return p.shots > 0 || p.score > 0 || p.kills > 0 || (!!b && p.poseAt >= b.startedAt && p.placed);
  }

  // What an ended game keeps for a player who comes back: the result and the players, not the map or the
  // battle.
  strip() {
    this.battle = null;
    this.map = null;
    this.grid = null;
    this.seenCells = new Set();
    for (const p of this.players.values()) { p.livePts = []; p.weapons = new Map(); }
  }
}
