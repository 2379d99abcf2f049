#!/usr/bin/env bash
# Block-diff apply against xdelta3 -d on 100 MiB pairs with 1, 10 and 50 % changed: both sides in one
# hyperfine run each (whole processes, so our start-up counts; medians and the range), then one /usr/bin/time
# run each for CPU and peak memory. Needs xdelta3, hyperfine and python3 (apt-get install xdelta3 hyperfine).
# Usage: bench/Resources.Bench/patch-peers.sh [work dir]
set -euo pipefail
cd "$(dirname "$0")/../.."
WORK=${1:-/tmp/qel-patch-bench}
RUNS=${RUNS:-7}
rm -rf "$WORK"; mkdir -p "$WORK"
for p in bench/Resources.Bench tools/ContentTool; do dotnet build -c Release -v q "$p" >/dev/null; done
BENCH="dotnet bench/Resources.Bench/bin/Release/net10.0/Resources.Bench.dll"
TOOL="dotnet tools/ContentTool/bin/Release/net10.0/ContentTool.dll"
T() { /usr/bin/time -f "%e s, %U+%S cpu s, %M KB peak" "$@"; }
for pct in 1 10 50; do
  $BENCH make-pair "$WORK/old$pct" "$WORK/new$pct" 100 $pct
  $TOOL diff "$WORK/old$pct" "$WORK/new$pct" "$WORK/p$pct.qel" >/dev/null
  xdelta3 -e -f -s "$WORK/old$pct" "$WORK/new$pct" "$WORK/p$pct.xd"
  echo "== $pct % changed"
  hyperfine -N --warmup 1 --runs "$RUNS" --export-json "$WORK/apply$pct.json" \
    -n ours "$TOOL patch $WORK/old$pct $WORK/p$pct.qel $WORK/o$pct.qel" \
    -n xdelta3 "xdelta3 -d -f -s $WORK/old$pct $WORK/p$pct.xd $WORK/o$pct.xd"
  python3 - "$WORK/apply$pct.json" <<'PY'
import json, sys
r = {x["command"]: x for x in json.load(open(sys.argv[1]))["results"]}
o, x = r["ours"], r["xdelta3"]
print("median ours %.3f s (%.3f-%.3f), xdelta3 %.3f s (%.3f-%.3f), ours/xdelta3 %.2f"
      % (o["median"], o["min"], o["max"], x["median"], x["min"], x["max"], o["median"] / x["median"]))
PY
  cmp "$WORK/new$pct" "$WORK/o$pct.qel"; cmp "$WORK/new$pct" "$WORK/o$pct.xd"
  echo "ours:";    T $TOOL patch "$WORK/old$pct" "$WORK/p$pct.qel" "$WORK/o$pct.qel" >/dev/null
  echo "xdelta3:"; T xdelta3 -d -f -s "$WORK/old$pct" "$WORK/p$pct.xd" "$WORK/o$pct.xd"
  for k in qel xd; do
    awk -v p="$(stat -c %s "$WORK/p$pct.$k")" -v n="$(stat -c %s "$WORK/new$pct")" -v k=$k 'BEGIN { printf "patch/new %s: %.4f\n", k, p / n }'
  done
  rm -f "$WORK/old$pct" "$WORK/new$pct" "$WORK"/o$pct.* "$WORK"/p$pct.*
done
rm -rf "$WORK"
