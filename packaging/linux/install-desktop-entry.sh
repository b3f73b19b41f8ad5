#!/usr/bin/env bash
# Puts Rollway into the applications menu of this user (no root needed): the icon and a desktop entry
# that starts the program in this folder. Run it again after moving the folder.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
case "$data" in /*) ;; *) data="$HOME/.local/share" ;; esac
mkdir -p "$data/applications" "$data/icons/hicolor/scalable/apps" "$data/icons/hicolor/256x256/apps"
cp "$here/rollway.svg" "$data/icons/hicolor/scalable/apps/rollway.svg"
cp "$here/rollway.png" "$data/icons/hicolor/256x256/apps/rollway.png"
# A desktop entry's Exec takes a double-quoted path with \ " ` $ escaped by a backslash, then every backslash
# doubled (the file's string escaping comes first), and % written %%.
exec_path="$(printf '%s' "$here/rollway" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')"
while IFS= read -r line; do
  if [[ "$line" == Exec=* ]]; then printf 'Exec="%s"\n' "$exec_path"; else printf '%s\n' "$line"; fi
done < "$here/rollway.desktop" > "$data/applications/rollway.desktop"
echo "Rollway added to your applications menu (${data}/applications/rollway.desktop)."
