// What one step of a session sends a player leaves in one TCP write, in the order it was sent, and a step
// that fails never keeps a player's connection from sending.
import { test } from 'node:test';
import assert from 'node:assert/strict';
import { start, ack, waitFor, newKey, settings } from './helpers.js';
import { simRoomMap } from './simroom.js';

const LIMIT = { timeout: 60000 };
const sleep = ms => new Promise(r => setTimeout(r, ms));

async function coopGame(t) {
  const a = await t.socket(), b = await t.socket();
  const ra = await ack(a, 'ar:create', { kind: 'coop', name: 'A', key: newKey(), settings });
  const rb = await ack(b, 'ar:join', { code: ra.code, name: 'B', key: newKey() });
  assert.equal((await ack(a, 'ar:map', simRoomMap())).ok, true);
  for (const [s, p] of [[a, [0, 1.5, -1]], [b, [0.5, 1.5, -1]]]) s.emit('ar:pose', { p, f: [0, 0, 1] });
  assert.equal((await ack(a, 'ar:start')).ok, true);
  await waitFor(b, 'ar:s');
  const s = t.hub.sessions.get(ra.code);
  return { a, b, ra, rb, s };
}

// the TCP socket under a player's connection on the server, with its writes to the kernel counted
function countWrites(t, sid) {
  const raw = t.hub.ar.sockets.get(sid).conn.transport.socket._socket;
  const n = { writes: 0 };
  for (const m of ['_write', '_writev']) {
    const f = raw[m];
    raw[m] = function (...args) { n.writes++; return f.apply(this, args); };
  }
  return n;
}

test('a step\'s snapshot, events and player state reach the player in one write, in order', LIMIT, async () => {
  const t = await start({ game: { tickMs: 100, stepMs: 25, waveDelay: 50, portalMs: 50, spawnEvery: 50 } });
  try {
    const { a, b, rb, s } = await coopGame(t);
    // B's own state changes every step (its kill count goes up), A's shots put events in every step
    const pb = s.players.get(rb.you);
    const sidB = pb.socketId;
    const order = [];
    for (const ev of ['ar:s', 'ar:e', 'ar:me', 'ar:info']) b.on(ev, () => order.push(ev));
    const shots = setInterval(() => a.emit('ar:shoot', { o: [0, 1.5, -1], d: [0, 0, 1], charge: 0, seq: 1 }, () => {}), 40);
    const dirty = setInterval(() => { pb.dirty = true; pb.kills++; }, 20);
    await sleep(300);
    const w = countWrites(t, sidB);
    order.length = 0;
    await sleep(1500);
    clearInterval(shots); clearInterval(dirty);
    const snaps = order.filter(e => e === 'ar:s').length;
    const events = order.filter(e => e === 'ar:e').length;
    const mes = order.filter(e => e === 'ar:me').length;
    assert.ok(snaps >= 8, `snapshots ${snaps}`);
    assert.ok(events >= snaps / 2 && mes >= snaps / 2, `events ${events}, states ${mes} for ${snaps} snapshots`);
    // one write per step that sent anything (the snapshot's), give or take a step at the edges of the window;
    // one write per message would be about twice as many
    assert.ok(w.writes <= snaps + 2, `${w.writes} writes for ${snaps} snapshots, ${events} event batches, ${mes} states`);
    // in a running game the player's state follows its step's snapshot (and events), never comes alone
    for (let i = 0; i < order.length; i++) {
      if (order[i] !== 'ar:me' || i === 0) continue;
      assert.ok(['ar:s', 'ar:e'].includes(order[i - 1]), `ar:me after ${order[i - 1]} at ${i}: ${order.slice(Math.max(0, i - 4), i + 1)}`);
    }
    for (let i = 0; i < order.length; i++) if (order[i] === 'ar:e') assert.equal(order[i - 1], 'ar:s', 'events follow their snapshot');
  } finally {
    await t.close();
  }
});

test('a step that fails still lets its players\' messages and acknowledgements out', LIMIT, async () => {
  const t = await start({ game: { tickMs: 100, stepMs: 25, waveDelay: 50, portalMs: 50, spawnEvery: 50 } });
  try {
    const { a, b, s } = await coopGame(t);
    const tick = s.battle.tick.bind(s.battle);
    let fails = 0;
    // a message queued in the failing step (the session's info) must still go out
    s.battle.tick = () => { fails++; t.hub.sendInfo(s); throw new Error('a bug in a step'); };
    await sleep(300);
    assert.ok(fails >= 4);
    for (const sock of [a, b]) assert.ok((await ack(sock, 'ar:ping', { rtt: 1 })).t > 0);
    const info = waitFor(b, 'ar:info', () => true, 2000);
    await info;
    s.battle.tick = tick;
    await waitFor(b, 'ar:s', () => true, 3000);
    await waitFor(a, 'ar:s', () => true, 3000);
  } finally {
    await t.close();
  }
});
