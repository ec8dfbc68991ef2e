#!/usr/bin/env bash
# Packs the natively compiled game (tools/publish.sh linux) as a Debian package:
#   /usr/lib/quorbel        the program, its two native libraries and its assets
#   /usr/bin/quorbel        the command (a link to the program)
#   the desktop entry (which also takes quorbel:// links), the icons in the hicolor sizes, the
#   AppStream metainfo, and /usr/share/doc/quorbel with the machine-readable copyright.
# Depends: what dpkg-shlibdeps reads off the linked libraries, and the libraries the program and
# raylib open at run time (OpenGL and X11, ALSA, OpenSSL, ICU), each named by the package that holds
# it on this machine. lintian, desktop-file-validate and appstreamcli check the result.
# Usage: bash packaging/linux/build-deb.sh PUBLISHED_FOLDER OUTPUT.deb
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/../.." && pwd)"
from=$(realpath "${1:?usage: build-deb.sh PUBLISHED_FOLDER OUTPUT.deb}")
deb=$(realpath -m "${2:?usage: build-deb.sh PUBLISHED_FOLDER OUTPUT.deb}")
[ -x "$from/Quorbel.Desktop" ] || { echo "build-deb: no program at $from/Quorbel.Desktop" >&2; exit 1; }

version=${QUORBEL_VERSION:-$(cd "$root" && dotnet msbuild src/Quorbel.Desktop -getProperty:Version 2>/dev/null | tr -d '[:space:]')}
[[ "$version" =~ ^[0-9][0-9A-Za-z.+~]*$ ]] || version=1.0.0
arch=$(dpkg --print-architecture)
# The date of the last commit, so the same tree packs the same files (a tree without history: today).
epoch=$(git -C "$root" log -1 --format=%ct 2>/dev/null || date +%s)
export SOURCE_DATE_EPOCH=$epoch

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
pkg=$work/pkg
lib=$pkg/usr/lib/quorbel
mkdir -p "$lib" "$pkg/usr/bin" "$pkg/usr/share/applications" "$pkg/usr/share/metainfo" "$pkg/usr/share/doc/quorbel" "$pkg/DEBIAN"

# What the game runs, and nothing else: no debugging symbols, no documentation files.
cp "$from/Quorbel.Desktop" "$lib/"
cp "$from"/*.so "$lib/"
[ -f "$from/appsettings.json" ] && cp "$from/appsettings.json" "$lib/"
cp -r "$from/assets" "$lib/"
strip --strip-unneeded --remove-section=.comment --remove-section=.note "$lib/Quorbel.Desktop" "$lib"/*.so
ln -s ../lib/quorbel/Quorbel.Desktop "$pkg/usr/bin/quorbel"
# Also where Debian keeps its games (the package is filed under them).
mkdir -p "$pkg/usr/games" && ln -s ../lib/quorbel/Quorbel.Desktop "$pkg/usr/games/quorbel"

install -m 644 "$here/org.quorbel.Quorbel.desktop" "$pkg/usr/share/applications/org.quorbel.Quorbel.desktop"
sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$(date -u -d "@$epoch" +%F)/" "$here/org.quorbel.Quorbel.metainfo.xml" > "$pkg/usr/share/metainfo/org.quorbel.Quorbel.metainfo.xml"
icons=$root/src/Quorbel.Desktop/assets/icon
for s in 16 24 32 48 64 128 256 512; do
  install -D -m 644 "$icons/$s.png" "$pkg/usr/share/icons/hicolor/${s}x${s}/apps/quorbel.png"
done
install -D -m 644 "$icons/quorbel.svg" "$pkg/usr/share/icons/hicolor/scalable/apps/quorbel.svg"

# The copyright: the packaged files' paragraphs, and the font licence's text as the fonts carry it.
{
  cat "$here/copyright.in"
  echo
  echo "License: OFL-1.1"
  sed -n '/^SIL OPEN FONT LICENSE/,$p' "$root/src/Quorbel.Desktop/assets/licenses/Fredoka-OFL.txt" |
    sed -e 's/[[:space:]]*$//' -e 's/^$/./' -e 's/^/ /'
} > "$pkg/usr/share/doc/quorbel/copyright"
cat > "$work/changelog" <<CHANGES
quorbel ($version) unstable; urgency=medium

  * Packaged from the game's source tree.

 -- Quorbel developers <developers@quorbel.org>  $(date -u -R -d "@$epoch")
CHANGES
gzip -9n -c "$work/changelog" > "$pkg/usr/share/doc/quorbel/changelog.gz"
mkdir -p "$pkg/usr/share/man/man6"
gzip -9n -c "$here/quorbel.6" > "$pkg/usr/share/man/man6/quorbel.6.gz"

# The libraries the program is linked with, as dpkg-shlibdeps names their packages.
mkdir -p "$work/debian"
printf 'Source: quorbel\n\nPackage: quorbel\nArchitecture: any\n' > "$work/debian/control"
linked=$(cd "$work" && dpkg-shlibdeps -O --ignore-missing-info -e"$lib/Quorbel.Desktop" -e"$lib/libraylib.so" -e"$lib/libe_sqlite3.so" 2>/dev/null |
  sed -n 's/^shlibs:Depends=//p')
# The libraries opened at run time, by the package that holds each here.
# The package that owns a file, under any of its names (a link's target, /lib beside /usr/lib).
owner() {
  local f
  for f in "$1" "$(realpath "$1")"; do
    for f in "$f" "${f#/usr}" "/usr${f#/usr}"; do
      dpkg-query -S "$f" 2>/dev/null | head -1 | cut -d: -f1 | grep . && return 0
    done
  done
  return 1
}
multiarch=$(dpkg-architecture -qDEB_HOST_MULTIARCH)
opened=()
for so in libGL.so.1 libX11.so.6 libXrandr.so.2 libXinerama.so.1 libXcursor.so.1 libXi.so.6 libasound.so.2 libssl.so.3 'libicuuc.so.[0-9]*'; do
  # shellcheck disable=SC2086 # the ICU pattern is meant to match its numbered name
  file=$(ls -d /usr/lib/"$multiarch"/$so /lib/"$multiarch"/$so 2>/dev/null | head -1 || true)
  package=$([ -n "$file" ] && owner "$file" || true)
  [ -n "$package" ] || { echo "build-deb: no installed package holds $so, so the package cannot name it (tools/deps.sh installs the game's libraries)" >&2; exit 1; }
  opened+=("$package")
done
depends=$(printf '%s\n' "$linked" | tr ',' '\n' | sed 's/^ *//' | grep -v '^$' || true)
depends=$( (printf '%s\n' "$depends"; printf '%s\n' "${opened[@]}") | grep -v '^$' | sort -u | paste -sd, | sed 's/,/, /g')

size=$(du -sk --exclude=DEBIAN "$pkg" | cut -f1)
cat > "$pkg/DEBIAN/control" <<CONTROL
Package: quorbel
Version: $version
Architecture: $arch
Maintainer: Quorbel developers <developers@quorbel.org>
Installed-Size: $size
Depends: $depends
Recommends: desktop-file-utils, xdg-utils
Section: games
Priority: optional
Description: word-guessing game with golf scoring
 Each hole hides a word of four, five or six letters with a par of 3, 4 or 5.
 Every accepted guess is a stroke, and each guess is marked letter by letter.
 Holes are played in nine-hole tournaments against three computer golfers, up
 a championship ladder, or in online tournaments joined from quorbel:// links.
CONTROL

find "$pkg" -type d -exec chmod 755 {} +
find "$pkg" -type f -exec chmod 644 {} +
chmod 755 "$lib/Quorbel.Desktop"
find "$pkg" -exec touch -h -d "@$epoch" {} +
mkdir -p "$(dirname "$deb")"
dpkg-deb --root-owner-group -Zxz --build "$pkg" "$deb" >/dev/null

# The checks: any error fails the build.
desktop-file-validate "$pkg/usr/share/applications/org.quorbel.Quorbel.desktop"
appstreamcli validate --no-net --explain "$pkg/usr/share/metainfo/org.quorbel.Quorbel.metainfo.xml" >&2
lintian --fail-on error "$deb" >&2 || { echo "build-deb: lintian found errors in $deb" >&2; exit 1; }
echo "$deb"
