// A mixed room over real sockets: the room's AR players are the bots' targets, and every hit a
// player takes also goes out on "/" as "fx:damaged" to the room's host (the player's own client shows it
// from its "hurt" event, so its root socket gets no copy).
import { test } from 'node:test';
import assert from 'node:assert/strict';
import { start, ack, waitFor, roomMap, newKey, settings } from './helpers.js';

// a stuck game fails its test instead of holding the suite
const LIMIT = { timeout: 60000 };

test('mixed room: bots fight the room players, their damage goes out on the root namespace', LIMIT, async () => {
  const t = await start({ game: { waveDelay: 1e9 } });
  try {
    const host = await t.socket('/');
    const { code } = await ack(host, 'room:create');
    const root = await t.socket('/');
    const key = newKey();
    assert.equal((await ack(root, 'player:join', { code, name: 'Campur', key })).ok, true);
    const ar = await t.socket('/ar');
    const r = await ack(ar, 'ar:create', { kind: 'mixed', roomCode: code, name: 'Campur', key, settings });
    assert.equal(r.info.kind, 'mixed');
    assert.equal((await ack(ar, 'ar:map', roomMap())).ok, true);
    assert.equal((await ack(host, 'room:start', { code })).ok, true);
    ar.emit('ar:pose', { p: [0, 1.5, 0], f: [0, 0, 1] });
    await waitFor(ar, 'ar:s', s => s.st === 'playing');
    const s = t.hub.sessions.get(r.code);
    const p = s.players.get(r.you);
    await new Promise(res => setTimeout(res, 100));
    assert.deepEqual(s.battle.targets().map(q => q.id), [p.id], 'the room player is a target');
    // a bot in front of the player fires at it
    const bot = s.battle.spawn('rekrut', [0, 2]);
    Object.assign(bot, { state: 1, activeAt: 0, nextAttack: 0, def: { ...bot.def, acc: 10 } });
    let copies = 0;
    root.on('fx:damaged', () => copies++);
    const toHost = waitFor(host, 'fx:damaged');
    const hurt = waitFor(ar, 'ar:e', ev => ev.some(e => e.k === 'hurt' && e.p === p.id));
    const [d2, evs] = await Promise.all([toHost, hurt]);
    const e = evs.find(x => x.k === 'hurt');
    // the host knows the member by the room's own id: the player key is a secret
    assert.deepEqual(d2, { dmg: e.dmg, member: 'm1', name: 'Campur' });
    assert.ok(!JSON.stringify(d2).includes(key));
    await new Promise(res => setTimeout(res, 200));
    assert.equal(copies, 0, 'the player is not hurt a second time through its root socket');
  } finally {
    await t.close();
  }
});
