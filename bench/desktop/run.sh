#!/usr/bin/env bash
# Window benchmarks: the game beside a bare Raylib-cs window, measured in the same run on the same
# display. Prints one table: start to first drawn frame, peak memory, CPU of 10 s idle on the menu,
# CPU per frame while drawing every frame; each with the ratio game / bare window.
# Usage: bash bench/desktop/run.sh [RUNS]   (needs Xvfb when DISPLAY is unset)
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-5}
idle_seconds=10
tick=$(getconf CLK_TCK)

dotnet build src/Quorbel.Desktop -c Release --verbosity quiet --nologo >/dev/null
dotnet build bench/desktop/BareWindow -c Release --verbosity quiet --nologo >/dev/null
game=(src/Quorbel.Desktop/bin/Release/net10.0/Quorbel.Desktop)  # the apphost, as for the bare window
bare=(bench/desktop/BareWindow/bin/Release/net10.0/BareWindow)

xvfb_pid=""
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true; rm -rf "$work"; }
work=$(mktemp -d)
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
  command -v Xvfb >/dev/null || { echo "bench: DISPLAY is unset and Xvfb is missing (apt-get install xvfb)" >&2; exit 1; }
  n=$((120 + $$ % 20))
  Xvfb ":$n" -screen 0 1280x1100x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  export DISPLAY=":$n"
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
fi
export QUORBEL_NO_AUDIO=1  # the same (absent) audio for both; Raylib's device probe is not what is measured

median() { sort -n | awk '{a[NR]=$1} END {if (NR%2) print a[(NR+1)/2]; else print (a[NR/2]+a[NR/2+1])/2}'; }

# Start to first frame (ms), as each program reports it from its own process start time.
start_game() { "${game[@]}" --data-dir "$work/data" --quit-after 0.2 2>&1 | sed -n 's/.*First frame drawn \([0-9]*\) ms.*/\1/p'; }
start_bare() { "${bare[@]}" --seconds 0.2 | sed -n 's/^first-frame-ms //p'; }
"${game[@]}" --data-dir "$work/data" --quit-after 0.2 >/dev/null 2>&1  # first start makes the saved state
g_start=$(for _ in $(seq "$runs"); do start_game; done | median)
b_start=$(for _ in $(seq "$runs"); do start_bare; done | median)

# Runs a program for a while; prints "cpu_seconds_in_window peak_rss_kb frames".
# The CPU window starts 2 s after launch (start-up excluded) and lasts $2 seconds.
measure() {
  local seconds=$1; shift
  "$@" > "$work/out" 2>&1 &
  local pid=$!
  sleep 2
  local t0; t0=$(awk '{print $14 + $15}' "/proc/$pid/stat")
  sleep "$seconds"
  local t1; t1=$(awk '{print $14 + $15}' "/proc/$pid/stat")
  local rss; rss=$(awk '/VmHWM/ {print $2}' "/proc/$pid/status")
  wait "$pid" || true
  local frames; frames=$(sed -n -e 's/.*after \([0-9]*\) frames drawn.*/\1/p' -e 's/^frames //p' "$work/out" | tail -n 1)
  echo "$(awk -v a="$t0" -v b="$t1" -v t="$tick" 'BEGIN {printf "%.3f", (b - a) / t}') $rss ${frames:-0}"
}

total=$((idle_seconds + 3))
read -r g_idle g_rss _ < <(measure "$idle_seconds" "${game[@]}" --data-dir "$work/data" --quit-after "$total")
read -r b_idle b_rss b_frames < <(measure "$idle_seconds" "${bare[@]}" --seconds "$total")
read -r g_busy _ g_frames < <(measure 5 "${game[@]}" --data-dir "$work/data" --quit-after 8 --redraw-always)
read -r b_busy _ b_frames2 < <(measure 5 "${bare[@]}" --seconds 8)

# Frames in the 5 s window: both draw at 60 frames per second.
g_per=$(awk -v c="$g_busy" 'BEGIN {printf "%.3f", c / (5 * 60) * 1000}')
b_per=$(awk -v c="$b_busy" 'BEGIN {printf "%.3f", c / (5 * 60) * 1000}')
ratio() { awk -v a="$1" -v b="$2" 'BEGIN {if (b > 0) printf "%.2f", a / b; else print "-"}'; }

printf '\n%-44s %12s %12s %8s %s\n' "measure" "game" "bare" "ratio" "aim"
printf '%-44s %12s %12s %8s %s\n' "start to first frame (ms, median of $runs)" "$g_start" "$b_start" "$(ratio "$g_start" "$b_start")" "<= 1.3"
printf '%-44s %12s %12s %8s %s\n' "peak memory (RSS, MiB)" "$((g_rss / 1024))" "$((b_rss / 1024))" "$(ratio "$g_rss" "$b_rss")" "<= 1.5"
printf '%-44s %12s %12s %8s %s\n' "CPU s in ${idle_seconds} s idle (bare: 60 fps)" "$g_idle" "$b_idle" "$(ratio "$g_idle" "$b_idle")" "<= 0.2"
printf '%-44s %12s %12s %8s %s\n' "CPU ms per frame, drawing every frame (anim.)" "$g_per" "$b_per" "$(ratio "$g_per" "$b_per")" ""
echo "(game frames drawn in its busy run: $g_frames; bare: $b_frames2)"
