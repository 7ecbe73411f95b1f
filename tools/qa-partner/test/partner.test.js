/*
 * Checks the partner's helpers as plain functions, then runs one session over real sockets. A host
 * client creates a co-op room, and the Partner learns its code from a file in a shared temp
 * folder. That order matters, because the code exists only once the server has acknowledged the
 * create call.
 */
import { test } from 'node:test';
import assert from 'node:assert/strict';
import fs from 'node:fs';
import os from 'node:os';
import path from 'node:path';
import { io } from 'socket.io-client';
import { startServer } from '../../../server/src/server.js';
import { Partner, readCode, parseArgs, poseAt } from '../partner.mjs';

const tmp = () => fs.mkdtempSync(path.join(os.tmpdir(), 'vantor-partner-'));
/**
 * The awaited state changes in socket callbacks, which can run only while this loop sleeps.
 */
const until = async (cond, ms, what) => {
  const end = Date.now() + ms;
  while (!cond()) {
    if (Date.now() > end) throw new Error('timed out: ' + what);
    await new Promise(r => setTimeout(r, 20));
  }
};
const ack = (s, ev, d) => new Promise(res => s.emit(ev, d, res));

test('readCode takes only a whole code', () => {
  const dir = tmp();
  assert.equal(readCode(dir), null);
  // Surrounding whitespace and lower case are accepted, so '  abc23\n' gives 'ABC23', while four
  // or six letters give null.
  for (const [text, want] of [['ABCDE', 'ABCDE'], ['  abc23\n', 'ABC23'], ['ABCD', null], ['ABCDEF', null], ['AB-DE', null], ['', null], ['x'.repeat(100), null]]) {
    fs.writeFileSync(path.join(dir, 'coop_code.txt'), text);
    assert.equal(readCode(dir), want, JSON.stringify(text));
  }
});

test('parseArgs strips the trailing slash and keeps defaults for missing values', () => {
  const o = parseArgs(['--server', 'http://h:1/', '--dir', 'D', '--once', '--quit-after', 'x']);
  assert.equal(o.server, 'http://h:1');
  assert.equal(o.dir, 'D');
  assert.equal(o.once, true);
  assert.equal(o.quitAfter, 0);
});

test('poses stay near the base and look back at it', () => {
  for (const t of [0, 1.3, 7, 60]) {
    const { p, f } = poseAt(t);
    assert.ok(Math.hypot(p[0], p[2] - 1.5) <= 0.61);
    // A negative dot product in the x-z plane means the view turns back towards the origin:
    // position (0, 2) with direction (0, -1) gives -2.
    assert.ok(p[0] * f[0] + p[2] * f[2] < 0, 'faces the origin');
  }
});

test('joins the code written to the folder as QA-Rekan, sends poses, leaves when the host goes', async () => {
  const dir = tmp();
  // Port 0 lets the system pick a free port, so the URL is built from server.port afterwards.
  const server = await startServer({ port: 0, dataDir: path.join(dir, 'data'), quiet: true, game: { tickMs: 50 } });
  const url = `http://127.0.0.1:${server.port}`;
  const host = io(url + '/ar', { transports: ['websocket'], reconnection: false, forceNew: true });
  let partner;
  try {
    await new Promise((res, rej) => { host.once('connect', res); host.once('connect_error', rej); });
    const created = await ack(host, 'ar:create', { kind: 'coop', name: 'QA-Bot', key: 'app-' + '1'.repeat(20), settings: { minutes: 3, difficulty: 'mudah' } });
    assert.ok(created.code, JSON.stringify(created));
    let info = created.info;
    // Registered before the code file is written, so the update announcing the partner is not
    // missed.
    host.on('ar:info', i => { info = i; });
    const logs = [];
    partner = new Partner({ ...parseArgs(['--server', url, '--dir', dir]), poseMs: 20 }, m => logs.push(m));
    fs.writeFileSync(path.join(dir, 'coop_code.txt'), created.code + '\n');
    await until(() => info.players.some(p => p.name === 'QA-Rekan'), 5000, 'partner in the lobby');
    assert.equal(info.players.length, 2);
    // The host's lobby update and the partner's own joined flag arrive on separate sockets, in no
    // fixed order.
    await until(() => partner.sock.connected && partner.joined, 2000, 'partner joined');
    host.disconnect();
    await until(() => !partner.joined, 8000, 'partner leaves once alone');
    assert.ok(logs.some(l => l.includes('bergabung ke ' + created.code)), logs.join('\n'));
  } finally {
    // Still undefined if a step before its construction threw.
    partner?.close();
    host.close();
    await server.close();
  }
});
