#!/usr/bin/env bash
# Lays the screenshots in docs/screenshots/levels/ (levelN.png, taken in the window at 640x360 while the
# level's recorded script plays) out as one contact sheet, docs/levels-4-29.jpg. Needs ImageMagick's montage.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
args=()
for n in $(seq 4 29); do
  shot="docs/screenshots/levels/level$n.png"
  if [ -f "$shot" ]; then
    args+=(-label "Level $n" "$shot")
  fi
done
montage "${args[@]}" -tile 5x -geometry 320x180+6+6 -background '#1b1d22' -fill '#f0f0f0' \
  -font DejaVu-Sans -pointsize 15 -quality 85 docs/levels-4-29.jpg
echo "docs/levels-4-29.jpg: $(( ${#args[@]} / 3 )) levels"
