#!/usr/bin/env bash
# Frame times of every screen at 1280x720 and 1920x1080, uncapped and at 60 fps, beside a bare Raylib window, on the
# software renderer. Starts the local server on a free port for the run. Needs an X display (DISPLAY).
# Extra arguments go to the runner (for example -seconds 8, -sizes 1280x720, -only scan2,fight, -areas, -layers fight,
# -room-divisors 1,2,1,2: each menu screen with the backdrop's room at full size and at half size, in turn).
set -euo pipefail
cd "$(dirname "$0")/.."
: "${DISPLAY:?set DISPLAY to an X server (for example Xvfb :99 -screen 0 1920x1080x24)}"
export LIBGL_ALWAYS_SOFTWARE="${LIBGL_ALWAYS_SOFTWARE:-1}"
dotnet build bench -c Release -v q -nologo >/dev/null
(cd server && { [ -d node_modules ] && npm ls --silent >/dev/null 2>&1 || npm ci --no-audit --no-fund --silent; })
PORT=$(node -e 'const s=require("net").createServer().listen(0,"127.0.0.1",()=>{console.log(s.address().port);s.close()})')
DATA=$(mktemp -d)
setsid node server/src/main.js --port "$PORT" --data "$DATA" >"$DATA/server.log" 2>&1 &
SERVER_PID=$!
trap 'kill -- -"$SERVER_PID" 2>/dev/null || true; rm -rf "$DATA"' EXIT
for _ in $(seq 1 100); do curl -fs "http://127.0.0.1:$PORT/api/ar/config" >/dev/null 2>&1 && break; sleep 0.1; done
dotnet bench/bin/Release/net10.0/Vantor.Bench.dll frames -server "http://127.0.0.1:$PORT" "$@"
SIZES=1280x720,1920x1080
args=("$@")
for ((i = 0; i < ${#args[@]}; i++)); do [ "${args[$i]}" = "-sizes" ] && SIZES="${args[$((i + 1))]}"; done
for size in ${SIZES//,/ }; do
  for variant in msaa4x plain plain60; do
    dotnet bench/bin/Release/net10.0/Vantor.Bench.dll frames bare "$variant" "$@" -sizes "$size" || echo "bare $variant $size: window failed"
  done
done
