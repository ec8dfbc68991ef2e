#!/usr/bin/env bash
# Window benchmark: the game beside a bare Raylib-cs window opened exactly like the game's, started
# the same way, in interleaved runs on the same display. Prints one table: start to first frame,
# peak memory in each scene, idle CPU, CPU per frame while the menu animates (against the bare window
# drawing the menu's picture), the longest frame gap across each scene change; each with its spread
# and the ratio game / bare beside its aim. Not part of the test suite.
# Usage: bash bench/desktop/run.sh [--starts N] [--walks N] [--no-aot]   (starts Xvfb when DISPLAY is unset)
set -euo pipefail
cd "$(dirname "$0")/../.."
aot=1
args=()
for a in "$@"; do
  if [ "$a" = "--no-aot" ]; then aot=0; else args+=("$a"); fi
done

dotnet build src/Quorbel.Desktop -c Release --verbosity quiet --nologo >/dev/null
dotnet build bench/desktop/BareWindow -c Release --verbosity quiet --nologo >/dev/null
dotnet build bench/desktop/WindowBench -c Release --verbosity quiet --nologo >/dev/null
# Both are started through their apphosts, from their own folders.
game=src/Quorbel.Desktop/bin/Release/net10.0/Quorbel.Desktop
bare=bench/desktop/BareWindow/bin/Release/net10.0/BareWindow
extra=()
work=$(mktemp -d)
xvfb_pid=""
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true; rm -rf "$work"; }
trap cleanup EXIT
if [ "$aot" = 1 ]; then
  echo "publishing the game with NativeAOT (about a minute)..."
  dotnet publish src/Quorbel.Desktop -c Release -r linux-x64 -p:PublishAot=true -o "$work/aot" --verbosity quiet --nologo >/dev/null
  extra=(--game-aot "$work/aot/Quorbel.Desktop")
fi

if [ -z "${DISPLAY:-}" ]; then
  command -v Xvfb >/dev/null || { echo "bench: DISPLAY is unset and Xvfb is missing (apt-get install xvfb)" >&2; exit 1; }
  for n in $(seq $((120 + $$ % 20)) 199); do
    [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ] && continue
    Xvfb ":$n" -screen 0 1280x1100x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb_pid=$!
    export DISPLAY=":$n"
    break
  done
  for _ in $(seq 100); do [ -e "/tmp/.X11-unix/X${DISPLAY#:}" ] && break; sleep 0.1; done
fi

bench/desktop/WindowBench/bin/Release/net10.0/WindowBench --game "$game" --bare "$bare" "${extra[@]}" "${args[@]}"
