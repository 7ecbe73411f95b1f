// A player's state ("ar:me") goes out with a step's snapshot when it says something new: a flag set by
// a change that shows nowhere in the state sends nothing, and after an acknowledgement that carried the
// state the next step's goes out whatever it says.
import { test } from 'node:test';
import assert from 'node:assert/strict';
import { SimGame, STEP_MS } from './simgame.js';

// the states each player gets over `ms` of game time, with nothing else moving (no wave yet)
function statesOver(g, ms) {
  const got = new Map(g.phones.map(p => [p.id, []]));
  const to = g.hub.ar.to;
  g.hub.ar.to = room => ({
    emit: (ev, data) => {
      if (ev === 'ar:me') {
        const p = [...g.session.players.values()].find(q => q.socketId === room);
        got.get(p.id).push(data);
      }
      g.got(ev, data);
    },
  });
  for (let t = 0; t < ms; t += STEP_MS) { g.clock.t += STEP_MS; g.hub.tick(); }
  g.hub.ar.to = to;
  return got;
}

test('a step sends a player its state only when the state shows a change, or an acknowledgement carried one', async () => {
  const g = await new SimGame({ kind: 'coop', players: 2, opts: { waveDelay: 60000 } }).setup();
  try {
    const [a, b] = g.phones;
    const pa = g.session.players.get(a.id), pb = g.session.players.get(b.id);
    statesOver(g, 500); // whatever the start sent
    const cases = [
      // [what is done, states A gets, states B gets]
      ['flags set, nothing changed', () => { pa.dirty = true; pb.dirty = true; }, 0, 0],
      ['A loses a grenade', () => { pa.grenades--; pa.dirty = true; pb.dirty = true; }, 1, 0],
      ['health below a whole point changes nothing shown', () => { pb.hp = 99.95; pb.dirty = true; }, 0, 0],
      ['B down', () => { pb.down = true; pb.dirty = true; }, 0, 1],
      ['B up again: the same state as two steps ago, still a change', () => { pb.down = false; pb.dirty = true; }, 0, 1],
      ['an acknowledgement carried A\'s state', () => { assert.ok(a.call('ar:loadout', { ...pa.loadout }).me); }, 1, 0],
      ['and the step after it, with nothing new', () => { pa.dirty = true; }, 0, 0],
    ];
    for (const [what, act, na, nb] of cases) {
      act();
      const got = statesOver(g, 300);
      assert.equal(got.get(a.id).length, na, `${what}: A`);
      assert.equal(got.get(b.id).length, nb, `${what}: B`);
    }
  } finally {
    g.close();
  }
});
