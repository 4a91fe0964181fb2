// An independent WebSocket echo server (npm's "ws" package) for the round-trip benchmark: every
// message goes back as it came, binary as binary. Listens on 127.0.0.1 and a free port, which it
// prints as its first line.
const { WebSocketServer } = require('ws');

const server = new WebSocketServer({ host: '127.0.0.1', port: 0, perMessageDeflate: false });
server.on('listening', () => console.log(server.address().port));
server.on('connection', socket => {
  socket.on('message', (data, isBinary) => socket.send(data, { binary: isBinary }));
});
// The benchmark closes our stdin when it is done: end then, whatever happens to the benchmark.
process.stdin.on('end', () => process.exit(0));
process.stdin.resume();
