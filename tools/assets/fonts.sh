#!/usr/bin/env bash
# Fonts: Fredoka Bold (display) and Nunito SemiBold (body), both under the SIL OFL 1.1.
set -euo pipefail
: "${NPM_DIR:?}" "${OUT:?}"
F="$NPM_DIR/node_modules/@expo-google-fonts"
mkdir -p "$OUT/fonts"
cp "$F/fredoka/700Bold/Fredoka_700Bold.ttf" "$OUT/fonts/display.ttf"
cp "$F/nunito/600SemiBold/Nunito_600SemiBold.ttf" "$OUT/fonts/body.ttf"
echo "fonts: display.ttf body.ttf"
