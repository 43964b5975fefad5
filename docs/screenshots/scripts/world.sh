#!/usr/bin/env bash
# Takes the world levels' screenshots: a data service of its own (SQLite, its verifier beside it) on PORT,
# a level proven and published from "My levels", listed, played, rated and raced against its record's ghost;
# then WORLD LEVELS offline on downloads seeded into a fresh data folder.
# Usage: DISPLAY=:N docs/screenshots/scripts/world.sh OUTDIR PORT   (after dotnet build Dashway.sln -c Release)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$here/../../.."
app="$root/src/Dashway.App/bin/Release/net10.0"
out="$(mkdir -p "$1" && cd "$1" && pwd)"
port="$2"
work="$(mktemp -d)"
dotnet "$root/src/Dashway.DataService/bin/Release/net10.0/Dashway.DataService.dll" --urls "http://127.0.0.1:$port" --data-dir "$work/service" > "$work/service.log" 2>&1 &
service=$!
trap 'kill "$service" 2>/dev/null; rm -rf "$work"' EXIT
sleep 3
mkdir -p "$work/game/MyLevels/level-001"
cp "$here/world/jump.json" "$work/game/MyLevels/level-001/level.json"
(cd "$app" && dotnet Dashway.App.dll prove "$work/game/MyLevels/level-001" --margin-limit 3 > /dev/null)
play() { # script, data folder, [server]
  sed "s#OUT#$out#g" "$here/world/$1.txt" > "$work/$1.txt"
  (cd "$app" && dotnet Dashway.App.dll --step-exact --window 540x960 --script "$work/$1.txt" --data-dir "$2" ${3:+--server "$3"} > "$work/$1.log" 2>&1) \
    || { echo "$1 failed:"; tail -n 3 "$work/$1.log"; }
}
play publish-play "$work/game" "http://127.0.0.1:$port"
play board-ghost "$work/game" "http://127.0.0.1:$port"
for n in 1 2; do mkdir -p "$work/offline/WorldLevels/w-$n"; done
cp "$here/world/jump.json" "$work/offline/WorldLevels/w-1/level.json"
cp "$here/world/hills.json" "$work/offline/WorldLevels/w-2/level.json"
echo '{"id":1,"version":1,"name":"Jump","author":"Neon","used":2}' > "$work/offline/WorldLevels/w-1/world.json"
echo '{"id":2,"version":3,"name":"Twin hills","author":"Ann","used":1}' > "$work/offline/WorldLevels/w-2/world.json"
play offline "$work/offline"
ls "$out"
