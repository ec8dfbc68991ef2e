#!/usr/bin/env bash
# The build players run (tools/play.sh): the game compiled natively, in dist/play, published again
# whenever a source file is newer than it (a few minutes the first time and after each change; then
# nothing). Prints the program's path. The window benchmark (bench/desktop/run.sh) measures this build.
set -euo pipefail
cd "$(dirname "$0")/.."
out=dist/play
program=$out/Quorbel.Desktop
stamp=$out/.published
case "$(uname -m)" in
  aarch64|arm64) rid=linux-arm64 ;;
  *) rid=linux-x64 ;;
esac
changed() {
  find src Directory.Build.props Directory.Packages.props global.json -newer "$stamp" -type f \
    -not -path '*/bin/*' -not -path '*/obj/*' -print -quit
}
if [ ! -x "$program" ] || [ ! -e "$stamp" ] || [ -n "$(changed)" ]; then
  echo "building the game natively into $out (a few minutes the first time and after each change)..." >&2
  mkdir -p "$out"
  touch "$out/.publishing"  # sources changed while it builds make the next start build again
  dotnet publish src/Quorbel.Desktop -c Release -r "$rid" -p:PublishAot=true -o "$out" \
    --nologo --verbosity quiet >&2
  rm -f "$out"/*.dbg
  mv "$out/.publishing" "$stamp"
fi
echo "$program"
