// The co-op partner of the automated play-through. It watches a folder for "coop_code.txt", joins that
// game on "/ar" under the name "QA-Rekan", walks a small circle near the base while sending poses, and
// stays until the game ends (or the host closes the lobby); then it waits for the next code.
//
//   node partner.mjs --server http://127.0.0.1:8787 --dir OUTDIR [--once] [--quit-after SECONDS]
import { io } from 'socket.io-client';
import { randomBytes } from 'node:crypto';
import fs from 'node:fs';
import path from 'node:path';

const CODE_FILE = 'coop_code.txt';
const NAME = 'QA-Rekan';
// session codes: five capitals and digits; anything else in the file is not a code
const CODE_RE = /^[A-Z0-9]{5}$/;

export function parseArgs(argv) {
  const o = { server: 'http://127.0.0.1:8787', dir: '.', once: false, quitAfter: 0, poseMs: 100 };
  for (let i = 0; i < argv.length; i++) {
    const a = argv[i], v = argv[i + 1];
    if (a === '--server' && v) { o.server = v.replace(/\/+$/, ''); i++; }
    else if (a === '--dir' && v) { o.dir = v; i++; }
    else if (a === '--once') o.once = true;
    else if (a === '--quit-after' && v) { o.quitAfter = Math.max(0, Number(v) || 0); i++; }
  }
  return o;
}

/** The code in the file, or null while it is missing, partly written or not a code. */
export function readCode(dir) {
  let text;
  try {
    const st = fs.statSync(path.join(dir, CODE_FILE));
    if (!st.isFile() || st.size > 64) return null;
    text = fs.readFileSync(path.join(dir, CODE_FILE), 'utf8');
  } catch { return null; }
  const code = text.trim().toUpperCase();
  return CODE_RE.test(code) ? code : null;
}

/** Pose on a 0.6 m circle 1.5 m in front of the base, looking at the base. */
export function poseAt(tSec) {
  const a = tSec * 0.6;
  const p = [Math.round((0.6 * Math.cos(a)) * 100) / 100, 1.5, Math.round((1.5 + 0.6 * Math.sin(a)) * 100) / 100];
  const len = Math.hypot(p[0], p[2]) || 1;
  return { p, f: [-p[0] / len, -0.3, -p[2] / len] };
}

export class Partner {
  constructor(opts, log = m => console.log('[partner] ' + m)) {
    this.o = opts;
    this.log = log;
    this.key = 'app-' + randomBytes(10).toString('hex');
    this.code = null;
    this.joined = false;
    this.ended = false;
    this.lastTried = null;
    this.t0 = Date.now();
    this.games = 0;
    this.sock = io(this.o.server + '/ar', { transports: ['websocket'], reconnectionDelay: 500 });
    this.sock.on('connect', () => { this.log('tersambung'); if (this.code && !this.ended) this.join(this.code); });
    this.sock.on('disconnect', r => this.log('terputus: ' + r));
    this.sock.on('ar:e', list => this.onEvents(list));
    this.sock.on('ar:closed', () => this.finish('lobby ditutup'));
    this.sock.on('ar:info', info => this.onInfo(info));
    this.poseTimer = setInterval(() => this.pose(), this.o.poseMs);
    this.watchTimer = setInterval(() => this.watch(), 250);
  }

  watch() {
    const code = readCode(this.o.dir);
    if (!code || code === this.lastTried || !this.sock.connected) return;
    this.lastTried = code;
    this.join(code);
  }

  join(code) {
    this.sock.timeout(10000).emit('ar:join', { code, name: NAME, key: this.key }, (err, r) => {
      if (err) { this.log('join ' + code + ': tidak dijawab'); this.lastTried = null; return; }
      if (!r || r.error) { this.log('join ' + code + ' ditolak: ' + (r && r.error)); return; }
      this.code = code; this.joined = true; this.ended = false; this.hadCompany = false;
      if (r.info) this.onInfo(r.info);
      this.log('bergabung ke ' + code + ' sebagai ' + NAME);
    });
  }

  pose() {
    if (!this.joined || !this.sock.connected) return;
    this.sock.emit('ar:pose', poseAt((Date.now() - this.t0) / 1000));
  }

  onInfo(info) {
    if (!info || typeof info !== 'object') return;
    if (info.state === 'ended') { this.finish('permainan selesai'); return; }
    // alone in the game once every other player has gone: nobody to play with
    const players = Array.isArray(info.players) ? info.players : [];
    const others = players.filter(p => p && p.name !== NAME && p.connected !== false).length;
    if (others > 0) this.hadCompany = true;
    else if (this.hadCompany) this.finish('rekan keluar');
  }

  onEvents(list) {
    if (!Array.isArray(list)) return;
    for (const e of list) if (e && e.k === 'end') this.finish('permainan selesai');
  }

  finish(why) {
    if (!this.joined) return;
    this.log(why + ' (' + this.code + ')');
    this.sock.emit('ar:leave', null, () => {});
    this.joined = false; this.ended = true; this.code = null; this.games++;
    if (this.o.once) this.close();
  }

  close() {
    clearInterval(this.poseTimer); clearInterval(this.watchTimer);
    this.sock.close();
  }
}

const isMain = process.argv[1] && path.resolve(process.argv[1]) === path.resolve(new URL(import.meta.url).pathname);
if (isMain) {
  const opts = parseArgs(process.argv.slice(2));
  const p = new Partner(opts);
  if (opts.quitAfter > 0) setTimeout(() => { p.close(); process.exit(0); }, opts.quitAfter * 1000).unref();
  const stop = () => { p.close(); process.exit(0); };
  process.on('SIGTERM', stop);
  process.on('SIGINT', stop);
}
