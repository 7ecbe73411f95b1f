import { spawn } from 'node:child_process';
import fs from 'node:fs';
import net from 'node:net';
import path from 'node:path';
import { fileURLToPath } from 'node:url';
import { tempDir } from './helpers.js';
import { freePort } from './redis.js';

// HAProxy (Debian's haproxy) in front of server processes on loopback, with the service's own config:
// deploy/haproxy.cfg with its block of server lines replaced by the given processes.
const CONFIG = path.join(path.dirname(fileURLToPath(import.meta.url)), '..', 'deploy', 'haproxy.cfg');

// servers: [{ name, port }]; threads: HAProxy's threads (its default is one a core)
export function haproxyConfig(servers, { threads = 2 } = {}) {
  const lines = fs.readFileSync(CONFIG, 'utf8').split('\n');
  const first = lines.findIndex(l => /^\s*server\s/.test(l));
  if (first < 0) throw new Error('deploy/haproxy.cfg has no server lines');
  let last = first;
  while (last + 1 < lines.length && /^\s*server\s/.test(lines[last + 1])) last++;
  const out = [...lines.slice(0, first), ...servers.map(s => `  server ${s.name} 127.0.0.1:${s.port} cookie ${s.name}`), ...lines.slice(last + 1)];
  out.splice(out.findIndex(l => /^global\b/.test(l)) + 1, 0, `  nbthread ${threads}`);
  return out.join('\n');
}

const open = port => new Promise(r => {
  const c = net.connect(port, '127.0.0.1');
  c.once('connect', () => { c.destroy(); r(true); });
  c.once('error', () => r(false));
});

// connPerAddress: the connections one client address may hold at the balancer (VANTOR_CONN_PER_ADDRESS)
export async function startHaproxy(servers, { threads = 2, connPerAddress = 100000, onOutput = () => {} } = {}) {
  const dir = tempDir();
  const cfg = path.join(dir, 'haproxy.cfg');
  fs.writeFileSync(cfg, haproxyConfig(servers, { threads }));
  const port = await freePort();
  const child = spawn('haproxy', ['-db', '-f', cfg], { stdio: ['ignore', 'pipe', 'pipe'],
    env: { ...process.env, VANTOR_BIND: `127.0.0.1:${port}`, VANTOR_CONN_PER_ADDRESS: String(connPerAddress) } });
  let out = '';
  const take = c => { out += c; onOutput(String(c)); };
  child.stdout.on('data', take);
  child.stderr.on('data', take);
  const exited = new Promise(r => child.once('exit', r));
  process.on('exit', () => { try { child.kill('SIGKILL'); } catch { /* gone */ } });
  for (let k = 0; k < 200 && child.exitCode === null && !(await open(port)); k++) await new Promise(r => setTimeout(r, 25));
  if (child.exitCode !== null || !(await open(port))) throw new Error('haproxy did not start: ' + out);
  return {
    child, port, url: `http://127.0.0.1:${port}`,
    output: () => out,
    async stop() { if (child.exitCode === null && child.signalCode === null) { child.kill('SIGKILL'); await exited; } },
  };
}
