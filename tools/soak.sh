#!/usr/bin/env bash
# Memory soak of the client: solo games one after another in one window for MINUTES minutes (default 30)
# against the stand-in server, sampled every 30 s (the play-through's "soak" scenario), then the curve.
#
#   tools/soak.sh [MINUTES]
#
# Environment: SOAK_OUT (report folder, default test-artifacts/soak/<time>), SOAK_CLIENT (the client's dll,
# default the Release build; another build can be measured beside this one), SOAK_DISPLAYS (first and last
# Xvfb display number to try, default "141 190"), SOAK_WRAP (a command the client runs under, e.g. "heaptrack -o
# FILE"), QA_NO_BUILD=1 (use the built client as it is).
# Writes soak.csv (one row per sample), soak_names.txt (live GPU meshes, textures and scene nodes by name
# every five minutes) and the logs into the report folder. Exits non-zero when the run did not finish.
set -euo pipefail
cd "$(dirname "$0")/.."
ROOT=$(pwd)

MINUTES="${1:-30}"
case "$MINUTES" in ''|*[!0-9.]*) echo "usage: tools/soak.sh [MINUTES]" >&2; exit 2 ;; esac
OUT="${SOAK_OUT:-$ROOT/test-artifacts/soak/$(date +%Y%m%d-%H%M%S)}"
mkdir -p "$OUT"
OUT=$(cd "$OUT" && pwd)
CLIENT="${SOAK_CLIENT:-$ROOT/client/bin/Release/net10.0/Vantor.dll}"

if [ "${QA_NO_BUILD:-}" != "1" ] && [ -z "${SOAK_CLIENT:-}" ]; then
  tools/setup-assets.sh
  dotnet build client -c Release -v q -nologo
fi
(cd server && { [ -d node_modules ] && npm ls --silent >/dev/null 2>&1 || npm ci --no-audit --no-fund --silent; })

. tools/run-kit.sh

# shellcheck disable=SC2086
. tools/xvfb.sh ${SOAK_DISPLAYS:-141 190}

start_server "$OUT/server_log.txt"
mkdir -p "$WORK/client"

limit=$(awk -v m="$MINUTES" 'BEGIN { printf "%d", m * 60 + 900 }')
rc=0
VANTOR_DATA="$WORK/client" timeout --kill-after=10 "$limit" \
  ${SOAK_WRAP:-} dotnet "$CLIENT" -server "$URL" -qa soak -soakmin "$MINUTES" -qaout "$OUT" \
  >"$OUT/client_stdout.txt" 2>&1 || rc=$?
[ "$rc" = "0" ] || echo "client exited with $rc" >&2

csv="$OUT/soak.csv"
[ -s "$csv" ] || { echo "no samples: $csv" >&2; exit 1; }
# the curve: one row a minute or so (every other sample), and the last
awk -F, 'NR == 1 { next }
  { n++; row[n] = $0 }
  END {
    printf "%6s %5s %-6s %7s %7s %7s %7s %7s %6s %6s %6s %6s\n", "minute", "games", "phase", "rss", "anon", "managed", "live", "native", "meshes", "texs", "nodes", "voices"
    for (i = 1; i <= n; i++) {
      if (i % 2 != 1 && i != n) continue
      split(row[i], f, ",")
      printf "%6.1f %5d %-6s %7.1f %7.1f %7.1f %7.1f %7.1f %6d %6d %6d %6d\n", f[1], f[2], f[3], f[4], f[5], f[7], f[8], f[10], f[11], f[12], f[18], f[20]
    }
  }' "$csv"
node -e '
const fs = require("fs");
try {
  const r = JSON.parse(fs.readFileSync(process.argv[1] + "/qa_report.json", "utf8"));
  const failed = (r.steps || []).filter(s => !s.ok);
  console.log(`steps: ${r.passed} passed, ${r.failed} failed; errors ${r.errorCount}; ${r.seconds} s; games ${r.stats && r.stats["soak.games"]}; final ${r.final}`);
  for (const s of failed) console.log(`  GAGAL ${s.scenario}/${s.step}: ${String(s.note).slice(0, 200)}`);
} catch (e) { console.log("no report"); }
' "$OUT"
echo "samples and logs: $OUT"
[ "$rc" = "0" ]
