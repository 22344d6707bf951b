#!/usr/bin/env bash
# Takes the README's online screenshots against a throwaway table service on the loopback: seeds
# a dozen players on scene 1 level 1, then signs the game in as one more player and shoots the
# level choice with its filled leaderboard and the game-over screen with the player's rank and the
# board. Needs a screen (or xvfb-run).
#   bash scripts/online-screenshots.sh [OUT_DIR]   (default docs/screenshots; WIDTH and HEIGHT, default 1280x720)
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-docs/screenshots}"
work="$(mktemp -d)"
dotnet build -c Release src/Downhill.Service -v q -nologo >/dev/null
dotnet build -c Release scripts/LoadTest -v q -nologo >/dev/null
dotnet build -c Release src/Downhill.Desktop -v q -nologo >/dev/null
port="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()')"
url="http://127.0.0.1:$port"
service=""
start_service() {
  dotnet src/Downhill.Service/bin/Release/net10.0/Downhill.Service.dll --urls "$url" \
    --Downhill:ConnectionString="Data Source=$work/service.db" --Downhill:DevicePollSeconds=1 \
    --Logging:LogLevel:Default=Warning "$@" >>"$work/service.log" 2>&1 &
  service=$!
  for _ in $(seq 1 100); do
    curl -fs "$url/device" >/dev/null 2>&1 && return 0
    sleep 0.2
  done
  echo "the service did not come up; see $work/service.log" >&2
  return 1
}
stop_service() { if [ -n "$service" ]; then kill "$service" 2>/dev/null || true; wait "$service" 2>/dev/null || true; service=""; fi; }
trap 'stop_service; rm -rf "$work"' EXIT

# The seeded players confirm their codes on the page; the game's sign-in is confirmed at once.
start_service
dotnet scripts/LoadTest/bin/Release/net10.0/LoadTest.dll seed --url "$url" --players 12 --scene 1 --level 1
stop_service
start_service --Downhill:AutoConfirmName="Ada Lovelace"

game() { XDG_STATE_HOME="$work/state" dotnet src/Downhill.Desktop/bin/Release/net10.0/Downhill.dll \
  --service "$url" --sign-in --prefs "$work/prefs.json" --scene 1 --level 1 "$@"; }
# A first sign-in makes the player; then some of the others make friends with it, so the board
# (friends only, as a new player's is) has rows.
game --headless --frames 600 >/dev/null
for name in "Sam Okafor" "Tomo Ikeda" "Ines Duarte" "Kofi Mensah" "Lena Vogt" "Yuki Sato" "Finn Walsh"; do
  curl -fs -o /dev/null --data-urlencode "name=$name" --data-urlencode "password=load-$name" \
    --data-urlencode "friend=Ada Lovelace" "$url/friends"
done
# A run, so the player has a best score on the board (the game-over shot), then the level choice.
game --windowed --width "${WIDTH:-1280}" --height "${HEIGHT:-720}" --autoplay --screen gameover --crash-after 40 --frames 3200 \
  --screenshot "$out/game-over-rank.png"
game --windowed --width "${WIDTH:-1280}" --height "${HEIGHT:-720}" --frames 400 --screenshot "$out/level-leaderboard.png"
echo "saved $out/game-over-rank.png and $out/level-leaderboard.png"
