#!/usr/bin/env bash
# Compares two programs by the frame logs they write, run in turn under one display: ROUNDS rounds, A then B (B then
# A in every other round, so neither always runs first on a machine whose load drifts). A run's figure is the median
# wall time of its last TAIL frames (the second column of its log); a round's ratio is B's over A's. Prints each
# round, then the min and the median of every column.
#   bench/frame-pairs.sh [--rounds N] [--tail K] NAME_A 'COMMAND A' NAME_B 'COMMAND B'
# Each command goes through the shell with " --frame-log FILE" appended; its output is kept in $PAIRS_OUT (a new
# temporary folder unless given).
set -euo pipefail
cd "$(dirname "$0")/.."
. ./scripts/env.sh

rounds=5 tail=120
while [ $# -gt 4 ]; do
  case "$1" in
    --rounds) rounds=$2; shift 2 ;;
    --tail) tail=$2; shift 2 ;;
    *) break ;;
  esac
done
[ $# -eq 4 ] || { echo "usage: bench/frame-pairs.sh [--rounds N] [--tail K] NAME_A 'COMMAND A' NAME_B 'COMMAND B'"; exit 64; }
name_a=$1 cmd_a=$2 name_b=$3 cmd_b=$4
out=${PAIRS_OUT:-$(mktemp -d "${TMPDIR:-/tmp}/frame-pairs.XXXXXX")}
mkdir -p "$out"

# The median of the last TAIL wall times of a frame log, in ms.
figure() {
  tail -n "$tail" "$1" | cut -d, -f2 | sort -g | awk '{ v[NR] = $1 } END { if (NR == 0) print "nan"; else if (NR % 2) print v[(NR + 1) / 2]; else printf "%.3f\n", (v[NR / 2] + v[NR / 2 + 1]) / 2 }'
}

run_one() {
  local name=$1 cmd=$2 round=$3 log="$out/$1-$3.csv"
  rm -f "$log"
  sh -c "$cmd --frame-log '$log'" >"$out/$name-$round.out" 2>&1 || { echo "$name failed in round $round (see $out/$name-$round.out)" >&2; return 1; }
  [ "$(wc -l <"$log")" -gt "$tail" ] || { echo "$name logged fewer than $tail frames in round $round" >&2; return 1; }
}

rounds_all() {
  local i
  for ((i = 0; i <= rounds; i++)); do
    if ((i == 0)); then printf '%-6s %12s %12s %8s\n' round "$name_a" "$name_b" ratio; continue; fi
    if ((i % 2)); then run_one "$name_a" "$cmd_a" "$i" && run_one "$name_b" "$cmd_b" "$i"
    else run_one "$name_b" "$cmd_b" "$i" && run_one "$name_a" "$cmd_a" "$i"; fi
    local a b
    a=$(figure "$out/$name_a-$i.csv") b=$(figure "$out/$name_b-$i.csv")
    printf '%-6s %12s %12s %8s\n' "$i" "$a" "$b" "$(awk -v a="$a" -v b="$b" 'BEGIN { printf "%.3f", b / a }')"
  done | tee "$out/rounds.txt"
  # min and median of each column over the rounds
  local col
  for col in 2 3 4; do
    awk -v c=$col 'NR > 1 { print $c }' "$out/rounds.txt" | sort -g |
      awk '{ v[NR] = $1 } END { m = NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; printf "%s %s\n", v[1], m }'
  done | awk -v a="$name_a" -v b="$name_b" '
    { min[NR] = $1; med[NR] = $2 }
    END {
      printf "min    %12s %12s %8s\n", min[1], min[2], min[3]
      printf "median %12s %12s %8s\n", med[1], med[2], med[3]
      printf "(%s and %s: ms a frame, median of the last frames of each run; ratio: %s / %s per round)\n", a, b, b, a
    }'
  echo "logs: $out"
}

veluna_audio_env
veluna_with_display rounds_all
