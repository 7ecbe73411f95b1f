// Several server processes joined by one Redis: what they share before any game rule is spread over them.
import { test } from 'node:test';
import assert from 'node:assert/strict';
import { spawn } from 'node:child_process';
import path from 'node:path';
import { fileURLToPath } from 'node:url';
import { io as connectIo } from 'socket.io-client';
import { startServer } from '../src/server.js';
import { freePort, startRedis } from './redis.js';
import { tempDir } from './helpers.js';

const MAIN = path.join(path.dirname(fileURLToPath(import.meta.url)), '..', 'src', 'main.js');

function main(args, env = {}) {
  return new Promise(resolve => {
    const child = spawn(process.execPath, [MAIN, '--port', '0', '--data', path.join(tempDir(), 'data'), ...args],
      { env: { ...process.env, VANTOR_REDIS: '', ...env }, stdio: ['ignore', 'pipe', 'pipe'] });
    let out = '';
    child.stdout.on('data', c => { out += c; });
    child.stderr.on('data', c => { out += c; });
    const timer = setTimeout(() => child.kill('SIGKILL'), 15000);
    child.once('exit', code => { clearTimeout(timer); resolve({ code, out }); });
  });
}

test('a socket of one process is seen by another through the adapter', async t => {
  const redis = await startRedis();
  const a = await startServer({ port: 0, dataDir: path.join(tempDir(), 'a'), quiet: true, redis: redis.url, instance: 'a' });
  const b = await startServer({ port: 0, dataDir: path.join(tempDir(), 'b'), quiet: true, redis: redis.url, instance: 'b' });
  t.after(async () => { await a.close(); await b.close(); await redis.stop(); });
  assert.equal(a.cluster.id, 'a');
  const s = connectIo(`http://127.0.0.1:${b.port}/ar`, { transports: ['websocket'], reconnection: false, forceNew: true });
  t.after(() => s.disconnect());
  await new Promise((res, rej) => { s.once('connect', res); s.once('connect_error', rej); });
  const seen = await a.io.of('/ar').fetchSockets();
  assert.deepEqual(seen.map(x => x.id), [s.id]);
  // a message sent to it from the other process arrives
  const got = new Promise(res => s.once('hello', res));
  a.io.of('/ar').to(s.id).emit('hello', 'von a');
  assert.equal(await got, 'von a');
});

test('an unreachable Redis stops the start with one line and no password in it', async () => {
  const port = await freePort();
  const r = await main(['--redis', `redis://user:geheim@127.0.0.1:${port}`]);
  assert.equal(r.code, 1);
  assert.match(r.out, /cannot reach Redis at redis:\/\/user:\*\*\*@127\.0\.0\.1/);
  assert.doesNotMatch(r.out, /geheim/);
  assert.doesNotMatch(r.out, /listening on/);
});

for (const bad of ['localhost:6379', 'http://127.0.0.1:6379', 'redis://']) {
  test(`--redis ${bad} is refused as a bad switch`, async () => {
    const r = await main(['--redis', bad]);
    assert.equal(r.code, 2);
    assert.match(r.out, /invalid Redis URL/);
  });
}

test('VANTOR_REDIS joins the service like --redis', async t => {
  const redis = await startRedis();
  t.after(() => redis.stop());
  const child = spawn(process.execPath, [MAIN, '--port', '0', '--data', path.join(tempDir(), 'data')],
    { env: { ...process.env, VANTOR_REDIS: redis.url }, stdio: ['ignore', 'pipe', 'pipe'] });
  t.after(() => child.kill('SIGKILL'));
  let out = '';
  await new Promise((res, rej) => {
    const timer = setTimeout(() => rej(new Error('not listening: ' + out)), 10000);
    child.stdout.on('data', c => { out += c; if (/listening on/.test(out)) { clearTimeout(timer); res(); } });
    child.stderr.on('data', c => { out += c; });
  });
  const { default: Redis } = await import('ioredis');
  const c = new Redis(redis.url);
  t.after(() => c.disconnect());
  const names = await c.client('LIST');
  assert.match(String(names), /name=vantor-cmd-/);
});
