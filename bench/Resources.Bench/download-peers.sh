#!/usr/bin/env bash
# Resumable 1 GiB download over loopback: ours (whole process, start-up included) against `curl -C -`,
# both measured by /usr/bin/time (wall, user+system CPU, peak resident memory). Then a kill at 40 % and a
# resume, checked byte for byte. Needs curl (Debian package). Usage: download-peers.sh [work dir] [runs]
# NATIVE=1 also times the fetch command published native (NativeAOT: needs clang and the ILCompiler package from
# NuGet; built under the work dir, the tree's own bin/obj are not touched): the same code without the JIT runtime.
set -euo pipefail
cd "$(dirname "$0")/../.."
WORK=${1:-/tmp/qel-download-bench}
RUNS=${2:-3}
SIZE_MIB=${SIZE_MIB:-1024}
rm -rf "$WORK"; mkdir -p "$WORK/cdn/win32/content/bb" "$WORK/out"
for p in bench/Resources.Bench tools/DevServer; do dotnet build -c Release -v q "$p" >/dev/null; done
BENCH="dotnet bench/Resources.Bench/bin/Release/net10.0/Resources.Bench.dll"
NATIVE=${NATIVE:-0}
if [ "$NATIVE" = 1 ]; then
  # The flags are for the measuring build only: the trim and AOT analysis flags code the fetch command never reaches.
  dotnet publish bench/Resources.Bench -c Release -r linux-x64 -p:PublishAot=true -p:TreatWarningsAsErrors=false \
    -p:SuppressTrimAnalysisWarnings=true -p:IlcTreatWarningsAsErrors=false --artifacts-path "$WORK/native-build" \
    -o "$WORK/native" -v q >/dev/null
fi
T() { /usr/bin/time -f "  %e s wall, %U user + %S sys cpu s, %M KB peak" "$@"; }

# A free port on 127.0.0.1, asked of the kernel.
PORT=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
dotnet tools/DevServer/bin/Release/net10.0/DevServer.dll --port "$PORT" --content "$WORK/cdn" >/dev/null &
SERVER=$!
trap 'kill -KILL $SERVER 2>/dev/null || true' EXIT
BASE="http://127.0.0.1:$PORT/win32/content"
for _ in $(seq 50); do curl -s "http://127.0.0.1:$PORT/ping" >/dev/null && break; sleep 0.2; done

SRC="$WORK/cdn/win32/content/bb/big"
head -c $((SIZE_MIB << 20)) /dev/urandom > "$SRC"
cat "$SRC" > /dev/null
head -c 1 /dev/urandom > "$WORK/cdn/win32/content/bb/one"
# Each timed process starts with no dirty page cache of another (the source, the other side's output): writeback
# of foreign data in flight slows the flush to disk that ours does before its rename, and makes the runs erratic.
sync

# The floor of each process: the same command for a 1-byte file (start-up, client set-up, exit).
for i in $(seq "$RUNS"); do
  rm -f "$WORK"/out/one.*
  echo "-- floor $i"
  echo "curl -C -, 1 byte:"; T curl -s -C - -o "$WORK/out/one.curl" "$BASE/bb/one"
  echo "ours, 1 byte:"; T $BENCH fetch "$BASE/bb/one" "$WORK/out/one.ours" >/dev/null
  if [ "$NATIVE" = 1 ]; then echo "ours native, 1 byte:"; T "$WORK/native/Resources.Bench" fetch "$BASE/bb/one" "$WORK/out/one.native" >/dev/null; fi
done
# One timed 1 GiB fetch per side; the order turns each round: on this VM the kernel hands freed memory back to
# the host, and whichever process next fills the page cache pays for getting it back (seen as system time in
# page allocation), so a fixed order would charge it to the same side every round.
side_curl() { sync; echo "curl -C -:"; T curl -s -C - -o "$WORK/out/big.curl" "$BASE/bb/big"; }
# curl followed by a flush of its file: the durability ours has (its file is flushed before the rename).
side_curlsync() {
  sync; echo "curl -C - then sync of its file:"
  T sh -c "curl -s -C - -o '$WORK/out/big.curlsync' '$BASE/bb/big' && sync '$WORK/out/big.curlsync'"
}
side_ours() { sync; echo "ours:"; T $BENCH fetch "$BASE/bb/big" "$WORK/out/big.ours"; cmp "$SRC" "$WORK/out/big.ours"; }
side_native() {
  sync; echo "ours native:"; T "$WORK/native/Resources.Bench" fetch "$BASE/bb/big" "$WORK/out/big.native"
  cmp "$SRC" "$WORK/out/big.native"
}
SIDES=(curl curlsync ours); [ "$NATIVE" = 1 ] && SIDES+=(native)
for i in $(seq "$RUNS"); do
  echo "-- run $i"
  rm -f "$WORK"/out/big.*
  n=${#SIDES[@]}
  for k in $(seq 0 $((n - 1))); do "side_${SIDES[$(((k + i) % n))]}"; done
done

echo "== kill at 40 % and resume"
rm -f "$WORK"/out/big.*
$BENCH fetch "$BASE/bb/big" "$WORK/out/big.res" >/dev/null &
PID=$!
while [ "$(stat -c %s "$WORK/out/big.res_tmp" 2>/dev/null || echo 0)" -lt $(((SIZE_MIB << 20) * 2 / 5)) ]; do sleep 0.02; done
kill -9 $PID; wait $PID 2>/dev/null || true
echo "temporary file at kill: $(stat -c %s "$WORK/out/big.res_tmp") bytes"
sync
T $BENCH fetch "$BASE/bb/big" "$WORK/out/big.res"
cmp "$SRC" "$WORK/out/big.res" && echo "resumed file identical"
rm -rf "$WORK"
