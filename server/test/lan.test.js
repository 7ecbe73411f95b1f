/*
 * Checks which http addresses a server offers to a second computer, first from the bare function
 * and then through running servers. The table cases pass lanAddresses a host, a port and an
 * interface map and compare the exact list. The two server tests inject the same map through the
 * interfaces option, so the results don't depend on the network cards of the machine running them,
 * and read the outcome from the configuration document.
 */
import { test } from 'node:test';
import assert from 'node:assert/strict';
import { startServer } from '../src/server.js';
import { lanAddresses, LAN_MAX } from '../src/lan.js';
import { tempDir } from './helpers.js';

// a laptop on a home network: loopback, wired and wireless cards, a container bridge, link-local IPv6
const IFACES = {
  lo: [{ address: '127.0.0.1', family: 'IPv4', internal: true }, { address: '::1', family: 'IPv6', internal: true }],
  eth0: [{ address: '192.168.1.20', family: 'IPv4', internal: false }, { address: 'fe80::1c2b:3aff:fe4d:5e6f', family: 'IPv6', internal: false }],
  wlan0: [{ address: '10.0.0.5', family: 4, internal: false }],
  docker0: [{ address: '172.17.0.1', family: 'IPv4', internal: false }],
};
/**
 * The order follows the keys of IFACES. The loopback entries and the fe80 address drop out, while
 * wlan0 counts although its family is the number 4.
 */
const ALL = ['http://192.168.1.20:8787', 'http://10.0.0.5:8787', 'http://172.17.0.1:8787'];

for (const [host, port, ifaces, want] of [
  ['127.0.0.1', 8787, IFACES, []],
  ['localhost', 8787, IFACES, []],
  ['::1', 8787, IFACES, []],
  ['127.3.4.5', 8787, IFACES, []],
  ['0.0.0.0', 8787, IFACES, ALL],
  ['::', 8787, IFACES, ALL],
  ['0.0.0.0', 9000, { lo: IFACES.lo }, []],
  ['192.168.1.20', 8787, IFACES, ['http://192.168.1.20:8787']],
  ['fd00::7', 8787, IFACES, ['http://[fd00::7]:8787']],
  ['0.0.0.0', 0, IFACES, []],
  ['0.0.0.0', 70000, IFACES, []],
  ['0.0.0.0', 8787, { eth0: null, odd: 'x', bad: [null, 5, { family: 'IPv4' }, { address: 7, family: 'IPv4', internal: false }] }, []],
  ['0.0.0.0', 8787, null, []],
]) {
  test(`bound to ${JSON.stringify(host)} port ${port}: ${want.length ? want.join(' ') : 'no address for a second computer'}`, () => {
    // deepEqual compares order too, and malformed entries must give an empty list rather than
    // throw.
    assert.deepEqual(lanAddresses(host, port, ifaces), want);
  });
}

test(`a machine with many interfaces lists at most ${LAN_MAX}`, () => {
  const many = {};
  for (let i = 0; i < 40; i++) many['veth' + i] = [{ address: `10.1.${i}.1`, family: 'IPv4', internal: false }];
  const got = lanAddresses('0.0.0.0', 8787, many);
  assert.equal(got.length, LAN_MAX);
  assert.equal(got[0], 'http://10.1.0.1:8787');
});

const config = async url => (await fetch(url + '/api/ar/config')).json();

test('a server on loopback reports no address for a second computer, whatever the interfaces', async () => {
  const s = await startServer({ port: 0, host: '127.0.0.1', dataDir: tempDir(), quiet: true, interfaces: () => IFACES });
  try {
    assert.deepEqual(s.lan, []);
    const doc = await config(`http://127.0.0.1:${s.port}`);
    assert.ok(doc.weapons && doc.enemyOrder.length > 0);
    // With nothing to list, the key is absent from the document, not present as an empty array.
    assert.equal('lan' in doc, false);
  } finally { await s.close(); }
});

test('a server for every address lists the machine\'s addresses in the configuration document', async () => {
  // told it serves 0.0.0.0:8787, but the connections are handed to it from a loopback listener of the test's
  const s = await startServer({ port: 8787, host: '0.0.0.0', listen: false, dataDir: tempDir(), quiet: true, interfaces: () => IFACES });
  // The error listener goes on before listen, so a failed bind rejects instead of hanging the
  // test.
  await new Promise((resolve, reject) => { s.httpServer.once('error', reject); s.httpServer.listen(0, '127.0.0.1', resolve); });
  try {
    const doc = await config(`http://127.0.0.1:${s.httpServer.address().port}`);
    assert.deepEqual(doc.lan, ALL);
    assert.ok(doc.weapons.assault && doc.enemyOrder.length > 0, 'the rest of the document is unchanged');
  } finally {
    await s.close();
    // The test opened this listener itself, so it waits for it to close; the wrapper drops any
    // error that close reports.
    await new Promise(r => s.httpServer.close(() => r()));
  }
});
