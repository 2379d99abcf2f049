#!/usr/bin/env bash
# Whole content update against curl (loopback only):
#   2,000 bundles of 64 KiB at concurrency 10: our update (source list, manifest, changed list,
#   downloads, cache writes) vs curl --parallel --parallel-max 10 fetching the same files;
#   the sample release 1 -> 2 by patches against full downloads (bytes to fetch and wall time).
# Usage: bench/Resources.Bench/update-peers.sh [work dir]
set -euo pipefail
cd "$(dirname "$0")/../.."
WORK=${1:-/tmp/qel-update-bench}
PORT=${PORT:-5094}
rm -rf "$WORK"; mkdir -p "$WORK/content" "$WORK/out"
for p in bench/Resources.Bench tools/DevServer tools/ContentTool; do dotnet build -c Release -v q "$p" >/dev/null; done
BENCH="dotnet bench/Resources.Bench/bin/Release/net10.0/Resources.Bench.dll"
TOOL="dotnet tools/ContentTool/bin/Release/net10.0/ContentTool.dll"
T() { /usr/bin/time -f "%e s, %U+%S cpu s, %M KB peak" "$@"; }

echo "== building 2,000 bundles of 64 KiB"
for i in $(seq -w 0 1999); do
  mkdir -p "$WORK/content/b$i.ab/Assets"
  head -c 49152 /dev/urandom | base64 -w 0 | head -c 65536 > "$WORK/content/b$i.ab/Assets/B$i.txt"
done
$TOOL release "$WORK/content" "$WORK/cdn" --version 1 >/dev/null

dotnet tools/DevServer/bin/Release/net10.0/DevServer.dll --port "$PORT" --content "$WORK/cdn" >/dev/null &
SERVER=$!
trap 'kill -KILL $SERVER 2>/dev/null || true' EXIT
BASE="http://127.0.0.1:$PORT"
for _ in $(seq 50); do curl -s "$BASE/ping" >/dev/null && break; sleep 0.2; done

: > "$WORK/curl.cfg"
for f in "$WORK"/cdn/win32/content/*/*; do
  rel=${f#"$WORK/cdn/"}
  printf 'url = "%s/%s"\noutput = "%s/out/c/%s"\n' "$BASE" "$rel" "$WORK" "$(basename "$f")" >> "$WORK/curl.cfg"
done
mkdir -p "$WORK/out/c"
echo "curl --parallel --parallel-max 10:"; T curl -s --parallel --parallel-max 10 -K "$WORK/curl.cfg"
echo "ours (whole update):"; T $BENCH update "$BASE" "$WORK/ours" 10 full

echo "== sample release 1 -> 2: patches against full bundles"
$TOOL release samples/Content/v1 "$WORK/sample" --version 1 --packaged "$WORK/p/packaged" >/dev/null
$TOOL release samples/Content/v2 "$WORK/sample" --version 2 --previous 1 >/dev/null
kill -KILL $SERVER; wait $SERVER 2>/dev/null || true
dotnet tools/DevServer/bin/Release/net10.0/DevServer.dll --port "$PORT" --content "$WORK/sample" >/dev/null &
SERVER=$!
for _ in $(seq 50); do curl -s "$BASE/ping" >/dev/null && break; sleep 0.2; done
cp -r "$WORK/p" "$WORK/q"
echo "patches:"; T $BENCH update "$BASE" "$WORK/p" 10 diff
echo "full:";    T $BENCH update "$BASE" "$WORK/q" 10 full
rm -rf "$WORK"
