#!/usr/bin/env bash
# Rebuilds every picture, font and sound of the desktop window into
# src/Quorbel.Desktop/assets from pinned, openly licensed packages.
# Usage: tools/assets/build.sh [fonts|sounds|avatar|ui|icon|all]   (default: all)
set -euo pipefail

HERE="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
ROOT="$(cd "$HERE/../.." && pwd)"
OUT="$ROOT/src/Quorbel.Desktop/assets"
WHAT="${1:-all}"

# Pinned npm packages (installed into a throw-away folder, never into the repository).
NPM_PACKAGES=(
  "@expo-google-fonts/fredoka@0.4.1"
  "@expo-google-fonts/nunito@0.4.2"
  "@dicebear/core@9.4.3"
  "@dicebear/avataaars@9.4.3"
  "@tabler/icons@3.57.0"
)
# Debian packages the scripts call.
APT_PACKAGES=(imagemagick librsvg2-bin sox nodejs npm)

need_apt() {
  local missing=()
  command -v magick >/dev/null 2>&1 || command -v /usr/bin/convert >/dev/null 2>&1 || missing+=(imagemagick)
  command -v rsvg-convert >/dev/null 2>&1 || missing+=(librsvg2-bin)
  command -v sox >/dev/null 2>&1 || missing+=(sox)
  command -v node >/dev/null 2>&1 || missing+=(nodejs)
  command -v npm >/dev/null 2>&1 || missing+=(npm)
  if [ "${#missing[@]}" -gt 0 ]; then
    echo "installing ${missing[*]}"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${APT_PACKAGES[@]}" >/dev/null
  fi
}

need_npm() {
  if [ -z "${NPM_DIR:-}" ]; then
    NPM_DIR="$(mktemp -d)"
    trap 'rm -rf "$NPM_DIR"' EXIT
    (cd "$NPM_DIR" && npm init -y >/dev/null &&
      npm install --no-audit --no-fund --silent "${NPM_PACKAGES[@]}")
  fi
  export NPM_DIR
}

need_apt
# The real ImageMagick (a stand-in named convert may come earlier on PATH).
if [ -x /usr/bin/convert ]; then IM=/usr/bin/convert; else IM=convert; fi
export IM OUT HERE

case "$WHAT" in
  fonts)  need_npm; bash "$HERE/fonts.sh" ;;
  sounds) bash "$HERE/sounds.sh" ;;
  avatar) need_npm; bash "$HERE/avatar.sh"; dotnet run "$HERE/levels.cs" "$OUT" ;;
  ui)     need_npm; bash "$HERE/ui.sh" ;;
  icon)   bash "$HERE/icon.sh" ;;
  all)    need_npm
          bash "$HERE/fonts.sh"
          bash "$HERE/sounds.sh"
          bash "$HERE/avatar.sh"
          dotnet run "$HERE/levels.cs" "$OUT"
          bash "$HERE/ui.sh"
          bash "$HERE/icon.sh"
          bash "$HERE/licenses.sh" ;;
  *) echo "unknown target: $WHAT" >&2; exit 2 ;;
esac
echo "assets written to $OUT"
