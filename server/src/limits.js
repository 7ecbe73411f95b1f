// Limits per client address and in total.
import net from 'node:net';
import fs from 'node:fs';

export const LIMITS = {
  connectionsPerAddress: 64, // TCP connections (sockets, REST, uploads) of one address at once
  sessionsPerAddress: 32, // sessions created from one address that have not ended
  roomsPerAddress: 8, // mixed-mode rooms created from one address
  connections: 10000, // TCP connections in total, lowered to fit the descriptor limit
  fdReserve: 160, // descriptors kept for files: the store, scan-log parts, map workers, logs
  joinFailsPerSocket: { burst: 5, perMin: 6 }, // wrong codes tried by one socket
  joinFailsPerAddress: { burst: 20, perMin: 20 }, // wrong codes tried by one address
};

// The address a limit counts: an IPv4 address (also when mapped into IPv6), or the /64 network of an
// IPv6 address (one machine is given a whole /64).
export function addrKey(a) {
  if (typeof a !== 'string' || !a) return '?';
  if (a.startsWith('::ffff:') && a.includes('.')) return a.slice(7);
  if (!a.includes(':')) return a;
  let parts = a.split('%')[0].split('::');
  const head = parts[0] ? parts[0].split(':') : [];
  const tail = parts.length > 1 && parts[1] ? parts[1].split(':') : [];
  const full = [...head, ...Array(Math.max(0, 8 - head.length - tail.length)).fill('0'), ...tail];
  return full.slice(0, 4).map(h => (parseInt(h, 16) || 0).toString(16)).join(':') + '::/64';
}

// The address a connection is for. Behind a balancer every connection comes from the balancer's address;
// only a peer named as a trusted proxy is believed when it says for whom it connects (X-Forwarded-For, to
// which each proxy appends the address it was reached from): the rightmost entry that is not a trusted proxy
// itself. Anyone else's header, and an entry that is not an address, is ignored.
export function clientAddr(peer, forwarded, trusted) {
  if (!trusted || trusted.size === 0 || !trusted.has(bare(peer))) return addrKey(peer);
  const hops = (Array.isArray(forwarded) ? forwarded.join(',') : String(forwarded ?? '')).split(',').slice(-16);
  for (let i = hops.length - 1; i >= 0; i--) {
    const h = hops[i].trim();
    if (!net.isIP(h)) return addrKey(peer);
    if (!trusted.has(bare(h))) return addrKey(h);
  }
  return addrKey(peer);
}

// an IPv4 address mapped into IPv6 as the plain IPv4 address
function bare(a) {
  return typeof a === 'string' && a.startsWith('::ffff:') && a.includes('.') ? a.slice(7) : a;
}

// The trusted proxies as given (addresses), or null when one is not an address.
export function trustedProxies(list) {
  const set = new Set();
  for (const a of list) {
    if (!net.isIP(a)) return null;
    set.add(bare(a));
  }
  return set;
}

// The process's soft limit on open files, as `ulimit -n` shows it: from /proc on Linux; elsewhere (or when
// it cannot be read) the common default of 1024.
export function fdLimit(text) {
  try {
    const t = text ?? fs.readFileSync('/proc/self/limits', 'utf8');
    const m = /^Max open files\s+(\d+|unlimited)/m.exec(t);
    if (m) return m[1] === 'unlimited' ? Infinity : Number(m[1]);
  } catch { /* not Linux */ }
  return 1024;
}

// Connections allowed in total: the asked number, at most the descriptor limit less what files need.
export function connectionsMax(asked, limit = fdLimit(), reserve = LIMITS.fdReserve) {
  return Math.max(16, Math.min(asked, limit - reserve));
}

// Counts per address; an address without anything is forgotten.
export class PerAddress {
  constructor() { this.n = new Map(); }
  get(a) { return this.n.get(a) || 0; }
  inc(a) { this.n.set(a, this.get(a) + 1); }
  dec(a) { const v = this.get(a) - 1; if (v > 0) this.n.set(a, v); else this.n.delete(a); }
}

// A token bucket per name (burst, refilled perMin a minute); at most `max` names are kept, the oldest
// forgotten first (a full bucket is the same as a forgotten one).
export class Buckets {
  constructor({ burst, perMin }, now, max = 20000) { this.burst = burst; this.rate = perMin / 60000; this.now = now; this.max = max; this.m = new Map(); }
  level(name) {
    const t = this.now();
    const b = this.m.get(name);
    if (!b) return this.burst;
    return Math.min(this.burst, b.v + Math.max(0, t - b.at) * this.rate);
  }
  ok(name) { return this.level(name) >= 1; }
  take(name) {
    const v = this.level(name) - 1;
    this.m.delete(name);
    this.m.set(name, { v, at: this.now() });
    if (this.m.size > this.max) this.m.delete(this.m.keys().next().value);
  }
}
