#!/usr/bin/env bash
# Writes the README pictures docs/screenshots/{menu,ladder,hole,gameover,store,profile}.png from the real window:
# the window walk-through test starts the game on a private Xvfb display (or $DISPLAY), plays it with
# real X input from the menu through the ladder into a hole to its game-over panel, and keeps its
# screenshots here; the economy walk-through buys an item and a hint in the store and puts the item on
# in the profile builder. Needs the Debian packages xvfb, xdotool and imagemagick (tools/deps.sh installs them).
set -euo pipefail
cd "$(dirname "$0")/.."
out="$PWD/docs/screenshots"
mkdir -p "$out"
QUORBEL_SCREENSHOTS_DIR="$out" dotnet test tests/Quorbel.Desktop.Tests -c Release --nologo --verbosity quiet \
  --filter "FullyQualifiedName~PlayThroughTests|FullyQualifiedName~EconomyWindowTests.Coins_buy"
for name in menu ladder hole gameover store profile; do
  [ -s "$out/$name.png" ] || { echo "screenshots: $name.png was not written" >&2; exit 1; }
done
ls -l "$out"
