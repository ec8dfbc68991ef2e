#!/usr/bin/env bash
# Runs every test of the solution and ends with one line: "N passed, N failed". The test projects run
# side by side, and so do the window tests: each class of them (on a virtual X screen of its own) runs
# in a test process of its own, since a test process's headless mirrors share the game's process-wide
# state. The other desktop tests share one more process.
set -uo pipefail
cd "$(dirname "$0")/.."
bash tools/deps.sh || exit 1

results=$(mktemp -d)
trap 'rm -rf "$results"' EXIT
dotnet build Quorbel.slnx -c Release 2>&1 | tee "$results/build.log"
if [ "${PIPESTATUS[0]}" -ne 0 ]; then echo "0 passed, 1 failed"; exit 1; fi

# run NAME PROJECT [FILTER]: one test process; its console output goes to NAME.log, its results to NAME.trx.
run() {
  local name=$1 project=$2 filter=${3:-} start=$SECONDS
  local args=(test "$project" -c Release --no-build --logger "trx;LogFileName=$name.trx" --results-directory "$results")
  [ -n "$filter" ] && args+=(--filter "$filter")
  dotnet "${args[@]}" >"$results/$name.log" 2>&1
  local rc=$?
  echo "$rc" >"$results/$name.rc"
  echo "$name: $( [ "$rc" -eq 0 ] && echo passed || echo FAILED ) in $((SECONDS - start)) s"
}

# At most this many test processes at once: the window tests' real key presses and clicks need frames
# on time, which a machine with more test processes than cores cannot give.
slots=$(( $(nproc) / 2 )); [ "$slots" -lt 4 ] && slots=4
start() {
  while [ "$(jobs -rp | wc -l)" -ge "$slots" ]; do wait -n; done
  run "$@" &
}

desktop=tests/Quorbel.Desktop.Tests
# The slow proofs first, so that everything else runs beside them.
slow="CrashRunTests NativeBuildTests WindowsBuildTests DebianPackageTests InstallerTests HostileStateTests"
groups=()
rest=""
while IFS= read -r file; do
  ns=$(sed -n 's/^namespace \([A-Za-z0-9_.]*\);.*/\1/p' "$file")
  class=$(sed -n 's/^public \(sealed \|partial \)\{0,1\}class \([A-Za-z0-9_]*\).*IClassFixture<\(XDisplay\|WindowsBuild\)>.*/\2/p' "$file")
  [ -n "$ns" ] && [ -n "$class" ] || continue
  groups+=("$class=$ns.$class.")
  rest+="${rest:+&}FullyQualifiedName!~$ns.$class."
done < <(grep -rlE --include='*.cs' --exclude-dir=bin --exclude-dir=obj 'IClassFixture<(XDisplay|WindowsBuild)>' "$desktop" | sort)
for g in "${groups[@]}"; do
  [[ " $slow " == *" ${g%%=*} "* ]] || continue
  start "desktop-${g%%=*}" "$desktop" "FullyQualifiedName~${g#*=}"
done
for project in tests/Quorbel.Service.Tests tests/Quorbel.Tests tests/Quorbel.Engine.Tests; do
  start "$(basename "$project")" "$project"
done
for g in "${groups[@]}"; do
  [[ " $slow " == *" ${g%%=*} "* ]] && continue
  start "desktop-${g%%=*}" "$desktop" "FullyQualifiedName~${g#*=}"
done
start desktop-other "$desktop" "$rest"
wait

rc=0; passed=0; failed=0
shopt -s nullglob
for log in "$results"/*.log; do
  name=$(basename "$log" .log)
  [ "$name" = build ] && continue
  echo "::: $name"
  cat "$log"
  code=$(cat "$results/$name.rc" 2>/dev/null || echo 1)
  [ "$code" -ne 0 ] && rc=1
  counters=$(grep -o '<Counters [^>]*>' "$results/$name.trx" 2>/dev/null | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")
  f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  # A crashed test host leaves no counters behind; it still counts as a failure.
  if [ "$code" -ne 0 ] && [ "${f:-0}" -eq 0 ]; then f=1; fi
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0}))
done
echo "$passed passed, $failed failed"
exit "$rc"
