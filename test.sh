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

if ! build; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

results=$(mktemp -d)
trap 'rm -rf "$results"' EXIT
status=0

# Whitespace and style as .editorconfig has them (no restore, so no network); it runs beside the tests.
dotnet format Veluna.slnx --verify-no-changes --no-restore -v quiet >"$results/format.log" 2>&1 &
format_pid=$!

run_tests() {
  local proj name
  for proj in tests/*/*.csproj; do
    name=$(basename "$proj" .csproj)
    dotnet test "$proj" -c Release --no-build -nologo \
      --logger "trx;LogFileName=$name.trx" --results-directory "$results" -- RunConfiguration.TestSessionTimeout=1800000 \
      || status=1
    if [ ! -f "$results/$name.trx" ]; then
      echo "$name: no test results (crash?)"
      status=1
    fi
  done
}
veluna_with_display run_tests

format_failed=0
if ! wait "$format_pid"; then
  echo "formatting: some files differ from .editorconfig; 'dotnet format Veluna.slnx' fixes them:"
  grep -oE '^[^(]+\([0-9]+,[0-9]+\): [a-z]+ [A-Z0-9]+: [^[]*' "$results/format.log" | sed "s|^$PWD/|  |" | head -n 20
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
