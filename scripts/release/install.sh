#!/bin/sh
# Adds Tidewatch to the desktop's application menu for this user (--user), or takes it away (--uninstall).
# The game itself stays in this folder: move the folder first, then run this again.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
case "$data_home" in /*) ;; *) data_home=$HOME/.local/share ;; esac
apps="$data_home/applications"
icons="$data_home/icons/hicolor/256x256/apps"
entry="$apps/tidewatch.desktop"
icon="$icons/tidewatch.png"

usage() {
    echo "usage: ./install.sh --user | --uninstall" >&2
    echo "  --user       add Tidewatch to your application menu ($entry and $icon)" >&2
    echo "  --uninstall  remove them again (your saved game stays)" >&2
}

refresh() {
    command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null || true
    command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data_home/icons/hicolor" 2>/dev/null || true
}

case "${1:-}" in
    --user)
        if [ ! -x "$here/tidewatch" ]; then
            echo "install.sh: $here/tidewatch is missing or not executable; unpack the whole archive again" >&2
            exit 1
        fi
        mkdir -p "$apps" "$icons"
        cp "$here/tidewatch.png" "$icon"
        # The entry points at this folder; a path with spaces is quoted as the desktop-entry rules ask.
        exec_line=$(printf '"%s"' "$(printf '%s' "$here/tidewatch" | sed 's/[\\"`$]/\\&/g')")
        sed "s|^Exec=.*|Exec=$(printf '%s' "$exec_line" | sed 's/[|&\\]/\\&/g')|" "$here/tidewatch.desktop" > "$entry.tmp"
        mv "$entry.tmp" "$entry"
        refresh
        echo "Tidewatch is in your application menu: $entry"
        ;;
    --uninstall)
        rm -f "$entry" "$icon"
        refresh
        echo "Tidewatch is no longer in your application menu (your saved game stays in $data_home/tidewatch)"
        ;;
    -h|--help)
        usage
        ;;
    *)
        usage
        exit 2
        ;;
esac
