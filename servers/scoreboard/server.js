// Live scoreboard of the sample game: node server.js [PORT] (default 3000; 0 picks a free port).
// Listens on 127.0.0.1 only. Players send "result" { name, score, misses, won } after each round;
// every player gets "scores" { top: [{ name, score, misses }, ...] } (the best five, most points
// first, then fewest misses, then the earliest) on connecting and after each accepted result.
// Prints "listening PORT" once ready, "result NAME SCORE MISSES" per accepted result and
// "refused REASON" for a result that is not one.
const http = require("http");
const { Server } = require("socket.io");
const { Board } = require("./board");

const port = parseInt(process.argv[2] || process.env.PORT || "3000", 10);
if (!(port >= 0 && port <= 65535)) {
  console.error("usage: node server.js [PORT]");
  process.exit(2);
}

const board = new Board();
const server = http.createServer();
const io = new Server(server, { transports: ["websocket", "polling"], maxHttpBufferSize: 16 * 1024 });

io.on("connection", (socket) => {
  socket.emit("scores", { top: board.top() });
  socket.on("result", (data) => {
    const entry = Board.read(data);
    if (typeof entry === "string") {
      console.log("refused " + entry);
      return;
    }
    board.add(entry);
    console.log("result " + entry.name + " " + entry.score + " " + entry.misses);
    io.emit("scores", { top: board.top() });
  });
});

server.listen(port, "127.0.0.1", () => console.log("listening " + server.address().port));
