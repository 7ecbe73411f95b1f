// A new player in the simulated room, as a scripted phone of a SimGame: it stands where its scan
// ended, turns slowly, turns to and fires at what it sees, takes no cover; and what it meets in its
// first minute. Used by the first-minute test and bench/first-minute.mjs.
import { SimGame } from './simgame.js';
import { botHidden, segBlocked } from './simroom.js';

// the desktop window's view: 60 degrees high at 16:9, of which the central 90 % counts as in view
export const HALF_VIEW = Math.atan(0.9 * Math.tan(Math.atan(Math.tan(Math.PI / 6) * 16 / 9)));
const SEARCH_TURN = (30 * Math.PI) / 180; // radians a second while nothing is in view
const AIM_TURN = (120 * Math.PI) / 180; // ... while turning to an enemy in view
const AIM_OK = (5 * Math.PI) / 180;
const PITCH = -0.15;

// where scans end in the room, and the heading there
export const STARTS = [{ x: 0, z: -0.6, yaw: 0 }, { x: 0.6, z: 0.4, yaw: Math.PI / 2 }, { x: -2.6, z: -2.6, yaw: Math.PI / 4 }, { x: -3.1, z: 0.2, yaw: Math.PI / 2 }];

const wrap = a => Math.atan2(Math.sin(a), Math.cos(a));

// Makes a SimGame phone the new player. react: ms from seeing an enemy to firing at it; jitter: the
// aim's wander around the bot's centre (0.05: a degree or two).
export function newPlayer(g, phone, start, { react = 500, jitter = 0.05 } = {}) {
  const st = { yaw: start.yaw, aimAt: null, target: null, firstSeen: null };
  phone.walks = false;
  phone.camera = true; // its floor as a camera's rays find it
  phone.cam = [start.x, 1.5, start.z];
  const look = (yaw, pitch = PITCH) => [Math.sin(yaw) * Math.cos(pitch), Math.sin(pitch), Math.cos(yaw) * Math.cos(pitch)];
  phone.fwd = look(st.yaw);
  st.bearing = (x, z) => Math.abs(wrap(Math.atan2(x - phone.cam[0], z - phone.cam[2]) - st.yaw));
  // a bot in the view: inside the window's central part and not behind anything
  phone.inView = (x, y, z) => st.bearing(x, z) <= HALF_VIEW && !botHidden(phone.cam, x, y, z);
  phone.step = function (dt, now) {
    const me = this.me();
    if (!me || !me.alive || me.down) { st.target = null; return; }
    // bots in the view, the glow of one arriving too (it turns to look, it cannot hit it yet)
    const rows = (g.snap ? g.snap.b : []).filter(r => r[6] !== 5 && !(r[9] & 1));
    const seen = rows.filter(r => this.inView(...this.centre(r)));
    if (seen.length && st.firstSeen === null) st.firstSeen = now;
    // the enemy in view nearest the middle of the view, one that has arrived first
    let target = null, ta = Infinity;
    for (const r of seen) {
      const c = this.centre(r);
      const a = st.bearing(c[0], c[2]) + (r[6] === 0 ? 10 : 0);
      if (a < ta) { ta = a; target = r; }
    }
    if (target && (!st.target || st.target[0] !== target[0])) st.aimAt = now + react;
    st.target = target;
    if (!target) { st.yaw = wrap(st.yaw + SEARCH_TURN * dt); this.fwd = look(st.yaw); return; }
    const c = this.centre(target);
    const want = Math.atan2(c[0] - this.cam[0], c[2] - this.cam[2]);
    const d = wrap(want - st.yaw);
    st.yaw = wrap(st.yaw + Math.sign(d) * Math.min(Math.abs(d), AIM_TURN * dt));
    if (target[6] === 0 || Math.abs(wrap(want - st.yaw)) > AIM_OK || now < st.aimAt) { this.fwd = look(st.yaw); return; }
    // on it: a mouse hand's aim, wandering around the bot's centre
    const v = [c[0] - this.cam[0], c[1] - this.cam[1], c[2] - this.cam[2]];
    const l = Math.hypot(...v);
    const f = v.map(x => x / l + (g.rnd() - 0.5) * jitter);
    const fl = Math.hypot(...f);
    this.fwd = f.map(x => x / fl);
    if (now >= this.nextShot) this.fire(me, now);
  };
  return st;
}

// One game's first `seconds` for the first of `players` new players (the others fight beside it):
// times in seconds from the start (null: it did not happen), damage taken, and where the arrivals were.
export async function firstMinute({ difficulty, seed, players = 1, seconds = 60, react, jitter }) {
  const g = new SimGame({ kind: players > 1 ? 'coop' : 'solo', players, minutes: 5, difficulty, seed });
  const states = g.phones.map((p, i) => newPlayer(g, p, STARTS[(seed + i) % STARTS.length], { react, jitter }));
  await g.setup();
  const t0 = g.clock.t;
  const me = g.phones[0], st = states[0];
  const out = { seed, died: null, firstSeen: null, firstHurt: null, firstOut: null, firstKill: null, dmg: 0, dmgOut: 0, hits: 0, hitsOut: 0, kills: 0, deaths: 0, inView: 0, arrow: 0, noArrow: 0 };
  let ev = 0;
  g.onStep.push(now => {
    for (; ev < g.events.length; ev++) {
      const e = g.events[ev], t = (now - t0) / 1000;
      // an arrival in view, or out of it with the HUD's arrow (farther than 3.5 m), or with none
      if (e.k === 'portal') {
        if (st.bearing(e.x, e.z) <= HALF_VIEW) out.inView++;
        else if (Math.hypot(e.x - me.cam[0], e.z - me.cam[2]) > 3.5) out.arrow++;
        else out.noArrow++;
      }
      if (e.p !== me.id) continue;
      if (e.k === 'hurt') {
        out.dmg += e.dmg; out.hits++;
        const first = out.firstHurt === null;
        if (first) out.firstHurt = t;
        // from outside the view: beyond its edge, or with something in between (a blast at the
        // player's feet is under its marker, not out of view)
        const f = e.from;
        const atFeet = f && Math.hypot(f[0] - me.cam[0], f[2] - me.cam[2]) < 1;
        const hidden = !f || (!atFeet && (!me.inView(f[0], f[1], f[2]) || segBlocked(me.cam, f, 0.04)));
        if (hidden) { out.dmgOut += e.dmg; out.hitsOut++; }
        if (first) out.firstOut = hidden;
      } else if (e.k === 'kill') {
        out.kills++;
        if (out.firstKill === null) out.firstKill = t;
      } else if (e.k === 'dead' || e.k === 'down') {
        out.deaths++;
        if (out.died === null) out.died = t;
      }
    }
  });
  g.run(seconds * 1000);
  out.firstSeen = st.firstSeen === null ? null : (st.firstSeen - t0) / 1000;
  g.close();
  return out;
}
