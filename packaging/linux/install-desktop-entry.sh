#!/bin/sh
# Adds Ridgeline to your desktop's menu (for you alone; nothing outside your home folder is
# touched): the icons under ~/.local/share/icons and a menu entry that starts the game from this
# folder. Run it again after moving the folder; ./install-desktop-entry.sh --remove takes it out.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/ridgeline.desktop"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry"
  for dir in "$here"/icons/hicolor/*; do
    rm -f "$data/icons/hicolor/$(basename "$dir")/apps/ridgeline.png"
  done
  echo "Ridgeline's menu entry is removed."
  exit 0
fi
for dir in "$here"/icons/hicolor/*; do
  mkdir -p "$data/icons/hicolor/$(basename "$dir")/apps"
  cp "$dir/apps/ridgeline.png" "$data/icons/hicolor/$(basename "$dir")/apps/ridgeline.png"
done
mkdir -p "$data/applications"
# The path is quoted as the desktop entry format asks, so a folder with spaces works.
exec_path=$(printf '%s' "$here/ridgeline" | sed 's/\\/\\\\/g; s/"/\\"/g; s/`/\\`/g; s/\$/\\$/g')
sed "s|^Exec=.*|Exec=\"$exec_path\"|; s|^Icon=.*|Icon=ridgeline|" "$here/ridgeline.desktop" >"$entry"
echo "Ridgeline is in your menu (entry: $entry)."
