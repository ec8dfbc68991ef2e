#!/usr/bin/env bash
# Makes the game's Windows icon (src/Quorbel.Desktop/quorbel.ico) from the same pictures the Linux
# window and package show (src/Quorbel.Desktop/assets/icon, drawn by tools/assets/icon.sh), in the
# sizes Windows asks for (16 to 256, each cut from the largest). The icon is committed; run this again after the pictures change.
# Needs Debian's imagemagick.
set -euo pipefail
cd "$(dirname "$0")/../.."
art=src/Quorbel.Desktop/assets/icon
out=src/Quorbel.Desktop/quorbel.ico
# No dates in the pictures, so the same art gives the same file.
convert "$art/256.png" -type TrueColorAlpha +set date:create +set date:modify -define png:exclude-chunks=date,time \
  -define icon:auto-resize=256,64,48,32,24,16 "$out"
echo "Icon: $out"
