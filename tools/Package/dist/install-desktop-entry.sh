#!/bin/sh
# Adds FareRush to the desktop's application menu, started from this folder. Run it again after
# moving the folder; remove the entry with: ./install-desktop-entry.sh --remove
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"

if [ "${1:-}" = "--remove" ]; then
    rm -f "$apps/farerush.desktop" "$icons/farerush.png"
    echo "FareRush removed from the application menu"
    exit 0
fi

mkdir -p "$apps" "$icons"
cp "$here/farerush.png" "$icons/farerush.png"
# The entry names the program and its icon by full path, so it works wherever the folder was unpacked.
sed -e "s|^Exec=.*|Exec=\"$here/FareRush\"|" -e "s|^Icon=.*|Icon=$icons/farerush.png|" \
    -e "/^Terminal=/a Path=$here" "$here/farerush.desktop" > "$apps/farerush.desktop"
chmod 644 "$apps/farerush.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "FareRush added to the application menu ($apps/farerush.desktop)"
