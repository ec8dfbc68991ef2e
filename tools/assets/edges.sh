#!/usr/bin/env bash
# Gives the transparent edge of every picture with transparency the colour of its shape (edges.mjs).
# Usage: edges.sh PNG...   (pictures are rewritten in place; opaque ones are left alone)
set -euo pipefail
HERE="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
if [ -z "${IM:-}" ]; then if [ -x /usr/bin/convert ]; then IM=/usr/bin/convert; else IM=convert; fi; fi
T="$(mktemp -d)"
trap 'rm -rf "$T"' EXIT
for f in "$@"; do
  case "$(identify -format '%[channels]' "$f")" in *a) ;; *) continue ;; esac
  dims="$(identify -format '%w %h' "$f")"
  w="${dims% *}" h="${dims#* }"
  "$IM" "$f" -depth 8 "rgba:$T/in.rgba"
  node "$HERE/edges.mjs" "$w" "$h" "$T/in.rgba" "$T/out.rgba"
  "$IM" -size "${w}x${h}" -depth 8 "rgba:$T/out.rgba" -strip -define png:exclude-chunks=date,time,tEXt,zTXt,iTXt "PNG32:$f"
done
