#!/usr/bin/env bash
# Writes the README pictures docs/screenshots/*.png from the real window: the window walk-through
# tests start the game on private Xvfb displays and play it with real X input, from the
# menu through the ladder into a hole to its game-over panel (menu, ladder, hole, gameover); the
# economy walk-through buys an item and a hint in the store and puts the item on in the profile
# builder (store, profile); the comforts walk-through opens the statistics, takes the high-contrast
# colours and enters a word too short (stats, colours, notenough); the online walk-through joins the
# open tournament against the tournament service started as its own program (online,
# online-standings, online-leaderboard). They keep their screenshots here.
# Needs the Debian packages xvfb, xdotool, xclip and imagemagick (tools/deps.sh installs them).
set -euo pipefail
cd "$(dirname "$0")/.."
out="$PWD/docs/screenshots"
mkdir -p "$out"
QUORBEL_SCREENSHOTS_DIR="$out" dotnet test tests/Quorbel.Desktop.Tests -c Release --nologo --verbosity quiet \
  --filter "FullyQualifiedName~PlayThroughTests|FullyQualifiedName~EconomyWindowTests.Coins_buy|FullyQualifiedName~ComfortsTests|FullyQualifiedName~OnlineWindowTests.A_player_opens_Online"
for name in menu ladder hole gameover store profile stats colours notenough online online-standings online-leaderboard; do
  [ -s "$out/$name.png" ] || { echo "screenshots: $name.png was not written" >&2; exit 1; }
done
ls -l "$out"
