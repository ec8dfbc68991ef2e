#!/usr/bin/env bash
# Load benchmark of the tournament service on the loopback address (a bounded run of about a minute):
# score reports per second and p99 beside a bare ASP.NET Core endpoint doing one SQLite insert and a
# top-20 read, then on PostgreSQL with one and with two instances behind nginx.
#   bash bench/service/run.sh [--seconds N] [--connections N] [--rounds N] [--cores N]
#   bash bench/service/run.sh memory      what the game's own service costs in memory
set -euo pipefail
cd "$(dirname "$0")/../.."
bash tools/deps.sh >/dev/null
dotnet build -c Release bench/Quorbel.LoadBench --verbosity quiet >/dev/null
# The memory figure is taken with the game's garbage collector (workstation), the load with the server's.
if [ "${1:-}" = memory ]; then export DOTNET_gcServer=0; fi
exec bench/Quorbel.LoadBench/bin/Release/net10.0/Quorbel.LoadBench "$@"
