#!/usr/bin/env bash
# The online daily screenshots: a data service on PORT (SQLite in a fresh folder, its verifier beside it) with
# four other players on today's and yesterday's daily boards; a daily run played headless against it (listed
# once the verifier played it again); then the hall and the daily screen in a window.
# Usage: DISPLAY=:N docs/screenshots/scripts/daily-online.sh OUTDIR PORT   (after dotnet build Dashway.sln -c Release;
# needs sqlite3, python3, curl and a display).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$here/../../.."
app="$root/src/Dashway.App/bin/Release/net10.0"
svc="$root/src/Dashway.DataService/bin/Release/net10.0"
out="$(mkdir -p "$1" && cd "$1" && pwd)"
url="http://127.0.0.1:$2"
work="$(mktemp -d)"
pid=""
start() {
  (cd "$svc" && exec dotnet Dashway.DataService.dll --urls "$url" --data-dir "$work/svc" >> "$work/svc.log" 2>&1) & pid=$!
  for _ in $(seq 100); do curl -sf "$url/readyz" > /dev/null && return; sleep 0.2; done
  echo "the service did not start:"; tail -n 3 "$work/svc.log"; exit 1
}
stop() { [ -n "$pid" ] && kill "$pid" && wait "$pid" 2>/dev/null || true; pid=""; }
trap 'stop; rm -rf "$work"' EXIT
mkdir -p "$work/svc"
start; stop # the schema
db="$work/svc/dataservice.db"
read -r today yesterday now < <(python3 -c "import datetime,time;d=datetime.datetime.now(datetime.timezone.utc).date().toordinal()-1;print(1000000+d,999999+d,int(time.time()*1e6))")
sqlite3 "$db" "
INSERT INTO players VALUES ('a0000000000000000000000000000001','Vega',1,$now,$now),('a0000000000000000000000000000002','Kite',2,$now,$now),
 ('a0000000000000000000000000000003','Orbit',3,$now,$now),('a0000000000000000000000000000004','Juno',4,$now,$now);
INSERT INTO nicknames VALUES ('vega','a0000000000000000000000000000001'),('kite','a0000000000000000000000000000002'),
 ('orbit','a0000000000000000000000000000003'),('juno','a0000000000000000000000000000004');
INSERT INTO scores VALUES ('a0000000000000000000000000000001',$today,212,$now,1),('a0000000000000000000000000000002',$today,144,$now+1,2),
 ('a0000000000000000000000000000004',$today,18,$now+2,3),('a0000000000000000000000000000003',$yesterday,190,$now+3,4),
 ('a0000000000000000000000000000002',$yesterday,120,$now+4,5),('a0000000000000000000000000000001',$yesterday,88,$now+5,6);"
start
"$here/seed.sh" "$work/game" 0_3 2_5 260 1
(cd "$app" && dotnet Dashway.App.dll --headless --step-exact --script "$here/daily-play.txt" --data-dir "$work/game" --server "$url" > "$work/play.log" 2>&1)
for _ in $(seq 100); do [ "$(sqlite3 "$db" "SELECT COUNT(*) FROM runs WHERE state = 2")" = 1 ] && break; sleep 0.2; done
stop
# The run's player was added under a made-up name (the seeded save's nickname was never sent): it shows as the save's.
sqlite3 "$db" "UPDATE players SET nickname = 'Neon' WHERE machine IN (SELECT machine FROM runs);
 DELETE FROM nicknames WHERE machine IN (SELECT machine FROM runs);
 INSERT INTO nicknames SELECT 'neon', machine FROM runs;"
start
sed "s#OUT#$out#g" "$here/daily-online.txt" > "$work/shots.txt"
(cd "$app" && dotnet Dashway.App.dll --step-exact --window 540x960 --script "$work/shots.txt" --data-dir "$work/game" --server "$url" > "$work/shots.log" 2>&1) \
  || { echo "the screenshots failed:"; tail -n 3 "$work/shots.log"; }
ls "$out"
