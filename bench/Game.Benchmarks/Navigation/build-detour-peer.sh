#!/usr/bin/env bash
# Builds the native peer of the navigation benchmark (native/detour_peer.cpp) against Debian's
# Recast/Detour package, installing the package and g++ first when they are missing (root or
# sudo). Prints the path of the library; the benchmark finds it there, or where the environment
# variable GAME_DETOUR_PEER says.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
need=()
dpkg -s librecast-dev >/dev/null 2>&1 || need+=(librecast-dev)
command -v g++ >/dev/null 2>&1 || need+=(g++)
if [ ${#need[@]} -gt 0 ]; then
  echo "Installing ${need[*]}" >&2
  sudo=""
  [ "$(id -u)" -eq 0 ] || sudo="sudo"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${need[@]}" >/dev/null
fi
out="$here/../bin/detour-peer"
mkdir -p "$out"
g++ -O2 -shared -fPIC -I/usr/include/recastnavigation "$here/native/detour_peer.cpp" -o "$out/libdetourpeer.so" -lDetour -lRecast
echo "$(cd "$out" && pwd)/libdetourpeer.so"
