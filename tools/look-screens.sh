#!/usr/bin/env bash
# Makes the pictures of docs/screens/look again: each staged moment of the hunt as it looks now
# beside how it looked before the marsh was redrawn (the before-*.png there), and the hunt and
# the pond at each graphics preset. Needs a display or xvfb-run, and ImageMagick.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="$root/docs/screens/look"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
font=$(fc-match -f '%{file}' 'DejaVu Sans:bold' 2>/dev/null || true)
shot() { # name, then the program's options
  local name="$1"; shift
  rm -rf "$tmp/d"
  "$root/play" --data-dir "$tmp/d" --lang en --screenshot "$tmp/$name.png" "$@" > /dev/null 2>&1
}
# A picture at half size with a caption in its lower left corner.
tag() { # picture, caption, result
  local width=$(( ${#2} * 11 + 24 ))
  convert "$1" -resize 640x360 -fill '#000a' -draw "roundrectangle 8,320 $width,352 6,6" \
    -fill white ${font:+-font "$font"} -pointsize 19 -annotate +18+343 "$2" "$3"
}
shot hunt --scene Marshfowl --frames 120
shot water-duck --preview Water --frames 140
shot water --preview Water --frames 144
shot dogcarry --preview DogCarry --frames 330
# The hunter's shot falls on frame 95; its flash lasts two or three frames: of the frames
# round it, keep the one the flash lights most.
best=0
for f in 95 96 97 98; do
  shot "hunterfire-$f" --preview HunterFire --frames "$f"
  lit=$(convert "$tmp/hunterfire-$f.png" -crop 420x260+300+150 +repage -fuzz 12% -fill black +opaque "#ffb050" -fill white -opaque "#ffb050" -format "%[fx:mean*1000000]" info:)
  if [ "${lit%.*}" -gt "$best" ]; then best=${lit%.*}; cp "$tmp/hunterfire-$f.png" "$tmp/hunterfire.png"; fi
done
shot reload --preview Reload --frames 104
shot shot --preview Hit --frames 96
for q in low medium high; do
  shot "hunt-$q" --scene Marshfowl --frames 120 --quality "$q"
  shot "water-$q" --preview Water --frames 144 --quality "$q"
done
pair() { # before, after, caption, result
  tag "$out/before-$1.png" before "$tmp/a.png"
  tag "$tmp/$2.png" "$3" "$tmp/b.png"
  convert "$tmp/a.png" "$tmp/b.png" +append "$out/$4"
  echo "$4"
}
pair hunt hunt after compare-hunt.png
pair dogcarry dogcarry after compare-dogcarry.png
pair hunterfire hunterfire after compare-hunterfire.png
pair reload reload after compare-reload.png
tag "$out/before-water.png" before "$tmp/a.png"
tag "$tmp/water-duck.png" "after: a duck falls in" "$tmp/b.png"
tag "$tmp/water.png" "the splash and its rings" "$tmp/c.png"
convert "$tmp/a.png" "$tmp/b.png" "$tmp/c.png" +append "$out/compare-water.png"
echo compare-water.png
tag "$tmp/shot.png" "a shot: flash and recoil" "$out/shot.png"
for s in hunt water; do
  tag "$tmp/$s-low.png" low "$tmp/l.png"
  tag "$tmp/$s-medium.png" "medium (default)" "$tmp/m.png"
  tag "$tmp/$s-high.png" high "$tmp/h.png"
  convert "$tmp/l.png" "$tmp/m.png" "$tmp/h.png" +append "$out/presets-$s.png"
  echo "presets-$s.png"
done
