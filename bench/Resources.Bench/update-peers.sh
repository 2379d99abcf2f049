#!/usr/bin/env bash
# Whole content update against curl (loopback only):
#   2,000 bundles of 64 KiB at concurrency 10: our update (source list, manifest, changed list, downloads,
#   cache writes) vs curl --parallel --parallel-max 10 fetching the same files from the same server, and our
#   transport alone (`fetch-many`: download tasks in a sliding window of 10, no batches, no cache entries);
#   each RUNS times, interleaved, whole processes (our start-up counts), with the median and the range;
#   the sample release 1 -> 2 by patches against full downloads (bytes to fetch and wall time).
# Needs curl and python3. Usage: bench/Resources.Bench/update-peers.sh [work dir]   (RUNS=3 by default)
set -euo pipefail
cd "$(dirname "$0")/../.."
WORK=${1:-/tmp/qel-update-bench}
RUNS=${RUNS:-3}
rm -rf "$WORK"; mkdir -p "$WORK/content" "$WORK/out"
for p in bench/Resources.Bench tools/DevServer tools/ContentTool; do dotnet build -c Release -v q "$p" >/dev/null; done
BENCH="dotnet bench/Resources.Bench/bin/Release/net10.0/Resources.Bench.dll"
TOOL="dotnet tools/ContentTool/bin/Release/net10.0/ContentTool.dll"
T() { /usr/bin/time -f "%e s, %U+%S cpu s, %M KB peak" "$@"; }
# A free port on 127.0.0.1, asked of the kernel (other developers run servers on this machine too).
PORT=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
BASE="http://127.0.0.1:$PORT"
SERVER=
serve() {
  [ -n "$SERVER" ] && { kill -KILL "$SERVER" 2>/dev/null || true; wait "$SERVER" 2>/dev/null || true; }
  dotnet tools/DevServer/bin/Release/net10.0/DevServer.dll --port "$PORT" --content "$1" >/dev/null &
  SERVER=$!
  for _ in $(seq 50); do curl -s "$BASE/ping" >/dev/null && break; sleep 0.2; done
}
trap '[ -n "$SERVER" ] && kill -KILL $SERVER 2>/dev/null || true' EXIT

echo "== building 2,000 bundles of 64 KiB"
for i in $(seq -w 0 1999); do
  mkdir -p "$WORK/content/b$i.ab/Assets"
  head -c 49152 /dev/urandom | base64 -w 0 | head -c 65536 > "$WORK/content/b$i.ab/Assets/B$i.txt"
done
$TOOL release "$WORK/content" "$WORK/cdn" --version 1 >/dev/null
serve "$WORK/cdn"

: > "$WORK/curl.cfg"; : > "$WORK/urls"
for f in "$WORK"/cdn/win32/content/*/*; do
  rel=${f#"$WORK/cdn/"}
  printf 'url = "%s/%s"\noutput = "%s/out/c/%s"\n' "$BASE" "$rel" "$WORK" "$(basename "$f")" >> "$WORK/curl.cfg"
  echo "$BASE/$rel" >> "$WORK/urls"
done

# One timed run: wall seconds, then user + system CPU seconds, appended to $WORK/times.<name>.
run() {
  local name=$1; shift
  /usr/bin/time -f "%e %U %S" -o "$WORK/t" "$@" >/dev/null 2>&1
  cat "$WORK/t" >> "$WORK/times.$name"
  echo "  $name: $(awk '{printf "%s s wall, %.2f s cpu", $1, $2 + $3}' "$WORK/t")"
}
# Every run writes into folders of its own and nothing is deleted until the end: ext4 skips inodes freed in the
# last minutes when it allocates new ones, so files created right after deleting thousands cost several times
# more system time (most of it in the allocator's scan), for curl and for us alike.
for r in $(seq "$RUNS"); do
  echo "-- run $r"
  sed "s|$WORK/out/c/|$WORK/out/c$r/|" "$WORK/curl.cfg" > "$WORK/curl$r.cfg"; mkdir -p "$WORK/out/c$r"
  run curl curl -s --parallel --parallel-max 10 -K "$WORK/curl$r.cfg"
  run update $BENCH update "$BASE" "$WORK/ours$r" 10 full
  run fetch-many $BENCH fetch-many "$WORK/urls" "$WORK/fm$r" 10
done
python3 - "$WORK" <<'PY'
import statistics, sys
work = sys.argv[1]
def rows(name):
    return [tuple(map(float, l.split())) for l in open(f"{work}/times.{name}") if l.strip()]
curl = statistics.median(w for w, _, _ in rows("curl"))
for name in ("curl", "update", "fetch-many"):
    walls = sorted(w for w, _, _ in rows(name))
    cpus = [u + s for _, u, s in rows(name)]
    m = statistics.median(walls)
    print(f"{name:10} median {m:.2f} s ({walls[0]:.2f}-{walls[-1]:.2f}), cpu median {statistics.median(cpus):.2f} s, "
          f"{m / curl:.2f}x curl's median")
PY

echo "== sample release 1 -> 2: patches against full bundles"
$TOOL release samples/Content/v1 "$WORK/sample" --version 1 --packaged "$WORK/p/packaged" >/dev/null
$TOOL release samples/Content/v2 "$WORK/sample" --version 2 --previous 1 >/dev/null
serve "$WORK/sample"
cp -r "$WORK/p" "$WORK/q"
echo "patches:"; T $BENCH update "$BASE" "$WORK/p" 10 diff
echo "full:";    T $BENCH update "$BASE" "$WORK/q" 10 full
rm -rf "$WORK"
