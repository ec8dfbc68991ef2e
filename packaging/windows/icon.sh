#!/usr/bin/env bash
# Makes the game's Windows icon (src/Quorbel.Desktop/quorbel.ico) from its own art: the red pennant of
# assets/ui/flag.png on a rounded square of fairway green, in the sizes Windows asks for (16 to 256).
# The icon is committed; run this again only when the art changes. Needs Debian's imagemagick.
set -euo pipefail
cd "$(dirname "$0")/../.."
art=src/Quorbel.Desktop/assets/ui/flag.png
out=src/Quorbel.Desktop/quorbel.ico
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
convert -size 256x256 xc:none -fill '#2E8B57' -draw 'roundrectangle 8,8 247,247 48,48' \
  \( "$art" -resize 200x200 \) -gravity center -geometry +6+0 -composite "$tmp/icon.png"
# No dates in the pictures, so the same art gives the same file.
convert "$tmp/icon.png" +set date:create +set date:modify -define png:exclude-chunks=date,time \
  -define icon:auto-resize=256,64,48,32,24,16 "$out"
echo "Icon: $out"
