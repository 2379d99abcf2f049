#!/usr/bin/env bash
# Runs fuzz targets under afl++ for a while each: a coverage-guided campaign on this machine.
# Not for CI (CI replays the regression corpus through tests/Fuzz.Tests instead).
#
#   tests/Fuzz/run-afl.sh [seconds per target] [target...]
#
# Default: 600 seconds for every target. Work goes to $FUZZ_WORK (default artifacts/fuzz):
# plain/ and bin/ (the builds, bin/ instrumented), seeds/<target>/, findings/<target>/default/{crashes,hangs,queue}.
# A target fails when it found a crash or a hang that repeats, or when its stability is below 100 %.
set -euo pipefail
cd "$(dirname "$0")/../.."

if [ "${CI:-}" = "true" ]; then
  echo "run-afl.sh runs fuzzing campaigns and is not meant for CI." >&2
  exit 1
fi

seconds=${1:-600}
[ $# -gt 0 ] && shift
timeout_ms=10000
work=${FUZZ_WORK:-$PWD/artifacts/fuzz}
bin=$work/bin

# afl++ from Debian, and the SharpFuzz instrumenter as a .NET tool.
if ! command -v afl-fuzz >/dev/null 2>&1; then
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq
  apt-get install -y -qq --no-install-recommends afl++ >/dev/null
fi
export PATH="$PATH:$HOME/.dotnet/tools"
if ! command -v sharpfuzz >/dev/null 2>&1; then
  dotnet tool install --global SharpFuzz.CommandLine --version 2.3.0 >/dev/null
fi

# Two fresh builds: a plain one that writes the seeds and lists the targets (instrumented code only runs
# under afl-fuzz), and one whose client libraries are instrumented in place (once per build).
plain=$work/plain
rm -rf "$bin" "$plain"
dotnet build tests/Fuzz -c Release -o "$plain" >/dev/null
cp -r "$plain" "$bin"
# Every client library the fuzz project references holds some target's reader: instrument them all, named by
# the references themselves so a library added for a new target is never left out.
libs=()
while read -r proj; do
  name=$(sed -n 's|.*<AssemblyName>\(.*\)</AssemblyName>.*|\1|p' "tests/Fuzz/$proj" | head -n 1)
  [ -n "$name" ] || name=$(basename "$proj" .csproj)
  libs+=("$name")
done < <(sed -n 's|.*<ProjectReference Include="\([^"]*\.csproj\)".*|\1|p' tests/Fuzz/Fuzz.csproj)
for lib in "${libs[@]}"; do
  if [ ! -f "$bin/$lib.dll" ]; then
    echo "run-afl.sh: $lib.dll is not in the fuzz build; cannot instrument it" >&2
    exit 1
  fi
  # Its types by name, which leaves out the code generated from regular expressions (see docs/fuzzing.md).
  mapfile -t types < <(dotnet "$plain/Fuzz.dll" instrument "$bin/$lib.dll")
  if [ ${#types[@]} -eq 0 ]; then
    echo "run-afl.sh: $lib.dll has no type to instrument" >&2
    exit 1
  fi
  if ! out=$(sharpfuzz "$bin/$lib.dll" "${types[@]}" 2>&1); then
    echo "run-afl.sh: instrumenting $lib.dll failed:" >&2
    echo "$out" >&2
    exit 1
  fi
done
echo "instrumented: ${libs[*]}"

# Seeds from the client's own writers, plus every input of the regression corpus.
rm -rf "$work/seeds"
dotnet "$plain/Fuzz.dll" seeds "$work/seeds"
for dir in tests/Fuzz/regression/*/; do
  target=$(basename "$dir")
  mkdir -p "$work/seeds/$target"
  cp "$dir"* "$work/seeds/$target/"
done

if [ $# -gt 0 ]; then
  targets=("$@")
else
  mapfile -t targets < <(dotnet "$plain/Fuzz.dll" list | cut -f1)
fi

export AFL_SKIP_BIN_CHECK=1            # the fork server is SharpFuzz's, inside dotnet
export AFL_NO_UI=1
export AFL_SKIP_CPUFREQ=1
export AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1
export AFL_NO_AFFINITY=1

mkdir -p "$work/findings"
status=0
failed=()
for target in "${targets[@]}"; do
  dict=$(dotnet "$plain/Fuzz.dll" list | awk -v t="$target" '$1 == t { print $2 }')
  args=(-i "$work/seeds/$target" -o "$work/findings/$target" -t "$timeout_ms" -m none -V "$seconds")
  [ -n "$dict" ] && args+=(-x "$bin/dictionaries/$dict")
  echo "== $target: $seconds s"
  afl-fuzz "${args[@]}" -- dotnet "$bin/Fuzz.dll" "$target" >"$work/findings-$target.log" 2>&1 || true
  stats=$work/findings/$target/default/fuzzer_stats
  if [ ! -f "$stats" ]; then
    # Usually "No instrumentation detected": the target's reader lives in a library that was not instrumented.
    echo "   FAILED: afl-fuzz did not run $target; the end of $work/findings-$target.log:" >&2
    tail -n 15 "$work/findings-$target.log" | sed 's/^/   | /' >&2
    failed+=("$target (did not run)")
    status=1
    continue
  fi
  crashes=$( (find "$work/findings/$target" -path '*/crashes/id:*' || true) | wc -l)
  # A hang recorded on a busy machine (or in the first run of a process afl-fuzz started anew) may not be the
  # input's own: each is replayed once, alone, with the campaign's time-out, and counts only if it times out again.
  hangs=0
  passing=0
  while read -r hang; do
    [ -n "$hang" ] || continue
    started=$(date +%s%N)
    if timeout "$((timeout_ms / 1000))" dotnet "$plain/Fuzz.dll" replay "$target" "$hang" >/dev/null 2>&1; then
      passing=$((passing + 1))
      echo "   hang $(basename "$hang") did not repeat: replayed in $(( ($(date +%s%N) - started) / 1000000 )) ms"
    else
      hangs=$((hangs + 1))
      echo "   hang $(basename "$hang") repeats: the replay did not finish within $((timeout_ms / 1000)) s or failed" >&2
    fi
  done < <(find "$work/findings/$target" -path '*/hangs/id:*' || true)
  execs=$(awk -F: '/^execs_done/ { gsub(/ /, "", $2); print $2 }' "$stats")
  stability=$(awk -F: '/^stability/ { gsub(/ /, "", $2); print $2 }' "$stats")
  echo "   $execs executions, $crashes crashes, $hangs hangs ($passing more did not repeat), stability $stability"
  if [ "$crashes" -gt 0 ] || [ "$hangs" -gt 0 ]; then
    failed+=("$target ($crashes crashes, $hangs hangs)")
    status=1
  fi
  # Every input must run from the same state, whatever ran before it in the process: below 100 % a crash found
  # need not repeat alone. The inputs whose coverage varies are named by running the queue in rounds in one
  # process on the instrumented build, as afl-fuzz interleaves them.
  if [ "$stability" != "100.00%" ]; then
    echo "   UNSTABLE: inputs whose coverage varies between runs in one process:" >&2
    mapfile -t queue < <(find "$work/findings/$target/default/queue" -maxdepth 1 -type f -name 'id:*' | sort)
    if [ ${#queue[@]} -gt 0 ]; then
      timeout 600 dotnet "$bin/Fuzz.dll" stability "$target" 3 "${queue[@]}" 2>&1 | sed 's/^/   | /' >&2 || true
    fi
    failed+=("$target (stability $stability)")
    status=1
  fi
done
if [ ${#failed[@]} -gt 0 ]; then
  echo "== FAILED targets:" >&2
  printf '   %s\n' "${failed[@]}" >&2
fi
exit $status
