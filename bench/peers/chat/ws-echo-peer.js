// Echo round trips against Chat.Bench's --serve echo server: node ws-echo-peer.js <port> <ca.pem> <size> <count>
const fs = require('fs');
const WebSocket = require('ws');

const [port, caPath, size, count] = process.argv.slice(2);
const text = 'x'.repeat(Number(size));
const total = Number(count);
const ws = new WebSocket(`wss://127.0.0.1:${port}/ws`, { ca: fs.readFileSync(caPath), headers: { Authorization: 'Bearer bench-token' } });

ws.on('open', () => {
  let done = 0;
  let start = 0;
  // The first 200 echoes are untimed. The clock starts on echo 200, so a count of 1000 stops at
  // echo 1200 and spans exactly 1000 round trips.
  const warmup = 200;
  ws.on('message', () => {
    done++;
    if (done === warmup) start = process.hrtime.bigint();
    if (done === warmup + total) {
      const micros = Number(process.hrtime.bigint() - start) / 1000 / total;
      console.log(`ws ${size} B echo: ${micros.toFixed(1)} us per round trip over ${total}`);
      ws.close();
      return;
    }
    ws.send(text);
  });
  // Starts the chain: each echo triggers the next send, so one message is in flight at a time.
  ws.send(text);
});
ws.on('error', (e) => { console.error(e.message); process.exit(1); });
