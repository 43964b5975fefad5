#!/bin/sh
# Installs Dashway for this user under ~/.local: the program in ~/.local/lib/dashway, the command
# ~/.local/bin/dashway, the menu entry and its icon. Run it from the unpacked folder. The saves
# ($XDG_DATA_HOME/dashway) and the log ($XDG_STATE_HOME/dashway) are not touched.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
prefix="${HOME}/.local"
lib="$prefix/lib/dashway"
data="${XDG_DATA_HOME:-$prefix/share}"
[ -x "$here/dashway" ] || { echo "install.sh: run it from the unpacked Dashway folder (no program beside it)." >&2; exit 1; }
mkdir -p "$lib" "$prefix/bin" "$data/applications" "$data/icons/hicolor/256x256/apps"
rm -rf "$lib/content"
# install(1) replaces the program and libraries by new files, so a running copy keeps its own.
install -m 755 "$here/dashway" "$here"/*.so "$here/uninstall.sh" "$lib/"
cp -R "$here/content" "$here/LICENSE" "$here/THIRD-PARTY-NOTICES" "$here/VERSION" "$lib/"
ln -sf "$lib/dashway" "$prefix/bin/dashway"
cp "$here/dashway.png" "$data/icons/hicolor/256x256/apps/dashway.png"
# The menu starts the program by its full path: ~/.local/bin is not on every desktop session's PATH.
sed "s|^Exec=.*|Exec=$lib/dashway|" "$here/dashway.desktop" > "$data/applications/dashway.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
echo "Dashway $(cat "$here/VERSION") is installed: run 'dashway' (in $prefix/bin) or pick it from the menu."
case ":$PATH:" in *":$prefix/bin:"*) ;; *) echo "Note: $prefix/bin is not on your PATH." ;; esac
