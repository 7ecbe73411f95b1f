// Scan-log uploads: parts are kept per upload id and joined into one file in
// the data folder once every part has arrived.
import fs from 'node:fs';
import { inside, writeAtomic } from './files.js';

export const PART_MAX = 716800; // the client's part size
export const PARTS_MAX = 64;
const PENDING_MAX = 100;
const ID_RE = /^(\d{4})(\d{2})(\d{2})-(\d{2})(\d{2})(\d{2})-[0-9a-f]{8}$/;
const INT_RE = /^(0|[1-9]\d{0,5})$/;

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

export class ScanLogs {
  constructor(dataDir) {
    this.dir = inside(dataDir, 'scanlogs');
    this.partsDir = inside(this.dir, 'parts');
    fs.mkdirSync(this.partsDir, { recursive: true });
  }

  // Stores one part; returns {done, file?} or throws with a message for a 400.
  store(id, part, of, body) {
    const dir = inside(this.partsDir, id);
    const meta = inside(dir, 'of');
    if (fs.existsSync(dir)) {
      let known = null;
      try { known = Number(fs.readFileSync(meta, 'utf8')); } catch { /* first part still being written */ }
      if (known !== null && known !== of) {
        const e = new Error('jumlah potongan berbeda dari unggahan sebelumnya'); e.status = 400; throw e;
      }
    } else {
      if (fs.readdirSync(this.partsDir).length >= PENDING_MAX) {
        const e = new Error('terlalu banyak unggahan tertunda'); e.status = 400; throw e;
      }
      fs.mkdirSync(dir);
      writeAtomic(meta, String(of));
    }
    writeAtomic(inside(dir, part + '.part'), body);
    for (let i = 0; i < of; i++) if (!fs.existsSync(inside(dir, i + '.part'))) return { done: false };
    const bufs = [];
    for (let i = 0; i < of; i++) bufs.push(fs.readFileSync(inside(dir, i + '.part')));
    const all = Buffer.concat(bufs);
    const gz = all.length >= 2 && all[0] === 0x1f && all[1] === 0x8b;
    const file = inside(this.dir, id + (gz ? '.json.gz' : '.json'));
    writeAtomic(file, all);
    fs.rmSync(dir, { recursive: true, force: true });
    return { done: true, file, bytes: all.length };
  }
}
