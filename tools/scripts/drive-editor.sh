#!/usr/bin/env bash
# Drives the layout editor in a real window as a designer would, under a virtual display:
# open level 3 group 2, place a crate and a pillar, drag the pillar, delete the crate, save.
# Usage (from the repository root, after a Release build):
#   xvfb-run -a -s "-screen 0 1280x860x24" tools/scripts/drive-editor.sh LAYOUT.xml OUT_DIR
# Screenshots of each step land in OUT_DIR; then run `check` on LAYOUT.xml and diff it.
set -euo pipefail
file=$1
out=$2
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
mkdir -p "$out"
data=$(mktemp -d)
dotnet "$root/src/Laneway.Desktop/bin/Release/net10.0/Laneway.dll" --editor "$file" --data-dir "$data" >"$out/log.txt" 2>&1 &
pid=$!
trap 'kill $pid 2>/dev/null || true' EXIT
sleep 3
win=$(xdotool search --name "Laneway" | head -1)
xdotool mousemove --window "$win" 700 400
# A press and a release in one frame is never seen: hold each for a moment.
click() { xdotool mousemove --window "$win" "$1" "$2"; sleep 0.15; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; sleep 0.3; }
key() { xdotool keydown "$1"; sleep 0.1; xdotool keyup "$1"; sleep 0.3; }
shot() { import -window root "$out/$1.png"; }
click 298 81; click 298 81      # level 1 -> 3
click 298 129                   # group 1 -> 2
sleep 0.5; shot 1-l3n2
click 61 257                    # arm Crate
click 760 520                   # place it
click 278 290                   # arm Pillar
click 840 420                   # place it
click 278 290                   # stop placing
shot 2-placed
xdotool mousemove --window "$win" 840 420; sleep 0.2; xdotool mousedown 1; sleep 0.2
for i in 1 2 3 4 5 6; do xdotool mousemove --window "$win" $((840 - i * 8)) $((420 - i * 10)); sleep 0.05; done
sleep 0.2; xdotool mouseup 1; sleep 0.3
shot 3-moved
click 760 520                   # select the crate
key Delete
shot 4-deleted
xdotool keydown ctrl; sleep 0.05; key s; xdotool keyup ctrl; sleep 0.5
shot 5-saved
