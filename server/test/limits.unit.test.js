// The rules behind the limits: which address a limit counts, the descriptor limit, a shot's reach.
import { test } from 'node:test';
import assert from 'node:assert/strict';
import { addrKey, clientAddr, trustedProxies, fdLimit, connectionsMax } from '../src/limits.js';
import { shotOrigin, SHOT_SLACK_M, SHOT_SPEED, SHOT_GAP_MS } from '../src/play.js';

test('addresses as limits count them: IPv4, IPv4 inside IPv6, an IPv6 /64', () => {
  for (const [a, k] of [['127.0.0.2', '127.0.0.2'], ['::ffff:10.1.2.3', '10.1.2.3'], ['2001:db8:1:2:aaaa::1', '2001:db8:1:2::/64'],
    ['2001:db8:1:2:ffff:ffff:ffff:ffff', '2001:db8:1:2::/64'], ['::1', '0:0:0:0::/64'], [undefined, '?']]) assert.equal(addrKey(a), k, String(a));
  assert.equal(fdLimit('Limit                     Soft Limit           Hard Limit           Units\nMax open files            1024                 4096                 files\n'), 1024);
  assert.equal(fdLimit('Max open files            unlimited            unlimited            files\n'), Infinity);
  assert.equal(fdLimit('nothing here'), 1024);
  assert.equal(connectionsMax(10000, 1024, 160), 864);
  assert.equal(connectionsMax(500, 1 << 20, 160), 500);
});


test('the reach of a shot origin: slack plus a moving player, clamped towards the origin given', () => {
  const cases = [
    [[0.5, 1.5, 0], 0, false],
    [[0, 1.5, SHOT_SLACK_M + SHOT_SPEED * 0.2 - 0.01], 200, false],
    [[0, 1.5, 4.5], 100, true],
    [[0, 1.5, 4.5], 60000, true], // a long silence is no licence
  ];
  for (const [o, since, moved] of cases) {
    const v = o.slice();
    assert.equal(shotOrigin(v, [0, 1.5, 0], since), moved, JSON.stringify(o));
    const reach = SHOT_SLACK_M + SHOT_SPEED * Math.min(since, SHOT_GAP_MS) / 1000;
    assert.ok(Math.hypot(v[0], v[1] - 1.5, v[2]) <= reach + 1e-9);
    if (moved) assert.ok(Math.abs(v[2] - reach) < 1e-9 && v[0] === 0, 'along the line to the origin given');
  }
});


test('the client a trusted balancer names is the one counted; anyone else\'s header is ignored', () => {
  const lb = trustedProxies(['10.0.0.5', '::ffff:10.0.0.6']);
  for (const [peer, xff, want] of [
    ['10.0.0.5', '203.0.113.7', '203.0.113.7'],
    ['::ffff:10.0.0.5', '203.0.113.7', '203.0.113.7'],
    // what the client wrote itself comes first; the balancer appends the address it was reached from
    ['10.0.0.5', '1.2.3.4, 203.0.113.7', '203.0.113.7'],
    // two balancers in a row, both trusted
    ['10.0.0.5', '203.0.113.7, 10.0.0.6', '203.0.113.7'],
    ['10.0.0.5', ['198.51.100.1', '203.0.113.8'], '203.0.113.8'],
    ['10.0.0.5', '2001:db8:1:2::9', '2001:db8:1:2::/64'],
    // not a trusted peer: its header is its own say
    ['198.51.100.9', '203.0.113.7', '198.51.100.9'],
    // a trusted peer without a header, or with a broken one, is counted as itself
    ['10.0.0.5', undefined, '10.0.0.5'],
    ['10.0.0.5', 'unknown', '10.0.0.5'],
    ['10.0.0.5', '203.0.113.7, garbage', '10.0.0.5'],
  ]) assert.equal(clientAddr(peer, xff, lb), want, `${peer} ${xff}`);
  assert.equal(clientAddr('10.0.0.5', '203.0.113.7', new Set()), '10.0.0.5');
  assert.equal(trustedProxies(['10.0.0.5', 'balancer.local']), null);
});
