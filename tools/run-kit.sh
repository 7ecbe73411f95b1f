# Sourced by the scripts that run the client against a local stand-in server (the play-through, the soak): a
# work folder and every process started from here, all gone at exit, and start_server, which starts the server
# on a free loopback port with a fresh data folder and sets PORT and URL once it answers.
WORK=$(mktemp -d)
PIDS=()
XVFB_PID=""
cleanup() {
  for p in "${PIDS[@]}"; do kill -- "-$p" 2>/dev/null || kill "$p" 2>/dev/null || true; done
  [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null || true
  rm -rf "$WORK"
}
trap cleanup EXIT
trap 'exit 143' TERM INT

# start_server LOGFILE
start_server() {
  PORT=$(node -e "const s=require('net').createServer().listen(0,'127.0.0.1',()=>{console.log(s.address().port);s.close()})")
  URL="http://127.0.0.1:$PORT"
  mkdir -p "$WORK/server"
  setsid node server/src/main.js --port "$PORT" --data "$WORK/server" >"$1" 2>&1 &
  PIDS+=($!)
  local up=""
  for _ in $(seq 1 100); do
    if node -e "fetch('$URL/api/ar/config').then(r=>process.exit(r.ok?0:1),()=>process.exit(1))" 2>/dev/null; then up=1; break; fi
    sleep 0.1
  done
  [ -n "$up" ] || { echo "the stand-in server did not answer on $URL" >&2; exit 1; }
}
