#!/usr/bin/env bash
# Runs every test, headless, and ends with one line of totals over the test projects.
set -e
cd "$(dirname "$0")"
tools/install-deps.sh
log="$(mktemp)"
trap 'rm -f "$log"' EXIT
set +e
dotnet test GaleRoad.slnx -c Release "$@" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
set -e
awk '/(Passed|Failed)!/ {
       for (i = 1; i < NF; i++) {
         if ($i == "Passed:") p += $(i + 1); else if ($i == "Failed:") f += $(i + 1); else if ($i == "Skipped:") s += $(i + 1)
       }
     }
     END { if (p + f > 0) printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit "$rc"
