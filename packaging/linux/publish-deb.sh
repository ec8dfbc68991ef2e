#!/usr/bin/env bash
# tools/publish.sh deb [FILE.deb]: publishes the linux build into a folder of its own and packs it.
# QUORBEL_DEB_FROM=FOLDER packs a natively compiled build made before (the tests' own) instead.
set -euo pipefail
cd "$(dirname "$0")/../.."
from=${QUORBEL_DEB_FROM:-}
if [ -z "$from" ]; then
  from=dist/quorbel-deb-build
  rm -rf "$from"
  QUORBEL_SKIP_DEPS=1 bash tools/publish.sh linux "$from" >&2
fi
version=${QUORBEL_VERSION:-$(dotnet msbuild src/Quorbel.Desktop -getProperty:Version 2>/dev/null | tr -d '[:space:]')}
export QUORBEL_VERSION=$version
deb=${1:-dist/quorbel_${version}_$(dpkg --print-architecture).deb}
bash packaging/linux/build-deb.sh "$from" "$deb" >/dev/null
case "$deb" in /*) shown=$deb ;; *) shown=./$deb ;; esac
echo "Published: $deb (install: sudo apt-get install $shown; remove: sudo apt-get remove quorbel)"
