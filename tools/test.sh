#!/usr/bin/env bash
# Runs every test of the solution and ends with one line: "N passed, N failed". The test projects run
# side by side, and so do the window tests, each class on a virtual X screen of its own: the classes
# that run a headless mirror of the game in the test process each in a test process of their own
# (the mirrors share the game's process-wide state), the others together in one more process, and the
# other desktop tests in one more. A few long classes are spread over processes of their own (see
# "split" and "apart" below). The longest start first.
set -uo pipefail
cd "$(dirname "$0")/.."
bash tools/deps.sh || exit 1

results=$(mktemp -d)
trap 'rm -rf "$results"' EXIT
# The native and the Windows build, made once in this run by the first test process that needs them
# and shared by the others (tests/Quorbel.Desktop.Tests/Window/BuildCache.cs); removed with the results.
export QUORBEL_TEST_BUILDS="$results/builds"
# No debugger pipes or diagnostic sockets (clr-debug-pipe-*, dotnet-diagnostic-* in the temp folder)
# for the .NET processes of the run: one that is killed (the crash and fault tests kill games and
# services on purpose) leaves them behind, and no test attaches a debugger or a diagnostic tool.
export DOTNET_EnableDiagnostics=0
dotnet build Quorbel.slnx -c Release 2>&1 | tee "$results/build.log"
if [ "${PIPESTATUS[0]}" -ne 0 ]; then echo "0 passed, 1 failed"; exit 1; fi

# run NAME PROJECT [FILTER [ARGS...]]: one test process; its console output goes to NAME.log, its
# results to NAME.trx; ARGS go to the test runner.
run() {
  local name=$1 project=$2 filter=${3:-} start=$SECONDS
  local args=(test "$project" -c Release --no-build --logger "trx;LogFileName=$name.trx" --results-directory "$results")
  [ -n "$filter" ] && args+=(--filter "$filter")
  [ $# -gt 3 ] && args+=(-- "${@:4}")
  dotnet "${args[@]}" >"$results/$name.log" 2>&1
  local rc=$?
  echo "$rc" >"$results/$name.rc"
  echo "$name: $( [ "$rc" -eq 0 ] && echo passed || echo FAILED ) in $((SECONDS - start)) s"
}

# At most this many test processes at once: the window tests' real key presses and clicks need frames
# on time, which a machine with more busy test processes than cores cannot give. Many of them wait
# most of the time (on Wine, a build, a game's own timers), so a few more than half the cores.
slots=${QUORBEL_TEST_SLOTS:-$(( $(nproc) * 2 / 3 ))}; [ "$slots" -lt 4 ] && slots=4
start() {
  while [ "$(jobs -rp | wc -l)" -ge "$slots" ]; do wait -n; done
  run "$@" &
}

desktop=tests/Quorbel.Desktop.Tests
# Window-test classes that run no headless mirror (and touch none of the game's process-wide state) in
# the test process: they share one test process, side by side. Every other class runs a mirror beside
# its window, and the mirrors of two classes in one process would share the game's state.
together="DebianPackageTests OfflineStartTests SavedGameOwnerTests UnexpectedEndTests WindowTests"
# Classes whose tests each run in a test process of their own (each with the class's fixture): long
# tests that need not wait for one another.
split="InstallerTests"
# The longest first (class names or patterns, from the longest), so that everything else runs beside
# them; the rest after them, in the order found.
slow="CrashRun* InstallerTests FriendsNetwork* Quorbel.Service.Tests WindowsBuildTests NativeBuildTests HostileState*
  SharedFloodWindowTests KeptOnlineWindowTests CommitPointWindowTests Quorbel.Tests"

jobs_=()   # NAME|PROJECT|FILTER|KEY: KEY is what the slow list is matched against
rest=""
shared=""
while IFS= read -r file; do
  ns=$(sed -n 's/^namespace \([A-Za-z0-9_.]*\);.*/\1/p' "$file")
  class=$(sed -n 's/^public \(sealed \|partial \)\{0,1\}class \([A-Za-z0-9_]*\).*IClassFixture<\(XDisplay\|WindowsBuild\)>.*/\2/p' "$file")
  [ -n "$ns" ] && [ -n "$class" ] || continue
  rest+="${rest:+&}FullyQualifiedName!~$ns.$class."
  if [[ " $split " == *" $class "* ]]; then
    while IFS= read -r method; do
      jobs_+=("desktop-$class.$method|$desktop|FullyQualifiedName=$ns.$class.$method|$class")
    done < <(sed -n 's/^    public \(void\|async Task\) \([A-Za-z0-9_]*\)(.*/\2/p' "$file")
  elif [[ " $together " == *" $class "* ]]; then
    shared+="${shared:+|}FullyQualifiedName~$ns.$class."
  else
    jobs_+=("desktop-$class|$desktop|FullyQualifiedName~$ns.$class.|$class")
  fi
done < <(grep -rlE --include='*.cs' --exclude-dir=bin --exclude-dir=obj 'IClassFixture<(XDisplay|WindowsBuild)>' "$desktop" | sort)
# Classes of the other test projects that run in a test process of their own, beside the rest of
# their project (PROJECT:CLASS, the class a name or a pattern): long ones whose collection would
# otherwise hold up the others (a process has its own statics and its own private PostgreSQL server,
# so nothing of theirs is shared).
apart="Quorbel.Service.Tests:EmbeddedService*Tests Quorbel.Service.Tests:DeployTests Quorbel.Service.Tests:FailoverTests"
for project in tests/Quorbel.Service.Tests tests/Quorbel.Tests tests/Quorbel.Engine.Tests; do
  name=$(basename "$project"); others=""
  if [[ " $apart" == *" $name:"* ]]; then
    while IFS= read -r file; do
      ns=$(sed -n 's/^namespace \([A-Za-z0-9_.]*\);.*/\1/p' "$file")
      for class in $(sed -n 's/^public \(sealed \|partial \)\{0,2\}class \([A-Za-z0-9_]*\).*/\2/p' "$file"); do
        for entry in $apart; do
          # shellcheck disable=SC2053 # the class is matched as a pattern
          [[ ${entry%%:*} == "$name" && $class == ${entry#*:} ]] || continue
          jobs_+=("$name-$class|$project|FullyQualifiedName~$ns.$class.|$name")
          others+="${others:+&}FullyQualifiedName!~$ns.$class."
        done
      done
    done < <(grep -rlE --include='*.cs' --exclude-dir=bin --exclude-dir=obj '^public .*class ' "$project" | sort)
  fi
  jobs_+=("$name|$project|$others|$name")
done

started=" "
launch() {
  local name project filter key
  IFS='|' read -r name project filter key <<<"$1"
  started+="$name "
  start "$name" "$project" "$filter"
}
for pattern in $slow; do
  for job in "${jobs_[@]}"; do
    key=${job##*|}; name=${job%%|*}
    # shellcheck disable=SC2053 # the pattern is matched as a pattern
    [[ $key == $pattern && " $started " != *" $name "* ]] && launch "$job"
  done
done
# The classes that share a process, side by side (xUnit runs each class as a collection of its own),
# and the desktop tests without a window.
[ -n "$shared" ] && start desktop-together "$desktop" "$shared" xUnit.ParallelizeTestCollections=true
start desktop-other "$desktop" "$rest"
for job in "${jobs_[@]}"; do
  name=${job%%|*}
  [[ " $started " == *" $name "* ]] || launch "$job"
done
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
