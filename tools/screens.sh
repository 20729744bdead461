#!/usr/bin/env bash
# Regenerates the screenshots in docs/screens with the program itself (needs a display or xvfb-run).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="$root/docs/screens"
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
shot() { # file, then the program's options
  local file="$1"; shift
  rm -rf "$data/d"
  "$root/play" --data-dir "$data/d" --screenshot "$out/$file" "$@" > /dev/null
  echo "$file"
}
for lang in zh en; do
  shot "splash-$lang.png" --lang "$lang" --scene Splash --frames 1
  shot "consent-$lang.png" --lang "$lang" --preview Consent --frames 30
  shot "menu-$lang.png" --lang "$lang" --scene Menu --frames 120
  shot "hunt-$lang.png" --lang "$lang" --scene Marshfowl --frames 230
  shot "shop-gun-$lang.png" --lang "$lang" --preview Gun --frames 40
  shot "shop-sell-$lang.png" --lang "$lang" --preview Sell --frames 40
  shot "pause-$lang.png" --lang "$lang" --preview Pause --frames 40
  shot "settings-$lang.png" --lang "$lang" --preview Settings --frames 40
  shot "video-$lang.png" --lang "$lang" --preview Video --frames 60
done
for size in 800x600 1280x720 1920x1080 2560x1440; do
  shot "shop-$size.png" --windowed "$size" --preview Gun --frames 40
  shot "pause-$size.png" --windowed "$size" --preview Pause --frames 40
done
shot hit.png --preview Hit --frames 96
shot falling-feathers.png --preview Falling --frames 115
shot dead-duck-markers.png --preview DeadDucks --frames 300
shot dead-duck-arrow.png --preview Arrow --frames 300
shot carried-duck.png --preview Carry --frames 300
