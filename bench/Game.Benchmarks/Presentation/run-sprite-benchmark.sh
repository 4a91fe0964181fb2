#!/usr/bin/env bash
# The sprite benchmark, by hand: builds the C peer, then runs SpriteBenchmarks in a virtual
# screen (Xvfb, as the tests use). Extra arguments go to BenchmarkDotNet (for example --job short).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
GAME_SPRITE_PEER="$("$here/build-sprite-peer.sh")"
export GAME_SPRITE_PEER
cd "$here/../../.."
xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Game.Benchmarks -- --filter '*SpriteBenchmarks*' "$@"
