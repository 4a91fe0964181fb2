#!/usr/bin/env bash
# The navigation path benchmark, by hand: builds the Detour peer, then runs
# NavigationPathBenchmarks. Extra arguments go to BenchmarkDotNet (for example --job short).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
GAME_DETOUR_PEER="$("$here/build-detour-peer.sh")"
export GAME_DETOUR_PEER
cd "$here/../../.."
dotnet run -c Release --project bench/Game.Benchmarks -- --filter '*NavigationPathBenchmarks*' "$@"
