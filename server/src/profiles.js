// Player experience by player key, kept in one JSON file of the data folder.
import fs from 'node:fs';
import path from 'node:path';
import { writeAtomic } from './files.js';

export class Profiles {
  constructor(dataDir) {
    this.file = path.join(dataDir, 'players.json');
    this.players = {};
    this.load();
  }

  load() {
    let text;
    try { text = fs.readFileSync(this.file, 'utf8'); } catch { return; }
    try {
      const doc = JSON.parse(text);
      if (doc && typeof doc.players === 'object' && doc.players) this.players = doc.players;
    } catch {
      // keep the unreadable file aside instead of overwriting it on the next save
      const aside = this.file + '.corrupt-' + Date.now();
      try { fs.renameSync(this.file, aside); } catch { /* nothing more to do */ }
      console.warn('[server] players.json unreadable, moved to ' + path.basename(aside));
    }
  }

  get(key) {
    const p = this.players[key];
    const xp = p && Number.isFinite(p.xp) ? p.xp : 0;
    if (xp <= 0) return { xp: 0, rank: 0 };
    let rank = 1;
    for (const k in this.players) if (k !== key && (this.players[k].xp || 0) > xp) rank++;
    return { xp, rank };
  }

  addXp(key, name, gain) {
    if (!(gain > 0)) return;
    const p = this.players[key] || (this.players[key] = { xp: 0, games: 0 });
    p.xp = (p.xp || 0) + gain;
    p.games = (p.games || 0) + 1;
    p.name = name;
  }

  // Writes the file now (and takes the place of a write that was due).
  save() {
    if (this.due) { clearImmediate(this.due); this.due = null; }
    writeAtomic(this.file, JSON.stringify({ version: 1, players: this.players }));
  }

  // Writes the file once the current work is done: games that end together (a tick can end hundreds)
  // share one write instead of each rewriting the whole file.
  saveSoon() {
    if (this.due) return;
    this.due = setImmediate(() => {
      this.due = null;
      try { this.save(); } catch (e) { console.warn('[server] players.json not saved: ' + e.message); }
    });
  }
}
