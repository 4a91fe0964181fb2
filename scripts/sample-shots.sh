#!/usr/bin/env bash
# Pictures of the sample game playing itself (content/sample/lua/game/tour.lua), each taken by the
# program when its tour ends it: the hero out in the meadow, in its south-east corner with the
# camera held at two edges, on its way round the long wall, through the portal in the dunes, and
# the chat panel of a player who met a second one (a headless run joining the first's game server),
# and the title's showcase screen.
#
#   ./scripts/sample-shots.sh [FOLDER]      (default: shots/), under a virtual display when there is none
set -euo pipefail
cd "$(dirname "$0")/.."
out="$(mkdir -p "${1:-shots}" && cd "${1:-shots}" && pwd)"
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" "$out"; fi

dotnet build src/App -nologo -v quiet
app=src/App/bin/Debug/net10.0/App
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT

for tour in ${TOURS:-open corner wall portal showcase}; do
  echo "tour $tour"
  SAMPLE_TOUR=$tour SAMPLE_PLAYER=Ann "$app" --quiet --data-dir "$data/ann" --screenshot "$out/$tour.png"
done

echo "tour chat"
SAMPLE_TOUR=chat SAMPLE_PLAYER=Ann "$app" --data-dir "$data/ann" --screenshot "$out/chat.png" >"$data/ann.log" 2>&1 &
ann=$!
# The first run prints its game server's address; the second plays the same content against it.
for _ in $(seq 200); do
  server="$(grep -o 'Server GameServerUrl ws://[^ ]*' "$data/ann.log" | head -1 | cut -d' ' -f3 || true)"
  [ -n "$server" ] && break
  sleep 0.1
done
[ -n "$server" ] || { cat "$data/ann.log"; exit 1; }
SAMPLE_TOUR=chat SAMPLE_PLAYER=Bob "$app" --quiet --headless --data-dir "$data/bob" --game-server "$server"
wait "$ann"
echo "pictures in $out"
