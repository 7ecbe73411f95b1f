// Every command of a socket goes through handle: it costs work against the socket's budget, and it is
// answered exactly once, whatever the payload or a bug does.
import { E } from './errors.js';

// work a message costs against its socket's budget; a room map is read in a worker but still costs
const COST = { 'ar:map': 20, 'ar:start': 10, 'ar:create': 2, 'ar:join': 2, 'ar:rejoin': 2, 'room:create': 5, 'player:join': 2 };

// Registers a handler that always answers an acknowledgement exactly once and
// never lets a bad payload or a bug take the server down.
export function handle(hub, socket, event, fn) {
  socket.on(event, (...args) => {
    const ack = typeof args[args.length - 1] === 'function' ? args.pop() : null;
    let answered = false;
    const reply = v => {
      if (answered || !ack) return;
      answered = true;
      try { ack(v); } catch { /* the socket may be gone */ }
    };
    if (!allow(hub, socket, COST[event] || 1)) { reply({ error: E.flood }); return; }
    const c = hub.ctx(socket);
    if (c) c.p.seenAt = hub.now();
    const failed = e => {
      hub.log('handler', event, 'failed:', e && e.stack ? e.stack : e);
      return { error: E.internal };
    };
    let r;
    try {
      r = fn(args[0], args.length);
    } catch (e) {
      r = failed(e);
    }
    if (r && typeof r.then === 'function') {
      r.then(v => reply(v === undefined ? { ok: true } : v), e => reply(failed(e)));
      return;
    }
    reply(r === undefined ? { ok: true } : r);
  });
}

// a per-socket budget of work (poses, pings and shots cost 1 and fit well inside)
export function allow(hub, socket, cost = 1) {
  const now = hub.now();
  const { rate, burst } = hub.budget;
  const b = socket.data.budget || (socket.data.budget = { tokens: burst, at: now });
  // a clock set back (a time adjustment) must not drain the budget
  b.tokens = Math.min(burst, b.tokens + (Math.max(0, now - b.at) / 1000) * rate);
  b.at = now;
  if (b.tokens < cost) return false;
  b.tokens -= cost;
  return true;
}
