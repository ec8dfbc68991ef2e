#!/usr/bin/env bash
# The game's icon: the golf flag of the par row (ui.mjs) on a round green of the backdrops' fairway,
# written as icon/quorbel.svg and rendered to icon/N.png at the sizes desktops and installers ask
# for. The window, the Linux package and the Windows build all take it from here.
set -euo pipefail
: "${OUT:?}"
D="$OUT/icon"
mkdir -p "$D"
cat > "$D/quorbel.svg" <<'SVG'
<svg xmlns="http://www.w3.org/2000/svg" width="512" height="512" viewBox="0 0 128 128">
<rect x="4" y="4" width="120" height="120" rx="26" fill="#2f8f4e"/>
<rect x="4" y="78" width="120" height="46" rx="0" fill="#1d6b34" clip-path="url(#c)"/>
<clipPath id="c"><rect x="4" y="4" width="120" height="120" rx="26"/></clipPath>
<ellipse cx="48" cy="104" rx="22" ry="7" fill="#0f3d1d"/>
<rect x="42" y="16" width="9" height="90" rx="4.5" fill="#F4F6F8"/>
<path d="M51 18L108 38L51 60Z" fill="#E4572E" stroke="#B8401F" stroke-width="3" stroke-linejoin="round"/>
<circle cx="46.5" cy="16" r="6" fill="#F2B705"/>
</svg>
SVG
for s in 16 24 32 48 64 128 256 512; do
  rsvg-convert -w "$s" -h "$s" "$D/quorbel.svg" -o "$D/$s.png"
done
# Transparent edges in the colour of the shape beside them, as every shipped picture has them (edges.sh).
bash "$(dirname "${BASH_SOURCE[0]}")/edges.sh" "$D"/*.png
echo "icon: $D/quorbel.svg and ${D}/{16..512}.png"
