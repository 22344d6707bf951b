#!/usr/bin/env bash
# Load test of the table service on the loopback: starts the service (SQLite in a temporary file,
# or PostgreSQL with --postgres "CONNECTION STRING"), runs 200 simulated players for 60 seconds,
# prints requests/s, latency percentiles, errors and lost best scores, and stops the service.
#   bash scripts/load-test.sh [--postgres "Host=...;Username=...;Database=..."] [--players N] [--seconds S]
set -euo pipefail
cd "$(dirname "$0")/.."
connection=""
players=200
seconds=60
while [ $# -gt 0 ]; do
  case "$1" in
    --postgres) connection="$2"; shift 2 ;;
    --players) players="$2"; shift 2 ;;
    --seconds) seconds="$2"; shift 2 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
work="$(mktemp -d)"
if [ -z "$connection" ]; then connection="Data Source=$work/load.db"; fi
dotnet build -c Release src/Downhill.Service -v q -nologo >/dev/null
dotnet build -c Release scripts/LoadTest -v q -nologo >/dev/null
port="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()')"
dotnet src/Downhill.Service/bin/Release/net10.0/Downhill.Service.dll --urls "http://127.0.0.1:$port" \
  --Downhill:ConnectionString="$connection" --Logging:LogLevel:Default=Warning >"$work/service.log" 2>&1 &
service=$!
trap 'kill $service 2>/dev/null || true; rm -rf "$work"' EXIT
for _ in $(seq 1 100); do
  curl -fs "http://127.0.0.1:$port/device" >/dev/null 2>&1 && break
  sleep 0.2
done
dotnet scripts/LoadTest/bin/Release/net10.0/LoadTest.dll load --url "http://127.0.0.1:$port" --players "$players" --seconds "$seconds"
