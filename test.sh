#!/usr/bin/env bash
# Builds everything, checks the formatting and runs every test project under one display; the last line is
# "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
. ./scripts/env.sh

veluna_install_deps

# Two runs in one tree take turns at the build; their tests may then run side by side.
build() {
  if command -v flock >/dev/null 2>&1; then
    flock "${TMPDIR:-/tmp}/veluna-build-$(pwd | cksum | cut -d' ' -f1).lock" \
      dotnet build Veluna.slnx -c Release -nologo -v quiet -clp:ErrorsOnly
  else
    dotnet build Veluna.slnx -c Release -nologo -v quiet -clp:ErrorsOnly
  fi
}

results=$(mktemp -d)
trap 'rm -rf "$results"' EXIT
status=0

# Whitespace and code style as .editorconfig has them, without restoring (so without network); the analyzers' own
# findings already fail the build. Both passes read the Debug configuration and write nothing the Release build
# writes, so they run beside the build and the tests; on a fresh tree they wait for the build's restore.
format() {
  dotnet format whitespace Veluna.slnx --verify-no-changes --no-restore -v quiet >"$results/format-whitespace.log" 2>&1 &
  local whitespace=$! code=0
  dotnet format style Veluna.slnx --verify-no-changes --no-restore -v quiet >"$results/format-style.log" 2>&1 || code=1
  veluna_wait "$whitespace" || code=1
  return $code
}
restored=1
for proj in src/*/*.csproj tools/*/*.csproj tests/*/*.csproj bench/*/*.csproj; do
  [ -f "$(dirname "$proj")/obj/project.assets.json" ] || restored=0
done
if [ "$restored" -eq 1 ]; then format & format_pid=$!; fi

if ! build; then
  [ -n "${format_pid:-}" ] && kill "$format_pid" 2>/dev/null
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

if [ "$restored" -eq 0 ]; then format & format_pid=$!; fi

# The projects run side by side; each one's output is shown whole once it is done.
run_tests() {
  local proj name pids=() names=()
  for proj in tests/*/*.csproj; do
    name=$(basename "$proj" .csproj)
    dotnet test "$proj" -c Release --no-build -nologo \
      --logger "trx;LogFileName=$name.trx" --results-directory "$results" -- RunConfiguration.TestSessionTimeout=1800000 \
      >"$results/$name.log" 2>&1 &
    pids+=($!); names+=("$name")
  done
  local i
  for i in "${!pids[@]}"; do
    veluna_wait "${pids[$i]}" || status=1
    name=${names[$i]}
    cat "$results/$name.log"
    if [ ! -f "$results/$name.trx" ]; then
      echo "$name: no test results (crash?)"
      status=1
    fi
  done
}
veluna_audio_env
veluna_with_display run_tests

format_failed=0
if ! veluna_wait "$format_pid"; then
  echo "formatting: some files differ from .editorconfig; 'dotnet format Veluna.slnx' fixes them:"
  cat "$results"/format-*.log | grep -oE '^[^(]+\([0-9]+,[0-9]+\): [a-z]+ [A-Z0-9]+: [^[]*' | sed "s|^$PWD/|  |" | head -n 20
  format_failed=1
  status=1
fi

passed=0; failed=$format_failed
for trx in "$results"/*.trx; do
  [ -f "$trx" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters"); p=${p:-0}
  f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters"); f=${f:-0}
  e=$(sed -n 's/.* error="\([0-9]*\)".*/\1/p' <<<"$counters"); e=${e:-0}
  t=$(sed -n 's/.* timeout="\([0-9]*\)".*/\1/p' <<<"$counters"); t=${t:-0}
  a=$(sed -n 's/.* aborted="\([0-9]*\)".*/\1/p' <<<"$counters"); a=${a:-0}
  passed=$((passed + p)); failed=$((failed + f + e + t + a))
done
if [ "$passed" -eq 0 ]; then status=1; fi
if [ "$failed" -ne 0 ]; then status=1; fi
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed"
exit $status
