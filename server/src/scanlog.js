// Scan-log uploads: each part streams to a file in the data folder (never held in memory), the parts
// of one upload wait in parts/<id>/ and are joined into one file once every part has arrived.
// Limits: bytes per source a day and in total on disk, a bounded number of unfinished uploads (the
// least recently touched gives way to a new one), unfinished uploads expire, also across restarts.
import fs from 'node:fs';
import path from 'node:path';
import { pipeline } from 'node:stream/promises';
import { Transform } from 'node:stream';
import { inside } from './files.js';

export const PART_MAX = 716800; // the client's part size
export const PARTS_MAX = 64;
const ID_RE = /^(\d{4})(\d{2})(\d{2})-(\d{2})(\d{2})(\d{2})-[0-9a-f]{8}$/;
const INT_RE = /^(0|[1-9]\d{0,5})$/;
const DAY_MS = 24 * 3600 * 1000;

export const LIMITS = {
  totalMax: 2 * 1024 ** 3, // every stored and unfinished log together
  sourceMax: 512 * 1024 ** 2, // per source and day
  pendingMax: 100, // unfinished uploads
  staleMs: 30 * 60000, // an unfinished upload untouched this long is dropped
  receivingMax: 64, // parts being received at once
  receivingPerAddress: 4, // parts being received at once from one address
  idleMs: 15000, // a part whose bytes stop coming for this long is cut off
};

export class UploadError extends Error {
  constructor(status, message) { super(message); this.status = status; }
}

export function validId(id) {
  const m = typeof id === 'string' && ID_RE.exec(id);
  if (!m) return false;
  const [mo, d, h, mi, s] = [m[2], m[3], m[4], m[5], m[6]].map(Number);
  return mo >= 1 && mo <= 12 && d >= 1 && d <= 31 && h <= 23 && mi <= 59 && s <= 59;
}

// Checks the query of one upload: {id, part, of} or an error text.
export function readQuery(q) {
  const id = q.getAll('id'), part = q.getAll('part'), of = q.getAll('of');
  if (id.length !== 1 || part.length !== 1 || of.length !== 1) return { error: 'id, part dan of wajib diisi satu kali' };
  if (!validId(id[0])) return { error: 'id rekaman tidak valid' };
  if (!INT_RE.test(part[0]) || !INT_RE.test(of[0])) return { error: 'part/of harus bilangan bulat' };
  const p = Number(part[0]), n = Number(of[0]);
  if (n < 1 || n > PARTS_MAX) return { error: 'jumlah potongan tidak valid' };
  if (p >= n) return { error: 'nomor potongan tidak valid' };
  return { id: id[0], part: p, of: n };
}

const size = f => { try { return fs.statSync(f).size; } catch { return 0; } };

export class ScanLogs {
  constructor(dataDir, opts = {}) {
    this.lim = { ...LIMITS, ...opts };
    this.now = opts.now || Date.now;
    this.dir = inside(dataDir, 'scanlogs');
    this.partsDir = inside(this.dir, 'parts');
    fs.mkdirSync(this.partsDir, { recursive: true });
    this.pending = new Map(); // id -> {of, have: Set, bytes, touched, joining}
    this.sources = new Map(); // source -> {since, bytes}
    this.receiving = 0;
    this.receivingBy = new Map(); // address -> parts being received from it
    this.seq = 0;
    this.used = 0;
    this.sweptAt = 0;
    this.load();
  }

  // What a previous run left: finished logs count against the total; unfinished ones are
  // picked up again, or dropped when stale; half-received parts are removed.
  load() {
    for (const e of fs.readdirSync(this.dir, { withFileTypes: true })) {
      const f = path.join(this.dir, e.name);
      if (e.isFile() && e.name.includes('.tmp-')) fs.rmSync(f, { force: true });
      else if (e.isFile()) this.used += size(f);
    }
    for (const e of fs.readdirSync(this.partsDir, { withFileTypes: true })) {
      const d = path.join(this.partsDir, e.name);
      if (!e.isDirectory() || !validId(e.name)) { fs.rmSync(d, { recursive: true, force: true }); continue; }
      let of = NaN;
      try { of = Number(fs.readFileSync(path.join(d, 'of'), 'utf8')); } catch { /* no count: dropped below */ }
      const entry = { of, have: new Set(), bytes: 0, touched: 0, joining: false };
      for (const n of fs.readdirSync(d)) {
        const f = path.join(d, n);
        const st = fs.statSync(f);
        entry.touched = Math.max(entry.touched, st.mtimeMs);
        const m = /^(\d+)\.part$/.exec(n);
        if (m && Number(m[1]) < of) { entry.have.add(Number(m[1])); entry.bytes += st.size; } else if (n !== 'of') fs.rmSync(f, { force: true });
      }
      if (!(of >= 1 && of <= PARTS_MAX)) { fs.rmSync(d, { recursive: true, force: true }); continue; }
      this.pending.set(e.name, entry);
      this.used += entry.bytes;
    }
    this.sweep(true);
  }

  drop(id) {
    const e = this.pending.get(id);
    if (!e) return;
    this.pending.delete(id);
    this.used -= e.bytes;
    fs.rmSync(inside(this.partsDir, id), { recursive: true, force: true });
  }

  // unfinished uploads nobody touched for a while are dropped (checked at most every 10 s)
  sweep(force = false) {
    const now = this.now();
    if (!force && now - this.sweptAt < 10000) return;
    this.sweptAt = now;
    for (const [id, e] of this.pending) if (!e.joining && now - e.touched > this.lim.staleMs) this.drop(id);
  }

  quota(source) {
    const now = this.now();
    let q = this.sources.get(source);
    if (!q || now - q.since > DAY_MS) {
      if (this.sources.size > 10000) this.sources.clear();
      q = { since: now, bytes: 0 };
      this.sources.set(source, q);
    }
    return q;
  }

  // Receives one part from a readable body (an HTTP request); resolves {done, file?, bytes?}
  // or rejects with an UploadError for the answer's status and text.
  // sources: the quotas the part counts against (the address, and the player key when one is named);
  // addr: the address whose parts in progress are limited.
  async receive(body, { id, part, of }, { source, sources = [source ?? ''], addr = sources[0], length } = {}) {
    this.sweep();
    const known = this.pending.get(id);
    if (known && known.of !== of) throw new UploadError(400, 'jumlah potongan berbeda dari unggahan sebelumnya');
    if (known && known.joining) throw new UploadError(409, 'unggahan sedang digabung');
    const want = length ?? PART_MAX;
    if (want > PART_MAX) throw new UploadError(400, 'potongan terlalu besar');
    const qs = [...new Set(sources)].map(src => this.quota(src));
    if (qs.some(q => q.bytes + want > this.lim.sourceMax)) throw new UploadError(429, 'kuota rekaman harian terlampaui');
    if (this.used + want > this.lim.totalMax) throw new UploadError(507, 'ruang penyimpanan rekaman penuh');
    const mine = this.receivingBy.get(addr) || 0;
    if (this.receiving >= this.lim.receivingMax || mine >= this.lim.receivingPerAddress) throw new UploadError(503, 'server sibuk, coba lagi nanti');
    this.receiving++;
    this.receivingBy.set(addr, mine + 1);
    const tmp = inside(this.partsDir, `.incoming-${process.pid}-${++this.seq}`);
    let got = 0;
    this.used += want;
    for (const q of qs) q.bytes += want;
    // a part whose bytes stop coming gives its place up
    const idleMs = this.lim.idleMs;
    let idle = null;
    const count = new Transform({
      transform(chunk, _enc, cb) {
        got += chunk.length;
        idle.refresh();
        if (got > PART_MAX) cb(new UploadError(400, 'potongan terlalu besar'));
        else cb(null, chunk);
      },
    });
    idle = setTimeout(() => count.destroy(new UploadError(408, 'unggahan berhenti di tengah jalan')), idleMs);
    try {
      await pipeline(body, count, fs.createWriteStream(tmp, { flags: 'wx' }));
    } catch (e) {
      fs.rmSync(tmp, { force: true });
      throw e instanceof UploadError ? e : new UploadError(400, 'unggahan terputus');
    } finally {
      clearTimeout(idle);
      this.receiving--;
      const left = this.receivingBy.get(addr) - 1;
      if (left > 0) this.receivingBy.set(addr, left); else this.receivingBy.delete(addr);
      this.used -= want;
      for (const q of qs) q.bytes -= want - Math.min(got, want);
    }
    // the part is whole: file it under its upload, which may have changed meanwhile
    let e = this.pending.get(id);
    if (e && (e.of !== of || e.joining)) { fs.rmSync(tmp, { force: true }); throw new UploadError(400, 'jumlah potongan berbeda dari unggahan sebelumnya'); }
    const dir = inside(this.partsDir, id);
    if (!e) {
      if (this.pending.size >= this.lim.pendingMax) {
        let oldest = null;
        for (const [k, v] of this.pending) if (!v.joining && (!oldest || v.touched < this.pending.get(oldest).touched)) oldest = k;
        if (oldest) this.drop(oldest);
      }
      fs.mkdirSync(dir, { recursive: true });
      fs.writeFileSync(path.join(dir, 'of'), String(of));
      e = { of, have: new Set(), bytes: 0, touched: 0, joining: false };
      this.pending.set(id, e);
    }
    const file = path.join(dir, part + '.part');
    if (e.have.has(part)) { const old = size(file); e.bytes -= old; this.used -= old; } // a part sent again replaces the first
    fs.renameSync(tmp, file);
    e.have.add(part);
    e.bytes += got;
    this.used += got;
    e.touched = this.now();
    if (e.have.size < of) return { done: false };
    return this.join(id, e);
  }

  async join(id, e) {
    e.joining = true;
    const dir = inside(this.partsDir, id);
    const first = Buffer.alloc(2);
    const fd = fs.openSync(path.join(dir, '0.part'), 'r');
    const n = fs.readSync(fd, first, 0, 2, 0);
    fs.closeSync(fd);
    const gz = n === 2 && first[0] === 0x1f && first[1] === 0x8b;
    const file = inside(this.dir, id + (gz ? '.json.gz' : '.json'));
    const tmp = file + '.tmp-' + process.pid;
    try {
      const out = fs.createWriteStream(tmp);
      for (let i = 0; i < e.of; i++) await pipeline(fs.createReadStream(path.join(dir, i + '.part')), out, { end: false });
      await new Promise((res, rej) => out.end(err => (err ? rej(err) : res())));
      fs.renameSync(tmp, file);
    } catch (err) {
      fs.rmSync(tmp, { force: true });
      e.joining = false;
      throw err;
    }
    this.pending.delete(id);
    fs.rmSync(dir, { recursive: true, force: true });
    return { done: true, file, bytes: e.bytes };
  }
}
