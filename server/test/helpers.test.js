// The test helpers' temporary data folders are gone once a test file's process ends.
import { test } from 'node:test';
import assert from 'node:assert/strict';
import { execFileSync } from 'node:child_process';
import fs from 'node:fs';

/**
 * An absolute URL, since the child runs its script from the command line and has no file beside
 * the helpers to resolve a relative import from.
 */
const helpers = new URL('./helpers.js', import.meta.url).href;

test('temporary data folders are removed when the process ends, however it ends', () => {
  const endings = [
    ['the server closed, the process runs out', 'await t.close();'],
    ['the server left open, process.exit', 'process.exit(0);'],
  ];
  for (const [name, ending] of endings) {
    // The child uploads a log and writes a file, so that both folders have content when it ends.
    const script = `
      import fs from 'node:fs';
      import { start, tempDir } from ${JSON.stringify(helpers)};
      const t = await start();
      await (await fetch(t.url + '/api/ar/scanlog?id=20250101-000000-00000001&part=0&of=1', { method: 'POST', body: '{}' })).text();
      const extra = tempDir();
      fs.writeFileSync(extra + '/x', 'x');
      console.log(JSON.stringify({ dirs: [t.dataDir, extra], stored: fs.readdirSync(t.dataDir + '/scanlogs').length }));
      ${ending}`;
    // execFileSync returns only after the child has exited, so its exit handler has run before the
    // folders are checked. The last output line is taken in case something else was printed before
    // it.
    const out = JSON.parse(execFileSync(process.execPath, ['--input-type=module', '-e', script], { encoding: 'utf8' }).trim().split('\n').at(-1));
    assert.ok(out.stored > 0, `${name}: the server wrote into its folder`);
    for (const d of out.dirs) assert.equal(fs.existsSync(d), false, `${name}: ${d} is left behind`);
  }
});
