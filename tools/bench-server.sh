# Sourced by the window benchmarks' scripts: checks the display, builds the benchmarks, starts the local
# server on a free port with a fresh data folder (stopped and removed at exit) and sets SERVER_URL once it answers.
: "${DISPLAY:?set DISPLAY to an X server (for example Xvfb :99 -screen 0 1920x1080x24)}"
export LIBGL_ALWAYS_SOFTWARE="${LIBGL_ALWAYS_SOFTWARE:-1}"
dotnet build bench -c Release -v q -nologo >/dev/null
(cd server && { [ -d node_modules ] && npm ls --silent >/dev/null 2>&1 || npm ci --no-audit --no-fund --silent; })
PORT=$(node -e 'const s=require("net").createServer().listen(0,"127.0.0.1",()=>{console.log(s.address().port);s.close()})')
DATA=$(mktemp -d)
setsid node server/src/main.js --port "$PORT" --data "$DATA" >"$DATA/server.log" 2>&1 &
SERVER_PID=$!
trap 'kill -- -"$SERVER_PID" 2>/dev/null || true; rm -rf "$DATA"' EXIT
SERVER_URL="http://127.0.0.1:$PORT"
for _ in $(seq 1 100); do curl -fs "$SERVER_URL/api/ar/config" >/dev/null 2>&1 && break; sleep 0.1; done
