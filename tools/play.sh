#!/usr/bin/env bash
# Starts the game in a window, as players run it: the natively compiled build, which opens its window
# sooner than the normal one (README, "Benchmarks"); tools/play-build.sh keeps it up to date.
# Extra arguments go to the game (e.g. --data-dir DIR). QUORBEL_PLAY_BUILD=normal runs the normal
# build instead (dotnet run: quicker to rebuild while changing the code). When nothing is missing and
# nothing changed, tools/deps.sh and tools/play-build.sh each end at once on their stamps, so the
# command costs a few tens of milliseconds over the program (the desktop bench's play command row).
set -euo pipefail
cd "$(dirname "$0")/.."
bash tools/deps.sh
if [ "${QUORBEL_PLAY_BUILD:-native}" = normal ]; then
  exec dotnet run --project src/Quorbel.Desktop -c Release -- "$@"
fi
program=$(bash tools/play-build.sh)
exec "$program" "$@"
