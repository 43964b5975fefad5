#!/usr/bin/env bash
# Takes the README's screenshots: each script plays on a seeded save, frame for frame (--step-exact).
# Usage: DISPLAY=:N docs/screenshots/scripts/take.sh OUTDIR   (after dotnet build src/Dashway.App -c Release;
# needs sqlite3 and a display, e.g. Xvfb :N -screen 0 1080x1920x24 &). Scripts run one after another.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
app="$here/../../../src/Dashway.App/bin/Release/net10.0"
out="$(mkdir -p "$1" && cd "$1" && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
shoot() { # script, current level, furthest level, gold, overview seen (0/1); WINDOW=WxH [NAME=file] for another window
  "$here/seed.sh" "$work/$1" "$2" "$3" "$4" "$5"
  sed "s#OUT/$1.png#OUT/${NAME:-$1}.png#; s#OUT#$out#g" "$here/$1.txt" > "$work/$1.txt"
  (cd "$app" && dotnet Dashway.App.dll --step-exact --window "${WINDOW:-540x960}" --script "$work/$1.txt" --data-dir "$work/$1" > "$work/$1.log" 2>&1) \
    || { echo "$1 failed:"; tail -n 3 "$work/$1.log"; }
}
shoot hall 0_3 2_5 260 1
WINDOW=1280x720 NAME=hall-16x9 shoot hall 0_3 2_5 260 1
WINDOW=960x720 NAME=hall-4x3 shoot hall 0_3 2_5 260 1
shoot flip 0_3 2_5 260 1
shoot crash 1_2 2_5 260 1
shoot overview 2_2 2_5 260 0
shoot shop 0_3 2_5 700 1
shoot shopbuy 0_3 2_5 700 1
shoot levels 0_3 2_5 260 1
shoot modes 0_3 2_5 260 1
shoot hallzh 0_3 2_5 260 1
shoot racing 0_3 2_5 260 1
shoot pass 0_0 2_5 260 1
shoot shopzh 0_3 2_5 700 1
shoot tipzh 1_0 2_5 260 1
shoot watch 1_0 2_5 260 1
shoot daily 0_3 2_5 260 1  # the daily screen offline and a daily run over (the online board and the hall's entry: daily-online.sh)
ls "$out"
