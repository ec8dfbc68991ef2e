#!/usr/bin/env bash
# Every performance figure in one table, each beside its baseline measured in the same run: the
# window (start, memory, idle CPU on the menu and in a hole, CPU per frame while animating and during
# a reveal) beside a bare Raylib-cs window, and the tournament service (score reports per second and
# p99) beside a bare ASP.NET Core endpoint, with two instances beside one. The two benchmarks' own
# tables are printed first; the combined table last, in Markdown, with the date of the run.
#   bash bench/run-all.sh [--quick]     --quick: fewer starts and walks, shorter load rows
set -euo pipefail
cd "$(dirname "$0")/.."
desk_args=() svc_args=()
if [ "${1:-}" = "--quick" ]; then desk_args=(--starts 3 --walks 1 --no-normal); svc_args=(--seconds 5); fi
bash tools/deps.sh >/dev/null

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
echo "== window beside a bare Raylib window (bench/desktop/run.sh) =="
bash bench/desktop/run.sh "${desk_args[@]}" | tee "$work/desktop.txt"
echo
echo "== tournament service beside a bare endpoint (bench/service/run.sh) =="
bash bench/service/run.sh "${svc_args[@]}" | tee "$work/service.txt"
echo

python3 - "$work/desktop.txt" "$work/service.txt" "$(date -u '+%Y-%m-%d %H:%M UTC')" <<'PY'
import re, sys
desktop, service, when = open(sys.argv[1]).read().splitlines(), open(sys.argv[2]).read().splitlines(), sys.argv[3]
rows = []
# The window table: fixed columns "figure(52) game(20) bare(20) ratio(18) aim".
started = False
for line in desktop:
    if line.startswith("figure "):
        started = True
        continue
    if not started or not line.strip() or line.startswith("note:"):
        continue
    cells = [line[0:52], line[53:73], line[74:94], line[95:113], line[114:]]
    cells = [c.strip() for c in cells]
    if "(not measured)" in line:
        cells = [line.split("(not measured)")[0].strip(), "not measured", "", "", ""]
    rows.append(cells)
# The service table: Markdown rows "| case | requests/s | p50 | p99 | errors |".
svc = {}
for line in service:
    m = re.match(r"\|\s*([^|]+?)\s*\|\s*([\d.]+)\s*\|\s*([\d.]+)\s*\|\s*([\d.]+)\s*\|\s*(\d+)\s*\|", line)
    if m:
        svc[m.group(1)] = (float(m.group(2)), float(m.group(4)), int(m.group(5)))
def find(prefix):
    return next((v for k, v in svc.items() if k.startswith(prefix)), None)
bare, sqlite = find("bare endpoint"), find("score report, SQLite")
one, two = find("score report, PostgreSQL, 1"), find("score report, PostgreSQL, 2")
# The load benchmark pairs the cases round by round and prints the median of the rounds' ratios;
# those are the ratios shown (the ratio of the medians where it prints none).
text = "\n".join(service)
paired = re.search(r"score report vs bare endpoint[^:]*: ([\d.]+)x the rate, ([\d.]+)x the p99", text)
scaled = re.search(r"two instances vs one: ([\d.]+)x the rate", text)
if bare and sqlite:
    rows.append(["service: score reports per second, SQLite (bare: insert + top 20)", f"{sqlite[0]:.0f}", f"{bare[0]:.0f}", paired.group(1) if paired else f"{sqlite[0] / bare[0]:.2f}", ">= 0.5"])
    rows.append(["service: p99 of a score report (ms), SQLite", f"{sqlite[1]:.1f}", f"{bare[1]:.1f}", paired.group(2) if paired else f"{sqlite[1] / bare[1]:.2f}", "<= 2.0"])
if one and two:
    rows.append(["service: two instances beside one, PostgreSQL behind nginx (req/s)", f"{two[0]:.0f}", f"{one[0]:.0f}", scaled.group(1) if scaled else f"{two[0] / one[0]:.2f}", ">= 1.6"])
    rows.append(["service: p99, two instances beside one (ms)", f"{two[1]:.1f}", f"{one[1]:.1f}", f"{two[1] / one[1]:.2f}", ""])
errors = sum(v[2] for v in svc.values())
print(f"Measured {when} on this machine (software rendering under Xvfb, loopback network); window figures: median (lowest-highest) of interleaved runs, ratios taken within each pair of runs; service figures: medians of rounds, ratios the median of the rounds' ratios.")
print()
print("| figure | Quorbel | baseline | ratio | aim |")
print("|---|---|---|---|---|")
for r in rows:
    print("| " + " | ".join(r) + " |")
if svc:
    print()
    print(f"Service requests that failed in the load rows: {errors}.")
PY
