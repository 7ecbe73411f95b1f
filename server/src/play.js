// The in-game commands of "/ar": shots, reloads, weapon slots, grenades, crates, poses, pings and what
// the phone sees; the battle (battle.js) resolves what they do.
import { isObj, isNum, vec3, unitVec3, clamp } from './validate.js';
import { E } from './errors.js';

// a shot's origin is where the player's camera is: at most this far from the last pose, plus what a player
// moving at SHOT_SPEED covers since that pose (for at most SHOT_GAP_MS), else it is clamped to that reach
export const SHOT_SLACK_M = 0.6;
export const SHOT_SPEED = 3;
export const SHOT_GAP_MS = 500;

// Moves a shot's origin o (in place) to within reach of the last pose: SHOT_SLACK_M plus SHOT_SPEED m/s
// for the time since the pose (at most SHOT_GAP_MS). True when it had to be moved.
export function shotOrigin(o, pos, sinceMs) {
  const reach = SHOT_SLACK_M + SHOT_SPEED * Math.min(Math.max(0, sinceMs), SHOT_GAP_MS) / 1000;
  const dx = o[0] - pos[0], dy = o[1] - pos[1], dz = o[2] - pos[2];
  const d = Math.hypot(dx, dy, dz);
  if (d <= reach) return false;
  const k = reach / d;
  o[0] = pos[0] + dx * k; o[1] = pos[1] + dy * k; o[2] = pos[2] + dz * k;
  return true;
}

export function playing(hub, socket) {
  const c = hub.ctx(socket);
  if (!c) return { error: E.noSession };
  if (!c.s.running || !c.s.battle) return { error: E.notPlaying };
  return c;
}

export function shoot(hub, socket, d) {
  const c = playing(hub, socket);
  if (c.error) return c;
  if (!isObj(d)) return { error: E.bad };
  const o = vec3(d.o, 200), dir = unitVec3(d.d);
  if (!o || !dir) return { error: E.bad };
  const charge = isNum(d.charge) ? clamp(d.charge, 0, 60000) : 0;
  const seq = Number.isInteger(d.seq) ? d.seq : null;
  const { s, p } = c;
  const now = hub.now();
  const base = { hits: [], seq };
  // before the first pose the player stands where a game starts, at the base
  shotOrigin(o, p.pos, p.placed ? now - p.poseAt : SHOT_GAP_MS);
  if (!p.alive || p.down) return { ...base, result: 'dead' };
  const w = p.weapon;
  const st = p.ws(w.id);
  if (st.reloadUntil > now) return { ...base, result: 'reloading' };
  if (w.kind === 'ballistic' && st.ammo <= 0) return { ...base, result: 'empty' };
  if (w.kind === 'energy' && st.overheated) return { ...base, result: 'overheated' };
  // three shots of slack absorb network jitter; a sustained rate above the weapon's is refused
  const interval = Math.max(40, w.rof * 0.85);
  p.shotTokens = Math.min(3, p.shotTokens + (now - p.shotAt) / interval);
  p.shotAt = now;
  if (p.shotTokens < 1) return { ...base, result: 'rate' };
  p.shotTokens--;
  st.lastShot = now;
  // the last round starts the reload at once: an empty weapon does not wait for another pull
  if (w.kind === 'ballistic') { st.ammo--; if (st.ammo <= 0) st.reloadUntil = now + w.reload; }
  else {
    st.heat += w.heat;
    if (st.heat >= 100) { st.heat = 100; st.overheated = true; s.battle.ev({ k: 'overheat', p: p.id }); }
  }
  p.shots++;
  p.dirty = true;
  const hits = s.battle.shoot(p, o, dir, charge);
  return { hits, result: hits.length ? 'hit' : 'miss', seq };
}

export function reload(hub, socket) {
  const c = playing(hub, socket);
  if (c.error) return c;
  const w = c.p.weapon, st = c.p.ws(w.id);
  if (w.kind !== 'ballistic') return { result: 'none' };
  if (st.reloadUntil > hub.now()) return { result: 'reloading', ms: st.reloadUntil - hub.now() };
  if (st.ammo >= w.mag) return { result: 'full' };
  st.reloadUntil = hub.now() + w.reload;
  c.p.dirty = true;
  return { result: 'reloading', ms: w.reload };
}

export function slot(hub, socket, d) {
  const c = hub.ctx(socket);
  if (!c) return { error: E.noSession };
  let slot;
  if (isObj(d) && d.slot !== undefined) {
    if (d.slot !== 'primary' && d.slot !== 'secondary') return { error: 'Slot senjata tidak valid' };
    slot = d.slot;
  } else slot = c.p.slot === 'primary' ? 'secondary' : 'primary';
  c.p.slot = slot;
  c.p.dirty = true;
  return { result: 'ok', slot, me: c.p.me(hub.now()) };
}

export function grenade(hub, socket, d) {
  const c = playing(hub, socket);
  if (c.error) return c;
  if (!isObj(d)) return { error: E.bad };
  const dir = unitVec3(d.d);
  if (!dir) return { error: E.bad };
  const power = isNum(d.power) ? clamp(d.power, 0.1, 1) : 0.6;
  if (!c.p.alive || c.p.down) return { error: 'Tidak bisa melempar sekarang' };
  if (c.p.grenades <= 0) return { error: 'Granat habis' };
  c.p.grenades--;
  c.p.dirty = true;
  const [x, z] = c.s.battle.grenade(c.p, dir, power);
  return { result: 'thrown', x, z, grenades: c.p.grenades };
}

export function loot(hub, socket, d) {
  const c = playing(hub, socket);
  if (c.error) return c;
  if (!isObj(d) || typeof d.id !== 'string' || d.id.length > 32) return { error: E.bad };
  const crate = c.s.battle.crates.get(d.id);
  if (!crate) return { error: 'Peti tidak ditemukan' };
  if (!c.p.alive || c.p.down) return { error: 'Tidak bisa mengambil peti sekarang' };
  // before the first pose the server does not know where the player stands
  if (!c.p.placed) return { error: 'Posisi belum diketahui' };
  if (Math.hypot(c.p.pos[0] - crate.x, c.p.pos[2] - crate.z) > 2) return { error: 'Terlalu jauh dari peti' };
  const r = c.s.battle.loot(c.p, crate);
  return { ...r, me: c.p.me(hub.now()) };
}

export function pose(hub, socket, d) {
  const c = hub.ctx(socket);
  if (!c || !isObj(d)) return;
  const p = vec3(d.p, 200), f = unitVec3(d.f);
  if (!p) return;
  c.p.pos = p;
  if (f) c.p.fwd = f;
  c.p.poseAt = hub.now();
}

export function ping(hub, socket, d) {
  const c = hub.ctx(socket);
  if (c && isObj(d) && isNum(d.rtt) && d.rtt >= 0 && d.rtt < 600000) c.p.rtt = d.rtt;
  return { t: hub.now() };
}

export function seen(hub, socket, d) {
  const c = hub.ctx(socket);
  if (!c || !isObj(d)) return;
  const points = v => {
    const out = [];
    if (Array.isArray(v)) for (const q of v.slice(0, 256)) if (Array.isArray(q) && q.length === 2 && isNum(q[0]) && isNum(q[1]) && Math.abs(q[0]) < 500 && Math.abs(q[1]) < 500) out.push([q[0], q[1]]);
    return out;
  };
  const ids = v => (Array.isArray(v) ? v.slice(0, 128).filter(Number.isInteger) : []);
  const hid = ids(d.hid), vis = ids(d.vis);
  // a live sample carries the blocked floor; one that names bots is live too, whatever it left out
  const live = Array.isArray(d.blk) || hid.length > 0 || vis.length > 0;
  c.s.seen(c.p, points(d.pts), live, hid, vis, points(d.blk));
}
