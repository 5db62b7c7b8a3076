#!/usr/bin/env bash
# Runs the tests headless in two lanes and ends with one line of totals over both:
#   ./test.sh [ARGS]        the in-process tests, then the process tests (game processes, network namespaces,
#                           publishing, crash tests); ARGS go to dotnet test
#   ./test.sh fast [ARGS]   the in-process tests alone
# The in-process lane runs in several test processes at once (GALEROAD_TEST_WORKERS of them, by default as many as
# the machine has cores, at most 8; 1 runs it in one process), each taking the next class nobody has claimed;
# inside a process the classes run in turn, as the engine's statics need.
set -e
cd "$(dirname "$0")"
tools/install-deps.sh
lanes=(in-process process)
if [ "${1:-}" = fast ]; then
  lanes=(in-process)
  shift
fi
cores=$(nproc 2>/dev/null || echo 1)
workers=${GALEROAD_TEST_WORKERS:-$((cores < 8 ? cores : 8))}
[[ "$workers" =~ ^[1-9][0-9]*$ ]] || { echo "test.sh: GALEROAD_TEST_WORKERS must be a positive number, not '$workers'" >&2; exit 2; }
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
log="$work/all.log"
# How long each class took last time, so the next run starts the long ones first.
times=tests/bin/class-times
rc=0

in_process() {
  local k code proj name pids=() dlls=() claims="$work/claims"
  mkdir -p "$claims"
  # The test assemblies themselves: a dotnet test of the solution evaluates every project first, which several at
  # once on a busy machine take half a minute for.
  for proj in tests/*/*.Tests.csproj; do
    name=$(basename "$proj" .csproj)
    dlls+=("$(ls -t "$(dirname "$proj")"/bin/Release/*/"$name.dll" | head -1)")
  done
  for ((k = 0; k < workers; k++)); do
    # Each process has a data directory of its own for whatever falls back to the default one, and its own slice
    # of the ports (see Ports).
    GALEROAD_TEST_WORKER="$k/$workers" GALEROAD_TEST_CLAIMS="$claims" GALEROAD_TEST_TIMES="$times" \
      XDG_DATA_HOME="$work/data-$k" \
      dotnet test "${dlls[@]}" --filter 'Lane!=Process' "$@" >"$work/worker-$k.log" 2>&1 &
    pids+=($!)
  done
  for ((k = 0; k < workers; k++)); do
    set +e
    wait "${pids[k]}"
    code=$?
    set -e
    echo "--- test process $((k + 1)) of $workers"
    # A process that found every class of an assembly claimed has it say that nothing matched the filter.
    grep -v '^No test matches the given testcase filter' "$work/worker-$k.log" | tee -a "$log"
    [ "$code" -ne 0 ] && rc=$code
  done
  mkdir -p "$times"
  cp "$claims"/. "$times"/ -r 2>/dev/null || true
}

set +e
dotnet build GaleRoad.slnx -c Release 2>&1 | tee -a "$log"
code=${PIPESTATUS[0]}
set -e
[ "$code" -ne 0 ] && exit "$code"
for lane in "${lanes[@]}"; do
  echo "=== $lane tests"
  case "$lane" in
    in-process) in_process "$@" ;;
    process)
      set +e
      dotnet test GaleRoad.slnx -c Release --no-build --filter 'Lane=Process' "$@" 2>&1 | tee -a "$log"
      code=${PIPESTATUS[0]}
      set -e
      [ "$code" -ne 0 ] && rc=$code
      ;;
  esac
done
awk '/(Passed|Failed)!/ {
       for (i = 1; i < NF; i++) {
         if ($i == "Passed:") p += $(i + 1); else if ($i == "Failed:") f += $(i + 1); else if ($i == "Skipped:") s += $(i + 1)
       }
     }
     END { if (p + f > 0) printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit "$rc"
