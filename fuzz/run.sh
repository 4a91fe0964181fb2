#!/usr/bin/env bash
# Fuzzes the readers of outside bytes with afl++ and SharpFuzz, one target after another, each for
# a given time, and reports per target the executions, the paths found, and any crash or hang.
#
#   fuzz/run.sh all 600              every target for 10 minutes
#   fuzz/run.sh manifest 60          one target for a minute
#   fuzz/run.sh packet,uipackage 600 some targets
#
# GAME_FUZZ_WORK names another work folder than fuzz/work (for a second run beside a first).
#
# It installs Debian's afl++ when it is missing (root or sudo), builds the harness in Release into
# fuzz/work/bin, adds afl's coverage to our assemblies there, and makes the seeds from the sample
# content. Findings stay in fuzz/work/findings/{target}/default/{crashes,hangs}/; an input that
# once crashed is copied to fuzz/regressions/{target}/, where the test command replays it.
set -euo pipefail
cd "$(dirname "$0")/.."

target=${1:-}
seconds=${2:-600}
targets=(version manifest cacheindex bundle scriptpack settings review packet uipackage)
if [ -z "$target" ]; then
  echo "Usage: fuzz/run.sh all|TARGET[,TARGET]... [SECONDS]; targets: ${targets[*]}" >&2
  exit 2
fi
if [ "$target" != all ]; then
  IFS=, read -r -a asked <<<"$target"
  for t in "${asked[@]}"; do
    if [[ ! " ${targets[*]} " == *" $t "* ]]; then
      echo "No target $t; the targets are ${targets[*]}." >&2
      exit 2
    fi
  done
  targets=("${asked[@]}")
fi

if ! command -v afl-fuzz >/dev/null 2>&1; then
  echo "Installing afl++ ..."
  sudo=""
  [ "$(id -u)" -eq 0 ] || sudo="sudo"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq afl++ >/dev/null
fi

work=${GAME_FUZZ_WORK:-fuzz/work}
bin=$work/bin
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
rm -rf "$bin"
dotnet build fuzz/Game.Fuzz -c Release -nologo -v quiet -o "$bin"
# Seeds first: instrumented code runs only under afl-fuzz, which gives it the coverage map.
for t in "${targets[@]}"; do
  if [ ! -d "$work/corpus/$t" ]; then
    dotnet "$bin/Game.Fuzz.dll" seeds content/sample "$work"
    break
  fi
done
dotnet "$bin/Game.Fuzz.dll" instrument "$bin"

GAME_FUZZ_PUBLIC_KEY=$(cat "$work/seed-public-key.txt")
export GAME_FUZZ_PUBLIC_KEY

# The harness is a managed program: afl-fuzz cannot see afl's instrumentation in the dotnet
# binary itself, and the machine's crash handling and CPU settings are not the fuzzer's to change.
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_SKIP_CPUFREQ=1 AFL_NO_AFFINITY=1

report=$work/report.txt
printf '%-11s %8s %12s %9s %7s %7s %6s\n' target seconds executions "execs/s" paths crashes hangs | tee "$report"
for t in "${targets[@]}"; do
  findings=$work/findings/$t
  rm -rf "$findings"
  mkdir -p "$work/findings"
  afl-fuzz -V "$seconds" -i "$work/corpus/$t" -o "$findings" -t 10000 -m none -- "$(command -v dotnet)" "$bin/Game.Fuzz.dll" run "$t" >"$work/$t.log" 2>&1 || {
    echo "afl-fuzz stopped on $t; see $work/$t.log" >&2
  }
  stats=$findings/default/fuzzer_stats
  value() { awk -F' *: *' -v k="$1" '$1 == k { print $2 }' "$stats"; }
  if [ -f "$stats" ]; then
    printf '%-11s %8s %12s %9s %7s %7s %6s\n' "$t" "$(value run_time)" "$(value execs_done)" "$(value execs_per_sec)" "$(value corpus_count)" "$(value saved_crashes)" "$(value saved_hangs)" | tee -a "$report"
    for kind in crashes hangs; do
      for input in "$findings/default/$kind"/id:*; do
        [ -e "$input" ] || continue
        mkdir -p "fuzz/regressions/$t"
        cp "$input" "fuzz/regressions/$t/$kind-$(sha256sum "$input" | cut -c1-16)"
      done
    done
  else
    printf '%-11s %s\n' "$t" "no statistics (see $work/$t.log)" | tee -a "$report"
  fi
done
echo "Report: $report"
