// The service's shared book of sessions in Redis: which process holds which session code, which processes are
// alive, and the few per-address counts that must hold across the whole service.
//
// Keys (all under "vantor:"):
//   code:<CODE>     the id of the process that holds the session (set NX: a code is unique in the service)
//   codes:<proc>    the codes a process holds, so that the survivors free them when it dies
//   mission:<id>    the code of a mission's running game
//   lost:<CODE>     a code whose process died, for two minutes: a player coming back is told why
//   hb:<proc>       a process's heartbeat, gone ttlMs after its last beat
// (<proc>: the process's instance name and "~" and a random part of this run's own)
//   procs           the processes that have announced themselves
//   as:<proc>       sessions per address a process holds (hash address -> count); the service's count is the sum
//   jf:<addr>       wrong session codes tried from an address, a token bucket shared by every process
import crypto from 'node:crypto';

const P = 'vantor:';
const CODE_CHARS = 'ABCDEFGHJKLMNPQRSTUVWXYZ23456789';
const LOST_S = 120;
const TRIES = 16;

// a process is dead when its heartbeat is gone: its codes are freed (and marked lost) and its counts dropped,
// once, by whichever survivor gets there first
const REAP = `
local p = ARGV[1]
if redis.call('EXISTS', 'vantor:hb:' .. p) == 1 then return -1 end
if redis.call('SREM', 'vantor:procs', p) == 0 then return -1 end
local codes = redis.call('SMEMBERS', 'vantor:codes:' .. p)
for _, c in ipairs(codes) do
  if redis.call('GET', 'vantor:code:' .. c) == p then
    redis.call('DEL', 'vantor:code:' .. c)
    redis.call('SET', 'vantor:lost:' .. c, p, 'EX', ${LOST_S})
  end
end
redis.call('DEL', 'vantor:codes:' .. p, 'vantor:as:' .. p)
return #codes`;

// a code's owner, whether that owner is alive, and whether the code was lost with a dead process
const LOOKUP = `
local o = redis.call('GET', 'vantor:code:' .. ARGV[1])
local alive = 0
if o then alive = redis.call('EXISTS', 'vantor:hb:' .. o) end
return { o or false, alive, redis.call('EXISTS', 'vantor:lost:' .. ARGV[1]) }`;

// the sessions one address holds in the service: the sum over the live processes
const ADDR_COUNT = `
local n = 0
for _, p in ipairs(redis.call('SMEMBERS', 'vantor:procs')) do
  n = n + (tonumber(redis.call('HGET', 'vantor:as:' .. p, ARGV[1])) or 0)
end
return n`;

// a token bucket (burst, refilled at rate per ms) on Redis's own clock: ARGV burst, rate, take (1 or 0);
// answers the level before the take, in thousandths
const BUCKET = `
local t = redis.call('TIME')
local now = t[1] * 1000 + math.floor(t[2] / 1000)
local burst, rate = tonumber(ARGV[1]), tonumber(ARGV[2])
local b = redis.call('HMGET', KEYS[1], 'v', 'at')
local v = tonumber(b[1]) or burst
local at = tonumber(b[2]) or now
v = math.min(burst, v + math.max(0, now - at) * rate)
if ARGV[3] == '1' then
  redis.call('HSET', KEYS[1], 'v', v - 1, 'at', now)
  redis.call('PEXPIRE', KEYS[1], math.ceil(burst / rate) + 1000)
end
return math.floor(v * 1000)`;

const DEL_IF = `if redis.call('GET', KEYS[1]) == ARGV[1] then return redis.call('DEL', KEYS[1]) end return 0`;

// a command that Redis does not answer in time (Redis away) fails instead of holding its caller
export function within(p, ms, what) {
  let timer;
  return Promise.race([p, new Promise((_, rej) => { timer = setTimeout(() => rej(new Error(what + ': no answer from Redis')), ms); })])
    .finally(() => clearTimeout(timer));
}

export class Registry {
  // hub: the sessions of this process; cluster: its Redis (cluster.js); beatMs, ttlMs: the heartbeat
  constructor(hub, cluster, { beatMs = 1000, ttlMs = 3000, waitMs = 3000 } = {}) {
    this.hub = hub;
    this.cluster = cluster;
    this.r = cluster.cmd;
    // this run of the process: one started again under the same instance name is another owner, so the
    // sessions of its previous run are freed and their players told like those of any dead process
    this.id = cluster.id + '~' + crypto.randomBytes(3).toString('hex');
    this.beatMs = beatMs;
    this.ttlMs = ttlMs;
    this.waitMs = waitMs;
    this.onDead = []; // callbacks(procId), run when a process this one depends on is found dead
    this.readyAt = Date.now();
    this.beats = 0;
    this.beating = false;
    this.closed = false;
    this.onReady = () => { this.readyAt = Date.now(); };
    this.r.on('ready', this.onReady);
    for (const [name, lua, keys] of [['vReap', REAP, 0], ['vLookup', LOOKUP, 0], ['vAddrCount', ADDR_COUNT, 0], ['vBucket', BUCKET, 1], ['vDelIf', DEL_IF, 1]]) {
      if (!this.r[name]) this.r.defineCommand(name, { numberOfKeys: keys, lua });
    }
    this.ready = this.beat();
    this.beatTimer = setInterval(() => this.beat(), beatMs);
    this.watchTimer = setInterval(() => this.watch(), Math.max(100, Math.round(beatMs / 2)));
  }

  log(...a) { this.hub.log('cluster', ...a); }

  // The heartbeat, and the announcement among the processes. A process that finds itself missing from the
  // list (a Redis that restarted empty, or others that took it for dead) writes its sessions in again.
  async beat() {
    if (this.beating || this.closed) return;
    this.beating = true;
    try {
      const res = await this.r.multi().set(P + 'hb:' + this.id, String(Date.now()), 'PX', this.ttlMs).sadd(P + 'procs', this.id).exec();
      const added = res && res[1] && res[1][1] === 1;
      if (added && this.beats > 0) {
        this.log('announced again: writing', this.hub.sessions.size, 'sessions back into Redis');
        await this.restore();
      }
      this.beats++;
    } catch (e) {
      // Redis is away: ioredis reconnects by itself, and the next beat that gets through restores what is missing
    } finally { this.beating = false; }
  }

  // every session code, mission and per-address count this process holds, written in again
  async restore() {
    const codes = [...this.hub.sessions.keys()];
    // codes marked lost by this process's name: the others reaped it (it was cut off, not Redis emptied)
    const lost = codes.length ? await this.r.mget(...codes.map(c => P + 'lost:' + c)) : [];
    const reaped = lost.some(v => v === this.id);
    const m = this.r.multi();
    m.set(P + 'hb:' + this.id, String(Date.now()), 'PX', this.ttlMs).sadd(P + 'procs', this.id);
    for (const c of codes) m.set(P + 'code:' + c, this.id, 'NX', 'GET');
    if (codes.length) m.sadd(P + 'codes:' + this.id, ...codes);
    for (const s of this.hub.sessions.values()) if (s.mission && s.state !== 'ended') m.set(P + 'mission:' + s.mission.id, s.code);
    m.del(P + 'as:' + this.id);
    for (const [a, n] of this.hub.addrSessions.n) m.hset(P + 'as:' + this.id, a, n);
    for (const c of codes) m.vDelIf(P + 'lost:' + c, this.id);
    const res = await m.exec();
    if (reaped && this.onReaped) this.onReaped();
    // a code taken meanwhile by another process (only possible when Redis lost it) is said, not fought over
    codes.forEach((c, i) => {
      const was = res[2 + i] && res[2 + i][1];
      if (was && was !== this.id) this.log('session', c, 'is registered by another process as well:', was);
    });
  }

  // Is this process allowed to call another dead? Not just after its own connection came back: after a Redis
  // restart every process needs a beat to announce itself again.
  canJudge() { return Date.now() - this.readyAt > this.ttlMs + this.beatMs; }

  // resolves once every live process has had the time to announce itself again
  async settled() {
    while (!this.closed && !this.canJudge()) await new Promise(r => setTimeout(r, Math.min(100, this.beatMs)));
  }

  async watch() {
    if (this.closed || this.watching || !this.canJudge() || this.r.status !== 'ready') return;
    this.watching = true;
    try {
      const procs = await within(this.r.smembers(P + 'procs'), this.waitMs, 'procs');
      const others = new Set([...procs, ...this.dependsOn()].filter(p => p !== this.id));
      if (!others.size) return;
      const list = [...others];
      const alive = await within(Promise.all(list.map(p => this.r.exists(P + 'hb:' + p))), this.waitMs, 'heartbeats');
      if (!this.canJudge()) return;
      for (let i = 0; i < list.length; i++) {
        if (alive[i]) continue;
        const p = list[i];
        if (procs.includes(p)) {
          const n = await this.r.vReap(p);
          if (n >= 0) this.log('process', p, 'is gone:', n, 'session codes freed');
        }
        for (const f of this.onDead) f(p);
      }
    } catch { /* Redis away: the next round looks again */ } finally { this.watching = false; }
  }

  // the other processes this one's sockets play on (the forwarding tells)
  dependsOn() { return this.depends ? this.depends() : []; }

  // A code for a new session, unique in the service, and the service's count of sessions of the address.
  async prepare(addr) {
    const count = within(this.r.vAddrCount(addr), this.waitMs, 'address count');
    count.catch(() => {}); // awaited below; a code that cannot be claimed fails first
    for (let t = 0; t < TRIES; t++) {
      const bytes = crypto.randomBytes(5);
      let c = '';
      for (let i = 0; i < 5; i++) c += CODE_CHARS[bytes[i] % CODE_CHARS.length];
      if (this.hub.sessions.has(c)) continue;
      const res = await within(this.r.multi().set(P + 'code:' + c, this.id, 'NX').sadd(P + 'codes:' + this.id, c).exec(), this.waitMs, 'code');
      if (res[0][1] === 'OK') return { code: c, addrCount: Number(await count) };
      await this.r.srem(P + 'codes:' + this.id, c);
    }
    return { code: null, addrCount: Number(await count) };
  }

  // What a create did with the code it was given: a session under it (and its mission) is announced, an unused
  // code is given back.
  settle(pre, result) {
    const s = pre.code && this.hub.sessions.get(pre.code);
    if (!s) { if (pre.code) this.release(pre.code); }
    else if (s.mission) this.r.set(P + 'mission:' + s.mission.id, s.code).catch(() => {});
    return result;
  }

  release(code) {
    this.r.vDelIf(P + 'code:' + code, this.id).catch(() => {});
    this.r.srem(P + 'codes:' + this.id, code).catch(() => {});
  }

  // a session of this process is gone: its code (and mission) is free again
  drop(s) {
    this.release(s.code);
    if (s.mission) this.r.vDelIf(P + 'mission:' + s.mission.id, s.code).catch(() => {});
  }

  // the process a code is held by (null when none), whether it is alive, whether the code was lost
  async lookup(code) {
    const [owner, alive, lost] = await within(this.r.vLookup(code), this.waitMs, 'lookup');
    return { owner: owner || null, alive: alive === 1, lost: lost === 1 };
  }

  async missionCode(id) { return within(this.r.get(P + 'mission:' + id), this.waitMs, 'mission'); }

  async alive(proc) { return (await within(this.r.exists(P + 'hb:' + proc), this.waitMs, 'heartbeat')) === 1; }

  // sessions per address: this process's own count, as the service sums it
  addrCount(addr, n) {
    const k = P + 'as:' + this.id;
    (n > 0 ? this.r.hset(k, addr, n) : this.r.hdel(k, addr)).catch(() => {});
  }

  // the shared bucket of wrong codes of an address: the level (take false) or a take
  async guesses(addr, { burst, perMin }, take = false) {
    const v = await within(this.r.vBucket(P + 'jf:' + addr, burst, perMin / 60000, take ? '1' : '0'), this.waitMs, 'guesses');
    return v / 1000;
  }

  // A process that stops on purpose leaves at once: the others free its codes and tell its players now.
  async close() {
    if (this.closed) return;
    this.closed = true;
    clearInterval(this.beatTimer);
    clearInterval(this.watchTimer);
    this.r.off('ready', this.onReady);
    try {
      await within(this.r.del(P + 'hb:' + this.id).then(() => this.r.vReap(this.id)), 1000, 'leave');
    } catch { /* Redis away: the heartbeat runs out by itself */ }
  }
}

// sessions per address of this process, mirrored into the service's count
export function sharedCounts(PerAddress, registry) {
  return new (class extends PerAddress {
    inc(a) { super.inc(a); registry.addrCount(a, this.get(a)); }
    dec(a) { super.dec(a); registry.addrCount(a, this.get(a)); }
  })();
}
