#!/usr/bin/env bash
# The crash run in its full form: the game in a real window (a private virtual display), played by a
# script and killed with SIGKILL at 50 random moments; after each kill the saved state is checked.
#   bash tools/crash-run.sh [KILLS [SEED]]     (a fresh seed unless one is given; it is printed)
# Ends with "kills N, losses N, double counts N"; fails unless both counts are 0.
set -uo pipefail
cd "$(dirname "$0")/.."
bash tools/deps.sh || exit 1
kills=${1:-50}
seed=${2:-$(od -An -N2 -tu2 /dev/urandom | tr -d ' ')}
echo "crash run: $kills kills, seed $seed (repeat with: bash tools/crash-run.sh $kills $seed)"
dotnet build tests/Quorbel.Desktop.Tests -c Release -v q -nologo || exit 1
log=$(mktemp)
QUORBEL_CRASH_KILLS=$kills QUORBEL_CRASH_SEED=$seed \
  dotnet test tests/Quorbel.Desktop.Tests -c Release --no-build -nologo \
  --filter "FullyQualifiedName~Proof.CrashRunTests" --logger "console;verbosity=detailed" >"$log" 2>&1
rc=$?
# The run's own lines (the game's output is only shown for a stall).
grep -E '^ (crash run|window|kill|LOSS|DOUBLE|STALL|kills)' "$log" | sed 's/^ //' || cat "$log"
rm -f "$log"
exit $rc
