#!/usr/bin/env bash
# The automated play-through, end to end: starts the stand-in server on a free port with a fresh data
# folder, the co-op partner, and the client with -qa, then prints the report's summary.
#
#   tools/playthrough.sh [SCENARIOS]        e.g. errors,solo (default: every scenario)
#   tools/playthrough.sh --record-replay    records a scan in the simulated room (solo), then replays it
#
# The scenario "duo" is co-op between two client windows on one desktop, each with its own data folder:
# one creates the game (-qa duo-host), the other joins it by typing the code (-qa duo-guest); their
# reports go to duo/host and duo/guest of the report folder. It runs after the other scenarios.
#
# Environment: QA_OUT (report folder, default test-artifacts/qa/<time>), QA_TIMEOUT (seconds for one
# client run, default 5400), QA_NO_BUILD=1 (use the built client as it is). Exits non-zero when a step
# failed or no final report was written.
set -euo pipefail
cd "$(dirname "$0")/.."
ROOT=$(pwd)

mode=run
scenarios="errors,solo,weapons,coop,mission,glossy,drift,duo"
case "${1:-}" in
  --record-replay) mode=replay ;;
  "") ;;
  -*) echo "unknown option: $1" >&2; exit 2 ;;
  *) scenarios="$1" ;;
esac

OUT="${QA_OUT:-$ROOT/test-artifacts/qa/$(date +%Y%m%d-%H%M%S)}"
mkdir -p "$OUT"
OUT=$(cd "$OUT" && pwd)
TIMEOUT="${QA_TIMEOUT:-5400}"

if [ "${QA_NO_BUILD:-}" != "1" ]; then
  tools/setup-assets.sh
  dotnet build client -c Release -v q -nologo
fi
for d in server tools/qa-partner; do
  (cd "$d" && { [ -d node_modules ] && npm ls --silent >/dev/null 2>&1 || npm ci --no-audit --no-fund --silent; })
done

. tools/run-kit.sh

. tools/xvfb.sh 141 190

start_server "$OUT/server_log.txt"

# one client run: scenario list, report folder, extra switches
run_client() {
  local list="$1" dir="$2"; shift 2
  mkdir -p "$dir"
  rm -f "$dir/qa_report.json"
  local data="$WORK/client-$(basename "$dir")"
  mkdir -p "$data"
  setsid node tools/qa-partner/partner.mjs --server "$URL" --dir "$dir" >"$dir/partner_log.txt" 2>&1 &
  local partner=$!
  PIDS+=("$partner")
  local rc=0
  VANTOR_DATA="$data" timeout --kill-after=10 "$TIMEOUT" \
    dotnet client/bin/Release/net10.0/Vantor.dll -server "$URL" -qa "$list" -qaout "$dir" "$@" \
    >"$dir/client_stdout.txt" 2>&1 || rc=$?
  kill -- "-$partner" 2>/dev/null || true
  [ "$rc" = "0" ] || echo "client exited with $rc" >&2
  summary "$dir"
}

summary() {
  node -e '
const fs = require("fs");
const f = process.argv[1] + "/qa_report.json";
let r;
try { r = JSON.parse(fs.readFileSync(f, "utf8")); } catch (e) { console.log("no report: " + f); process.exit(1); }
const failed = (r.steps || []).filter(s => !s.ok);
console.log(`report ${f}`);
console.log(`steps: ${r.passed} passed, ${r.failed} failed; errors ${r.errorCount}, warnings ${r.warningCount}; ${r.seconds} s; final ${r.final}`);
// what the steps are: conditions checked, presses of the bot itself, marks of where the run was
const kinds = {};
for (const s of r.steps || []) {
  const k = s.kind || "check";
  kinds[k] = kinds[k] || { passed: 0, failed: 0 };
  kinds[k][s.ok ? "passed" : "failed"]++;
}
const n = k => (kinds[k] ? kinds[k].passed + kinds[k].failed : 0);
console.log(`checks: ${n("check")} (${kinds.check ? kinds.check.passed : 0} passed, ${kinds.check ? kinds.check.failed : 0} failed); actions ${n("action")}; markers ${n("marker")}`);
console.log(`fps: avg ${r.fps && r.fps.avg}, p5 ${r.fps && r.fps.p5}; shots ${r.shots}`);
// each scenario ends with a marker named after it, its note the seconds it took
const times = (r.steps || []).filter(s => s.step === s.scenario || (s.scenario === "-" && s.step === "boot")).map(s => `${s.step} ${s.note}`);
if (times.length) console.log(`scenarios: ${times.join(", ")}`);
for (const s of failed) console.log(`  GAGAL ${s.scenario}/${s.step}: ${s.note}`);
process.exit(r.final && failed.length === 0 ? 0 : 1);
' "$1"
}

# two clients against the one server: the guest waits on the join screen for the host's code
run_duo() {
  local dir="$1" host="$1/host" guest="$1/guest"
  mkdir -p "$host" "$guest"
  rm -f "$host/qa_report.json" "$guest/qa_report.json" "$host"/duo_status.json "$guest"/duo_status.json "$host/coop_code.txt"
  local hdata="$WORK/duo-host" gdata="$WORK/duo-guest"
  mkdir -p "$hdata" "$gdata"
  # side by side on the desktop, the guest's window over the lower right of the host's
  echo '{"window.w":1280,"window.h":720,"window.x":0,"window.y":0}' >"$hdata/prefs.json"
  echo '{"window.w":1280,"window.h":720,"window.x":640,"window.y":360}' >"$gdata/prefs.json"
  VANTOR_DATA="$gdata" timeout --kill-after=10 "$TIMEOUT" \
    dotnet client/bin/Release/net10.0/Vantor.dll -server "$URL" -qa duo-guest -qaout "$guest" -qapeer "$host" \
    >"$guest/client_stdout.txt" 2>&1 &
  local gpid=$!
  PIDS+=("$gpid")
  VANTOR_DATA="$hdata" timeout --kill-after=10 "$TIMEOUT" \
    dotnet client/bin/Release/net10.0/Vantor.dll -server "$URL" -qa duo-host -qaout "$host" -qapeer "$guest" \
    >"$host/client_stdout.txt" 2>&1 &
  local hpid=$!
  PIDS+=("$hpid")
  local hrc=0 grc=0 rc=0
  wait "$hpid" || hrc=$?
  wait "$gpid" || grc=$?
  [ "$hrc" = "0" ] || echo "host client exited with $hrc" >&2
  [ "$grc" = "0" ] || echo "guest client exited with $grc" >&2
  echo "-- duo, host window (QA-Bot)"
  summary "$host" || rc=1
  echo "-- duo, guest window (QA-Tamu)"
  summary "$guest" || rc=1
  return $rc
}

single="" duo=""
IFS=',' read -ra list <<<"$scenarios"
for s in "${list[@]}"; do
  if [ "$s" = "duo" ]; then duo=1; else single="${single:+$single,}$s"; fi
done

status=0
if [ "$mode" = "replay" ]; then
  run_client solo "$OUT/record" || status=1
  log="$OUT/record/qa_scanlog.json.gz"
  [ -f "$log" ] || log="$OUT/record/qa_scanlog.json"
  if [ -f "$log" ]; then
    run_client replay "$OUT/replay" -replay "$log" || status=1
  else
    echo "the recording run left no scan log in $OUT/record" >&2
    status=1
  fi
else
  [ -z "$single" ] || run_client "$single" "$OUT" || status=1
  [ -z "$duo" ] || run_duo "$OUT/duo" || status=1
fi
echo "screenshots and logs: $OUT"
exit $status
