#!/bin/sh
# Puts Hexhouse in this user's application menu: a desktop entry that starts the game in this folder,
# and its icon. Run it again after moving the folder; with --remove it takes both away again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-}
case $data in /*) ;; *) data=$HOME/.local/share ;; esac
apps=$data/applications
icons=$data/icons/hicolor/256x256/apps
if [ "${1:-}" = --remove ]; then
  rm -f "$apps/hexhouse.desktop" "$icons/hexhouse.png"
  echo "removed $apps/hexhouse.desktop and $icons/hexhouse.png"
  exit 0
fi
case $here in *"
"*) echo "this folder's name holds a line break: move the game to another folder first" >&2; exit 1 ;; esac
mkdir -p "$apps" "$icons"
cp "$here/hexhouse.png" "$icons/hexhouse.png"
# A desktop entry's Exec quotes the path; inside the quotes \ " ` $ each take two backslashes (the
# file's own escape, then the quoting's) and % is doubled. The icon is a plain string value.
exec_path=$(printf '%s' "$here/Hexhouse" | sed -e 's/[\\"`$]/\\\\&/g' -e 's/%/%%/g')
icon_path=$(printf '%s' "$icons/hexhouse.png" | sed -e 's/\\/\\\\/g')
sed -e "s|^Exec=.*|Exec=\"$(printf '%s' "$exec_path" | sed 's/[|&\\]/\\&/g')\"|" \
    -e "s|^Icon=.*|Icon=$(printf '%s' "$icon_path" | sed 's/[|&\\]/\\&/g')|" \
    "$here/hexhouse.desktop" > "$apps/hexhouse.desktop.tmp"
mv "$apps/hexhouse.desktop.tmp" "$apps/hexhouse.desktop"
echo "Hexhouse is in the application menu: $apps/hexhouse.desktop"
