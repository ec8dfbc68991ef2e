#!/usr/bin/env bash
# Makes the game's Windows icon (src/Quorbel.Desktop/quorbel.ico) from the same pictures the Linux
# window and package show (src/Quorbel.Desktop/assets/icon, drawn by tools/assets/icon.sh), in the
# sizes Windows asks for (16 to 256). The icon is committed; run this again after the pictures change.
# Needs Debian's imagemagick.
set -euo pipefail
cd "$(dirname "$0")/../.."
art=src/Quorbel.Desktop/assets/icon
out=src/Quorbel.Desktop/quorbel.ico
# No dates in the pictures, so the same art gives the same file.
convert "$art/256.png" "$art/64.png" "$art/48.png" "$art/32.png" "$art/24.png" "$art/16.png" \
  +set date:create +set date:modify -define png:exclude-chunks=date,time "$out"
echo "Icon: $out"
