#!/usr/bin/env bash
# Sets up and plays: builds the client, starts the local stand-in server, opens the game window
# pointed at it. Extra arguments go to the client (for example -simfloor glossy).
set -euo pipefail
cd "$(dirname "$0")"

tools/setup-assets.sh
dotnet build client -c Release -v q -nologo

PORT="${VANTOR_PORT:-8787}"
SERVER_PID=""
if [ -f server/package.json ]; then
  (cd server && { [ -d node_modules ] && npm ls --silent >/dev/null 2>&1 || npm ci --no-audit --no-fund --silent; })
  mkdir -p .vantor-data/server
  (cd server && exec npm start --silent -- --port "$PORT" --data ../.vantor-data/server) &
  SERVER_PID=$!
  trap '[ -n "$SERVER_PID" ] && kill "$SERVER_PID" 2>/dev/null || true' EXIT
fi

dotnet client/bin/Release/net10.0/Vantor.dll -server "http://127.0.0.1:$PORT" "$@"
