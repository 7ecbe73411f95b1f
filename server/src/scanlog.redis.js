// Scan-log uploads for a game service of several processes: the parts of one upload may arrive at different
// processes, so they wait in Redis (with a time to live) instead of a process's folder, and the process that
// receives the last part writes the whole file into its own data folder and removes the parts.
//
// Shared (counted service-wide in Redis, one Lua script per step so that two processes never both pass a
// check): the bytes per source a day, the bytes of unfinished uploads (Redis memory), the number of
// unfinished uploads (the least recently touched gives way), their expiry, the one process that joins.
// Per process (they protect the process): the parts being received at once, in all and per address, a part
// whose bytes stop coming, and the disk its finished logs fill.
//
// Keys, under vantor:scan:  u:<id> a hash {of, have, bytes, joining, s<part>: size}; p:<id>:<part> the
// bytes of a part; pending a sorted set of unfinished ids by last touch; q:<source> a day's bytes of a
// source (expires a day after its first part); resv the parts being received anywhere, by token, with the
// bytes they may still bring and a deadline.
import crypto from 'node:crypto';
import fs from 'node:fs';
import fsp from 'node:fs/promises';
import path from 'node:path';
import { pipeline } from 'node:stream/promises';
import { Writable, Transform } from 'node:stream';
import { inside } from './files.js';
import { LIMITS as ONE, PART_MAX, UploadError } from './scanlog.js';

const PREFIX = 'vantor:scan:';
const DAY_S = 24 * 3600;

export const LIMITS = {
  ...ONE,
  sharedMax: 512 * 1024 ** 2, // unfinished uploads in Redis, all processes together
  redisMs: 5000, // a step that Redis does not answer within this is refused (503)
  partMs: 120000, // a part's reservation lapses after this (its process may have died mid-part)
};

// Lua helpers shared by the scripts: dropping an upload and sweeping those untouched for too long
const COMMON = `
local P = ARGV[1]
local function drop(id)
  local u = P .. 'u:' .. id
  local of = tonumber(redis.call('HGET', u, 'of') or '0')
  for i = 0, of - 1 do redis.call('DEL', P .. 'p:' .. id .. ':' .. i) end
  redis.call('DEL', u)
  redis.call('ZREM', P .. 'pending', id)
end
local function sweep(now, stale)
  for _, id in ipairs(redis.call('ZRANGEBYSCORE', P .. 'pending', '-inf', '(' .. (now - stale))) do drop(id) end
end
`;

// ARGV: prefix, now, staleMs, id, of, want, sourceMax, sharedMax, token, deadline, sources... →
// 1 reserved, -1 another part count, -2 being joined, -3 a source's day is full, -4 Redis's share is full
const RESERVE = COMMON + `
local now, stale, id, of, want = tonumber(ARGV[2]), tonumber(ARGV[3]), ARGV[4], ARGV[5], tonumber(ARGV[6])
sweep(now, stale)
local u = P .. 'u:' .. id
local known = redis.call('HGET', u, 'of')
if known and known ~= of then return -1 end
local j = redis.call('HGET', u, 'joining')
if j and j ~= '' then return -2 end
for i = 11, #ARGV do
  if tonumber(redis.call('GET', P .. 'q:' .. ARGV[i]) or '0') + want > tonumber(ARGV[7]) then return -3 end
end
local used = 0
for _, pid in ipairs(redis.call('ZRANGE', P .. 'pending', 0, -1)) do
  used = used + tonumber(redis.call('HGET', P .. 'u:' .. pid, 'bytes') or '0')
end
local r = redis.call('HGETALL', P .. 'resv')
for i = 1, #r, 2 do
  local w, dl = string.match(r[i + 1], '^(%d+)|(%d+)$')
  if not w or tonumber(dl) < now then redis.call('HDEL', P .. 'resv', r[i]) else used = used + tonumber(w) end
end
if used + want > tonumber(ARGV[8]) then return -4 end
for i = 11, #ARGV do
  local q = P .. 'q:' .. ARGV[i]
  redis.call('INCRBY', q, want)
  if redis.call('TTL', q) < 0 then redis.call('EXPIRE', q, ${DAY_S}) end
end
redis.call('HSET', P .. 'resv', ARGV[9], want .. '|' .. ARGV[10])
return 1`;

// ARGV: prefix, now, staleMs, id, of, part, want, got, token, pendingMax, joiner, bytes, sources... →
// 1 filed, 2 filed and the upload is whole (this process joins it), -1 the upload changed meanwhile
const PUT = COMMON + `
local now, stale, id, of, part = tonumber(ARGV[2]), tonumber(ARGV[3]), ARGV[4], ARGV[5], ARGV[6]
local want, got = tonumber(ARGV[7]), tonumber(ARGV[8])
redis.call('HDEL', P .. 'resv', ARGV[9])
for i = 13, #ARGV do
  local q = P .. 'q:' .. ARGV[i]
  if redis.call('EXISTS', q) == 1 then redis.call('DECRBY', q, want - got) end
end
local u = P .. 'u:' .. id
local known = redis.call('HGET', u, 'of')
if known and (known ~= of or (redis.call('HGET', u, 'joining') or '') ~= '') then return -1 end
if not known then
  if redis.call('ZCARD', P .. 'pending') >= tonumber(ARGV[10]) then
    for _, pid in ipairs(redis.call('ZRANGE', P .. 'pending', 0, -1)) do
      if (redis.call('HGET', P .. 'u:' .. pid, 'joining') or '') == '' then drop(pid) break end
    end
  end
  redis.call('HSET', u, 'of', of, 'have', 0, 'bytes', 0, 'joining', '')
end
local old = redis.call('HGET', u, 's' .. part)
if old then redis.call('HINCRBY', u, 'bytes', -tonumber(old)) else redis.call('HINCRBY', u, 'have', 1) end
redis.call('HSET', u, 's' .. part, got)
redis.call('HINCRBY', u, 'bytes', got)
redis.call('SET', P .. 'p:' .. id .. ':' .. part, ARGV[12])
redis.call('ZADD', P .. 'pending', now, id)
local ttl = 2 * stale
redis.call('PEXPIRE', u, ttl)
for i = 0, tonumber(of) - 1 do redis.call('PEXPIRE', P .. 'p:' .. id .. ':' .. i, ttl) end
if tonumber(redis.call('HGET', u, 'have')) < tonumber(of) then return 1 end
redis.call('HSET', u, 'joining', ARGV[11])
return 2`;

// ARGV: prefix, token, want, got, sources...: a part that failed gives its reservation back, if it holds one
// (sent after a reservation that timed out, it runs after it: the same connection keeps the order)
const RELEASE = `
local P = ARGV[1]
if redis.call('HDEL', P .. 'resv', ARGV[2]) == 0 then return 0 end
for i = 5, #ARGV do
  local q = P .. 'q:' .. ARGV[i]
  if redis.call('EXISTS', q) == 1 then redis.call('DECRBY', q, tonumber(ARGV[3]) - tonumber(ARGV[4])) end
end
return 1`;

// ARGV: prefix, id, joiner, done (1: remove the upload, 0: let it be joined again)
const FINISH = COMMON + `
local u = P .. 'u:' .. ARGV[2]
if redis.call('HGET', u, 'joining') ~= ARGV[3] then return 0 end
if ARGV[4] == '1' then drop(ARGV[2]) else redis.call('HSET', u, 'joining', '') end
return 1`;

const size = f => { try { return fs.statSync(f).size; } catch { return 0; } };

function timed(p, ms) {
  let timer;
  return Promise.race([p, new Promise((_, rej) => { timer = setTimeout(() => rej(new UploadError(503, 'server sibuk, coba lagi nanti')), ms); })])
    .finally(() => clearTimeout(timer));
}

export class RedisScanLogs {
  constructor(dataDir, cluster, opts = {}) {
    this.lim = { ...LIMITS, ...opts };
    this.now = opts.now || Date.now;
    this.r = cluster.cmd;
    this.me = cluster.id + '-' + crypto.randomBytes(4).toString('hex');
    this.dir = inside(dataDir, 'scanlogs');
    fs.mkdirSync(this.dir, { recursive: true });
    this.receiving = 0;
    this.receivingBy = new Map(); // address -> parts being received from it
    this.seq = 0;
    // this folder's finished logs (the unfinished ones are Redis's)
    this.used = 0;
    for (const e of fs.readdirSync(this.dir, { withFileTypes: true })) {
      const f = path.join(this.dir, e.name);
      if (e.isFile() && e.name.includes('.tmp-')) fs.rmSync(f, { force: true });
      else if (e.isFile()) this.used += size(f);
    }
  }

  eval(script, args) { return timed(this.r.eval(script, 0, PREFIX, ...args), this.lim.redisMs); }

  // The same contract as ScanLogs.receive: resolves {done, file?, bytes?} or rejects with an UploadError.
  async receive(body, { id, part, of }, { source, sources = [source ?? ''], addr = sources[0], length } = {}) {
    const want = length ?? PART_MAX;
    if (want > PART_MAX) throw new UploadError(400, 'potongan terlalu besar');
    const srcs = [...new Set(sources)];
    if (this.used + want > this.lim.totalMax) throw new UploadError(507, 'ruang penyimpanan rekaman penuh');
    const mine = this.receivingBy.get(addr) || 0;
    if (this.receiving >= this.lim.receivingMax || mine >= this.lim.receivingPerAddress) throw new UploadError(503, 'server sibuk, coba lagi nanti');
    this.receiving++;
    this.receivingBy.set(addr, mine + 1);
    const token = this.me + '-' + ++this.seq;
    let got = 0;
    try {
      const now = this.now();
      const r = await this.eval(RESERVE, [String(now), String(this.lim.staleMs), id, String(of), String(want), String(this.lim.sourceMax),
        String(this.lim.sharedMax), token, String(now + this.lim.partMs), ...srcs]);
      if (r === -1) throw new UploadError(400, 'jumlah potongan berbeda dari unggahan sebelumnya');
      if (r === -2) throw new UploadError(409, 'unggahan sedang digabung');
      if (r === -3) throw new UploadError(429, 'kuota rekaman harian terlampaui');
      if (r === -4) throw new UploadError(507, 'ruang penyimpanan rekaman penuh');
      const buf = await this.read(body, n => { got = n; });
      const put = await this.eval(PUT, [String(this.now()), String(this.lim.staleMs), id, String(of), String(part), String(want), String(got), token,
        String(this.lim.pendingMax), token, buf, ...srcs]);
      if (put === -1) throw new UploadError(400, 'jumlah potongan berbeda dari unggahan sebelumnya');
      if (put !== 2) return { done: false };
    } catch (e) {
      // the reservation given back at once: what the part brought still counts against its sources
      this.r.eval(RELEASE, 0, PREFIX, token, String(want), String(got), ...srcs).catch(() => {});
      throw e;
    } finally {
      this.receiving--;
      const left = this.receivingBy.get(addr) - 1;
      if (left > 0) this.receivingBy.set(addr, left); else this.receivingBy.delete(addr);
    }
    return this.join(id, of, token);
  }

  // The part's bytes, in memory (at most PART_MAX, at most receivingMax parts at once): they go to Redis whole.
  async read(body, count) {
    const chunks = [];
    let got = 0, idle = null;
    const counter = new Transform({
      transform(chunk, _enc, cb) {
        got += chunk.length;
        count(got);
        idle.refresh();
        if (got > PART_MAX) cb(new UploadError(400, 'potongan terlalu besar'));
        else cb(null, chunk);
      },
    });
    idle = setTimeout(() => counter.destroy(new UploadError(408, 'unggahan berhenti di tengah jalan')), this.lim.idleMs);
    try {
      await pipeline(body, counter, new Writable({ write(c, _e, cb) { chunks.push(c); cb(); } }));
    } catch (e) {
      throw e instanceof UploadError ? e : new UploadError(400, 'unggahan terputus');
    } finally { clearTimeout(idle); }
    return Buffer.concat(chunks, got);
  }

  // This process received the last part: the parts are read from Redis one at a time into the file.
  async join(id, of, token) {
    const key = i => PREFIX + 'p:' + id + ':' + i;
    let tmp = null, fh = null, bytes = 0;
    try {
      const first = await timed(this.r.getBuffer(key(0)), this.lim.redisMs);
      if (!first) throw new Error('part 0 of ' + id + ' is gone');
      const gz = first.length >= 2 && first[0] === 0x1f && first[1] === 0x8b;
      const file = inside(this.dir, id + (gz ? '.json.gz' : '.json'));
      tmp = file + '.tmp-' + process.pid + '-' + this.seq;
      fh = await fsp.open(tmp, 'w');
      for (let i = 0; i < of; i++) {
        const b = i === 0 ? first : await timed(this.r.getBuffer(key(i)), this.lim.redisMs);
        if (!b) throw new Error(`part ${i} of ${id} is gone`);
        for (let off = 0; off < b.length;) off += (await fh.write(b, off, b.length - off)).bytesWritten;
        bytes += b.length;
      }
      await fh.close();
      fh = null;
      // a log joined twice (a process that took too long and was swept) is the same bytes: the later rename wins
      const old = size(file);
      await fsp.rename(tmp, file);
      tmp = null;
      this.used += bytes - old;
      await this.r.eval(FINISH, 0, PREFIX, id, token, '1').catch(() => {});
      return { done: true, file, bytes };
    } catch (e) {
      if (fh) await fh.close().catch(() => {});
      if (tmp) fs.rmSync(tmp, { force: true });
      this.r.eval(FINISH, 0, PREFIX, id, token, '0').catch(() => {});
      throw e;
    }
  }
}
