#!/usr/bin/env bash
# seed.sh DIR CURR MAX GOLD SHOWMAP: a save (the SQLite store's kv table) at a known point, for the screenshot scripts.
set -e
rm -rf "$1"; mkdir -p "$1"
sqlite3 "$1/store.db" "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;
INSERT INTO kv VALUES ('CurrLevel',3,'$2'),('MaxLevelPass',3,'$3'),('Gold',1,$4),('IsShowMap',1,$5),('MyNickName',3,'Neon'),('MaxGrade',1,220),('ContinuousLevel',1,2);"
