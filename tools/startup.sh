#!/usr/bin/env bash
# Start-up time of the client to its home screen drawn, beside a bare Raylib window's time to its first frame,
# each a fresh process timed the same way, in turn, several times (-runs N, default 7). Starts the local
# server on a free port for the run. Needs an X display (DISPLAY).
set -euo pipefail
cd "$(dirname "$0")/.."
. tools/bench-server.sh
dotnet bench/bin/Release/net10.0/Vantor.Bench.dll startup -server "$SERVER_URL" "$@"
