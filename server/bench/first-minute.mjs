// What a new player meets in its first minute, on each difficulty: a scripted player in the simulated
// furnished room who stands where its scan ended, turns slowly, fires at what it sees and takes no
// cover (test/newplayer.js). Whole games at accelerated time through the hub's own handlers, seeded.
//   node bench/first-minute.mjs [--seeds 12] [--from 1] [--difficulty mudah,normal,sulit,brutal] [--seconds 60] [--players 1]
//     [--react 500] [--jitter 0.05] [--json]   (--react: ms from seeing an enemy to firing at it; --jitter: the aim's wander)
// Per difficulty: runs that lived through the minute, that saw an enemy before the first damage,
// the first death, the first enemy in view, the first damage, the first kill, and the damage taken
// (all of it, and from bots outside the view: beyond the view's edge or behind something).
import { firstMinute } from '../test/newplayer.js';

const args = process.argv.slice(2);
const opt = (name, def) => { const i = args.indexOf('--' + name); return i >= 0 ? args[i + 1] : def; };
const SEEDS = +opt('seeds', 12), FROM = +opt('from', 1), SECONDS = +opt('seconds', 60), PLAYERS = +opt('players', 1);
const DIFFS = opt('difficulty', 'mudah,normal,sulit,brutal').split(',');
const JSON_OUT = args.includes('--json');

const REACT_MS = +opt('react', 500), JITTER = +opt('jitter', 0.05);

const fmt = v => (v === null || v === undefined ? '-' : typeof v === 'number' ? (Number.isInteger(v) ? String(v) : v.toFixed(1)) : String(v));
const med = xs => { const s = xs.filter(x => x !== null).sort((a, b) => a - b); return s.length ? s[Math.floor((s.length - 1) / 2)] : null; };
const min = xs => { const s = xs.filter(x => x !== null); return s.length ? Math.min(...s) : null; };

const rows = [];
for (const d of DIFFS) {
  const runs = [];
  for (let s = FROM; s < FROM + SEEDS; s++) runs.push(await firstMinute({ difficulty: d, seed: s, players: PLAYERS, seconds: SECONDS, react: REACT_MS, jitter: JITTER }));
  const lived = runs.filter(r => r.died === null).length;
  const seenFirst = runs.filter(r => r.firstSeen !== null && (r.firstHurt === null || r.firstSeen < r.firstHurt)).length;
  const firstIn = runs.filter(r => r.firstOut !== true).length;
  const sum = k => runs.reduce((a, r) => a + r[k], 0);
  rows.push({
    difficulty: d, runs: runs.length, lived, seenFirst, firstIn, arrivals: { inView: sum('inView'), arrow: sum('arrow'), noArrow: sum('noArrow') },
    died: { median: med(runs.map(r => r.died ?? SECONDS)), min: min(runs.map(r => r.died ?? SECONDS)) },
    firstSeen: { median: med(runs.map(r => r.firstSeen)), max: Math.max(...runs.map(r => r.firstSeen ?? SECONDS)) },
    firstHurt: { median: med(runs.map(r => r.firstHurt)), min: min(runs.map(r => r.firstHurt)) },
    firstKill: { median: med(runs.map(r => r.firstKill)), max: Math.max(...runs.map(r => r.firstKill ?? SECONDS)) },
    dmg: med(runs.map(r => r.dmg)), dmgOut: med(runs.map(r => r.dmgOut)), outShare: runs.reduce((a, r) => a + r.dmgOut, 0) / Math.max(1, runs.reduce((a, r) => a + r.dmg, 0)),
    kills: med(runs.map(r => r.kills)), deaths: runs.reduce((a, r) => a + r.deaths, 0),
    each: runs,
  });
}

if (JSON_OUT) console.log(JSON.stringify(rows));
else {
  console.log(`first ${SECONDS} s, ${PLAYERS} player(s), seeds ${FROM}..${FROM + SEEDS - 1}, reaction ${REACT_MS} ms, aim jitter ${JITTER}; times in seconds from the start (median, and the worst run)`);
  console.log('| difficulty | lived the minute | saw an enemy before the first damage | first damage from a bot in view | first death (median / earliest; 60: none) | first enemy in view (median / latest) | first damage (median / earliest) | first kill (median / latest) | damage taken (median) | of it from out of view (median; share of all) | kills (median) | deaths (all runs) | arrivals: in view / out with an arrow / out, none |');
  console.log('|---|---|---|---|---|---|---|---|---|---|---|---|---|');
  for (const r of rows) {
    console.log(`| ${r.difficulty} | ${r.lived}/${r.runs} | ${r.seenFirst}/${r.runs} | ${r.firstIn}/${r.runs} | ${fmt(r.died.median)} / ${fmt(r.died.min)} | ${fmt(r.firstSeen.median)} / ${fmt(r.firstSeen.max)} | ${fmt(r.firstHurt.median)} / ${fmt(r.firstHurt.min)} | ${fmt(r.firstKill.median)} / ${fmt(r.firstKill.max)} | ${fmt(r.dmg)} | ${fmt(r.dmgOut)}; ${Math.round(100 * r.outShare)} % | ${fmt(r.kills)} | ${r.deaths} | ${r.arrivals.inView} / ${r.arrivals.arrow} / ${r.arrivals.noArrow} |`);
  }
}
