#!/bin/sh
# Removes what install.sh put under ~/.local. The saves ($XDG_DATA_HOME/dashway) and the log
# ($XDG_STATE_HOME/dashway) stay; delete those folders yourself to forget the game's progress.
set -eu
prefix="${HOME}/.local"
data="${XDG_DATA_HOME:-$prefix/share}"
rm -rf "$prefix/lib/dashway"
[ -L "$prefix/bin/dashway" ] && rm -f "$prefix/bin/dashway"
rm -f "$data/applications/dashway.desktop" "$data/icons/hicolor/256x256/apps/dashway.png"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
echo "Dashway is removed. Your saves are still in $data/dashway."
