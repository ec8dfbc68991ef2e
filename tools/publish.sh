#!/usr/bin/env bash
# Builds the game for players who have no .NET SDK: one natively compiled program (NativeAOT) with
# its native libraries, pictures and sounds, in one folder to copy anywhere.
# Usage: bash tools/publish.sh [FOLDER]   (default dist/quorbel; start FOLDER/Quorbel.Desktop)
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-dist/quorbel}
bash tools/deps.sh
dotnet publish src/Quorbel.Desktop -c Release -r linux-x64 -p:PublishAot=true -p:DebugType=none -o "$out" --nologo
rm -f "$out"/*.dbg  # debugging symbols, not for players
echo "Published: $out/Quorbel.Desktop"
