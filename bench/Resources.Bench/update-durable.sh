#!/usr/bin/env bash
# The content update against an equally durable download (loopback only).
#   2,000 bundles of 64 KiB at concurrency 10 from the DevServer's content network. Sides, each a whole process
#   pinned to the same cores (CPUS, default 4-7) and writing into folders of its own:
#     update        our whole update (source list, manifest, changed list, downloads, CRC check, cache entries),
#                   frames every ~1 ms;
#     update60      the same at 60 frames a second;
#     peer-batch    `durable-peer ... batch`: HttpClient, ten connections, batches of ten (the update's rule), each
#                   file to <name>/<hash>/__data_tmp, flushed, renamed to __data, __info through a rename unflushed;
#     peer-window   the same peer with ten tasks each taking the next address (a sliding window);
#     peer-whole    `durable-peer ... whole`: the sliding window reading each body whole into a pooled array, its
#                   CRC-32 there, one unbuffered write, the same flush and renames (the plain whole-body writer);
#     curl          curl --parallel --parallel-max 10 into plain files; curl+sync the same followed by `sync`;
#     update-before the update of another build (BEFORE=path/to/its Resources.Bench.dll), to compare two builds.
#   SIDES="update update-before peer-whole" picks the sides (default: all but update-before).
#   RUNS rounds (default 5); the order of the sides turns every round. Prints medians, ranges, peak memory, the
#   managed bytes each .NET side allocated (median and range),
#   ratios of the update to each peer (of the medians, and the median of the per-round ratios), the load, and
#   the system calls per bundle of one update and of the batch and whole-body peers under `strace -f -c` (STRACE=0
#   skips them).
# Needs curl, python3 and strace. Usage: bench/Resources.Bench/update-durable.sh [work dir]
set -euo pipefail
cd "$(dirname "$0")/../.."
WORK=${1:-/tmp/qel-update-durable}
RUNS=${RUNS:-5}
CPUS=${CPUS:-4-7}
COUNT=${COUNT:-2000}
rm -rf "$WORK"; mkdir -p "$WORK/content" "$WORK/out"
for p in bench/Resources.Bench tools/DevServer tools/ContentTool; do dotnet build -c Release -v q "$p" >/dev/null; done
BENCH="dotnet bench/Resources.Bench/bin/Release/net10.0/Resources.Bench.dll"
TOOL="dotnet tools/ContentTool/bin/Release/net10.0/ContentTool.dll"
PIN="taskset -c $CPUS"
# A free port on 127.0.0.1, asked of the kernel (other developers run servers on this machine too).
PORT=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
BASE="http://127.0.0.1:$PORT"

echo "== building $COUNT bundles of 64 KiB"
for i in $(seq -w 0 $((COUNT - 1))); do
  mkdir -p "$WORK/content/b$i.ab/Assets"
  head -c 49152 /dev/urandom | base64 -w 0 | head -c 65536 > "$WORK/content/b$i.ab/Assets/B$i.txt"
done
$TOOL release "$WORK/content" "$WORK/cdn" --version 1 >/dev/null
dotnet tools/DevServer/bin/Release/net10.0/DevServer.dll --port "$PORT" --content "$WORK/cdn" >/dev/null &
SERVER=$!
trap 'kill -KILL $SERVER 2>/dev/null || true' EXIT
for _ in $(seq 50); do curl -s "$BASE/ping" >/dev/null && break; sleep 0.2; done

: > "$WORK/curl.cfg"; : > "$WORK/urls"
for f in "$WORK"/cdn/win32/content/*/*; do
  rel=${f#"$WORK/cdn/"}
  printf 'url = "%s/%s"\noutput = "%s/out/cR/%s"\n' "$BASE" "$rel" "$WORK" "$(basename "$f")" >> "$WORK/curl.cfg"
  echo "$BASE/$rel" >> "$WORK/urls"
done

# One timed run: wall s, user s, system s, peak KB appended to $WORK/times.<name>.
run() {
  local name=$1; shift
  if ! /usr/bin/time -f "%e %U %S %M" -o "$WORK/t" "$@" >"$WORK/log.$name" 2>&1; then
    echo "  $name failed:"; tail -5 "$WORK/log.$name"; exit 1
  fi
  cat "$WORK/t" >> "$WORK/times.$name"
  # The managed bytes the run allocated, as our update ("... MB allocated") and the .NET peer ("allocated=...MB") print them.
  sed -nE '/ MB allocated|allocated=[0-9]/{s/.* ([0-9.]+) MB allocated.*/\1/;s/.*allocated=([0-9.]+)MB.*/\1/;p;q}' "$WORK/log.$name" >> "$WORK/alloc.$name"
  echo "  $name: $(awk '{printf "%s s wall, %.2f s cpu, %d MB", $1, $2 + $3, $4 / 1024}' "$WORK/t")"
}
side() {
  local r=$1 name=$2
  case $name in
    update)      run update $PIN $BENCH update "$BASE" "$WORK/out/u$r" 10 full ;;
    update60)    QEL_BENCH_FPS=60 run update60 $PIN $BENCH update "$BASE" "$WORK/out/f$r" 10 full ;;
    update-before) run update-before $PIN dotnet "$BEFORE" update "$BASE" "$WORK/out/b$r" 10 full ;;
    peer-batch)  run peer-batch $PIN $BENCH durable-peer "$WORK/urls" "$WORK/out/pb$r" 10 batch ;;
    peer-window) run peer-window $PIN $BENCH durable-peer "$WORK/urls" "$WORK/out/pw$r" 10 window ;;
    peer-whole)  run peer-whole $PIN $BENCH durable-peer "$WORK/urls" "$WORK/out/ph$r" 10 whole ;;
    curl)        mkdir -p "$WORK/out/c$r"; sed "s|/out/cR/|/out/c$r/|" "$WORK/curl.cfg" > "$WORK/curl$r.cfg"
                 run curl $PIN curl -s --parallel --parallel-max 10 -K "$WORK/curl$r.cfg" ;;
    curl+sync)   mkdir -p "$WORK/out/s$r"; sed "s|/out/cR/|/out/s$r/|" "$WORK/curl.cfg" > "$WORK/sync$r.cfg"
                 run curl+sync $PIN sh -c "curl -s --parallel --parallel-max 10 -K '$WORK/sync$r.cfg' && sync" ;;
  esac
}
read -r -a SIDES <<< "${SIDES:-update peer-batch update60 peer-window peer-whole curl curl+sync}"
# Every run writes into folders of its own and nothing is deleted until the end: ext4 skips inodes freed in the
# last minutes when it allocates new ones, so files made right after deleting thousands cost more system time.
uptime | sed 's/^/load before: /'
for r in $(seq "$RUNS"); do
  echo "-- round $r"
  if (( r % 2 )); then order=("${SIDES[@]}"); else order=(); for ((i=${#SIDES[@]}-1; i>=0; i--)); do order+=("${SIDES[i]}"); done; fi
  sync
  for s in "${order[@]}"; do side "$r" "$s"; done
done
uptime | sed 's/^/load after: /'

python3 - "$WORK" "${SIDES[@]}" <<'PY'
import statistics as st, sys
work = sys.argv[1]
def rows(name): return [tuple(map(float, l.split())) for l in open(f"{work}/times.{name}") if l.strip()]
data = {n: rows(n) for n in ("update", "update-before", "update60", "peer-batch", "peer-window", "peer-whole", "curl", "curl+sync") if n in sys.argv[2:]}
wall = {n: [r[0] for r in v] for n, v in data.items()}
cpu = {n: [r[1] + r[2] for r in v] for n, v in data.items()}
mem = {n: [r[3] / 1024 for r in v] for n, v in data.items()}
def span(xs): return f"{st.median(xs):.2f} ({min(xs):.2f}-{max(xs):.2f})"
print(f"{'side':12} {'wall s':>20} {'cpu s':>20} {'peak MB':>20}")
for n in data: print(f"{n:12} {span(wall[n]):>20} {span(cpu[n]):>20} {span(mem[n]):>20}")
def ratio(a, b, what):
    per = sorted(x / y for x, y in zip(what[a], what[b]))
    return f"{st.median(what[a]) / st.median(what[b]):.2f}x (rounds {per[0]:.2f}-{per[-1]:.2f}, median {st.median(per):.2f})"
def allocated(name):
    try: return [float(l) for l in open(f"{work}/alloc.{name}") if l.strip()]
    except OSError: return []
spans = [f"{n} {st.median(a):.1f} MB ({min(a):.1f}-{max(a):.1f})" for n in ("update", "update-before", "update60", "peer-batch", "peer-window", "peer-whole") if n in data and (a := allocated(n))]
print("allocated: " + ", ".join(spans))
for a, b in (("update", "peer-batch"), ("update", "peer-window"), ("update", "peer-whole"), ("update60", "peer-batch"),
             ("update60", "peer-window"), ("update60", "peer-whole"), ("update", "curl"), ("update", "curl+sync"),
             ("update-before", "peer-whole"), ("update", "update-before")):
    if a in data and b in data: print(f"{a} / {b}: wall {ratio(a, b, wall)}, cpu {ratio(a, b, cpu)}, peak memory {ratio(a, b, mem)}")
PY

if [ "${STRACE:-1}" = 1 ]; then
  echo "== system calls per bundle (strace -f -c)"
  command -v strace >/dev/null || { echo "strace missing (apt-get install strace)"; exit 1; }
  count() {
    local name=$1; shift
    strace -f -c -o "$WORK/strace.$name" "$@" >/dev/null 2>&1
    python3 - "$WORK/strace.$name" "$name" "$COUNT" <<'PY'
import sys
path, name, n = sys.argv[1], sys.argv[2], int(sys.argv[3])
calls, errors = {}, {}
for line in open(path):
    f = line.split()
    if len(f) >= 5 and f[0][0].isdigit() and f[-1] != "total":
        calls[f[-1]] = int(f[3]); errors[f[-1]] = int(f[4]) if len(f) == 6 else 0
def per(c): return f"{calls.get(c, 0) / n:.2f} ({errors.get(c, 0) / n:.2f} failing)"
stats = [c for c in calls if c in ("stat", "lstat", "newfstatat", "statx", "fstatat64")]
print(f"{name:12} sched_yield {calls.get('sched_yield', 0) / n:.2f}, mkdir {per('mkdir')}, "
      + ", ".join(f"{c} {per(c)}" for c in stats) + f", flock {per('flock')}, fsync {per('fsync')}, openat {per('openat')}, "
      f"futex {per('futex')}, all {sum(calls.values()) / n:.0f}")
PY
  }
  count update $PIN $BENCH update "$BASE" "$WORK/out/su" 10 full
  count peer-batch $PIN $BENCH durable-peer "$WORK/urls" "$WORK/out/spb" 10 batch
  count peer-whole $PIN $BENCH durable-peer "$WORK/urls" "$WORK/out/sph" 10 whole
fi
rm -rf "$WORK"
