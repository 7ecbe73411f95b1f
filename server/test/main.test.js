// The command line of the server: its switches, --help, and what it does when it cannot start.
import { test } from 'node:test';
import assert from 'node:assert/strict';
import { spawn } from 'node:child_process';
import net from 'node:net';
import path from 'node:path';
import { fileURLToPath } from 'node:url';
import { tempDir } from './helpers.js';

/**
 * Resolved from this file's own URL, so the tests find main.js whatever folder they are run from.
 */
const MAIN = path.join(path.dirname(fileURLToPath(import.meta.url)), '..', 'src', 'main.js');

// runs main.js to its end (or until `until` matches its output, then stops it); the exit code and output
function run(args, { env = {}, until, timeoutMs = 15000 } = {}) {
  // Resolves in one of two shapes: { code, out, err } once the process has ended, or, with
  // `until`, { child, out, err, match, stop } at the first match in stdout. A server that ends
  // before it matches gives the first shape, without match or stop.
  return new Promise((resolve, reject) => {
    const base = { ...process.env };
    // The child inherits the shell's environment; any of these set there would change its port,
    // address or folder behind a test's back. Only what a test passes in `env` puts them back.
    for (const k of ['PORT', 'VANTOR_PORT', 'VANTOR_LISTEN', 'VANTOR_INSTANCE', 'VANTOR_SERVER_DATA', 'VANTOR_REDIS', 'VANTOR_TRUST_PROXY']) delete base[k];
    const child = spawn(process.execPath, [MAIN, ...args], { env: { ...base, ...env }, stdio: ['ignore', 'pipe', 'pipe'] });
    let out = '', err = '', matched = null;
    // The timer goes on after a match and only stop() clears it, so a server held longer than
    // timeoutMs is killed even though run() has already resolved.
    const timer = setTimeout(() => { child.kill('SIGKILL'); reject(new Error('still running: ' + out + err)); }, timeoutMs);
    const check = () => {
      if (!until || matched) return;
      const m = until.exec(out);
      // The exit listener is added before SIGTERM goes out, and its first argument is the exit
      // code, so stop() resolves with that code.
      if (m) { matched = m; resolve({ child, out, err, match: m, stop: () => new Promise(r => { clearTimeout(timer); child.once('exit', r); child.kill('SIGTERM'); }) }); }
    };
    child.stdout.on('data', c => { out += c; check(); });
    child.stderr.on('data', c => { err += c; });
    child.once('exit', code => { clearTimeout(timer); if (!matched) resolve({ code, out, err }); });
  });
}

const data = () => ['--data', path.join(tempDir(), 'data')];

for (const flag of ['--help', '-h']) {
  test(`${flag} lists every switch and exits 0 without starting`, async () => {
    const r = await run([flag, '--port', '0', ...data()]);
    assert.equal(r.code, 0);
    // Anchored at the start of a help line with two spaces and an optional short form: "  --port"
    // and "  -h, --help" both match, a mention in running text does not.
    for (const s of ['--port', '--listen', '--data', '--room', '--budget', '--instance', '--redis', '--trust-proxy', '--help']) assert.match(r.out, new RegExp('^  (?:-\\w, )?' + s + '\\b', 'm'), s);
    assert.doesNotMatch(r.out, /listening on/);
    assert.equal(r.err, '');
  });
}

// a bad command line is one line on stderr naming what was wrong, and exit 2
for (const [args, said] of [
  [['--prot', '8787'], /Unknown option '--prot'/],
  [['-x'], /Unknown option '-x'/],
  [['8787'], /Unexpected argument '8787'/],
  [['--port'], /'--port <value>' argument missing/],
  [['--port', '--data', 'x'], /'--port' argument is ambiguous/],
  [['--port', '65536'], /invalid port: 65536/],
  [['--port', '12a'], /invalid port: 12a/],
  [['--room', 'AB1D'], /invalid room code \(4 letters\): AB1D/],
  [['--budget', '0'], /invalid budget: 0/],
  [['--listen', ''], /invalid listen address/],
  [['--instance', 'a b'], /invalid instance/],
]) {
  test(`${args.join(' ')} is refused with exit 2`, async () => {
    // data() goes in front so that a lone --port stays the last argument, with its value missing.
    // The case that brings its own --data gets none: there --data has to follow --port directly.
    const r = await run([...(args.includes('--data') ? [] : data()), ...args]);
    assert.equal(r.code, 2, r.out + r.err);
    assert.match(r.err, said);
    assert.match(r.err, /\(see --help\)\n$/);
    assert.equal(r.err.trim().split('\n').length, 1, r.err);
    assert.doesNotMatch(r.out, /listening on/);
  });
}

test('a port in use ends the server at once with one line that says what to do', async () => {
  const holder = net.createServer();
  await new Promise(r => holder.listen(0, '127.0.0.1', r));
  const port = holder.address().port;
  try {
    // The second pass has no switch and gives the port through VANTOR_PORT, so both ways of
    // setting it must end in the same message.
    for (const args of [['--port', String(port)], []]) {
      const r = await run([...args, ...data()], { env: args.length ? {} : { VANTOR_PORT: String(port) } });
      assert.equal(r.code, 1);
      // The whole of stderr is compared, so a stack trace after the message would fail the test.
      assert.equal(r.err, `[server] port ${port} is in use: set VANTOR_PORT or --port\n`);
      assert.doesNotMatch(r.out, /listening on/);
    }
  } finally {
    await new Promise(r => holder.close(r));
  }
});

test('a data folder that cannot be made ends the server with exit 1 and one line', async () => {
  // The folder asked for lies below main.js, which is a file, so making it fails with ENOTDIR
  // whatever rights the user has.
  const r = await run(['--port', '0', '--data', path.join(MAIN, 'data')]);
  assert.equal(r.code, 1);
  assert.match(r.err, /^\[server\] cannot start: ENOTDIR[^\n]*\n$/);
});

test('--listen (or VANTOR_LISTEN) picks the address; /api/health echoes --instance', async () => {
  // 127.0.0.2 is a loopback address of its own: the server answers there and not on 127.0.0.1
  for (const [args, env] of [[['--listen', '127.0.0.2'], {}], [[], { VANTOR_LISTEN: '127.0.0.2' }], [['--listen', '127.0.0.2'], { VANTOR_LISTEN: '127.0.0.1' }]]) {
    const s = await run(['--port', '0', '--instance', 'run-42', ...args, ...data()], { env, until: /listening on http:\/\/127\.0\.0\.2:(\d+)/ });
    try {
      const port = s.match[1];
      const health = await (await fetch(`http://127.0.0.2:${port}/api/health`)).json();
      assert.deepEqual(health, { ok: true, sessions: 0, running: 0, instance: 'run-42' });
      await assert.rejects(fetch(`http://127.0.0.1:${port}/api/health`));
    } finally {
      assert.equal(await s.stop(), 0);
    }
  }
});

test('without --instance /api/health has none; VANTOR_INSTANCE sets it too', async () => {
  // The first case relies on run() having dropped VANTOR_INSTANCE from the inherited environment.
  for (const [env, want] of [[{}, undefined], [{ VANTOR_INSTANCE: 'abc.1' }, 'abc.1']]) {
    const s = await run(['--port', '0', ...data()], { env, until: /listening on http:\/\/127\.0\.0\.1:(\d+)/ });
    try {
      const health = await (await fetch(`http://127.0.0.1:${s.match[1]}/api/health`)).json();
      assert.equal(health.instance, want);
    } finally {
      await s.stop();
    }
  }
});
