#!/usr/bin/env bash
# Sound clips synthesised with sox: 16-bit mono 44.1 kHz WAV, short, soft and dry.
# -R makes sox repeatable (no random dither), so the same script gives the same bytes.
set -euo pipefail
: "${OUT:?}"
D="$OUT/sounds"
mkdir -p "$D"
T="$(mktemp -d)"
trap 'rm -rf "$T"' EXIT
FMT=(-R -r 44100 -c 1 -b 16)

# note OUT FREQ SECONDS WAVE GAIN_DB [extra sox effects...]
# A tone with a short attack and a smooth exponential-looking decay.
note() {
  local out="$1" f="$2" d="$3" w="$4" g="$5"; shift 5
  local a; a="$(awk "BEGIN{print ($d*0.1<0.004)?$d*0.1:0.004}")"
  sox "${FMT[@]}" -n "$out" synth "$d" "$w" "$f" fade q "$a" "$d" "$(awk "BEGIN{print $d*0.85}")" gain "$g" "$@"
}
# bell OUT FREQ SECONDS GAIN_DB: a sine with a quiet octave partial, for chimes.
bell() {
  local out="$1" f="$2" d="$3" g="$4"
  sox "${FMT[@]}" -n "$T/b1.wav" synth "$d" sine "$f" fade q 0.003 "$d" "$d"
  sox "${FMT[@]}" -n "$T/b2.wav" synth "$d" sine "$(awk "BEGIN{print $f*2.01}")" fade q 0.003 "$d" "$(awk "BEGIN{print $d*0.9}")" gain -12
  sox "${FMT[@]}" -m "$T/b1.wav" "$T/b2.wav" "$out" gain "$g"
}
# at IN SECONDS OUT: delay a clip by padding silence in front.
at() { sox "${FMT[@]}" "$1" "$3" pad "$2"; }
# mix OUT IN...: sum clips (already quiet enough not to clip) and normalise to a peak.
mix() {
  local out="$1" peak="$2"; shift 2
  if [ "$#" -eq 1 ]; then cp "$1" "$T/m.wav"; else sox "${FMT[@]}" -m "$@" "$T/m.wav"; fi
  sox "${FMT[@]}" "$T/m.wav" "$out" norm "$peak"
}

# click: a tiny woody blip.
note "$T/c1.wav" 1900 0.03 sine 0 lowpass 4000
sox "${FMT[@]}" -n "$T/c2.wav" synth 0.012 pinknoise fade q 0.001 0.012 0.011 highpass 1500 gain -10
mix "$D/click.wav" -9 "$T/c1.wav" "$T/c2.wav"

# type: a very soft key tap.
sox "${FMT[@]}" -n "$T/t1.wav" synth 0.025 pinknoise fade q 0.001 0.025 0.023 bandpass 2500 1.5q
note "$T/t2.wav" 700 0.02 sine -6
mix "$D/type.wav" -20 "$T/t1.wav" "$T/t2.wav"

# flip: a short paper-like swish (band-passed noise with a rising then falling edge).
sox "${FMT[@]}" -n "$T/f1.wav" synth 0.09 pinknoise fade h 0.03 0.09 0.055 bandpass 3200 0.8q highpass 900
mix "$D/flip.wav" -14 "$T/f1.wav"

# badword: a low, soft double buzz for a refused word.
note "$T/w1.wav" 110 0.14 square -6 lowpass 900
note "$T/w2.wav" 104 0.16 square -6 lowpass 900
at "$T/w2.wav" 0.16 "$T/w2d.wav"
mix "$D/badword.wav" -12 "$T/w1.wav" "$T/w2d.wav"

# green: a bright tick; yellow: a softer, lower one.
bell "$T/g1.wav" 1568 0.16 0
mix "$D/green.wav" -8 "$T/g1.wav"
bell "$T/y1.wav" 1047 0.13 0
sox "${FMT[@]}" "$T/y1.wav" "$T/y2.wav" lowpass 2500
mix "$D/yellow.wav" -13 "$T/y2.wav"

# coin: the classic two-step jingle (B5 then E6).
note "$T/k1.wav" 988 0.08 square -10 lowpass 5000
note "$T/k2.wav" 1319 0.32 square -10 lowpass 5000
at "$T/k2.wav" 0.07 "$T/k2d.wav"
mix "$D/coin.wav" -9 "$T/k1.wav" "$T/k2d.wav"

# goodscore: a pleasant rising chime C6 E6 G6.
bell "$T/s1.wav" 1047 0.5 -6
bell "$T/s2.wav" 1319 0.5 -6
bell "$T/s3.wav" 1568 0.7 -6
at "$T/s2.wav" 0.09 "$T/s2d.wav"; at "$T/s3.wav" 0.18 "$T/s3d.wav"
mix "$D/goodscore.wav" -7 "$T/s1.wav" "$T/s2d.wav" "$T/s3d.wav"

# badscore: a low two-note fall (G3 to D3), soft triangle.
note "$T/d1.wav" 196 0.28 triangle -4 lowpass 1200
note "$T/d2.wav" 147 0.5 triangle -4 lowpass 1200
at "$T/d2.wav" 0.26 "$T/d2d.wav"
mix "$D/badscore.wav" -8 "$T/d1.wav" "$T/d2d.wav"

# fanfare NAME NOTES...: each note "FREQ START LENGTH"; a brass-like square with a sine body.
fanfare() {
  local name="$1" peak="$2"; shift 2
  local parts=() i=0
  for tone in "$@"; do
    set -- $tone
    note "$T/fa$i.wav" "$1" "$3" square -14 lowpass 2600
    note "$T/fb$i.wav" "$1" "$3" sine -6
    sox "${FMT[@]}" -m "$T/fa$i.wav" "$T/fb$i.wav" "$T/fc$i.wav"
    at "$T/fc$i.wav" "$2" "$T/fd$i.wav"
    parts+=("$T/fd$i.wav")
    i=$((i + 1))
  done
  mix "$T/$name-dry.wav" "$peak" "${parts[@]}"
  # A touch of room so the fanfares are not harsh; still short.
  sox "${FMT[@]}" "$T/$name-dry.wav" "$D/$name.wav" reverb 20 50 40 norm "$peak"
}

# holeinone: small fanfare C5 E5 G5 C6.
fanfare holeinone -6 "523 0 0.12" "659 0.11 0.12" "784 0.22 0.12" "1047 0.33 0.6" "784 0.33 0.6" "659 0.33 0.6"

# champion: a longer fanfare ending on a held major chord.
fanfare champion -5 \
  "392 0 0.14" "392 0.15 0.1" "392 0.26 0.1" "523 0.37 0.45" \
  "466 0.85 0.14" "523 1.0 0.12" "587 1.13 0.12" "659 1.26 0.2" "587 1.47 0.12" "659 1.6 0.12" \
  "784 1.73 1.3" "659 1.73 1.3" "523 1.73 1.3" "392 1.73 1.3"

for f in "$D"/*.wav; do
  printf '%-14s %6.3fs\n' "$(basename "$f")" "$(soxi -D "$f")"
done
