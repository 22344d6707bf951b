#!/usr/bin/env bash
# Starts a throwaway PostgreSQL server for the service tests and the load test: a new cluster in
# a temporary folder, listening on loopback on a free port, trusting local connections only.
# Prints one line "export DOWNHILL_TEST_POSTGRES=..." (eval it) and leaves the server running;
# stop it with scripts/stop-test-postgres.sh FOLDER (the folder is in the printed PGDATA line).
# Exits 1 without printing the export when PostgreSQL's programs are not installed.
set -euo pipefail
bin="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)"
if [ -z "$bin" ] || [ ! -x "$bin/initdb" ]; then
  echo "# PostgreSQL is not installed (Debian: apt-get install postgresql)" >&2
  exit 1
fi
data="$(mktemp -d /tmp/downhill-pg.XXXXXX)"
port="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()')"
run=()
# initdb refuses to run as root: the cluster belongs to the postgres user then.
if [ "$(id -u)" -eq 0 ]; then
  id postgres >/dev/null 2>&1 || useradd --system --no-create-home postgres
  chown postgres "$data"
  run=(runuser -u postgres --)
fi
"${run[@]}" "$bin/initdb" -D "$data/db" -U downhill --auth=trust -E UTF8 >"$data/initdb.log" 2>&1
"${run[@]}" "$bin/pg_ctl" -D "$data/db" -l "$data/server.log" -w -t 60 \
  -o "-c listen_addresses=127.0.0.1 -c port=$port -c unix_socket_directories=$data -c fsync=off -c max_connections=300" start >/dev/null
"${run[@]}" "$bin/createdb" -h 127.0.0.1 -p "$port" -U downhill downhill_test
echo "# PGDATA $data"
echo "export DOWNHILL_TEST_POSTGRES='Host=127.0.0.1;Port=$port;Username=downhill;Database=downhill_test;Maximum Pool Size=200'"
