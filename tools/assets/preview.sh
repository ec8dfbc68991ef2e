#!/usr/bin/env bash
# Composes avatars from the generated layers the way the window does (tinted layers multiplied by
# colours) and writes contact sheets, for looking at the results. Not part of the build.
# Usage: tools/assets/preview.sh OUTDIR
set -euo pipefail
HERE="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
A="$HERE/../../src/Quorbel.Desktop/assets/avatar"
P="${1:?output folder}"
if [ -x /usr/bin/convert ]; then IM=/usr/bin/convert; else IM=convert; fi
mkdir -p "$P"
# tint PNG #RRGGBB -> ImageMagick arguments that multiply the layer by the colour
mat() { local h="${1#\#}"; printf '%s' "$(awk -v r=$((16#${h:0:2})) -v g=$((16#${h:2:2})) -v b=$((16#${h:4:2})) 'BEGIN{printf "%f 0 0 0 %f 0 0 0 %f", r/255, g/255, b/255}')"; }
# face OUT bg hair eyes brows shirt beard glasses mouth skin hairc beardc clothc bgc
face() {
  local o="$1" bg="$2" hair="$3" eyes="$4" brows="$5" shirt="$6" beard="$7" gl="$8" mouth="$9"
  local skin="${10}" hc="${11}" bc="${12}" cc="${13}" bgc="${14}"
  local args=( \( "$A/bg/$bg.png" -color-matrix "$(mat "$bgc")" \)
    \( "$A/body.png" -color-matrix "$(mat "$skin")" \) -composite
    \( "$A/neck.png" -color-matrix "$(mat "$skin")" \) -composite
    \( "$A/shirt/$shirt.png" -color-matrix "$(mat "$cc")" \) -composite
    "$A/mouth/$mouth.png" -composite "$A/eyes/$eyes.png" -composite "$A/brows/$brows.png" -composite )
  [ "$hair" != 00 ] && args+=( \( "$A/hair/$hair.png" -color-matrix "$(mat "$hc")" \) -composite )
  [ "$beard" != 00 ] && args+=( \( "$A/beard/$beard.png" -color-matrix "$(mat "$bc")" \) -composite )
  [ "$gl" != 00 ] && args+=( "$A/glasses/$gl.png" -composite )
  "$IM" -background none "${args[@]}" "$o"
}
skins=("#FD9841" "#F8D25C" "#FFDBB4" "#EDB98A" "#D08B5B" "#AE5D29" "#614335")
hairs=("#A55728" "#2C1B18" "#B58143" "#D6B370" "#724133" "#4A312C" "#F59797" "#ECDCBF" "#C93305" "#E8E1E1")
cloths=("#262E33" "#65C9FF" "#5199E4" "#25557C" "#E6E6E6" "#929598" "#3C4F5C" "#B1E2FF" "#A7FFC4" "#FFDEB5" "#FFAFB9" "#FFFFB1" "#FF488E" "#FF5C5C" "#FFFFFF")
n2() { printf '%02d' "$1"; }
# The default own player, then a fixed series of pseudo-random ones.
face "$P/face_default.png" 00 09 02 03 03 00 03 01 "#EDB98A" "#4A312C" "#4A312C" "#5199E4" "#E6E6E6"
# Fixed pseudo-random picks (awk's generator with a fixed seed): item indices and palette positions.
awk 'BEGIN{srand(7); for(i=1;i<=15;i++){printf "%02d %02d %02d %02d %02d %02d %02d %02d %d %d %d %d %d\n",
  int(rand()*4),int(rand()*34),int(rand()*12),int(rand()*12),int(rand()*5),int(rand()*6),int(rand()*7),int(rand()*12),
  int(rand()*7),int(rand()*10),int(rand()*10),int(rand()*15),int(rand()*15)}}' > "$P/picks.txt"
i=0
while read -r bg hair eyes brows shirt beard gl mouth sk hc bc cc bgc; do
  i=$((i + 1))
  face "$P/face_$(n2 "$i").png" "$bg" "$hair" "$eyes" "$brows" "$shirt" "$beard" "$gl" "$mouth" \
    "${skins[$sk]}" "${hairs[$hc]}" "${hairs[$bc]}" "${cloths[$cc]}" "${cloths[$bgc]}"
done < "$P/picks.txt"
montage -background '#2C3E50' -geometry 160x160+6+6 -tile 8x "$P"/face_*.png "$P/faces.png"
# Every hair on one face, and every beard, shirt and glasses, to check that each part sits right.
for h in $(seq -w 0 33); do
  face "$P/hair_$h.png" 00 "$h" 00 00 03 00 00 01 "#D08B5B" "#C93305" "#4A312C" "#65C9FF" "#E6E6E6"
done
for b in 0 1 2 3 4 5 6; do
  face "$P/part_$b.png" 0$((b % 4)) 09 02 03 0$((b % 5)) 0$((b % 6)) 0$b 0$((b + 2)) "#FFDBB4" "#2C1B18" "#724133" "#FF5C5C" "#B1E2FF"
done
montage -background '#2C3E50' -label '%t' -fill white -geometry 120x120+4+4 -tile 10x "$P"/hair_*.png "$P"/part_*.png "$P/faces_parts.png"
for kind in hair eyes brows shirt beard glasses mouth bg; do
  montage -background '#9aa8b4' -label '%t' -pointsize 14 -geometry 110x110+3+3 -tile 12x "$A/$kind"/*.png "$P/sheet_$kind.png"
done
echo "previews in $P"
