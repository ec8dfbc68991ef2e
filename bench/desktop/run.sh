#!/usr/bin/env bash
# Window benchmark: the game beside a bare Raylib-cs window opened exactly like the game's, started
# the same way, in interleaved runs on the same display. Prints one table: start to first frame,
# peak memory in each scene, idle CPU, CPU per frame while the menu animates (against the bare window
# drawing the menu's picture), the longest frame gap across each scene change; each with its spread
# and the ratio game / bare beside its aim. Not part of the test suite.
# Usage: bash bench/desktop/run.sh [--starts N] [--walks N] [--no-normal] [--memory-maps DIR] [--cores LIST]
#   (starts Xvfb when DISPLAY is unset; --cores pins Xvfb, the bench and both programs to those cores,
#   taskset's list such as 10-13, after the builds, which use the whole machine)
# The game is measured as players run it (tools/play.sh: the native build, which is also what
# tools/publish.sh makes) beside the bare window compiled natively too; the starts of the normal
# build (dotnet build) beside the normal bare window are added unless --no-normal. The starts through
# tools/play.sh itself give the play command's overhead over the program (its "ratio" column: the
# difference within each pair, in ms).
set -euo pipefail
cd "$(dirname "$0")/../.."
normal=1
cores=""
args=()
while [ $# -gt 0 ]; do
  case "$1" in
    --no-normal) normal=0 ;;
    --cores) cores=$2; shift ;;
    *) args+=("$1") ;;
  esac
  shift
done

work=$(mktemp -d)
xvfb_pid=""
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true; rm -rf "$work"; }
trap cleanup EXIT
dotnet build bench/desktop/WindowBench -c Release --verbosity quiet --nologo >/dev/null
game=$(bash tools/play-build.sh)
echo "publishing the bare window natively..."
dotnet publish bench/desktop/BareWindow -c Release -r linux-x64 -p:PublishAot=true -o "$work/bare" --verbosity quiet --nologo >/dev/null
bare=$work/bare/BareWindow
extra=()
if [ "$normal" = 1 ]; then
  dotnet build src/Quorbel.Desktop -c Release --verbosity quiet --nologo >/dev/null
  dotnet build bench/desktop/BareWindow -c Release --verbosity quiet --nologo >/dev/null
  # Started through their apphosts, from their own folders.
  extra=(--game-normal src/Quorbel.Desktop/bin/Release/net10.0/Quorbel.Desktop --bare-normal bench/desktop/BareWindow/bin/Release/net10.0/BareWindow)
fi

if [ -n "$cores" ]; then
  taskset -cp "$cores" $$ >/dev/null
  echo "pinned to cores $cores; load before the runs: $(cut -d' ' -f1-3 /proc/loadavg)"
fi
if [ -z "${DISPLAY:-}" ]; then
  command -v Xvfb >/dev/null || { echo "bench: DISPLAY is unset and Xvfb is missing (apt-get install xvfb)" >&2; exit 1; }
  for n in $(seq $((120 + $$ % 20)) 199); do
    [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ] && continue
    # -noreset: the game's look at the display before its window would otherwise, as the only client, reset the server under it
    Xvfb ":$n" -screen 0 1280x1100x24 -nolisten tcp -noreset >/dev/null 2>&1 &
    xvfb_pid=$!
    export DISPLAY=":$n"
    break
  done
  for _ in $(seq 100); do [ -e "/tmp/.X11-unix/X${DISPLAY#:}" ] && break; sleep 0.1; done
fi

# tools/play.sh beside the program it starts: the README's play command, with its checks of what is missing.
status=0
bench/desktop/WindowBench/bin/Release/net10.0/WindowBench --game "$game" --play "$PWD/tools/play.sh" --bare "$bare" "${extra[@]}" "${args[@]}" || status=$?
echo "load after the runs: $(cut -d' ' -f1-3 /proc/loadavg)"
exit $status
