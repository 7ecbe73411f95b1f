// The addresses a second computer on the same network should use to reach this server. A server bound to
// a loopback address has none: only this machine can reach it. Bound to every address (0.0.0.0 or ::) it
// is reached at each of the machine's own IPv4 addresses that is not internal; bound to one address, at
// that one.
import os from 'node:os';

// a machine with more interfaces than this (containers, bridges) still gets a short configuration document
export const LAN_MAX = 8;

export function isLoopback(host) {
  const h = String(host ?? '').trim().toLowerCase();
  return h === 'localhost' || h === '::1' || h === '[::1]' || /^127\.\d{1,3}\.\d{1,3}\.\d{1,3}$/.test(h) || /^::ffff:127\./.test(h);
}

const isAny = host => ['', '0.0.0.0', '::', '[::]'].includes(String(host ?? '').trim());

// ifaces: the shape of os.networkInterfaces() (tests hand in their own)
export function lanAddresses(host, port, ifaces = os.networkInterfaces()) {
  if (!Number.isInteger(port) || port <= 0 || port > 65535 || isLoopback(host)) return [];
  const out = [];
  const add = a => { const u = `http://${a.includes(':') ? '[' + a + ']' : a}:${port}`; if (!out.includes(u) && out.length < LAN_MAX) out.push(u); };
  if (!isAny(host)) { add(String(host).trim().replace(/^\[|\]$/g, '')); return out; }
  for (const list of Object.values(ifaces ?? {})) {
    if (!Array.isArray(list)) continue;
    for (const a of list) {
      // Node 18.0-18.3 reported the family as a number
      const v4 = a && (a.family === 'IPv4' || a.family === 4);
      if (v4 && !a.internal && typeof a.address === 'string' && !isLoopback(a.address)) add(a.address);
    }
  }
  return out;
}
