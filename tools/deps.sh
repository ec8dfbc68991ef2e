#!/usr/bin/env bash
# Installs what a fresh Debian machine lacks to build, run and test the game.
# Safe to run again: it installs only what is missing. Needs root (or sudo) for the system packages.
# A stamp (dist/.deps-ready) records what the last complete run depended on: this script, the
# solution's project and package files, the SDK, and the system's package list. While none of them
# changed it ends at once, so the play command costs nothing; QUORBEL_DEPS_FORCE=1 runs every step.
set -euo pipefail
cd "$(dirname "$0")/.."
stamp=dist/.deps-ready

# What the steps below depend on, as one line. The installed package list (dpkg's status file)
# counts by its time of change: a package removed since makes the packages be looked at again.
deps_key() {
  local files
  files=$(find . -path ./dist -prune -o -path ./.git -prune -o \( -name bin -o -name obj -o -name node_modules \) -prune \
    -o -type f \( -name '*.csproj' -o -name '*.slnx' -o -name 'Directory.*.props' -o -name global.json \) -print | LC_ALL=C sort)
  {
    cat tools/deps.sh
    # shellcheck disable=SC2086 # the list holds the repository's own paths, without white space
    sha256sum $files
    # The SDK: where it is, and its folder of versions (which an SDK installed or removed changes).
    command -v dotnet && stat -c '%Y' "$(dirname "$(readlink -f "$(command -v dotnet)")")/sdk" 2>/dev/null || true
    stat -c '%Y' "${DPKG_ADMINDIR:-/var/lib/dpkg}/status" 2>/dev/null || true
  } | sha256sum | cut -d' ' -f1
}
key=$(deps_key)
if [ "${QUORBEL_DEPS_FORCE:-}" != 1 ] && [ -f "$stamp" ] && [ "$(cat "$stamp")" = "$key" ]; then
  exit 0
fi
rm -f "$stamp"

# Window (Raylib over GLX under X11), the virtual display used by the real-window tests (with a window
# manager, openbox, where a test needs title bars and frames), input automation, screenshots, the handler of the game's links (xdg-utils), and xclip, with which the
# window tests read back what the game copied to the clipboard.
debs=(xvfb xauth xdotool xclip x11-utils xdg-utils imagemagick openbox libgl1 libglx-mesa0 libgl1-mesa-dri libegl1 libxrandr2
      libxinerama1 libxcursor1 libxi6 libasound2)
# The tournament service's tests run a private PostgreSQL server; its load benchmark puts nginx in front.
debs+=(postgresql nginx-light)
# The natively compiled (NativeAOT) build: its linker and the compression library it links.
debs+=(clang zlib1g-dev)
# The check that the game's folders point one way (tools/folder-graph.py, run by the game's tests).
debs+=(python3)
# The Debian package (tools/publish.sh deb): dpkg-deb, dpkg-shlibdeps and its checks.
debs+=(dpkg-dev lintian desktop-file-utils appstream)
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
dotnet restore Quorbel.slnx --verbosity quiet
# The key again: installing packages changed dpkg's status file.
mkdir -p "$(dirname "$stamp")"
deps_key > "$stamp"
