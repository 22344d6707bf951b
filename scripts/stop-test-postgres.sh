#!/usr/bin/env bash
# Stops a server started by start-test-postgres.sh and removes its folder.
set -euo pipefail
data="$1"
case "$data" in /tmp/downhill-pg.*) ;; *) echo "not a test server folder: $data" >&2; exit 2 ;; esac
bin="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)"
run=()
if [ "$(id -u)" -eq 0 ]; then run=(runuser -u postgres --); fi
"${run[@]}" "$bin/pg_ctl" -D "$data/db" -m fast -w stop >/dev/null 2>&1 || true
rm -rf "$data"
