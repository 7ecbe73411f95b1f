// Requests between the processes of one game service about the mixed rooms of "/": each process listens on
// a Redis channel of its own and another one publishes a request there, answered on the asker's channel.
// A room lives on the process of its host socket; the others ask it. Room codes are Redis keys naming
// their host process, kept alive by it: the code of a process that dies is free again after ttlMs.

const ASK_MS = 3000;
export const CODE_TTL_MS = 15000;

// keeps the code while it is this process's or free; 0 when another process holds it
const KEEP = `local v = redis.call('GET', KEYS[1])
if v == false or v == ARGV[1] then redis.call('SET', KEYS[1], ARGV[1], 'PX', ARGV[2]) return 1 end
return 0`;
const FREE = `if redis.call('GET', KEYS[1]) == ARGV[1] then return redis.call('DEL', KEYS[1]) end
return 0`;

// p, or a rejection after ms: a Redis that is away holds commands in the client's queue, a player waits no longer
function within(p, ms) {
  let timer;
  return Promise.race([p, new Promise((_, rej) => { timer = setTimeout(() => rej(new Error('redis: no answer')), ms); })])
    .finally(() => clearTimeout(timer));
}

export class RoomLink {
  // serve(op, args): the answer to another process's request (a value or a promise of one)
  // ttlMs: how long a code outlives the last sign of its process
  // id: this process's name in the service
  constructor(cluster, serve, { id = cluster.id, log = () => {}, askMs = ASK_MS, ttlMs = CODE_TTL_MS } = {}) {
    this.ttlMs = ttlMs;
    this.id = id;
    this.cmd = cluster.cmd;
    this.serve = serve;
    this.log = log;
    this.askMs = askMs;
    this.pending = new Map();
    this.n = 0;
    this.sub = cluster.duplicate('rooms');
    // ioredis subscribes again by itself after a lost connection
    this.sub.on('message', (_, text) => this.onMessage(text));
    this.ready = this.sub.subscribe(this.chan(this.id)).catch(e => this.log('room link: ' + (e.code || e.message)));
    this.cmd.defineCommand('vantorKeep', { numberOfKeys: 1, lua: KEEP });
    this.cmd.defineCommand('vantorFree', { numberOfKeys: 1, lua: FREE });
  }

  chan(proc) { return 'vantor:rooms:' + proc; }

  key(code) { return 'vantor:room:' + code; }

  // the process that hosts a room code, or null
  hostOf(code) { return within(this.cmd.get(this.key(code)), this.askMs); }

  async claim(code) { return (await within(this.cmd.set(this.key(code), this.id, 'PX', this.ttlMs, 'NX'), this.askMs)) === 'OK'; }

  // one answer a code, in order: true while it is still this process's
  async keep(codes) {
    if (!codes.length) return [];
    const p = this.cmd.pipeline();
    for (const c of codes) p.vantorKeep(this.key(c), this.id, this.ttlMs);
    return (await p.exec()).map(([e, v]) => !!e || v === 1); // an error is not a loss
  }

  // the code is free again if it still names owner (this process unless said)
  free(code, owner = this.id) { return this.cmd.vantorFree(this.key(code), owner).catch(() => {}); }

  // The answer of process proc to op, or { lost } when none comes: 'gone' (nobody listens for that process),
  // 'timeout', 'redis', 'closed', 'internal' (the request failed there).
  async ask(proc, op, a) {
    await this.ready;
    const q = ++this.n;
    return new Promise(resolve => {
      const timer = setTimeout(() => { this.pending.delete(q); resolve({ lost: 'timeout' }); }, this.askMs);
      this.pending.set(q, v => { clearTimeout(timer); this.pending.delete(q); resolve(v); });
      this.cmd.publish(this.chan(proc), JSON.stringify({ q, from: this.id, op, a })).then(n => {
        // nobody listens there: the process is gone
        if (n === 0) this.pending.get(q)?.({ lost: 'gone' });
      }, () => this.pending.get(q)?.({ lost: 'redis' }));
    });
  }

  // a request that needs no answer
  tell(proc, op, a) {
    this.cmd.publish(this.chan(proc), JSON.stringify({ from: this.id, op, a })).catch(() => {});
  }

  onMessage(text) {
    let m;
    try { m = JSON.parse(text); } catch { return; }
    if (m.r) { this.pending.get(m.r)?.(m.v); return; }
    if (typeof m.op !== 'string') return;
    let v;
    try { v = this.serve(m.op, m.a || {}, m.from); } catch (e) { this.log('room request ' + m.op + ' failed: ' + (e && e.stack ? e.stack : e)); v = { lost: 'internal' }; }
    if (!m.q) return;
    Promise.resolve(v).then(x => x, () => ({ lost: 'internal' })).then(x => {
      this.cmd.publish(this.chan(m.from), JSON.stringify({ r: m.q, v: x === undefined ? null : x })).catch(() => {});
    });
  }

  close() {
    for (const f of [...this.pending.values()]) f({ lost: 'closed' });
    this.sub.disconnect();
  }
}
