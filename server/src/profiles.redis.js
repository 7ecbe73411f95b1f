// Player experience in Redis, for a game service of several processes: every process reads and writes the
// same profiles, so two of them never disagree about a player.
//
// Keys: vantor:prof:p:<key> a hash {xp, g, n} (experience, games, last name); vantor:prof:xp a sorted set
// of the keys scored by minus the experience, so that ascending order is more experience first, then by key
// (the order of the one-process store), and a rank is one ZCOUNT. vantor:prof:applied holds, per run of a
// process, the number of its last batch written.
//
// A game's end adds its players' gains to a batch; one Lua script writes a batch whole (every player of the
// game, or none) and only once: a batch numbered at or below its run's last written number is skipped, so a
// batch sent again (a reply lost when Redis went away, a replay after a crash) never counts twice. Batches
// go out one at a time in order. Before a batch is sent it is appended to players.pending in the data folder
// and flushed: a process that is killed, or closed while Redis is away, sends what that file still holds at
// its next start. The file is emptied whenever every batch in it is written.
import crypto from 'node:crypto';
import fs from 'node:fs';
import fsp from 'node:fs/promises';
import path from 'node:path';
import { Profiles, StoreError } from './profiles.js';

const PREFIX = 'vantor:prof:';
const ZSET = PREFIX + 'xp';
const APPLIED = PREFIX + 'applied';
const PENDING = 'players.pending';
const RETRY_MS = [100, 200, 500, 1000, 2000, 5000];

// KEYS: zset, applied, then one hash per player; ARGV: run, seq, then key, xp gain, games, name per player
const APPLY = `
local last = tonumber(redis.call('HGET', KEYS[2], ARGV[1]) or '0')
local seq = tonumber(ARGV[2])
if seq <= last then return 0 end
redis.call('HSET', KEYS[2], ARGV[1], ARGV[2])
for i = 3, #KEYS do
  local a = 3 + (i - 3) * 4
  local xp = tonumber(redis.call('HINCRBYFLOAT', KEYS[i], 'xp', ARGV[a + 1]))
  redis.call('HINCRBY', KEYS[i], 'g', ARGV[a + 2])
  redis.call('HSET', KEYS[i], 'n', ARGV[a + 3])
  redis.call('ZADD', KEYS[1], -xp, ARGV[a])
end
return 1`;

// KEYS: zset; ARGV: key → {xp as text, rank}, {0, 0} for a key without experience
const GET = `
local s = redis.call('ZSCORE', KEYS[1], ARGV[1])
if not s then return {'0', 0} end
return {s, redis.call('ZCOUNT', KEYS[1], '-inf', '(' .. s) + 1}`;

// KEYS: zset; ARGV: prefix, n → flat {name, -xp, rank, ...} of the best n
const TOP = `
local r = redis.call('ZRANGE', KEYS[1], 0, tonumber(ARGV[2]) - 1, 'WITHSCORES')
local out = {}
for i = 1, #r, 2 do
  out[#out + 1] = redis.call('HGET', ARGV[1] .. 'p:' .. r[i], 'n') or ''
  out[#out + 1] = r[i + 1]
  out[#out + 1] = redis.call('ZCOUNT', KEYS[1], '-inf', '(' .. r[i + 1]) + 1
end
return out`;

// KEYS: zset; ARGV: prefix, then key, xp, games, name per player. Only into a Redis without profiles.
const IMPORT = `
if redis.call('EXISTS', KEYS[1]) == 1 then return -1 end
local n = 0
for a = 2, #ARGV, 4 do
  redis.call('HSET', ARGV[1] .. 'p:' .. ARGV[a], 'xp', ARGV[a + 1], 'g', ARGV[a + 2], 'n', ARGV[a + 3])
  redis.call('ZADD', KEYS[1], -tonumber(ARGV[a + 1]), ARGV[a])
  n = n + 1
end
return n`;

// one player's change in a batch: [key, experience gained, games, name]
const validChange = c => Array.isArray(c) && c.length === 4 && typeof c[0] === 'string' && Number.isFinite(c[1]) && c[1] > 0
  && Number.isInteger(c[2]) && typeof c[3] === 'string';

const sleep = ms => new Promise(r => setTimeout(r, ms));

function timeout(p, ms, what) {
  let timer;
  return Promise.race([p, new Promise((_, rej) => { timer = setTimeout(() => rej(Object.assign(new Error(what + ': no answer from Redis'), { code: 'ETIMEDOUT' })), ms); })])
    .finally(() => clearTimeout(timer));
}

export class RedisProfiles {
  // cluster: connectCluster's result (its cmd connection carries every command)
  // readMs: how long a read waits for a Redis that is away; closeMs: how long close() waits for the batches
  // to be written before it leaves them in players.pending; importLocal: carry a one-process store of this
  // folder into a Redis that has no profiles yet
  constructor(dataDir, cluster, { log = m => console.warn('[server] ' + m), retryMs = RETRY_MS, readMs = 3000, closeMs = 2000, importLocal = true, io = fsp } = {}) {
    this.dir = dataDir;
    this.file = path.join(dataDir, PENDING);
    this.r = cluster.cmd;
    this.log = log;
    this.retryMs = retryMs;
    this.readMs = readMs;
    this.closeMs = closeMs;
    this.io = io;
    this.run = cluster.id + '-' + crypto.randomBytes(4).toString('hex');
    this.seq = 0;
    this.pending = new Map(); // key -> {xp, g, n}: gains added, not yet in a batch
    this.queue = []; // batches to write, in order: {run, seq, c: [[k, xp, g, n]], done()}
    this.next = null; // {promise, resolve} of the batch the pending changes will make
    this.last = Promise.resolve(true);
    this.file$ = Promise.resolve(); // the file's writes, one after another
    this.journaling = false;
    this.sending = false;
    this.idle = Promise.resolve();
    this.closed = false;
    this.failures = 0;
    this.fh = null;
    this.jpos = 0;
    this.journalFailed = false;
    this.oldRuns = new Set();
    this.load();
    this.ready = importLocal ? this.importLocal().catch(e => this.log(`players.json not carried into Redis (${e.code || e.message})`)) : Promise.resolve();
    if (this.queue.length) this.send();
  }

  // The batches a previous run left unwritten: sent first, in their order; their own numbers keep them
  // from counting twice.
  load() {
    let text;
    try { text = fs.readFileSync(this.file, 'utf8'); } catch (e) {
      if (e.code === 'ENOENT') return;
      throw new StoreError(`${PENDING} cannot be read (${e.code || e.message}): not starting, so that it is not overwritten`);
    }
    const batches = new Map();
    let at = 0;
    while (at < text.length) {
      const nl = text.indexOf('\n', at);
      if (nl < 0) break; // an append cut short: its game's end never went out as saved
      const line = text.slice(at, nl);
      at = nl + 1;
      if (line.trim() === '') continue;
      let b = null;
      try { b = JSON.parse(line); } catch { /* below */ }
      if (b && typeof b.d === 'string') { batches.delete(b.d); continue; }
      if (!b || typeof b.run !== 'string' || !Number.isInteger(b.seq) || !Array.isArray(b.c) || !b.c.every(validChange)) {
        throw new StoreError(`${PENDING} is damaged at byte ${at - line.length - 1}: not starting, so that it is not overwritten`);
      }
      batches.set(b.run + '/' + b.seq, b);
    }
    this.jpos = Buffer.byteLength(text.slice(0, at));
    for (const b of batches.values()) {
      this.queue.push({ run: b.run, seq: b.seq, c: b.c, done: () => {} });
      this.oldRuns.add(b.run);
    }
    if (this.queue.length) this.log(`${this.queue.length} saved games' experience from ${PENDING} sent to Redis`);
  }

  async importLocal() {
    if (await this.r.exists(ZSET)) return;
    const names = fs.readdirSync(this.dir);
    if (!names.some(n => n === 'players.json' || /^players\.journal\.\d+$/.test(n))) return;
    const local = new Profiles(this.dir, { log: this.log });
    const args = [];
    for (const e of local.entries.values()) args.push(e.k, String(e.xp), String(e.g), e.n);
    if (!args.length) return;
    // one array, not spread into the call: a store of 100,000 players is 400,000 arguments
    const n = await this.r.eval([IMPORT, 1, ZSET, PREFIX].concat(args));
    if (n >= 0) this.log(`players.json carried into Redis: ${n} players`);
  }

  get size() { return this.r.zcard(ZSET); }

  // {xp, rank} as stored in Redis, the same for every process; rank 0 for a key with no experience
  async get(key) {
    const [xp, rank] = await timeout(this.r.eval(GET, 1, ZSET, key), this.readMs, 'profile');
    return { xp: Number(xp) === 0 ? 0 : -Number(xp), rank: Number(rank) };
  }

  async rank(key) { return (await this.get(key)).rank; }

  // the best n players, names and experience only (keys are secrets)
  async top(n = 10) {
    const r = await timeout(this.r.eval(TOP, 1, ZSET, PREFIX, String(Math.max(0, Math.floor(n)))), this.readMs, 'top');
    const out = [];
    for (let i = 0; i < r.length; i += 3) out.push({ name: String(r[i]), xp: -Number(r[i + 1]), rank: Number(r[i + 2]) });
    return out;
  }

  // Experience earned in one game; nothing for a gain of zero.
  add(key, name, gain) {
    if (!(gain > 0) || this.closed) return;
    const p = this.pending.get(key);
    if (p) { p.xp += gain; p.g++; p.n = String(name ?? ''); } else this.pending.set(key, { xp: gain, g: 1, n: String(name ?? '') });
  }

  // Resolves (true) once every change added so far is written in Redis. The changes wait for a Redis that
  // is away, kept in memory and in players.pending, and go out when it is back.
  save() {
    // batches are written in order: the last one's promise covers every change before it
    if (!this.pending.size || this.next) return this.last;
    let resolve;
    const promise = new Promise(r => { resolve = r; });
    this.next = { promise, resolve };
    this.last = promise;
    if (!this.journaling) this.journal();
    return promise;
  }

  // Turns the pending changes into a batch, flushes it to players.pending, queues it for Redis.
  async journal() {
    this.journaling = true;
    try {
      while (this.next) {
        const d = this.next;
        this.next = null;
        const c = [];
        for (const [k, p] of this.pending) c.push([k, p.xp, p.g, p.n]);
        this.pending = new Map();
        const b = { run: this.run, seq: ++this.seq, c, promise: d.promise, done: d.resolve };
        try {
          await this.onFile(() => this.append(JSON.stringify({ run: b.run, seq: b.seq, c }) + '\n'));
          if (this.journalFailed) this.log(`${PENDING} written again`);
          this.journalFailed = false;
        } catch (e) {
          // Redis is the store: the batch still goes out, only a crash before it lands would lose it
          if (!this.journalFailed) this.log(`${PENDING} not written (${e.code || e.message}): experience goes to Redis unguarded`);
          this.journalFailed = true;
          await this.dropFile();
        }
        this.queue.push(b);
        this.send();
      }
    } finally { this.journaling = false; }
  }

  onFile(fn) {
    const p = this.file$.then(fn);
    this.file$ = p.catch(() => {});
    return p;
  }

  async open() {
    if (this.fh) return;
    this.fh = await this.io.open(this.file, fs.constants.O_RDWR | fs.constants.O_CREAT, 0o644);
    // the file's name must be on disk as well as its bytes
    const d = await this.io.open(this.dir, 'r');
    try { await d.sync(); } finally { await d.close(); }
  }

  async append(text) {
    await this.open();
    const buf = Buffer.from(text);
    for (let off = 0; off < buf.length;) off += (await this.fh.write(buf, off, buf.length - off, this.jpos + off)).bytesWritten;
    await this.fh.datasync();
    this.jpos += buf.length;
  }

  async dropFile() {
    const fh = this.fh;
    this.fh = null;
    if (fh) try { await fh.close(); } catch { /* gone already */ }
  }

  send() {
    if (this.sending) return;
    this.sending = true;
    this.idle = this.sendLoop().catch(e => this.log(`players not saved in Redis: ${e.message}`)).finally(() => { this.sending = false; });
  }

  async sendLoop() {
    await this.ready;
    while (this.queue.length) {
      const b = this.queue[0];
      const keys = [ZSET, APPLIED];
      const args = [b.run, String(b.seq)];
      for (const [k, xp, g, n] of b.c) { keys.push(PREFIX + 'p:' + k); args.push(k, String(xp), String(g), String(n)); }
      for (let attempt = 0; ; attempt++) {
        try {
          await this.r.eval([APPLY, keys.length].concat(keys, args));
          if (this.failures) this.log(`players saved in Redis again after ${this.failures} failed tries`);
          this.failures = 0;
          break;
        } catch (e) {
          // closing: what is left stays in players.pending for the next start
          if (this.closed) return;
          this.failures++;
          const ms = this.retryMs[Math.min(attempt, this.retryMs.length - 1)];
          this.log(`players not saved in Redis (${e.code || e.message}), trying again in ${ms} ms`);
          await sleep(ms);
        }
      }
      this.queue.shift();
      b.done(true);
      await this.mark(b);
    }
  }

  // A written batch is crossed out in players.pending; once nothing in it is unwritten it is emptied.
  mark(b) {
    return this.onFile(() => this.crossOut(b)).catch(() => { /* a batch left uncrossed is skipped by Redis when sent again */ });
  }

  async crossOut(b) {
    if (this.shut || (!this.fh && !this.jpos)) return;
    await this.open();
    if (!this.queue.length && !this.next && !this.journaling) {
      await this.fh.truncate(0);
      await this.fh.datasync();
      this.jpos = 0;
      // the runs whose batches were replayed are finished with: their numbers are not needed any more
      if (this.oldRuns.size) { const runs = [...this.oldRuns]; this.oldRuns.clear(); this.r.hdel(APPLIED, ...runs).catch(() => {}); }
    } else {
      const buf = Buffer.from(JSON.stringify({ d: b.run + '/' + b.seq }) + '\n');
      await this.fh.write(buf, 0, buf.length, this.jpos);
      this.jpos += buf.length;
    }
  }

  // Waits (closeMs at most) for the batches to be written; those Redis did not take stay in players.pending
  // for the next start. Fails only when changes are neither in Redis nor in the file.
  async close() {
    if (this.pending.size) this.save();
    this.closed = true;
    while (this.journaling) await sleep(5);
    let timer;
    await Promise.race([this.idle, new Promise(r => { timer = setTimeout(r, this.closeMs); })]);
    clearTimeout(timer);
    const left = this.queue.length;
    if (left) this.log(`Redis did not take ${left} games' experience before closing: kept in ${PENDING}, sent at the next start`);
    else if (!this.journalFailed) try { await timeout(this.r.hdel(APPLIED, this.run), 500, 'close'); } catch { /* a leftover number is harmless */ }
    for (const b of this.queue) b.done(false);
    await this.onFile(() => { this.shut = true; return this.dropFile(); });
    if (left && this.journalFailed) throw new Error('players not saved');
  }
}
