// Player experience by player key.
//
// On disk: a snapshot (players.json) and a journal of the changes since it (players.journal.N, one JSON
// line per change with the player's new totals). A game's end appends its lines and flushes them to disk
// before the end event goes out; the journal is folded into a new snapshot in the background once it has
// grown as large as the snapshot, written in slices so the event loop never waits for the whole file.
// In memory: the totals by key and an ordered index for the rank. /api/players answers from what is on
// disk only, so what it shows is what survives a restart.
//
// The store's interface (get, add, rank, top, save, close) is all the rest of the server uses.
import fs from 'node:fs';
import fsp from 'node:fs/promises';
import path from 'node:path';

// A store that exists but cannot be read: the server must not start over it (it would overwrite it).
export class StoreError extends Error {}

const BLOCK = 512;
// e comes before (xp, k): more experience first, then by key
const before = (e, xp, k) => e.xp > xp || (e.xp === xp && e.k < k);

// Entries {k, xp} ordered by experience, in blocks of up to 2 × BLOCK: the rank of an experience is a pass
// over the block sizes and one binary search; a change moves at most one block's entries.
export class RankIndex {
  constructor() { this.blocks = []; this.size = 0; }

  // sorted: entries already in index order
  build(sorted) {
    this.blocks = [];
    for (let i = 0; i < sorted.length; i += BLOCK) this.blocks.push(sorted.slice(i, i + BLOCK));
    this.size = sorted.length;
  }

  static sort(entries) { return entries.sort((a, b) => (b.xp - a.xp) || (a.k < b.k ? -1 : a.k > b.k ? 1 : 0)); }

  locate(xp, k) {
    const bs = this.blocks;
    let lo = 0, hi = bs.length - 1;
    while (lo < hi) {
      const m = (lo + hi) >> 1;
      const b = bs[m];
      if (before(b[b.length - 1], xp, k)) lo = m + 1; else hi = m;
    }
    return lo;
  }

  static pos(b, xp, k) {
    let lo = 0, hi = b.length;
    while (lo < hi) { const m = (lo + hi) >> 1; if (before(b[m], xp, k)) lo = m + 1; else hi = m; }
    return lo;
  }

  // e: any object with k and xp (the store's own entry: one object per player)
  insert(e) {
    if (!this.blocks.length) { this.blocks.push([e]); this.size = 1; return; }
    const { k, xp } = e;
    const i = this.locate(xp, k);
    const b = this.blocks[i];
    b.splice(RankIndex.pos(b, xp, k), 0, e);
    this.size++;
    if (b.length > 2 * BLOCK) this.blocks.splice(i, 1, b.slice(0, BLOCK), b.slice(BLOCK));
  }

  remove(k, xp) {
    if (!this.blocks.length) return false;
    const i = this.locate(xp, k);
    const b = this.blocks[i];
    const j = RankIndex.pos(b, xp, k);
    if (j >= b.length || b[j].k !== k) return false;
    b.splice(j, 1);
    this.size--;
    if (!b.length) this.blocks.splice(i, 1);
    return true;
  }

  // how many entries have more experience than xp
  above(xp) {
    let n = 0;
    for (const b of this.blocks) {
      if (b[b.length - 1].xp > xp) { n += b.length; continue; }
      let lo = 0, hi = b.length;
      while (lo < hi) { const m = (lo + hi) >> 1; if (b[m].xp > xp) lo = m + 1; else hi = m; }
      return n + lo;
    }
    return n;
  }

  *[Symbol.iterator]() { for (const b of this.blocks) yield* b; }
}

const SNAPSHOT = 'players.json';
const JOURNAL_RE = /^players\.journal\.(\d+)$/;
const RETRY_MS = [100, 200, 500, 1000, 2000, 5000, 10000, 30000];

export class Profiles {
  // io: the promise file API the writes go through (node:fs/promises; a test hands in a failing one)
  constructor(dataDir, { io = fsp, compactBytes = 1024 * 1024, log = m => console.warn('[server] ' + m), retryMs = RETRY_MS } = {}) {
    this.dir = dataDir;
    this.file = path.join(dataDir, SNAPSHOT);
    this.io = io;
    this.compactBytes = compactBytes;
    this.log = log;
    this.retryMs = retryMs;
    this.entries = new Map(); // key -> {k, xp, g, n}, what is on disk (the same objects make the rank index)
    this.index = new RankIndex();
    this.pending = new Map(); // changes not yet written
    this.inflight = new Map(); // changes being written
    this.next = null; // {promise, resolve} of the write that takes the pending changes
    this.current = null; // promise of the write in flight
    this.running = false;
    this.failures = 0;
    this.writes = 0;
    this.compacting = null;
    this.closed = false;
    this.load();
  }

  path(gen) { return path.join(this.dir, 'players.journal.' + gen); }

  load() {
    for (const name of fs.readdirSync(this.dir)) {
      // a write cut short by a crash; the file it was to replace is still whole
      if (name.startsWith(SNAPSHOT + '.tmp-')) fs.rmSync(path.join(this.dir, name), { force: true });
    }
    let from = 0;
    const text = this.read(this.file);
    if (text !== null) {
      let doc = null;
      try { doc = JSON.parse(text); } catch { /* below */ }
      if (!doc || typeof doc !== 'object' || typeof doc.players !== 'object' || !doc.players) {
        // kept aside, never overwritten; the journal still holds what came after it
        const aside = this.file + '.corrupt-' + Date.now();
        try { fs.renameSync(this.file, aside); } catch (e) { throw new StoreError(`${SNAPSHOT} cannot be parsed and cannot be moved aside (${e.code || e.message})`); }
        this.log(`${SNAPSHOT} cannot be parsed, moved to ${path.basename(aside)}`);
      } else {
        from = Number.isInteger(doc.journal) && doc.journal >= 0 ? doc.journal : 0;
        for (const k in doc.players) {
          const p = doc.players[k];
          if (p && Number.isFinite(p.xp) && p.xp > 0) this.entries.set(k, { k, xp: p.xp, g: Number.isFinite(p.games) ? p.games : 0, n: typeof p.name === 'string' ? p.name : '' });
        }
      }
      this.snapBytes = text.length;
    } else this.snapBytes = 0;
    const gens = [];
    for (const name of fs.readdirSync(this.dir)) {
      const m = JOURNAL_RE.exec(name);
      if (!m) continue;
      const g = Number(m[1]);
      // folded into the snapshot before a crash took the chance to remove it
      if (g < from) fs.rmSync(path.join(this.dir, name), { force: true }); else gens.push(g);
    }
    gens.sort((a, b) => a - b);
    this.gen = gens.length ? gens[gens.length - 1] : from;
    this.jpos = 0;
    for (const g of gens) {
      const f = this.path(g);
      const t = this.read(f) ?? '';
      let at = 0;
      while (at < t.length) {
        const nl = t.indexOf('\n', at);
        if (nl < 0) break; // an append cut short: its end event never went out
        const line = t.slice(at, nl);
        let c;
        try { c = JSON.parse(line); } catch { c = null; }
        if (!c || typeof c.k !== 'string' || !Number.isFinite(c.xp)) {
          if (line.trim() === '') { at = nl + 1; continue; }
          throw new StoreError(`${path.basename(f)} is damaged at byte ${at}: not starting, so that it is not overwritten`);
        }
        if (c.xp > 0) this.entries.set(c.k, { k: c.k, xp: c.xp, g: Number.isFinite(c.g) ? c.g : 0, n: typeof c.n === 'string' ? c.n : '' });
        at = nl + 1;
      }
      if (g === this.gen) {
        this.jpos = Buffer.byteLength(t.slice(0, at));
        if (at < t.length) fs.truncateSync(f, this.jpos);
      }
    }
    this.journalGens = gens.filter(g => g !== this.gen);
    this.index.build(RankIndex.sort([...this.entries.values()]));
  }

  // The text of a file, null when there is none; any other failure stops the server.
  read(f) {
    try { return fs.readFileSync(f, 'utf8'); } catch (e) {
      if (e.code === 'ENOENT') return null;
      throw new StoreError(`${path.basename(f)} cannot be read (${e.code || e.message}): not starting, so that it is not overwritten`);
    }
  }

  get size() { return this.entries.size; }

  get(key) {
    const e = this.entries.get(key);
    if (!e) return { xp: 0, rank: 0 };
    return { xp: e.xp, rank: this.index.above(e.xp) + 1 };
  }

  rank(key) { return this.get(key).rank; }

  // the best n players, names and experience only (keys are secrets)
  top(n = 10) {
    const out = [];
    for (const e of this.index) {
      if (out.length >= n) break;
      out.push({ name: e.n, xp: e.xp, rank: this.index.above(e.xp) + 1 });
    }
    return out;
  }

  // Experience earned in one game; nothing for a gain of zero (no entry for a key that never earned any).
  add(key, name, gain) {
    if (!(gain > 0) || this.closed) return;
    const base = this.pending.get(key) || this.inflight.get(key) || this.entries.get(key);
    this.pending.set(key, { k: key, xp: (base ? base.xp : 0) + gain, g: (base ? base.g : 0) + 1, n: String(name ?? '') });
  }

  // Resolves once every change added so far is on disk. A failing disk is retried with back-off (and said
  // so in the log) until it takes the changes; the promise waits for that.
  save() {
    if (!this.pending.size) return this.current || Promise.resolve();
    if (this.next) return this.next.promise;
    let resolve;
    const promise = new Promise(r => { resolve = r; });
    this.next = { promise, resolve };
    if (!this.running) this.run();
    return promise;
  }

  async run() {
    this.running = true;
    try {
      while (this.next) {
        const d = this.next;
        this.next = null;
        this.inflight = this.pending;
        this.pending = new Map();
        this.current = d.promise;
        let ok = true;
        try { await this.write(this.inflight); } catch { ok = false; }
        if (ok) for (const [k, e] of this.inflight) this.commit(k, e);
        else for (const [k, e] of this.inflight) if (!this.pending.has(k)) this.pending.set(k, e);
        this.inflight = new Map();
        this.current = null;
        d.resolve(ok);
        if (ok && !this.closed && !this.compacting && this.jpos > Math.max(this.compactBytes, this.snapBytes)) this.compacting = this.compact();
      }
    } finally { this.running = false; }
  }

  commit(k, e) {
    const old = this.entries.get(k);
    if (old) this.index.remove(k, old.xp);
    this.entries.set(k, e);
    this.index.insert(e);
  }

  // Appends the lines at the journal's known end and flushes them; a failed try is written again at the
  // same place, so a part of it that reached the file is overwritten, never left inside.
  async write(batch) {
    let text = '';
    for (const [k, e] of batch) text += JSON.stringify({ k, xp: e.xp, g: e.g, n: e.n }) + '\n';
    const buf = Buffer.from(text);
    for (let attempt = 0; ; attempt++) {
      try {
        await this.append(buf);
        if (this.failures) this.log(`players saved again after ${this.failures} failed tries`);
        this.failures = 0;
        this.writes++;
        return;
      } catch (e) {
        this.failures++;
        await this.drop();
        // closing tries a few times only: the process must be able to end
        if (this.closed && attempt >= 2) {
          this.log(`players not saved (${e.code || e.message}), giving up: the server is closing`);
          throw e;
        }
        const ms = this.retryMs[Math.min(attempt, this.retryMs.length - 1)];
        this.log(`players not saved (${e.code || e.message}), trying again in ${ms} ms`);
        await new Promise(r => setTimeout(r, this.closed ? Math.min(ms, 100) : ms));
      }
    }
  }

  async append(buf) {
    if (!this.fh) {
      this.fh = await this.io.open(this.path(this.gen), fs.constants.O_RDWR | fs.constants.O_CREAT, 0o644);
      // the journal's name must be on disk as well as its bytes
      await this.syncDir();
    }
    for (let off = 0; off < buf.length;) {
      const { bytesWritten } = await this.fh.write(buf, off, buf.length - off, this.jpos + off);
      off += bytesWritten;
    }
    await this.fh.datasync();
    this.jpos += buf.length;
  }

  // after a failure the file is opened again: a flush that failed once may have lost what it held
  async drop() {
    const fh = this.fh;
    this.fh = null;
    if (fh) try { await fh.close(); } catch { /* gone already */ }
  }

  async syncDir() {
    const d = await this.io.open(this.dir, 'r');
    try { await d.sync(); } finally { await d.close(); }
  }

  // Folds the journal into a new snapshot. New changes go to the next journal from now on; the snapshot
  // names it, so after a crash at any point the snapshot and the journals it names give every change.
  async compact() {
    const gen = this.gen + 1;
    const rows = [...this.entries];
    const old = [...this.journalGens, this.gen];
    // switched before anything waits: the next append already goes to the new journal
    const prev = this.fh;
    this.fh = null;
    this.gen = gen;
    this.jpos = 0;
    if (prev) prev.close().catch(() => {});
    const tmp = this.file + '.tmp-' + process.pid;
    let fh = null;
    try {
      fh = await this.io.open(tmp, 'w');
      let bytes = 0;
      const put = async s => { const b = Buffer.from(s); bytes += b.length; for (let off = 0; off < b.length;) off += (await fh.write(b, off, b.length - off)).bytesWritten; };
      await put(`{"version":1,"journal":${gen},"players":{`);
      for (let i = 0; i < rows.length; i += 4000) {
        let s = '';
        for (let j = i; j < Math.min(rows.length, i + 4000); j++) {
          const [k, e] = rows[j];
          s += (j ? ',' : '') + JSON.stringify(k) + ':' + JSON.stringify({ xp: e.xp, games: e.g, name: e.n });
        }
        await put(s);
      }
      await put('}}');
      await fh.datasync();
      await fh.close();
      fh = null;
      await this.io.rename(tmp, this.file);
      await this.syncDir();
      this.snapBytes = bytes;
      for (const g of old) await this.io.rm(this.path(g), { force: true });
      this.journalGens = [];
    } catch (e) {
      this.log(`players snapshot not written (${e.code || e.message}); the journal keeps every change`);
      this.journalGens = old;
      if (fh) try { await fh.close(); } catch { /* ignore */ }
      try { await this.io.rm(tmp, { force: true }); } catch { /* ignore */ }
    } finally {
      this.compacting = null;
    }
  }

  // Writes what is pending and closes; fails when it cannot be written (or the folder is gone).
  async close() {
    this.closed = true;
    let ok = true;
    if (this.pending.size || this.running) ok = (await this.save()) !== false;
    while (this.running) await new Promise(r => setTimeout(r, 10));
    if (this.compacting) await this.compacting;
    const fh = this.fh;
    this.fh = null;
    if (fh) await fh.close();
    await this.syncDir();
    if (!ok) throw new Error('players not saved');
  }
}
