#!/usr/bin/env bash
# Runs the tests headless in two lanes and ends with one line of totals over both:
#   ./test.sh [ARGS]        the in-process tests, then the process tests (game processes, network namespaces,
#                           publishing, crash tests); ARGS go to dotnet test
#   ./test.sh fast [ARGS]   the in-process tests alone
set -e
cd "$(dirname "$0")"
tools/install-deps.sh
lanes=(in-process process)
if [ "${1:-}" = fast ]; then
  lanes=(in-process)
  shift
fi
log="$(mktemp)"
trap 'rm -f "$log"' EXIT
rc=0
for lane in "${lanes[@]}"; do
  case "$lane" in
    in-process) filter='Lane!=Process'; build=() ;;
    process) filter='Lane=Process'; build=(--no-build) ;;
  esac
  echo "=== $lane tests"
  set +e
  dotnet test GaleRoad.slnx -c Release "${build[@]}" --filter "$filter" "$@" 2>&1 | tee -a "$log"
  code=${PIPESTATUS[0]}
  set -e
  [ "$code" -ne 0 ] && rc=$code
done
awk '/(Passed|Failed)!/ {
       for (i = 1; i < NF; i++) {
         if ($i == "Passed:") p += $(i + 1); else if ($i == "Failed:") f += $(i + 1); else if ($i == "Skipped:") s += $(i + 1)
       }
     }
     END { if (p + f > 0) printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit "$rc"
