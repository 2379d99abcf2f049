#!/usr/bin/env bash
# Peers of Chat.Bench: the npm ws client against the same echo server, and the sqlite3 shell on the same files.
set -euo pipefail
cd "$(dirname "$0")"
peers=../peers/chat
[ -d "$peers/node_modules/ws" ] || (cd "$peers" && npm install --silent --no-audit --no-fund)
coproc SERVER { dotnet bin/Release/net10.0/Chat.Bench.dll --serve; }
read -r port ca <&"${SERVER[0]}"
for size in 200 20000; do node "$peers/ws-echo-peer.js" "$port" "$ca" "$size" 5000; done
exec {SERVER[1]}>&-
wait
"$peers/sqlite3-peer.sh"
