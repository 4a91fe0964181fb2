#!/usr/bin/env bash
# Installs the "ws" package for the echo server beside this script (once; the benchmark runs it
# when node_modules/ws is missing). Needs node and npm.
set -euo pipefail
cd "$(dirname "$0")"
[ -d node_modules/ws ] && exit 0
npm install --no-audit --no-fund --loglevel=error ws@8
