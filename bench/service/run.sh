#!/usr/bin/env bash
# Load benchmark of the tournament service on the loopback address (a bounded run of about ten
# minutes, most of it joining the entrants): requests per second and p99 beside a bare ASP.NET Core
# endpoint doing one SQLite insert and a top-20 read: score reports in small tournaments, then score
# reports and leaderboard requests in one tournament of 100,000 entrants on SQLite and on PostgreSQL
# with one and with two instances behind nginx (each part on cores of its own where there are enough).
#   bash bench/service/run.sh [--seconds N] [--connections N] [--rounds N] [--entrants N] [--cores N]
#   bash bench/service/run.sh memory      what the game's own service costs in memory
#   bash bench/service/run.sh burst       only the PostgreSQL tournament: the first 20 s of reports after its
#                                         joins beside the steady p99 (a few minutes)
#   bash bench/service/run.sh postgres [--entrants N]   only the PostgreSQL tournament, one instance and two:
#                                         joins/s, reports/s, p99, leaderboard p99, the database's CPU
#                                         seconds per 1,000 requests and its size (--entrants 1000000: a
#                                         million entrants, most of the run joining them)
set -euo pipefail
cd "$(dirname "$0")/../.."
bash tools/deps.sh >/dev/null
dotnet build -c Release bench/Quorbel.LoadBench --verbosity quiet >/dev/null
# The memory figure is taken with the game's garbage collector (workstation), the load with the server's.
if [ "${1:-}" = memory ]; then export DOTNET_gcServer=0; fi
exec bench/Quorbel.LoadBench/bin/Release/net10.0/Quorbel.LoadBench "$@"
