#!/usr/bin/env bash
# Takes one screenshot of each designed level in the window, at 640x360, while the level's recorded script
# plays: docs/screenshots/levels/levelN.png, at the moment the table below gives (seconds into the run,
# chosen to show the level's idea). Needs an X display (Xvfb works); then docs/contact-sheet.sh.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
scratch="$(mktemp -d)"
trap 'rm -rf "$scratch"' EXIT
while read -r level seconds; do
  case "$level" in ''|'#'*) continue ;; esac
  ./rollway --scene "Level $level" --size 640x360 --seconds "$seconds" --data-dir "$scratch" \
    --screenshot "docs/screenshots/levels/level$level.png" \
    --input "tests/Rollway.Game.Tests/Levels/Designed/level$level.input" >/dev/null
  echo "level $level at $seconds s"
done <<'TABLE'
# level seconds
4 9.7
5 13.3
6 13.8
7 15.4
8 9.8
9 7.8
10 14.5
11 12.9
12 12.6
13 12.6
14 11.7
15 12.0
16 21.4
17 14.2
18 13.2
19 17.1
20 24.7
21 15.1
22 21.5
23 15.2
24 21.1
25 15.3
26 18.6
27 16.5
28 18.4
29 18.3
TABLE
