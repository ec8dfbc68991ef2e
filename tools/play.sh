#!/usr/bin/env bash
# Builds and starts the game in a window. Extra arguments go to the game (e.g. --data-dir DIR).
set -euo pipefail
cd "$(dirname "$0")/.."
bash tools/deps.sh
exec dotnet run --project src/Quorbel.Desktop -c Release -- "$@"
