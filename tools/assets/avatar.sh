#!/usr/bin/env bash
# Avatar layers: 256 x 256 RGBA PNGs that stack by plain overlay in this order:
#   bg, body, neck, shirt, mouth, eyes, brows, hair, beard, glasses
# bg, body, neck, shirt, hair and beard are light greys, to be multiplied by the player's colours.
set -euo pipefail
: "${NPM_DIR:?}" "${OUT:?}" "${IM:?}" "${HERE:?}"
T="$(mktemp -d)"
trap 'rm -rf "$T"' EXIT
node "$HERE/avatar.mjs" "$NPM_DIR/node_modules" "$T"
A="$OUT/avatar"
rm -rf "$A"
mkdir -p "$A"
png() { # png SVG PNG TINTED
  rsvg-convert -w 256 -h 256 -f png -o "$T/r.png" "$1"
  if [ "$3" = 1 ]; then
    "$IM" "$T/r.png" -modulate 100,0 -strip -define png:exclude-chunks=date,time,tEXt,zTXt,iTXt "PNG32:$2"
  else
    "$IM" "$T/r.png" -strip -define png:exclude-chunks=date,time,tEXt,zTXt,iTXt "PNG32:$2"
  fi
}
for kind in bg hair eyes brows shirt beard glasses mouth; do
  case "$kind" in bg|hair|shirt|beard) tint=1 ;; *) tint=0 ;; esac
  mkdir -p "$A/$kind"
  for s in "$T/$kind"/*.svg; do
    png "$s" "$A/$kind/$(basename "$s" .svg).png" "$tint"
  done
done
png "$T/body.svg" "$A/body.png" 1
png "$T/neck.svg" "$A/neck.png" 1
# Transparent edges take the colour of their shapes (so the game draws the pictures as they load).
bash "$HERE/edges.sh" $(find "$A" -name '*.png' | sort)
echo "avatar: $(find "$A" -name '*.png' | wc -l) pictures"
