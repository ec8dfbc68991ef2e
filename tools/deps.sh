#!/usr/bin/env bash
# Installs what a fresh Debian machine lacks to build, run and test the game.
# Safe to run again: it installs only what is missing. Needs root (or sudo) for the system packages.
set -euo pipefail

# Window (Raylib over GLX under X11), the virtual display used by the real-window tests, input
# automation, screenshots, the handler of the game's links (xdg-utils), and xclip, with which the
# window tests read back what the game copied to the clipboard.
debs=(xvfb xauth xdotool xclip x11-utils xdg-utils imagemagick libgl1 libglx-mesa0 libgl1-mesa-dri libegl1 libxrandr2
      libxinerama1 libxcursor1 libxi6 libasound2)
# The tournament service's tests run a private PostgreSQL server; its load benchmark puts nginx in front.
debs+=(postgresql nginx-light)
# The natively compiled (NativeAOT) build: its linker and the compression library it links.
debs+=(clang zlib1g-dev)
# The check that the game's folders point one way (tools/folder-graph.py, run by the game's tests).
debs+=(python3)
# The Windows build: zip packs it, wixl makes its installer; its tests run it under Wine (64-bit only:
# no i386 packages needed).
debs+=(zip wine wine64 wixl)
# Playing with friends: the invitation page in a real browser (headless Chromium), two games in two
# network namespaces (ip from iproute2), and another user's look at the own service (curl, setpriv).
debs+=(chromium iproute2 curl util-linux)

missing=()
for p in "${debs[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if ((${#missing[@]})); then
  sudo_cmd=""
  if [ "$(id -u)" != 0 ]; then
    if command -v sudo >/dev/null; then sudo_cmd="sudo"; else
      echo "deps: missing Debian packages ${missing[*]} and no root rights to install them" >&2; exit 1
    fi
  fi
  export DEBIAN_FRONTEND=noninteractive
  $sudo_cmd apt-get update -qq
  $sudo_cmd apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null; then
  echo "deps: the .NET 10 SDK is required (dotnet on PATH)" >&2; exit 1
fi
cd "$(dirname "$0")/.."
dotnet restore Quorbel.slnx --verbosity quiet
