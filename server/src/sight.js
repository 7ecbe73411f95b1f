// Where bots may arrive and whether the players see them: the players' live seen reports (the floor
// they see clear, what hides from them), the floor grown where the scan left none, the arrival spot for
// a new bot, a crate or a blink, and the hidden-bot rule. One per battle; it reads the battle's bots,
// players and navigation, and changes only the navigation (grown floor), the bots' sight clocks and,
// by the hidden-bot rule, where a hidden bot stands (through the battle's blink).
import { Nav, KIND } from './nav.js';
import { hdist } from './bots/common.js';

const CONE_COS = Math.cos((32 * Math.PI) / 180); // half the phone camera's width, a little inside it
const LIVE_MS = 2500; // a live seen report counts this long
const DOUBT_MS = 10000;
const SEEN_SAMPLE = 240; // seen cells looked at for one arrival
const SURE_MS = 20000; // floor a player saw clear stays a sure arrival spot this long...
const SURE_NEAR = 0.6; // ...for that player standing within this of where it saw it from
const SURE_MAX = 1500; // sure cells kept
const MAP_OFF = 0.06; // above this share of a player's view contradicting it, the map counts as drifted
const SHADOW = 3; // metres beyond a blocked floor sample that count as hidden too
const GROW_R = 0.4; // floor seen clear where the map knows nothing stands for the floor this far around it
const GROW_EVERY = 1500; // ms between rebuilds of the navigation with newly seen floor
const NEAR_MIN = 1, NEAR_MAX = 8, NEAR_STEPS = 90; // the spot nearest a view: its reach, and the angle in 2 degree steps
const VIEW_COS = Math.cos((40 * Math.PI) / 180); // a bot this near the middle of a player's view is in it

// whether (x, z) lies inside the polygon of [x, z] points (even-odd rule)
function inPoly(poly, x, z) {
  let inside = false;
  for (let i = 0, j = poly.length - 1; i < poly.length; j = i++) {
    const [xi, zi] = poly[i], [xj, zj] = poly[j];
    if ((zi > z) !== (zj > z) && x < ((xj - xi) * (z - zi)) / (zj - zi) + xi) inside = !inside;
  }
  return inside;
}

// The cells one arrival search has looked at, shared by every search (one runs at a time, a wider
// retry after its caller's last look) and told apart by a stamp.
let looked = null;
function lookStamp(n) {
  if (!looked || looked.at.length < n || looked.stamp >= 0x7ffffffe) looked = { at: new Int32Array(n), stamp: 0 };
  return { at: looked.at, stamp: ++looked.stamp };
}

export class Sight {
  constructor(battle) {
    this.battle = battle;
    this.lastReport = -Infinity; // last live seen report of a standing player
    this.doubt = new Map(); // cell -> time a player reported it blocked
    this.sure = new Map(); // cell -> { t, x, z, p }: last seen clear by player p standing at (x, z)
    this.grown = new Set(); // unknown cells of the map that the players' clear views made floor
    this.noGrow = new Set(); // unknown cells near a blocked sample: never grown
    this.growDue = 0;
    this.grownAt = -Infinity;
    this.mapOff = 0; // share of a player's view the map gets wrong (a map that drifted from the room)
  }

  // a spot taken by a live bot (or a crate) within `gap` metres
  taken(x, z, except = null, gap = 0.7) {
    for (const b of this.battle.bots.values()) if (b !== except && !b.dead && hdist(x, z, b.x, b.z) < gap) return true;
    return false;
  }

  // Candidate arrival cells, best tier first: floor a player surely sees (its live view, or what it
  // saw clear lately from where it stands) in its view cone; floor in a view cone by the map's own
  // sight lines; floor surely seen outside the cone; floor in reach of a player's sight by the map.
  // Where the players' views keep contradicting the map (it drifted from the room, its walls are in
  // the wrong places), floor surely seen outside the cone goes before the map's guesses.
  // Where nothing in a view cone is free (a player facing a wall, in a corner), the free spot nearest
  // a player's view (nearView). `cone`: a spot in a view cone or none; `spread`: a quadrant that has
  // had no arrival may take one out of view (not for a bot brought into sight). `los`: the lines of
  // sight already traced in this search, for its wider retry.
  arrival({ rad = 0.3, min = 2, max = 6, near = null, except = null, wide = false, cone = false, spread = true, los = new Map() } = {}) {
    const nav = this.battle.nav;
    const now = this.battle.now();
    const players = near ? [near] : this.battle.targets();
    const fits = k => nav.walkableIdx(k, rad);
    const inCone = (p, x, z, d) => {
      const fl = Math.hypot(p.fwd[0], p.fwd[2]);
      return fl > 1e-3 && ((x - p.pos[0]) * p.fwd[0] + (z - p.pos[2]) * p.fwd[2]) / (d * fl) >= CONE_COS;
    };
    // by the map: in some player's reach with a clear line, and in its view cone
    const sightOf = (k, x, z) => {
      let cone = false, clear = false;
      for (let q = 0; q < players.length; q++) {
        const p = players[q], d = hdist(x, z, p.pos[0], p.pos[2]);
        if (d < min || d > max) continue;
        const key = k * 8 + q;
        let blocked = los.get(key);
        if (blocked === undefined) { blocked = nav.blocked(p.pos[0], p.pos[2], x, z); los.set(key, blocked); }
        if (blocked) continue;
        clear = true;
        if (inCone(p, x, z, d)) cone = true;
      }
      return { cone, clear };
    };
    // By a player's own view: seen clear now, or lately from about where it stands (only the player
    // that saw the cell can be sure of it). 0: nobody is sure of cell k at (x, z); 1: its player is,
    // and it lies in the player's view cone; 3: its player is, outside the cone.
    const surely = (k, x, z) => {
      const l = this.sure.get(k);
      if (!l || now - l.t >= SURE_MS) return 0;
      for (const p of players) {
        if (p.id !== l.p) continue;
        const d = hdist(x, z, p.pos[0], p.pos[2]);
        if (d < min || d > max || hdist(l.x, l.z, p.pos[0], p.pos[2]) > SURE_NEAR) return 0;
        return inCone(p, x, z, d) ? 1 : 3;
      }
      return 0;
    };
    const tier1 = [], tier2 = [], tier3 = [], tier4 = [];
    // Cells no player surely sees are judged by the map's sight lines (a line of sight to each player,
    // the dearest part of a search) only when a pick gets as far as their tiers: in look order, so the
    // tiers are the same as when judged at once.
    const unsure = [];
    let judged = 0;
    const bySight = () => {
      for (; judged < unsure.length; judged++) {
        const k = unsure[judged], [x, z] = nav.center(k), v = sightOf(k, x, z);
        if (v.cone) tier2.push(k);
        else if (v.clear) tier4.push(k);
      }
    };
    const t2 = () => { bySight(); return tier2; }, t4 = () => { bySight(); return tier4; };
    const { at: lookedAt, stamp } = lookStamp(nav.w * nav.h);
    const look = k => {
      if (k < 0 || lookedAt[k] === stamp || !fits(k)) return;
      lookedAt[k] = stamp;
      const [x, z] = nav.center(k);
      if (this.taken(x, z, except) || this.doubtful(x, z, now)) return;
      if (!players.length) { tier4.push(k); return; }
      const s = surely(k, x, z);
      if (s) { (s === 1 ? tier1 : tier3).push(k); return; }
      unsure.push(k);
    };
    // the latest first: what the players see right now
    for (const k of [...this.sure.keys()].reverse()) look(k);
    // a sample of the floor seen during the game and the scan keeps this cheap in a big room
    const seenList = this.seenList();
    const n = Math.min(seenList.length, tier1.length >= 8 ? SEEN_SAMPLE / 4 : SEEN_SAMPLE);
    for (let i = 0; i < n; i++) look(seenList[n === seenList.length ? i : Math.floor(this.battle.rnd() * seenList.length)]);
    // without any seen floor, the walkable cells stand in for it
    if (!tier1.length && !tier3.length && !t2().length && !t4().length) {
      const all = nav.walkCells(rad);
      for (let i = 0; i < Math.min(400, all.length); i++) look(all[Math.floor(this.battle.rnd() * all.length)]);
    }
    const quad = k => nav.quadrantOf(k);
    const pick = list => {
      if (!list.length) return null;
      // the least used quadrant of this game's arrivals first, so they spread over the room
      let best = null, bc = Infinity;
      for (const k of list) { const c = this.battle.quads[quad(k)] + this.battle.rnd() * 0.5; if (c < bc) { bc = c; best = k; } }
      return nav.center(best);
    };
    // a map the players' views keep contradicting is no judge of what they see
    const drifted = this.mapOff > MAP_OFF;
    // a quadrant that has had no arrival yet may take one outside the view cone, surely seen if any
    const starved = Object.values(this.battle.quads).reduce((a, b) => a + b, 0) >= 4 && tier1.every(k => this.battle.quads[quad(k)] > 0);
    if (starved && spread && !cone && !this.battle.early(now)) {
      const fresh = list => list.filter(k => this.battle.quads[quad(k)] === 0);
      const got = pick(fresh(tier3)) || (drifted ? null : pick(fresh([...t2(), ...t4()])));
      if (got) return got;
    }
    if (drifted) {
      const got = cone ? pick(tier1) || pick(t2()) : pick(tier1) || pick(tier3) || pick(t2()) || pick(t4());
      if (got) return got;
    } else {
      const got = pick(tier1) || pick(t2());
      if (got) return got;
      // nothing free in a view cone within that reach (a small room, a crowd): nearer or farther in it
      if (!wide && players.length) {
        const w = this.arrival({ rad, min: Math.min(min, 1), max: 12, near, except, wide: true, cone: true, los });
        if (w) return w;
      }
      if (cone) return null;
      // still nothing in view (a player facing a wall, in a corner): the free spot nearest a view
      const v = players.length ? this.nearView(rad, players, except, now, (min + max) / 2) : null;
      if (v) return v;
      const out = pick(tier3) || pick(t4());
      if (out) return out;
    }
    if (cone) return null;
    // nothing within that reach (a small room, a crowd): nearer or farther will do
    if (drifted && !wide && players.length) return this.arrival({ rad, min: Math.min(min, 1), max: 12, near, except, wide: true, los });
    // nothing in sight at all: any walkable cell clear of the players and the other bots
    const all = nav.walkCells(rad);
    for (let i = 0; i < Math.min(200, all.length); i++) {
      const c = nav.center(all[Math.floor(this.battle.rnd() * all.length)]);
      if (!this.taken(c[0], c[1], except) && players.every(p => hdist(c[0], c[1], p.pos[0], p.pos[2]) >= 1)) return c;
    }
    return all.length ? nav.center(all[Math.floor(this.battle.rnd() * all.length)]) : null;
  }

  // The free spot nearest a player's view, for when no spot in any view cone is free: walkable (so out
  // of the walls), at least NEAR_MIN from every player, in the map's sight of the player whose view it
  // is nearest (when no spot is, the nearest of all), at the smallest angle from where that player
  // looks; among spots about as near the view (2 degree steps), the one nearest `prefer` metres away.
  // A fallback (a few ms in the largest grid), not for every step.
  nearView(rad, players, except, now, prefer) {
    const nav = this.battle.nav, cells = nav.walkCells(rad), n = cells.length, w = nav.w;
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
    const cells = this.battle.s.seenCells;
    if (!cells) return [];
    if (!this.seenArr || this.seenArr.length !== cells.size) this.seenArr = [...cells];
    return this.seenArr;
  }

  // A live seen report of one player: which bots it can and cannot see, the floor it sees and the
  // floor points something hides from it.
  seen(hid, vis, p = null, pts = [], blk = []) {
    const now = this.battle.now();
    if (p && !this.battle.canTarget(p)) return;
    this.lastReport = now;
    for (const id of vis) { const b = this.battle.bots.get(id); if (b) { b.lastVisible = now; b.visAt = now; } }
    const nav = this.battle.nav;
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
      // the latest last: the entry moves to the end of the map's order
      let e = this.sure.get(k);
      if (e) { this.sure.delete(k); e.t = now; e.x = p.pos[0]; e.z = p.pos[2]; e.p = p.id; } else e = { t: now, x: p.pos[0], z: p.pos[2], p: p.id };
      this.sure.set(k, e);
      if (nav.kind[k] === 0) this.grow(p, x, z);
    }
    if (this.sure.size > SURE_MAX) for (const k of this.sure.keys()) { this.sure.delete(k); if (this.sure.size <= SURE_MAX) break; }
  }

  // whether the map has floor all the way from a player to (x, z): nothing on it that could hide it
  openOnMap(px, pz, x, z) {
    const nav = this.battle.nav, l = hdist(px, pz, x, z);
    for (let t = 0.5; t <= l; t += nav.c) if (nav.kindAt(px + ((x - px) * t) / l, pz + ((z - pz) * t) / l) !== KIND.FLOOR) return false;
    return nav.kindAt(x, z) === KIND.FLOOR;
  }

  // Floor seen clear on cells the scan left unknown (a glossy floor that gave no plane, only
  // footsteps): the patch around it inside the map's outline, in the map's own sight of the player,
  // becomes floor, so that bots can come where the player sees floor.
  grow(p, x, z) {
    const nav = this.battle.nav, map = this.battle.s.map;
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
    const map = this.battle.s.map, g = map.grid;
    const d = g.d.split('');
    for (const k of this.grown) d[k] = 'f';
    this.battle.nav = new Nav({ ...map, grid: { ...g, d: d.join('') } });
  }

  // Floor of the map that a player's view finds blocked and nobody has seen clear since: under real
  // furniture when the map no longer lies where the room is.
  doubtful(x, z, now) {
    const t = this.doubt.get(this.battle.nav.key(x, z));
    return t !== undefined && now - t < DOUBT_MS;
  }

  // Visible now, by the players' reports, or by the room's own line of sight while no reports come.
  visible(b, now) {
    if (now - this.lastReport < LIVE_MS) return now - b.lastVisible < LIVE_MS * 0.5;
    for (const p of this.battle.s.players.values()) if (this.battle.canTarget(p) && !this.battle.nav.blocked(p.pos[0], p.pos[2], b.x, b.z)) return true;
    return false;
  }

  // In some standing player's view: near the middle of where it looks, and visible (by its reports,
  // or by the room's line of sight while no reports come).
  inView(b, now) {
    const live = now - this.lastReport < LIVE_MS;
    if (live && now - b.visAt >= LIVE_MS * 0.5) return false;
    for (const p of this.battle.s.players.values()) {
      if (!this.battle.canTarget(p)) continue;
      const dx = b.x - p.pos[0], dz = b.z - p.pos[2], d = Math.hypot(dx, dz), fl = Math.hypot(p.fwd[0], p.fwd[2]);
      if (d < 1e-3 || fl < 1e-3 || (dx * p.fwd[0] + dz * p.fwd[2]) / (d * fl) < VIEW_COS) continue;
      if (live || !this.battle.nav.blocked(p.pos[0], p.pos[2], b.x, b.z)) return true;
    }
    return false;
  }

  // The hidden-bot rule: hidden from every player for too long, or standing where it cannot stand,
  // a bot moves to a cell in sight.
  keepInSight(b, now) {
    const offGround = !this.battle.nav.walkable(b.x, b.z, b.def.r) || (now - b.lastVisible > 1000 && this.doubtful(b.x, b.z, now));
    if (!offGround) {
      if (now - this.lastReport >= LIVE_MS) { if (this.visible(b, now)) b.lastVisible = now; }
      const since = Math.max(b.lastVisible, b.activeAt, b.lastBlink);
      if (now - since <= this.battle.opts.hiddenMs) return;
      if (!this.battle.hasTarget()) return;
    }
    const seen15 = now - b.lastVisible < 15000 ? 1 : 0, cool = Math.round(now - Math.max(b.lastBlink, b.activeAt));
    if (this.battle.blink(b, { min: 1.5, max: 5, spread: false })) {
      this.battle.moved++;
      b.lastVisible = now;
      // for the scan log: why a bot was moved
      this.battle.ev({ k: 'diag', what: offGround ? 'offground' : 'hidden', b: b.id, type: b.type, seen15, cool });
    }
  }
}
