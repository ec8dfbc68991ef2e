#!/usr/bin/env bash
# Builds the game for players who have no .NET SDK, in one folder to copy anywhere, with its native
# libraries, pictures and sounds.
#   linux (the default): one natively compiled program (NativeAOT); start FOLDER/Quorbel.Desktop.
#   windows: a self-contained program compiled ahead of time (ReadyToRun; NativeAOT cannot be built
#            for Windows from Linux), also packed as FOLDER.zip; start FOLDER\Quorbel.Desktop.exe.
#   deb:     the linux build packed as a Debian package (packaging/linux/build-deb.sh), by default
#            dist/quorbel_VERSION_ARCH.deb; install it with: sudo apt-get install ./dist/quorbel_*.deb
#   msi: the Windows build as an installer for the player alone (packaging/windows/msi.sh); FILE is
#        the .msi (default dist/quorbel.msi), the Windows folder it packs is built beside it.
# Usage: bash tools/publish.sh [linux|windows|deb] [FOLDER|FILE.deb]   (default dist/quorbel or dist/quorbel-windows)
#        bash tools/publish.sh msi [FILE]
set -euo pipefail
cd "$(dirname "$0")/.."
target=linux
case "${1:-}" in
  linux|windows|deb) target=$1; shift ;;
  msi)
    shift
    msi=${1:-dist/quorbel.msi}
    mkdir -p "$(dirname "$msi")"
    folder="${msi%.msi}-windows"
    [ "${QUORBEL_SKIP_DEPS:-}" = 1 ] || bash tools/deps.sh
    QUORBEL_SKIP_DEPS=1 bash "$0" windows "$folder"
    bash packaging/windows/msi.sh "$folder" "$msi"
    exit 0 ;;
esac
[ "${QUORBEL_SKIP_DEPS:-}" = 1 ] || bash tools/deps.sh  # set by tests, whose machine has them already
if [ "$target" = deb ]; then
  exec bash packaging/linux/publish-deb.sh "$@"
fi
if [ "$target" = linux ]; then
  out=${1:-dist/quorbel}
  dotnet publish src/Quorbel.Desktop -c Release -r linux-x64 -p:PublishAot=true -p:DebugType=none -o "$out" --nologo
  rm -f "$out"/*.dbg  # debugging symbols, not for players
  echo "Published: $out/Quorbel.Desktop"
else
  out=${1:-dist/quorbel-windows}
  rm -rf "$out"
  # Built apart from the normal build (its own output folders), so a Linux build beside it is not disturbed.
  obj=$(mktemp -d)
  trap 'rm -rf "$obj"' EXIT
  dotnet publish src/Quorbel.Desktop -c Release -r win-x64 --self-contained true -p:PublishReadyToRun=true \
    -p:DebugType=none -p:PublishDocumentationFile=false -p:PublishReferencesDocumentationFiles=false \
    --artifacts-path "$obj" -o "$out" --nologo
  for f in Quorbel.Desktop.exe raylib.dll e_sqlite3.dll assets; do
    [ -e "$out/$f" ] || { echo "publish: $out/$f is missing" >&2; exit 1; }
  done
  zip_file="$(cd "$(dirname "$out")" && pwd)/$(basename "$out").zip"
  rm -f "$zip_file"
  (cd "$(dirname "$out")" && zip -qr "$zip_file" "$(basename "$out")")
  echo "Published: $out\\Quorbel.Desktop.exe (and $zip_file to unpack anywhere)"
fi
