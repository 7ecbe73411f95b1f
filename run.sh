#!/usr/bin/env bash
# Sets up and plays: builds the client, starts the local stand-in server, opens the game window
# pointed at it once the server answers. Extra arguments go to the client (for example -simfloor glossy).
# VANTOR_PORT picks the server's port (default 8787); VANTOR_LISTEN the address it listens on (default
# 127.0.0.1; 0.0.0.0 lets other machines of the network join a co-op game).
set -euo pipefail
cd "$(dirname "$0")"

. tools/prereqs.sh

for a in "$@"; do
  if [ "$a" = "-help" ] || [ "$a" = "--help" ]; then
    echo "./run.sh [client switches]: builds, starts the local server (VANTOR_PORT, default 8787; VANTOR_LISTEN, default 127.0.0.1) and the client with these switches:"
    tools/setup-assets.sh
    dotnet build client -c Release -v q -nologo >/dev/null
    exec dotnet client/bin/Release/net10.0/Vantor.dll --help
  fi
done

PORT="${VANTOR_PORT:-8787}"
case "$PORT" in
  ''|*[!0-9]*) echo "VANTOR_PORT must be a port number (1 to 65535), not \"$PORT\"" >&2; exit 2 ;;
esac
if [ "$PORT" -lt 1 ] || [ "$PORT" -gt 65535 ]; then echo "VANTOR_PORT must be a port number (1 to 65535), not \"$PORT\"" >&2; exit 2; fi
LISTEN="${VANTOR_LISTEN:-}"
LISTEN="${LISTEN#[}"; LISTEN="${LISTEN%]}"
# where this machine reaches the server: loopback for the wildcard addresses, else the address itself
case "$LISTEN" in
  ''|0.0.0.0|::) HOST=127.0.0.1 ;;
  *:*) HOST="[$LISTEN]" ;;
  *) HOST="$LISTEN" ;;
esac
URL="http://$HOST:$PORT"

# The port is looked at before anything is built: taken by another program, or by a stand-in server of an
# earlier run that still goes on, the client would otherwise play against whatever answers there.
port_check=$(node -e '
const [host, port] = [process.argv[1] || "127.0.0.1", Number(process.argv[2])];
const s = require("net").createServer();
s.once("error", e => console.log(e.code || "error"));
s.listen(port, host, () => s.close(() => console.log("free")));
' "$LISTEN" "$PORT" 2>&1 || true)
if [ "$port_check" != "free" ]; then
  if [ "$port_check" = "EADDRINUSE" ]; then
    if node -e 'fetch(process.argv[1], { signal: AbortSignal.timeout(2000) }).then(r => r.json()).then(j => process.exit(j && j.ok === true ? 0 : 1), () => process.exit(1))' "$URL/api/health" 2>/dev/null; then
      echo "port $PORT is in use by another Vantor server (an earlier ./run.sh still running?): close that one, or start on another port: VANTOR_PORT=$((PORT % 65535 + 1)) ./run.sh" >&2
    else
      echo "port $PORT is in use by another program: stop it, or start on another port: VANTOR_PORT=$((PORT % 65535 + 1)) ./run.sh" >&2
    fi
  else
    echo "cannot listen on ${LISTEN:-127.0.0.1} port $PORT ($port_check): check VANTOR_LISTEN and VANTOR_PORT" >&2
  fi
  exit 1
fi

tools/setup-assets.sh
dotnet build client -c Release -v q -nologo

SERVER_PID=""
CLIENT_PID=""
stop_server() {
  # a client still open (run.sh itself was told to stop) is closed first, then the server's whole process group
  if [ -n "$CLIENT_PID" ]; then
    kill -TERM "$CLIENT_PID" 2>/dev/null || true
    for _ in $(seq 1 50); do kill -0 "$CLIENT_PID" 2>/dev/null || break; sleep 0.1; done
    kill -KILL "$CLIENT_PID" 2>/dev/null || true
    CLIENT_PID=""
  fi
  if [ -n "$SERVER_PID" ]; then
    kill -TERM -- "-$SERVER_PID" 2>/dev/null || true
    for _ in $(seq 1 30); do kill -0 -- "-$SERVER_PID" 2>/dev/null || break; sleep 0.1; done
    kill -KILL -- "-$SERVER_PID" 2>/dev/null || true
    SERVER_PID=""
  fi
}
trap stop_server EXIT
trap 'exit 130' INT TERM

(cd server && { [ -d node_modules ] && npm ls --silent >/dev/null 2>&1 || npm ci --no-audit --no-fund --silent; })
mkdir -p .vantor-data/server
# the server echoes this run's own token in /api/health: an answer without it is not this run's server
INSTANCE="run-$$-$(od -An -N6 -tx1 /dev/urandom | tr -d ' \n')"
server_args=(--port "$PORT" --data .vantor-data/server --instance "$INSTANCE")
[ -n "$LISTEN" ] && server_args+=(--listen "$LISTEN")
setsid node server/src/main.js "${server_args[@]}" &
SERVER_PID=$!

# the client starts once this run's server answers; a server that ended (its own line above says why)
# is not waited for
ready=""
answer=""
for _ in $(seq 1 300); do
  answer=$(node -e '
fetch(process.argv[1], { signal: AbortSignal.timeout(2000) }).then(r => r.json()).then(j => console.log(j && j.instance || "other"), () => console.log(""))
' "$URL/api/health" 2>/dev/null || true)
  if [ "$answer" = "$INSTANCE" ]; then ready=1; break; fi
  if ! kill -0 "$SERVER_PID" 2>/dev/null; then
    rc=0; wait "$SERVER_PID" || rc=$?
    SERVER_PID=""
    echo "the local server stopped (exit $rc) before it answered: see its line above; for a port in use, start with VANTOR_PORT=$((PORT % 65535 + 1)) ./run.sh" >&2
    exit 1
  fi
  sleep 0.2
done
if [ -z "$ready" ]; then
  if [ -n "$answer" ]; then
    echo "another server answers on $URL, not the one this run started: stop it, or start with VANTOR_PORT=$((PORT % 65535 + 1)) ./run.sh" >&2
  else
    echo "the local server did not answer on $URL within 60 s: see its output above; check VANTOR_LISTEN and VANTOR_PORT" >&2
  fi
  exit 1
fi

# waited for in the background: a signal to run.sh is acted on at once, not after the window closes
dotnet client/bin/Release/net10.0/Vantor.dll -server "$URL" "$@" &
CLIENT_PID=$!
rc=0
wait "$CLIENT_PID" || rc=$?
CLIENT_PID=""
exit $rc
