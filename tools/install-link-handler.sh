#!/usr/bin/env bash
# Makes quorbel:// invitation links open the game on a Linux desktop, for the current user: writes a
# desktop entry for the built game to $XDG_DATA_HOME/applications (usually ~/.local/share/applications)
# and makes it the default handler of the x-scheme-handler/quorbel type. A link clicked in a browser or
# a chat then starts the game, or hands the link to the game that is already running.
# An http:// invitation opens the tournament's page in the browser, whose "Open in Quorbel" button is
# such a quorbel:// link. The entry also offers the game for http:// links ("Open with" in a chat or a
# file manager), without taking them over: the browser stays their default handler.
#   bash tools/install-link-handler.sh            install (builds the game first when it is not built)
#   bash tools/install-link-handler.sh --remove   remove the entry and the default again
# Needs xdg-utils (xdg-mime); tools/deps.sh installs it. Nothing here runs in CI by itself.
set -euo pipefail
cd "$(dirname "$0")/.."
root="$PWD"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
entry="$apps/quorbel.desktop"

if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry"
  # The default xdg-mime set, in the lists it may have written (the user's and, from older versions, the applications folder's).
  for list in "${XDG_CONFIG_HOME:-$HOME/.config}/mimeapps.list" "$apps/mimeapps.list"; do
    [ -f "$list" ] && sed -i '/^x-scheme-handler\/quorbel=/d' "$list"
  done
  command -v update-desktop-database >/dev/null && update-desktop-database "$apps" 2>/dev/null || true
  echo "link handler removed: $entry"
  exit 0
fi

game="$root/src/Quorbel.Desktop/bin/Release/net10.0/Quorbel.Desktop.dll"
[ -f "$game" ] || dotnet build "$root/src/Quorbel.Desktop" -c Release --nologo --verbosity quiet
dotnet_path="$(command -v dotnet)"
command -v xdg-mime >/dev/null || { echo "install-link-handler: xdg-mime (xdg-utils) is missing; run tools/deps.sh" >&2; exit 1; }

# A path with white space is quoted as the desktop entry rules say; others are left bare, since the
# generic xdg-open (no desktop environment) takes the first word of Exec as it stands.
arg() { case "$1" in *[[:space:]]*) printf '"%s"' "$1" ;; *) printf '%s' "$1" ;; esac; }
mkdir -p "$apps"
cat > "$entry" <<ENTRY
[Desktop Entry]
Type=Application
Name=Quorbel
Comment=Word golf: join tournaments from invitation links
Exec=$(arg "$dotnet_path") $(arg "$game") %u
Icon=$root/src/Quorbel.Desktop/assets/ui/flag.png
Terminal=false
Categories=Game;
MimeType=x-scheme-handler/quorbel;x-scheme-handler/http;
ENTRY
command -v update-desktop-database >/dev/null && update-desktop-database "$apps" 2>/dev/null || true
xdg-mime default quorbel.desktop x-scheme-handler/quorbel
echo "link handler installed: $entry"
