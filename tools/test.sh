#!/usr/bin/env bash
# Runs every test of the solution (the real-window tests start their own virtual X display) and ends
# with one line: "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")/.."
bash tools/deps.sh || exit 1

results=$(mktemp -d)
trap 'rm -rf "$results"' EXIT
dotnet test Quorbel.slnx -c Release --logger "trx" --results-directory "$results" 2>&1 | tee "$results/console.log"
rc=${PIPESTATUS[0]}

passed=0; failed=0
shopt -s nullglob
for trx in "$results"/*.trx; do
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")
  f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0}))
done
# A build error or a crashed test host leaves no counters behind; it still counts as a failure.
if [ "$rc" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed"
exit "$rc"
