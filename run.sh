#!/usr/bin/env bash
# Sets up and plays: builds the client, starts the local stand-in server, opens the game window
# pointed at it once the server answers. Extra arguments go to the client (for example -simfloor glossy).
set -euo pipefail
cd "$(dirname "$0")"

tools/setup-assets.sh
dotnet build client -c Release -v q -nologo

PORT="${VANTOR_PORT:-8787}"
URL="http://127.0.0.1:$PORT"
SERVER_PID=""
stop_server() {
  # the server runs in its own process group (npm and node alike): end all of it
  if [ -n "$SERVER_PID" ]; then
    kill -TERM -- "-$SERVER_PID" 2>/dev/null || true
    for _ in $(seq 1 30); do kill -0 -- "-$SERVER_PID" 2>/dev/null || break; sleep 0.1; done
    kill -KILL -- "-$SERVER_PID" 2>/dev/null || true
    SERVER_PID=""
  fi
}
trap stop_server EXIT
trap 'exit 130' INT TERM

if [ -f server/package.json ]; then
  (cd server && { [ -d node_modules ] && npm ls --silent >/dev/null 2>&1 || npm ci --no-audit --no-fund --silent; })
  mkdir -p .vantor-data/server
  setsid bash -c 'cd server && exec npm start --silent -- --port "$0" --data ../.vantor-data/server' "$PORT" &
  SERVER_PID=$!
  # the client starts once the server answers its configuration request
  ready=""
  for _ in $(seq 1 150); do
    if node -e 'fetch(process.argv[1]).then(r=>process.exit(r.ok?0:1),()=>process.exit(1))' "$URL/api/ar/config" 2>/dev/null; then ready=1; break; fi
    kill -0 "$SERVER_PID" 2>/dev/null || break
    sleep 0.2
  done
  if [ -z "$ready" ]; then echo "the local server did not answer on $URL" >&2; exit 1; fi
fi

dotnet client/bin/Release/net10.0/Vantor.dll -server "$URL" "$@"
