#!/usr/bin/env bash
# Sets up and runs every test suite: the client (xunit, window tests under Xvfb), the stand-in
# server (node --test), the co-op partner's tests and the short end-to-end play-through.
# Prints each suite's progress (the client's, one line per test class) and how long each took.
set -euo pipefail
cd "$(dirname "$0")"

. tools/prereqs.sh

need_pkgs=()
command -v Xvfb >/dev/null 2>&1 || need_pkgs+=(xvfb xauth)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need_pkgs+=(libgl1-mesa-dri)
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || need_pkgs+=(libgl1)
ldconfig -p 2>/dev/null | grep -q 'libasound.so.2' || need_pkgs+=(libasound2)
# raw input events for clicks shorter than a frame; the test's fake pointer
ldconfig -p 2>/dev/null | grep -q 'libXi.so.6' || need_pkgs+=(libxi6)
ldconfig -p 2>/dev/null | grep -q 'libXtst.so.6' || need_pkgs+=(libxtst6)
[ -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need_pkgs+=(fonts-dejavu-core)
# the game service over several processes: its tests start a Redis and a balancer of their own
command -v redis-server >/dev/null 2>&1 || need_pkgs+=(redis-server)
command -v haproxy >/dev/null 2>&1 || need_pkgs+=(haproxy)
if [ ${#need_pkgs[@]} -gt 0 ]; then
  if [ "$(id -u)" = "0" ]; then
    echo "== installing ${need_pkgs[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -q >/dev/null
    apt-get install -y -q "${need_pkgs[@]}" >/dev/null
  else
    echo "missing packages (install them as root): ${need_pkgs[*]}" >&2
  fi
fi

START=$SECONDS
since() { echo "$(( SECONDS - $1 )) s"; }

t=$SECONDS
tools/setup-assets.sh
echo "== building"
dotnet build Vantor.slnx -c Release -v q -nologo
echo "== set-up and build took $(since "$t")"

# One X server for the whole run: window tests draw into it.
. tools/xvfb.sh 91 140
cleanup() { [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null || true; }
trap cleanup EXIT

status=0
LOGDIR=$(mktemp -d)
for d in server tools/qa-partner; do
  [ -f "$d/package.json" ] && (cd "$d" && { [ -d node_modules ] && npm ls --silent >/dev/null 2>&1 || npm ci --no-audit --no-fund --silent; })
done

# The test runner's lines, one per test, folded into one line per test class as each class finishes
# (its tests, its failures, the sum of its tests' times); a failed test is shown whole at once.
class_lines() {
  local cls="" n=0 bad=0 ms=0 detail="" line name c
  class_flush() {
    [ -n "$cls" ] || return 0
    printf '  %-52s %4d tests%s %6s s\n' "${cls#Vantor.Tests.}" "$n" "$([ "$bad" -gt 0 ] && echo ", $bad FAILED" || echo "")" \
      "$(( ms / 1000 )).$(( ms % 1000 / 100 ))"
  }
  while IFS= read -r line; do
    if [[ "$line" =~ ^\ +(Passed|Failed|Skipped)\ ([^ \[]+)(.*)$ ]]; then
      detail=""
      name="${BASH_REMATCH[2]%%(*}"
      c="${name%.*}"
      if [ "$c" != "$cls" ]; then class_flush; cls="$c"; n=0; bad=0; ms=0; fi
      n=$((n + 1))
      # "[412 ms]", "[< 1 ms]", "[2 s]", "[1 m 3 s]"
      local d="${line##*[}" v u
      d="${d%]}"
      set -- $d
      while [ $# -ge 2 ]; do
        v="$1"; u="$2"; shift 2
        case "$v" in *[!0-9]*) continue ;; esac
        case "$u" in ms) ms=$((ms + v)) ;; s) ms=$((ms + v * 1000)) ;; m) ms=$((ms + v * 60000)) ;; h) ms=$((ms + v * 3600000)) ;; esac
      done
      if [ "${BASH_REMATCH[1]}" = "Failed" ]; then bad=$((bad + 1)); detail=1; echo "$line"; fi
    elif [ -n "$detail" ]; then
      echo "$line"
    elif [[ "$line" =~ ^(Test\ Run|Total\ tests|\ +(Passed|Failed|Skipped):|\ Total\ time|Passed!|Failed!|.*error|.*aborted) ]]; then
      class_flush; cls=""
      echo "$line"
    fi
  done
  class_flush
}

t=$SECONDS
echo "== client tests"
dotnet test client.tests -c Release --no-build -nologo --logger "console;verbosity=normal" 2>&1 | tee "$LOGDIR/client.txt" | class_lines || status=1
echo "== client tests took $(since "$t")"

if [ -f server/package.json ]; then
  t=$SECONDS
  echo "== server tests"
  (cd server && npm test) 2>&1 | tee "$LOGDIR/server.txt" || status=1
  echo "== server tests took $(since "$t")"
fi

if [ -f tools/qa-partner/package.json ]; then
  t=$SECONDS
  echo "== co-op partner tests"
  (cd tools/qa-partner && npm test) 2>&1 | tee "$LOGDIR/partner.txt" || status=1
  echo "== co-op partner tests took $(since "$t")"
fi

if [ -x tools/e2e.sh ]; then
  t=$SECONDS
  echo "== end-to-end (the play-through's errors, solo and duo scenarios; a few minutes, a line a minute)"
  ( while sleep 60; do echo "  ... end-to-end running, $(since "$t")"; done ) &
  ticker=$!
  QA_OUT="$(pwd)/test-artifacts/qa/e2e" tools/e2e.sh 2>&1 | tee "$LOGDIR/e2e.txt" || status=1
  kill "$ticker" 2>/dev/null || true
  wait "$ticker" 2>/dev/null || true
  echo "== end-to-end took $(since "$t")"
fi

# one closing line over every suite
passed=0; failed=0
if [ -f "$LOGDIR/client.txt" ]; then
  p=$(grep -Eo 'Passed: +[0-9]+' "$LOGDIR/client.txt" | grep -Eo '[0-9]+' | tail -1 || true); f=$(grep -Eo 'Failed: +[0-9]+' "$LOGDIR/client.txt" | grep -Eo '[0-9]+' | tail -1 || true)
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0}))
fi
for t in server partner; do
  if [ -f "$LOGDIR/$t.txt" ]; then
    p=$(grep -E '^# pass [0-9]+' "$LOGDIR/$t.txt" | grep -Eo '[0-9]+' | tail -1 || true); f=$(grep -E '^# fail [0-9]+' "$LOGDIR/$t.txt" | grep -Eo '[0-9]+' | tail -1 || true)
    passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0}))
  fi
done
# the play-through's steps count as tests: one report per client window
if [ -f "$LOGDIR/e2e.txt" ]; then
  p=$(awk '/^steps: [0-9]+ passed/ { n += $2 } END { print n + 0 }' "$LOGDIR/e2e.txt"); f=$(awk '/^steps: [0-9]+ passed, [0-9]+ failed/ { n += $4 } END { print n + 0 }' "$LOGDIR/e2e.txt")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0}))
fi
rm -rf "$LOGDIR"
echo "== all suites took $(since "$START")"
[ "$status" = "0" ] || [ "$failed" -gt 0 ] || failed=1
echo "$passed passed, $failed failed"
exit $status
