#!/usr/bin/env bash
# Builds the release packages from the checkout:
#   artifacts/release/dashway-VERSION-linux-x64.tar.gz  a folder with the native program, its content,
#       the desktop entry, the icon, LICENSE, THIRD-PARTY-NOTICES, install.sh and uninstall.sh
#   artifacts/release/dashway_VERSION_amd64.deb         the program under /opt/dashway, /usr/bin/dashway,
#       the desktop entry and the icon under /usr/share
# VERSION is the repository's VERSION file (what `dashway --version` prints). The native program is the
# one ./dashway builds (and rebuilds only when a source is newer), so a CI run that already made it
# packages at once. `tools/package.sh --check` also unpacks the archive into a temporary folder and runs
# its program headless there with an empty environment (no .NET on PATH), and checks the .deb's files.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"
check=0
for a in "$@"; do
  case "$a" in
    --check) check=1 ;;
    -h|--help) sed -n '2,10p' "${BASH_SOURCE[0]}" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "package.sh: unknown option '$a' (see --help)" >&2; exit 2 ;;
  esac
done
case "$OSTYPE-$HOSTTYPE" in
  linux*-x86_64) ;;
  *) echo "package.sh: the packages are built on 64-bit x86 Linux." >&2; exit 1 ;;
esac

version="$(tr -d '[:space:]' < VERSION)"
[[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+([.~+-][0-9A-Za-z.~+-]+)?$ ]] || { echo "package.sh: VERSION '$version' is not a version." >&2; exit 1; }

# The native program (./dashway builds it when missing or older than a source); it must say our version.
said="$(./dashway --version)"
[ "$said" = "$version" ] || { echo "package.sh: the program says version '$said', VERSION says '$version'." >&2; exit 1; }
native="$root/artifacts/native"

out="$root/artifacts/release"
name="dashway-$version-linux-x64"
stage="$out/stage"
rm -rf "$stage"
mkdir -p "$stage/$name"
dir="$stage/$name"

cp "$native/Dashway.App" "$dir/dashway"
cp "$native"/*.so "$dir/"
chmod 755 "$dir/dashway" "$dir"/*.so
cp -R content "$dir/content"
cp content/Icon/dashway.png "$dir/dashway.png"
cp tools/package/dashway.desktop LICENSE THIRD-PARTY-NOTICES VERSION "$dir/"
install -m 755 tools/package/install.sh tools/package/uninstall.sh "$dir/"
cat > "$dir/README" <<TEXT
Dashway $version for 64-bit x86 Linux.

Play from this folder:   ./dashway
Install for this user:   ./install.sh     (under ~/.local; ./uninstall.sh removes it)
Options:                 ./dashway --help

Saves go to \$XDG_DATA_HOME/dashway (~/.local/share/dashway), the log to \$XDG_STATE_HOME/dashway
(~/.local/state/dashway). Licence: LICENSE; the software and assets it ships: THIRD-PARTY-NOTICES.
TEXT

tarball="$out/$name.tar.gz"
rm -f "$tarball"
tar -C "$stage" --owner=0 --group=0 --numeric-owner -czf "$tarball" "$name"

# The Debian package.
deb="$out/dashway_${version}_amd64.deb"
debroot="$stage/deb"
mkdir -p "$debroot/DEBIAN" "$debroot/opt/dashway" "$debroot/usr/bin" "$debroot/usr/share/applications" \
  "$debroot/usr/share/icons/hicolor/256x256/apps" "$debroot/usr/share/doc/dashway"
cp -R "$dir/dashway" "$dir"/*.so "$dir/content" "$dir/LICENSE" "$dir/THIRD-PARTY-NOTICES" "$dir/VERSION" "$debroot/opt/dashway/"
ln -s /opt/dashway/dashway "$debroot/usr/bin/dashway"
cp tools/package/dashway.desktop "$debroot/usr/share/applications/dashway.desktop"
cp content/Icon/dashway.png "$debroot/usr/share/icons/hicolor/256x256/apps/dashway.png"
{ echo "Dashway $version"; echo; cat LICENSE; echo; cat THIRD-PARTY-NOTICES; } > "$debroot/usr/share/doc/dashway/copyright"
size="$(du -sk "$debroot" | cut -f1)"
cat > "$debroot/DEBIAN/control" <<CONTROL
Package: dashway
Version: $version
Architecture: amd64
Maintainer: The Dashway authors <dashway@localhost>
Installed-Size: $size
Depends: libc6 (>= 2.31), libgl1, libx11-6, libxrandr2, libxi6, libxcursor1, libxinerama1
Recommends: libasound2
Section: games
Priority: optional
Description: one-touch physics arcade game
 A portrait arcade game on hand-made neon tracks: a touch drives the car on
 the ground and spins it in the air; flips pay score and gold. Levels, an
 endless mode, ghost racing and a level editor.
CONTROL
find "$debroot" -type d -exec chmod 755 {} +
rm -f "$deb"
dpkg-deb --root-owner-group -Zgzip --build "$debroot" "$deb" >/dev/null
rm -rf "$stage"
echo "$tarball"
echo "$deb"

[ "$check" -eq 1 ] || exit 0

# The archive's program, unpacked elsewhere, run from another folder with nothing of .NET reachable.
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
tar -C "$tmp" -xzf "$tarball"
for f in dashway content/Icon/dashway.png dashway.desktop dashway.png LICENSE THIRD-PARTY-NOTICES install.sh uninstall.sh libraylib.so libe_sqlite3.so; do
  [ -e "$tmp/$name/$f" ] || { echo "package.sh: the archive has no $f" >&2; exit 1; }
done
mkdir -p "$tmp/elsewhere"
got="$(cd "$tmp/elsewhere" && env -i HOME="$tmp/home" PATH=/nonexistent "$tmp/$name/dashway" --version)"
[ "$got" = "$version" ] || { echo "package.sh: the unpacked program says '$got'" >&2; exit 1; }
ran="$(cd "$tmp/elsewhere" && env -i HOME="$tmp/home" PATH=/nonexistent "$tmp/$name/dashway" --headless --frames 120 2>"$tmp/err")" \
  || { cat "$tmp/err" >&2; echo "package.sh: the unpacked program failed headless" >&2; exit 1; }
case "$ran" in "Ran 120 frames"*) ;; *) cat "$tmp/err" >&2; echo "package.sh: the unpacked program said '$ran'" >&2; exit 1 ;; esac
# Its saves and log went to the (empty) home's XDG places, not beside the program.
[ -f "$tmp/home/.local/share/dashway/store.db" ] || { echo "package.sh: no store in ~/.local/share/dashway" >&2; exit 1; }
[ -f "$tmp/home/.local/state/dashway/dashway.log" ] || { echo "package.sh: no log in ~/.local/state/dashway" >&2; exit 1; }
# The user install and uninstall into the temporary home.
HOME="$tmp/home" XDG_DATA_HOME="" "$tmp/$name/install.sh" >/dev/null
[ -x "$tmp/home/.local/bin/dashway" ] && [ -f "$tmp/home/.local/share/applications/dashway.desktop" ] \
  || { echo "package.sh: install.sh did not install the command and the menu entry" >&2; exit 1; }
got="$(env -i HOME="$tmp/home" PATH=/nonexistent "$tmp/home/.local/bin/dashway" --version)"
[ "$got" = "$version" ] || { echo "package.sh: the installed program says '$got'" >&2; exit 1; }
HOME="$tmp/home" XDG_DATA_HOME="" "$tmp/$name/uninstall.sh" >/dev/null
[ ! -e "$tmp/home/.local/bin/dashway" ] && [ -f "$tmp/home/.local/share/dashway/store.db" ] \
  || { echo "package.sh: uninstall.sh left the command or removed the saves" >&2; exit 1; }
# The .deb holds the program, the launcher, the entry and the icon.
listing="$(dpkg-deb -c "$deb")"
for f in ./opt/dashway/dashway ./opt/dashway/content/ ./usr/bin/dashway ./usr/share/applications/dashway.desktop ./usr/share/icons/hicolor/256x256/apps/dashway.png; do
  grep -qF " $f" <<<"$listing" || { echo "package.sh: the .deb has no $f" >&2; exit 1; }
done
[ "$(dpkg-deb -f "$deb" Version)" = "$version" ] || { echo "package.sh: the .deb's version is not $version" >&2; exit 1; }
echo "package check: the archive's program ran headless with no .NET on PATH; install, uninstall and the .deb are sound."
