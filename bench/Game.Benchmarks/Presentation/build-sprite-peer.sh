#!/usr/bin/env bash
# Builds the C peer of the sprite benchmark (native/sprite_peer.c) with gcc, linked to the native
# raylib that the Raylib-cs package ships (found in the NuGet cache), installing gcc first when it
# is missing (root or sudo). Prints the path of the library; the benchmark finds it there, or
# where the environment variable GAME_SPRITE_PEER says.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
if ! command -v gcc >/dev/null 2>&1; then
  echo "Installing gcc" >&2
  sudo=""
  [ "$(id -u)" -eq 0 ] || sudo="sudo"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq gcc >/dev/null
fi
packages="${NUGET_PACKAGES:-$HOME/.nuget/packages}"
version="$(sed -n 's/.*Include="Raylib-cs" Version="\([^"]*\)".*/\1/p' "$here/../../../Directory.Packages.props")"
raylib="$packages/raylib-cs/$version/runtimes/linux-x64/native"
if [ ! -f "$raylib/libraylib.so" ]; then
  echo "The native raylib of Raylib-cs $version is not in $raylib: restore the solution first (dotnet restore)." >&2
  exit 1
fi
out="$here/../bin/sprite-peer"
mkdir -p "$out"
# The run path points at the same file Raylib-cs loads, so the peer shares the benchmark's raylib.
gcc -O2 -shared -fPIC "$here/native/sprite_peer.c" -o "$out/libspritepeer.so" -L"$raylib" -l:libraylib.so -Wl,-rpath,"$raylib" -lm
echo "$(cd "$out" && pwd)/libspritepeer.so"
