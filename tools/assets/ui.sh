#!/usr/bin/env bash
# Interface pictures: 128 px icons (white, for tinting; coin, trophy and flag in their own colours)
# and 270 x 480 backdrops that the window scales to the screen.
set -euo pipefail
: "${NPM_DIR:?}" "${OUT:?}" "${IM:?}" "${HERE:?}"
T="$(mktemp -d)"
trap 'rm -rf "$T"' EXIT
node "$HERE/ui.mjs" "$NPM_DIR/node_modules" "$T"
U="$OUT/ui"
rm -rf "$U"
mkdir -p "$U"
PNGOPT=(-strip -define png:exclude-chunks=date,time,tEXt,zTXt,iTXt)
for s in "$T"/*.svg; do
  name="$(basename "$s" .svg)"
  case "$name" in
    bg*) rsvg-convert -f png -o "$T/$name.png" "$s"
         "$IM" "$T/$name.png" -alpha off "${PNGOPT[@]}" "PNG24:$U/$name.png" ;;
    trophy)
      # A gold cup: the icon's shape in a darker rim, the gold face inset, a light shine on the bowl.
      rsvg-convert -w 112 -h 112 -f png -o "$T/t.png" "$s"
      "$IM" -size 128x128 xc:none "$T/t.png" -gravity center -composite "$T/shape.png"
      "$IM" "$T/shape.png" -alpha extract "$T/mask.png"
      "$IM" "$T/mask.png" -morphology Erode Disk:3.5 "$T/inner.png"
      "$IM" -size 128x128 xc:'#C98E00' "$T/mask.png" -alpha off -compose CopyOpacity -composite "$T/rim.png"
      "$IM" -size 128x128 gradient:'#FFD43B-#E0A800' "$T/inner.png" -alpha off -compose CopyOpacity -composite "$T/face.png"
      "$IM" "$T/rim.png" "$T/face.png" -compose Over -composite \
        \( -size 128x128 xc:none -fill 'rgba(255,255,255,0.5)' -draw 'roundrectangle 44,22 52,58 4,4' \) -compose Over -composite \
        "${PNGOPT[@]}" "PNG32:$U/$name.png" ;;
    *) rsvg-convert -w 128 -h 128 -f png -o "$T/$name.png" "$s"
       "$IM" "$T/$name.png" "${PNGOPT[@]}" "PNG32:$U/$name.png" ;;
  esac
done
# Transparent edges take the colour of their shapes (so the game draws the pictures as they load).
bash "$HERE/edges.sh" "$U"/*.png
echo "ui: $(ls "$U" | wc -l) pictures"
