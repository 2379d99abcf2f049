#!/usr/bin/env bash
# Bounded peer comparison of the content transport (loopback only):
#   resumable 1 GiB download vs curl -C -, kill at 40 % and resume; 2,000 x 64 KiB bundles, 10 at a time,
#   vs curl --parallel; block-diff make/apply on 100 MiB pairs vs xdelta3 and bsdiff; MD5/CRC-32 vs md5sum.
# Needs curl, xdelta3, bsdiff (Debian packages). Usage: bench/Resources.Bench/peers.sh [work dir]
set -euo pipefail
cd "$(dirname "$0")/../.."
WORK=${1:-/tmp/qel-content-bench}
PORT=${PORT:-5093}
SECTIONS=${SECTIONS:-download many patch hash}
rm -rf "$WORK"; mkdir -p "$WORK/cdn/win32/content/bb" "$WORK/out"

for p in bench/Resources.Bench tools/DevServer tools/ContentTool; do dotnet build -c Release -v q "$p" >/dev/null; done
BENCH="dotnet bench/Resources.Bench/bin/Release/net10.0/Resources.Bench.dll"
TOOL="dotnet tools/ContentTool/bin/Release/net10.0/ContentTool.dll"
T() { /usr/bin/time -f "%e s, %U+%S cpu s, %M KB peak" "$@"; }

dotnet tools/DevServer/bin/Release/net10.0/DevServer.dll --port "$PORT" --content "$WORK/cdn" >/dev/null &
SERVER=$!
trap 'kill -KILL $SERVER 2>/dev/null || true' EXIT
BASE="http://127.0.0.1:$PORT/win32/content"
for _ in $(seq 50); do curl -s "http://127.0.0.1:$PORT/ping" >/dev/null && break; sleep 0.2; done

if [[ $SECTIONS == *download* ]]; then
  echo "== 1 GiB download"
  head -c $((1 << 30)) /dev/urandom > "$WORK/cdn/win32/content/bb/big"
  echo "curl -C -:"; T curl -s -C - -o "$WORK/out/big.curl" "$BASE/bb/big"
  echo "ours:"; T $BENCH fetch "$BASE/bb/big" "$WORK/out/big.ours"
  cmp "$WORK/cdn/win32/content/bb/big" "$WORK/out/big.ours"
  echo "== kill at 40 % and resume"
  rm -f "$WORK/out/big.res" "$WORK/out/big.res_tmp"
  $BENCH fetch "$BASE/bb/big" "$WORK/out/big.res" >/dev/null &
  PID=$!
  while [ "$(stat -c %s "$WORK/out/big.res_tmp" 2>/dev/null || echo 0)" -lt $((429496730)) ]; do sleep 0.02; done
  kill -9 $PID; wait $PID 2>/dev/null || true
  echo "temporary file at kill: $(stat -c %s "$WORK/out/big.res_tmp") bytes"
  $BENCH fetch "$BASE/bb/big" "$WORK/out/big.res"
  cmp "$WORK/cdn/win32/content/bb/big" "$WORK/out/big.res" && echo "resumed file identical"
  rm -f "$WORK"/out/big.*
fi

if [[ $SECTIONS == *many* ]]; then
  echo "== 2,000 bundles of 64 KiB, 10 at a time"
  : > "$WORK/urls"; : > "$WORK/curl.cfg"
  for i in $(seq -w 0 1999); do
    head -c 65536 /dev/urandom > "$WORK/cdn/win32/content/bb/b$i"
    echo "$BASE/bb/b$i" >> "$WORK/urls"
    printf 'url = "%s"\noutput = "%s"\n' "$BASE/bb/b$i" "$WORK/out/c/b$i" >> "$WORK/curl.cfg"
  done
  mkdir -p "$WORK/out/c"
  echo "curl --parallel --parallel-max 10:"; T curl -s --parallel --parallel-max 10 -K "$WORK/curl.cfg"
  echo "ours:"; T $BENCH fetch-many "$WORK/urls" "$WORK/out/o" 10
fi

if [[ $SECTIONS == *patch* ]]; then
  echo "== block-diff patches, 100 MiB pairs"
  for pct in 1 10 50; do
    $BENCH make-pair "$WORK/old$pct" "$WORK/new$pct" 100 $pct
    NEW=$(stat -c %s "$WORK/new$pct")
    echo "-- $pct % changed"
    echo "ours make:";   T $TOOL diff "$WORK/old$pct" "$WORK/new$pct" "$WORK/p$pct.qel" >/dev/null
    echo "ours apply:";  T $TOOL patch "$WORK/old$pct" "$WORK/p$pct.qel" "$WORK/o$pct.qel" >/dev/null
    cmp "$WORK/new$pct" "$WORK/o$pct.qel"
    echo "xdelta3 make:";  T xdelta3 -e -f -s "$WORK/old$pct" "$WORK/new$pct" "$WORK/p$pct.xd"
    echo "xdelta3 apply:"; T xdelta3 -d -f -s "$WORK/old$pct" "$WORK/p$pct.xd" "$WORK/o$pct.xd"
    echo "bsdiff make:";   T timeout 900 bsdiff "$WORK/old$pct" "$WORK/new$pct" "$WORK/p$pct.bs" || echo "bsdiff stopped"
    if [ -f "$WORK/p$pct.bs" ]; then echo "bspatch apply:"; T bspatch "$WORK/old$pct" "$WORK/o$pct.bs" "$WORK/p$pct.bs"; fi
    for k in qel xd bs; do
      [ -f "$WORK/p$pct.$k" ] && awk -v p="$(stat -c %s "$WORK/p$pct.$k")" -v n="$NEW" -v k=$k 'BEGIN { printf "patch/new %s: %.4f\n", k, p / n }'
    done
    rm -f "$WORK/old$pct" "$WORK/new$pct" "$WORK"/o$pct.* "$WORK"/p$pct.*
  done
fi

if [[ $SECTIONS == *hash* ]]; then
  echo "== MD5 and CRC-32 of 1 GiB"
  head -c $((1 << 30)) /dev/urandom > "$WORK/hashfile"
  cat "$WORK/hashfile" > /dev/null
  echo "md5sum:"; T md5sum "$WORK/hashfile"
  echo "ours:"; T $BENCH hash "$WORK/hashfile"
fi
rm -rf "$WORK"
