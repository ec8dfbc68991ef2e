#!/usr/bin/env bash
# Long play in the window: 500 holes (or --holes N) won on the fixed frame clock from an input script
# made on a headless copy of the game, each frame drawn as soon as the last one is done (--paced: at
# 60 fps, as a player's); prints the game's resident and anonymous memory by hole and their slopes
# after warm-up. Not part of the test suite.
# Usage: bash bench/desktop/long-play.sh [--native] [--holes N] [--seed N] [--paced] [--memory-maps DIR]
#   (--native: the build players run, tools/play-build.sh; else the normal build. Starts Xvfb when DISPLAY is unset)
# Measured here (540x960, Xvfb, software GL, a loaded machine; about 4.4 s a hole on the 60 fps clock):
#   picture cache kept whole:      hole 25 256 MB, 50 277, 100 296, 200 ~300, 300 305, 425 309 (it filled with
#                                  every avatar picture past opponents wore, about 118 by hole 300)
#   pictures unloaded after 12 scenes without them: hole 25 242 MB, 50 251, 100 258, 150 261
# 2027-01-04 (--fast-step, 540x960, load average about 30; see README.md):
#   native, heap trimmed, atlases unloaded after 12 scenes: 500 holes in 506 s, hole 50 174.4 MB,
#                                  500 172.2 MB, range 153-182, slope +2.4 MB per 100 holes
#   normal build, the same:        500 holes in 414 s, hole 50 239.7 MB, 500 248.8 MB, range 224-262,
#                                  slope +3.0 MB per 100 holes (the collector's committed space, not live objects)
set -euo pipefail
cd "$(dirname "$0")/../.."
game=src/Quorbel.Desktop/bin/Release/net10.0/Quorbel.Desktop
args=()
for a in "$@"; do
  if [ "$a" = "--native" ]; then game=native; else args+=("$a"); fi
done
if [ "$game" = native ]; then game=$(bash tools/play-build.sh); else dotnet build src/Quorbel.Desktop -c Release --verbosity quiet --nologo >/dev/null; fi
dotnet build bench/desktop/LongPlay -c Release --verbosity quiet --nologo >/dev/null
xvfb_pid=""
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true; }
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
  command -v Xvfb >/dev/null || { echo "long play: DISPLAY is unset and Xvfb is missing (apt-get install xvfb)" >&2; exit 1; }
  for n in $(seq $((140 + $$ % 20)) 219); do
    [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ] && continue
    Xvfb ":$n" -screen 0 1280x1100x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb_pid=$!
    export DISPLAY=":$n"
    break
  done
  for _ in $(seq 100); do [ -e "/tmp/.X11-unix/X${DISPLAY#:}" ] && break; sleep 0.1; done
fi
bench/desktop/LongPlay/bin/Release/net10.0/LongPlay --game "$game" "${args[@]}"
