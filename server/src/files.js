import fs from 'node:fs';
import path from 'node:path';

// Write through a temporary file and rename, so a crash never leaves half a file.
export function writeAtomic(file, data) {
  const tmp = file + '.tmp-' + process.pid;
  fs.writeFileSync(tmp, data);
  fs.renameSync(tmp, file);
}

// Resolve a name inside a folder and refuse anything that would leave it.
export function inside(dir, ...names) {
  const root = path.resolve(dir);
  const p = path.resolve(root, ...names);
  if (p !== root && !p.startsWith(root + path.sep)) throw new Error('path outside the data folder');
  return p;
}
