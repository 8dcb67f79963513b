#!/usr/bin/env bash
# Draws the game's icon with ImageMagick and writes every size the releases need into
# src/Laneway.Desktop/Assets/Icons: PNGs (16-512, the Linux desktop and the window), laneway.ico
# (Windows) and laneway.icns (macOS). The results are committed; run this only to change the icon.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
out="$root/src/Laneway.Desktop/Assets/Icons"
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# Sky, the road running away with its edges and lane marks, a wall ahead and the block.
convert -size 512x512 gradient:'#4fb3ff-#c9ecff' \
  \( -size 512x512 xc:none -fill '#2b2f3a' -draw "polygon 206,150 306,150 470,512 42,512" \
     -stroke white -strokewidth 10 -draw "line 206,150 42,512" -draw "line 306,150 470,512" \
     -stroke '#f5f5f5' -strokewidth 6 -draw "line 239,170 180,260" -draw "line 273,170 332,260" \
     -draw "line 160,300 120,380" -draw "line 352,300 392,380" \) -composite \
  \( -size 512x512 xc:none -fill '#ff5a4e' -draw "polygon 215,200 297,200 300,240 212,240" \) -composite \
  \( -size 512x512 xc:none -fill '#1de9d6' -stroke '#0b8f86' -strokewidth 6 -draw "roundrectangle 196,330 316,450 18,18" \
     -fill '#8ff7ee' -stroke none -draw "polygon 196,330 316,330 296,300 216,300" \) -composite \
  \( -size 512x512 xc:black -fill white -draw "roundrectangle 0,0 511,511 96,96" \) -alpha off -compose CopyOpacity -composite \
  "$work/icon-512.png"

for size in 16 32 48 64 128 256 512; do
    convert "$work/icon-512.png" -resize "${size}x${size}" -strip "PNG32:$out/laneway-$size.png"
done
convert "$out/laneway-16.png" "$out/laneway-32.png" "$out/laneway-48.png" "$out/laneway-256.png" "$out/laneway.ico"

# ICNS: the magic, the total length, then (type, length, PNG data) per size, all big-endian.
python3 - "$out" <<'PY'
import struct, sys, os
out = sys.argv[1]
entries = b''
for kind, size in ((b'ic07', 128), (b'ic08', 256), (b'ic09', 512)):
    data = open(os.path.join(out, f'laneway-{size}.png'), 'rb').read()
    entries += kind + struct.pack('>I', 8 + len(data)) + data
open(os.path.join(out, 'laneway.icns'), 'wb').write(b'icns' + struct.pack('>I', 8 + len(entries)) + entries)
PY
ls -la "$out"
