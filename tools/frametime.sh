#!/usr/bin/env bash
# Frame times of every screen at 1280x720 and 1920x1080, uncapped and at 60 fps, beside a bare Raylib window, on the
# software renderer. Starts the local server on a free port for the run. Needs an X display (DISPLAY).
# Extra arguments go to the runner (for example -seconds 8, -sizes 1280x720, -only scan2,fight, -areas, -layers fight,
# -room-divisors 1,2,1,2: each menu screen with the backdrop's room at full size and at half size, in turn).
set -euo pipefail
cd "$(dirname "$0")/.."
. tools/bench-server.sh
dotnet bench/bin/Release/net10.0/Vantor.Bench.dll frames -server "$SERVER_URL" "$@"
SIZES=1280x720,1920x1080
args=("$@")
for ((i = 0; i < ${#args[@]}; i++)); do [ "${args[$i]}" = "-sizes" ] && SIZES="${args[$((i + 1))]}"; done
for size in ${SIZES//,/ }; do
  for variant in msaa4x plain plain60; do
    dotnet bench/bin/Release/net10.0/Vantor.Bench.dll frames bare "$variant" "$@" -sizes "$size" || echo "bare $variant $size: window failed"
  done
done
