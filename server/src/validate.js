// Small guards for untrusted network input.

export const isObj = v => v !== null && typeof v === 'object' && !Array.isArray(v);
export const isNum = v => typeof v === 'number' && Number.isFinite(v);
export const num = (v, def = 0) => (isNum(v) ? v : def);
export const clamp = (v, a, b) => (v < a ? a : v > b ? b : v);

export function vec3(v, limit = 1000) {
  if (!Array.isArray(v) || v.length !== 3) return null;
  for (const c of v) if (!isNum(c) || Math.abs(c) > limit) return null;
  return [v[0], v[1], v[2]];
}

export function unitVec3(v) {
  const a = vec3(v, 1e6);
  if (!a) return null;
  const l = Math.hypot(a[0], a[1], a[2]);
  if (l < 1e-6) return null;
  return [a[0] / l, a[1] / l, a[2] / l];
}

export const KEY_RE = /^app-[0-9a-f]{20}$/;

// Player names as shown to other players: printable, trimmed, at most 16 characters.
export function cleanName(v) {
  if (typeof v !== 'string') return 'Pemain';
  const s = Array.from(v.replace(/[\u0000-\u001f\u007f-\u009f<>]/g, '').trim()).slice(0, 16).join('').trim();
  return s || 'Pemain';
}

// Round half to even, as the client rounds experience.
export function roundEven(x) {
  const f = Math.floor(x);
  const d = x - f;
  if (Math.abs(d - 0.5) < 1e-9) return f % 2 === 0 ? f : f + 1;
  return Math.round(x);
}

export const r4 = x => Math.round(x * 10000) / 10000;
export const r2 = x => Math.round(x * 100) / 100;
