// The game service spread over several processes: every process of it is connected to one Redis. The
// socket.io Redis adapter carries room broadcasts between the processes; `cmd` is the connection for the
// service's own keys and commands. Without a Redis URL the server is one process and none of this exists.
import crypto from 'node:crypto';
import Redis from 'ioredis';
import { RedisAdapter } from '@socket.io/redis-adapter';

const READY_MS = 5000;

// The Redis adapter publishes every room broadcast to every process, and each one decodes it to find it holds
// nobody in that room. A broadcast to one room that the service's own forwarding knows (a session of this
// process, a socket here or a stand-in of one elsewhere: route says where it goes and sends it there) leaves
// this process only for the processes that have sockets in the room; any other broadcast goes the adapter's way.
class RoutedAdapter extends RedisAdapter {
  broadcast(packet, opts) {
    const route = this.route;
    if (route && !opts.flags?.local && opts.rooms?.size === 1 && !opts.except?.size && packet.type === 2 && Array.isArray(packet.data)) {
      const room = opts.rooms.values().next().value;
      if (route(room, packet.data)) return super.broadcast(packet, { ...opts, flags: { ...opts.flags, local: true } });
    }
    return super.broadcast(packet, opts);
  }
}

// A URL as it may be logged: a password in it never is.
export function safeUrl(url) {
  try {
    const u = new URL(url);
    if (u.password) u.password = '***';
    return u.toString();
  } catch { return '(invalid URL)'; }
}

export function validRedisUrl(url) {
  try {
    const u = new URL(url);
    return (u.protocol === 'redis:' || u.protocol === 'rediss:') && !!u.hostname;
  } catch { return false; }
}

function open(url, log, name) {
  // commands wait in ioredis's queue while Redis is away and go out when it is back; each connection
  // keeps retrying on its own, so a Redis restart needs no restart of the game processes
  const r = new Redis(url, {
    lazyConnect: true,
    enableAutoPipelining: true,
    maxRetriesPerRequest: null,
    retryStrategy: times => Math.min(50 * times, 1000),
    connectionName: name,
  });
  let down = false;
  r.on('error', e => { if (!down) { down = true; log(`redis ${name}: ${e.code || e.message}`); } });
  r.on('ready', () => { if (down) { down = false; log(`redis ${name}: connected again`); } });
  return r;
}

async function ready(r, url) {
  let timer;
  try {
    await Promise.race([
      r.connect(),
      new Promise((_, rej) => { timer = setTimeout(() => rej(Object.assign(new Error('no answer from Redis at ' + safeUrl(url)), { code: 'EREDIS' })), READY_MS); }),
    ]);
  } catch (e) {
    r.disconnect();
    throw Object.assign(new Error(`cannot reach Redis at ${safeUrl(url)}: ${e.code || e.message}`), { code: 'EREDIS' });
  } finally { clearTimeout(timer); }
}

// instance: this process's name in the service (unique among the running processes); a random one if none
export async function connectCluster(url, { instance, log = m => console.warn('[server] ' + m) } = {}) {
  if (!validRedisUrl(url)) throw Object.assign(new Error('invalid Redis URL: ' + safeUrl(url)), { code: 'EREDIS' });
  const id = instance || crypto.randomBytes(6).toString('hex');
  const cmd = open(url, log, 'vantor-cmd-' + id);
  const pub = open(url, log, 'vantor-pub-' + id);
  const sub = open(url, log, 'vantor-sub-' + id);
  try {
    await Promise.all([ready(cmd, url), ready(pub, url), ready(sub, url)]);
  } catch (e) {
    for (const r of [cmd, pub, sub]) r.disconnect();
    throw e;
  }
  // the adapter's close() unsubscribes without waiting for the answer: on a Redis that is away that answer
  // is a rejection nobody handles, which would end the process
  for (const m of ['punsubscribe', 'unsubscribe']) {
    const f = sub[m].bind(sub);
    sub[m] = (...args) => { const p = f(...args); p?.catch?.(() => {}); return p; };
  }
  return {
    id,
    url,
    cmd,
    pub,
    sub,
    // socket.io calls it with new
    adapter: function adapter(nsp) { return new RoutedAdapter(nsp, pub, sub, { key: 'vantor' }); },
    // another connection of its own for a part that blocks or subscribes
    duplicate: name => open(url, log, `vantor-${name}-${id}`),
    // a Redis that is away does not hold the close up: what has not gone out by then is dropped
    async close() {
      let timer;
      await Promise.race([
        Promise.allSettled([cmd, pub, sub].map(r => r.quit())),
        new Promise(r => { timer = setTimeout(r, 1000); }),
      ]);
      clearTimeout(timer);
      for (const r of [cmd, pub, sub]) r.disconnect();
    },
  };
}
