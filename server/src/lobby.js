// The lobby's commands of "/ar": the room map, a player's loadout, the game's settings and its start.
import { WEAPON_BY_ID, DIFFICULTIES } from './config.js';
import { readMap, MapError, MAX_CELLS } from './map.js';
import { isObj, isNum } from './validate.js';
import { E } from './errors.js';

const MINUTES_MAX = 60;
// a map whose reading costs more than this many cell tests (some milliseconds) is read in a worker
const MAP_INLINE_COST = 250000;

// Rough cost of reading a map: a grid map is one pass over its bounded cells; a plane-only map is
// rasterised, every cell tested against the outline and the covers.
export function mapCost(d) {
  if (d.grid !== undefined || !Array.isArray(d.floor)) return 0;
  let x0 = Infinity, x1 = -Infinity, z0 = Infinity, z1 = -Infinity;
  for (const p of d.floor.slice(0, 257)) {
    if (!Array.isArray(p) || !isNum(p[0]) || !isNum(p[1])) return 0; // refused at once
    x0 = Math.min(x0, p[0]); x1 = Math.max(x1, p[0]); z0 = Math.min(z0, p[1]); z1 = Math.max(z1, p[1]);
  }
  if (!(x1 >= x0)) return 0;
  const cells = Math.min(MAX_CELLS, (Math.min(60, x1 - x0) / 0.1 + 1) * (Math.min(60, z1 - z0) / 0.1 + 1));
  return cells * (Math.min(d.floor.length, 257) + (Array.isArray(d.covers) ? Math.min(d.covers.length, 96) : 0));
}

export function readSettings(d, base) {
  const out = { ...base };
  if (isObj(d)) {
    if (isNum(d.minutes) && d.minutes >= 0 && d.minutes <= MINUTES_MAX) out.minutes = Math.floor(d.minutes);
    if (typeof d.difficulty === 'string' && DIFFICULTIES.includes(d.difficulty)) out.difficulty = d.difficulty;
  }
  return out;
}

export function setMap(hub, socket, d) {
  const c = hub.ctx(socket);
  if (!c) return { error: E.noSession };
  if (c.s.host !== c.p.id) return { error: 'Hanya host yang mengirim denah' };
  if (c.s.running) return { error: 'Denah tidak bisa diganti saat bermain' };
  if (c.s.state === 'ended') return { error: E.ended };
  if (!isObj(d)) return { error: 'Denah tidak valid' };
  if (socket.data.mapBusy) return { error: E.mapBusy };
  const s = c.s, pid = c.p.id;
  const done = res => {
    if (res.error) return { error: res.error };
    // the world may have moved on while the map was read
    const now = hub.ctx(socket);
    if (!now || now.s !== s || now.p.id !== pid) return { error: E.noSession };
    if (s.host !== pid) return { error: 'Hanya host yang mengirim denah' };
    if (s.running) return { error: 'Denah tidak bisa diganti saat bermain' };
    if (s.state === 'ended') return { error: E.ended };
    const map = res.map;
    s.setMap(map);
    hub.sendInfo(s);
    const g = map.grid;
    return { ok: true, w: g.w, h: g.h, c: g.c, floorCells: map.floorCells, floorY: map.floorY, covers: map.covers.length };
  };
  if (mapCost(d) <= MAP_INLINE_COST) {
    try { return done({ map: readMap(d) }); } catch (e) { if (e instanceof MapError) return { error: e.message }; throw e; }
  }
  socket.data.mapBusy = true;
  return hub.maps.read(d).then(res => { socket.data.mapBusy = false; return done(res); });
}

export function setLoadout(hub, socket, d) {
  const c = hub.ctx(socket);
  if (!c) return { error: E.noSession };
  if (!isObj(d) || !WEAPON_BY_ID.has(d.primary) || !WEAPON_BY_ID.has(d.secondary)) return { error: E.weapon };
  c.p.loadout = { primary: d.primary, secondary: d.secondary };
  c.p.dirty = true;
  return { ok: true, me: c.p.me(hub.now()) };
}

export function setSettings(hub, socket, d) {
  const c = hub.ctx(socket);
  if (!c) return { error: E.noSession };
  if (c.s.host !== c.p.id) return { error: E.notHost };
  if (c.s.state !== 'lobby') return { error: E.running };
  if (!isObj(d)) return { error: E.bad };
  const next = readSettings(d, c.s.settings);
  if (c.s.mission) next.minutes = c.s.mission.minutes; // a mission keeps its own duration
  c.s.settings = next;
  hub.sendInfo(c.s);
  return { ok: true, settings: next };
}

export function start(hub, socket) {
  const c = hub.ctx(socket);
  if (!c) return { error: E.noSession };
  if (c.s.kind === 'mixed') return { error: 'Permainan dimulai dari layar host room' };
  if (c.s.host !== c.p.id) return { error: 'Hanya host yang bisa memulai' };
  return startSession(hub, c.s);
}

export function startSession(hub, s) {
  if (s.running) return { error: E.running };
  if (s.state === 'ended') return { error: E.ended };
  if (!s.map) return { error: E.noMap };
  s.start();
  hub.sendInfo(s);
  hub.log('session', s.code, 'started', s.settings.minutes + ' min', s.settings.difficulty);
  return { ok: true, state: s.state };
}
