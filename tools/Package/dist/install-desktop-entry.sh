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

# The path goes through these filters as data, never into a substitution's replacement, so no character
# in it (& | % " $ or a backslash) can change what is written.
# A desktop entry's string value writes each backslash as two.
value() {
    printf '%s\n' "$1" | sed -e 's/\\/\\\\/g'
}
# The program inside Exec is quoted as desktop entries must be: within double quotes, a backslash goes before
# each of " ` $ and \, and a % is written %%; the whole then takes the string escaping above.
exec_arg() {
    printf '%s\n' "$1" | sed -e 's/[\\"`$]/\\&/g' -e 's/%/%%/g'
}

mkdir -p "$apps" "$icons"
cp "$here/farerush.png" "$icons/farerush.png"
# The entry names the program and its icon by full path, so it works wherever the folder was unpacked.
# The folder's path is written as it is, never through a substitution that would read & or | in it.
entry="$apps/farerush.desktop.new"
{
    grep -v -e '^Exec=' -e '^Icon=' -e '^Path=' -e '^TryExec=' "$here/farerush.desktop"
    printf 'Exec=%s\n' "$(value "\"$(exec_arg "$here/FareRush")\"")"
    printf 'TryExec=%s\n' "$(value "$here/FareRush")"
    printf 'Path=%s\n' "$(value "$here")"
    printf 'Icon=%s\n' "$(value "$icons/farerush.png")"
} > "$entry"
chmod 644 "$entry"
mv "$entry" "$apps/farerush.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "FareRush added to the application menu ($apps/farerush.desktop)"
