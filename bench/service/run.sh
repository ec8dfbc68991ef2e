#!/usr/bin/env bash
# Load benchmark of the tournament service on the loopback address (a bounded run of about a minute):
# score reports per second and p99 beside a bare ASP.NET Core endpoint doing one SQLite insert and a
# top-20 read, then on PostgreSQL with one and with two instances behind nginx.
#   bash bench/service/run.sh [--seconds N] [--connections N]
#   bash bench/service/run.sh memory      what the game's own service costs in memory
set -euo pipefail
cd "$(dirname "$0")/../.."
bash tools/deps.sh >/dev/null
dotnet build -c Release bench/Quorbel.LoadBench --verbosity quiet >/dev/null
exec bench/Quorbel.LoadBench/bin/Release/net10.0/Quorbel.LoadBench "$@"
