// A co-op battle over real sockets: what each client receives has the shapes the client reads.
import { test } from 'node:test';
import assert from 'node:assert/strict';
import { start, ack, waitFor, newKey, settings } from './helpers.js';
import { simRoomMap } from './simroom.js';
import { ENEMY_ORDER, ENEMIES } from '../src/config.js';

// a stuck game fails its test instead of holding the suite
const LIMIT = { timeout: 60000 };

test('co-op over the wire: snapshots, events and shot acknowledgements in the forms the client reads', LIMIT, async () => {
  // The short delays bring the first bot out soon after the start; they replace the defaults that
  // start sets for the game.
  const t = await start({ game: { tickMs: 100, stepMs: 25, waveDelay: 50, portalMs: 50, spawnEvery: 50 } });
  try {
    const a = await t.socket(), b = await t.socket();
    const ra = await ack(a, 'ar:create', { kind: 'coop', name: 'A', key: newKey(), settings });
    const rb = await ack(b, 'ar:join', { code: ra.code, name: 'B', key: newKey() });
    assert.equal((await ack(a, 'ar:map', simRoomMap())).ok, true);
    const poses = [[a, [0, 1.5, -1]], [b, [0.5, 1.5, -1]]];
    for (const [s, p] of poses) s.emit('ar:pose', { p, f: [0, 0, 1] });
    const events = [];
    // Listens before the game starts, or the 'start' event could be missed.
    b.on('ar:e', ev => events.push(...ev));
    assert.equal((await ack(a, 'ar:start')).ok, true);
    // Waits for a bot whose seventh field is neither 0 nor 5. The same test picks the row below,
    // so the find can't come back empty.
    const snap = await waitFor(b, 'ar:s', s => s.b.some(r => r[6] !== 0 && r[6] !== 5), 8000);
    assert.equal(snap.st, 'playing');
    for (const k of ['wv', 'wt', 'lives', 'tl', 'it']) assert.equal(typeof snap[k], 'number', k);
    // Sorted on both sides, since the order of the players is not part of the format.
    assert.deepEqual(snap.p.map(r => r[0]).sort(), [ra.you, rb.you].sort());
    for (const r of snap.p) assert.equal(r.length, 7);
    const row = snap.b.find(r => r[6] !== 0 && r[6] !== 5);
    assert.equal(row.length, 10);
    assert.ok(Number.isInteger(row[0]) && row[1] >= 0 && row[1] < ENEMY_ORDER.length);
    assert.ok(row[5] >= 0 && row[5] < 360, 'heading in degrees');
    assert.ok(row[7] >= 0 && row[7] <= 100 && row[8] >= 0 && row[8] <= 100);
    assert.ok(events.some(e => e.k === 'start') && events.some(e => e.k === 'wave' && e.n === 1) && events.some(e => e.k === 'portal' && e.b === row[0]));
    // player A shoots at that bot's centre
    const def = ENEMIES[ENEMY_ORDER[row[1]]];
    // A flying bot is aimed at by its own height, a walking one at 60% of its body: with h 1.8 and
    // y 0 that is 1.08.
    const c = [row[2], def.fly > 0 ? row[3] : row[3] + 0.6 * def.h, row[4]];
    // The same point that A sent as its pose, so the shot starts where the server has placed the
    // player.
    const o = [0, 1.5, -1];
    const v = c.map((x, i) => x - o[i]);
    const l = Math.hypot(...v);
    // The number comes back in the answer, which lets a client match it to the shot.
    const r = await ack(a, 'ar:shoot', { o, d: v.map(x => x / l), charge: 0, seq: 7 });
    assert.equal(r.seq, 7);
    assert.equal(r.result, 'hit');
    const h = r.hits.find(x => x.b === row[0]);
    assert.ok(h);
    for (const k of ['dmg', 'shield']) assert.equal(typeof h[k], 'number');
    for (const k of ['head', 'killed']) assert.equal(typeof h[k], 'boolean');
    // the mate sees the shot (its batch may already be in)
    const pshot = () => events.find(e => e.k === 'pshot' && e.p === ra.you);
    // waitFor sees only what arrives after the call, so waiting for a batch that is already in
    // would time out. The listener that fills events was added first, so the event is in the list
    // once the wait is over.
    if (!pshot()) await waitFor(b, 'ar:e', ev => ev.some(e => e.k === 'pshot' && e.p === ra.you));
    assert.equal(pshot().w, 'assault');
  } finally {
    await t.close();
  }
});
