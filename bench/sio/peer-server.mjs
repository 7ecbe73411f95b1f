// The socket benchmark's server, on the official socket.io package (the game server's own install).
// Namespace "/ar": "echo" acknowledges with its data; "sink" events are counted and "count" answers the
// count; "flood" {n, size} sends n "tick" events of size characters and then acknowledges.
// Prints "PORT <n>" once it listens on 127.0.0.1.
import { createRequire } from "node:module";
import { createServer } from "node:http";
const require = createRequire(new URL("../../server/package.json", import.meta.url));
const { Server } = require("socket.io");

const http = createServer();
const io = new Server(http, { transports: ["websocket"], maxHttpBufferSize: 1e7 });
io.of("/ar").on("connection", (socket) => {
  let sunk = 0;
  socket.on("echo", (d, ack) => { if (typeof ack === "function") ack(d); });
  socket.on("sink", () => { sunk++; });
  socket.on("count", (_d, ack) => { if (typeof ack === "function") ack({ n: sunk }); });
  socket.on("reset", (_d, ack) => { sunk = 0; if (typeof ack === "function") ack({}); });
  socket.on("flood", (d, ack) => {
    const body = { t: "x".repeat(Math.max(0, Math.min(1e5, d?.size | 0))) };
    for (let i = 0; i < (d?.n | 0); i++) socket.emit("tick", body);
    if (typeof ack === "function") ack({});
  });
});
http.listen(Number(process.env.PORT || 0), "127.0.0.1", () => console.log("PORT " + http.address().port));
