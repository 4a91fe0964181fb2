#!/usr/bin/env bash
# Runs every test of the solution. On a fresh Debian machine it first installs what the tests
# need: Xvfb (the window smoke test draws into a virtual display) and nginx (the content tree
# must patch from a stock static server too). Works as root or with sudo.
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
[ -x /usr/sbin/nginx ] || need+=(nginx)
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
if [ ${#need[@]} -gt 0 ]; then
  echo "Installing test dependencies: ${need[*]}"
  sudo=""
  [ "$(id -u)" -eq 0 ] || sudo="sudo"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${need[@]}" >/dev/null
fi

# A stock nginx package starts a system server on port 80; the tests start their own on loopback.
if [ "$(id -u)" -eq 0 ] && command -v systemctl >/dev/null 2>&1; then systemctl stop nginx >/dev/null 2>&1 || true; fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Game.slnx -c Debug -nologo -v quiet
xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet test tests/Game.Tests -c Debug --no-build --nologo --logger "console;verbosity=normal" "$@"
