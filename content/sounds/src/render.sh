#!/bin/sh
# Renders the menu music from its note data into ../menu-music.ogg.
# Needs python3 and, from Debian's packages: fluidsynth, fluidr3mono-gm-soundfont, sox, libsox-fmt-all.
# The result is committed; the build and CI never run this.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
font=${SOUNDFONT:-/usr/share/sounds/sf3/FluidR3Mono_GM.sf3}
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
python3 "$here/render.py" "$here/menu-music.notes" "$tmp/menu-music.mid"
fluidsynth -ni -g 0.6 -r 44100 -F "$tmp/raw.wav" "$font" "$tmp/menu-music.mid" >/dev/null
# Trim to exactly 16 bars of 110 bpm (34.909 s) so the loop joins cleanly, and leave headroom.
sox "$tmp/raw.wav" "$tmp/trim.wav" trim 0 34.909 gain -n -3
sox "$tmp/trim.wav" -C 3 "$here/../menu-music.ogg"
sox "$here/../menu-music.ogg" -n stat 2>&1 | grep -E "Length|Maximum amplitude|Minimum amplitude"
