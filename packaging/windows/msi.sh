#!/usr/bin/env bash
# Packs a published Windows folder (tools/publish.sh windows) into the game's installer with wixl
# (Debian's wixl, from msitools): packaging/windows/quorbel.wxs and the folder's files.
# Usage: bash packaging/windows/msi.sh FOLDER OUT.msi
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
folder=${1:?usage: msi.sh FOLDER OUT.msi}
out=${2:?usage: msi.sh FOLDER OUT.msi}
[ -f "$folder/Quorbel.Desktop.exe" ] || { echo "msi: $folder holds no Quorbel.Desktop.exe" >&2; exit 1; }
command -v wixl >/dev/null || { echo "msi: wixl is not installed (Debian package wixl; tools/deps.sh installs it)" >&2; exit 1; }
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$here/../../src/Quorbel.Desktop/Quorbel.Desktop.csproj" | head -n1)
[[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]] || { echo "msi: no plain version in the Desktop project ('$version')" >&2; exit 1; }
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
out=$(cd "$(dirname "$out")" && pwd)/$(basename "$out")
# wixl takes its sources by paths relative to where it runs: the folder and the icon are linked there.
ln -s "$(cd "$folder" && pwd)" "$tmp/game"
cp "$here/../../src/Quorbel.Desktop/quorbel.ico" "$tmp/quorbel.ico"
cd "$tmp"
# The file list, in a fixed order (wixl-heat takes the paths after its prefix).
find -L game -type f | LC_ALL=C sort |
  wixl-heat -p game/ --component-group GameFiles --var var.SourceDir --directory-ref INSTALLDIR --win64 > files.wxs
wixl -a x64 -D Version="$version" -D Win64=yes -D SourceDir=game -D IconFile=quorbel.ico -o "$out" "$here/quorbel.wxs" files.wxs
echo "Installer: $out (Quorbel $version)"
