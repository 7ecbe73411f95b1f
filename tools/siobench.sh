#!/usr/bin/env bash
# The client's Socket.IO figures beside the official socket.io-client, against the same official
# socket.io server in the same run: acknowledgement round trips, events per second up and down.
# Arguments: [acks] [events] (default 5000 100000); -trace adds where the client's round trips spend their
# time (send wake-up, wire and server, inbox and pump, the transport alone, when the slowest came) and the
# collections during them; -spin makes the client's loop look for half a millisecond between pumps before it
# waits for the receiver. Both clients make the same 3000 untimed round trips first.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build bench -c Release -v q -nologo >/dev/null
(cd server && { [ -d node_modules ] && npm ls --silent >/dev/null 2>&1 || npm ci --no-audit --no-fund --silent; })
LOG=$(mktemp)
node bench/sio/peer-server.mjs >"$LOG" 2>&1 &
PEER=$!
trap 'kill "$PEER" 2>/dev/null || true; rm -f "$LOG"' EXIT
for _ in $(seq 1 100); do grep -q '^PORT ' "$LOG" && break; sleep 0.1; done
URL="http://127.0.0.1:$(sed -n 's/^PORT //p' "$LOG")"
POS=()
TRACE=()
for a in "$@"; do if [ "$a" = "-trace" ] || [ "$a" = "-spin" ]; then TRACE+=("$a"); else POS+=("$a"); fi; done
node bench/sio/official-client.mjs "$URL" "${POS[@]}"
dotnet bench/bin/Release/net10.0/Vantor.Bench.dll sio "$URL" "${POS[@]}" "${TRACE[@]}"
node bench/sio/official-client.mjs "$URL" "${POS[@]}"
