#!/usr/bin/env bash
# Runs the logic benchmarks (BenchmarkDotNet, Release build). Arguments go to BenchmarkDotNet, e.g.
#   bash bench/run.sh                      every benchmark, default job
#   bash bench/run.sh --job short          a quicker, rougher run
#   bash bench/run.sh --filter '*Marks*'   a subset
# The window benchmarks have their own script: bench/desktop/run.sh.
set -euo pipefail
cd "$(dirname "$0")/.."
args=("$@")
has_filter=false
for a in "${args[@]}"; do [[ "$a" == --filter || "$a" == -f ]] && has_filter=true; done
$has_filter || args+=(--filter '*')
dotnet run -c Release --project bench/Quorbel.Bench -- "${args[@]}"
