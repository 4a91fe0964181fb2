#!/usr/bin/env bash
# The sprite benchmark, by hand: builds the C peer, then runs SpriteBenchmarks in a virtual
# screen (Xvfb, as the tests use): first the two frames alternated (the ratio that a shared
# machine's load cannot tilt), then BenchmarkDotNet (times and allocations). Extra arguments go
# to BenchmarkDotNet (for example --job short).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
GAME_SPRITE_PEER="$("$here/build-sprite-peer.sh")"
export GAME_SPRITE_PEER
cd "$here/../../.."
dotnet build -c Release bench/Game.Benchmarks -nologo -v quiet
xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --no-build --project bench/Game.Benchmarks -- --sprites-interleaved 3000
xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --no-build --project bench/Game.Benchmarks -- --filter '*SpriteBenchmarks*' "$@"
