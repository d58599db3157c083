#!/usr/bin/env bash
# Time from launch to the main menu on screen, median of several runs:
#   bench/start-time.sh RUNS [--fresh] COMMAND...
# e.g. bench/start-time.sh 7 /opt/akkhor/akkhor
#      bench/start-time.sh 7 dotnet run --project src/Akkhor -c Release
# The clock runs from starting COMMAND until the game logs "main menu shown"; the game is then
# stopped with SIGTERM. Every run gets its own data and config folder; with --fresh each run is
# a first start (empty data folder), otherwise the folder is prepared by one untimed run.
set -euo pipefail
runs=${1:?runs}; shift
fresh=0
if [ "${1:-}" = "--fresh" ]; then fresh=1; shift; fi
[ $# -gt 0 ] || { echo "usage: $0 RUNS [--fresh] COMMAND..." >&2; exit 2; }

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# Prints the milliseconds from launch to the menu line, or fails after 120 s.
one_run() {
  local home=$1 start end="" line pid fd
  shift
  rm -f "$work/out"; mkfifo "$work/out"
  start=$(date +%s%N)
  XDG_DATA_HOME="$home/data" XDG_CONFIG_HOME="$home/config" "$@" >"$work/out" 2>&1 &
  pid=$!
  exec {fd}<"$work/out"
  while IFS= read -r -t 120 line <&$fd; do
    case $line in *"main menu shown"*) end=$(date +%s%N); break ;; esac
  done
  kill -TERM "$pid" 2>/dev/null || true
  # drain the rest of the output so the game never blocks on a full pipe
  cat <&$fd >/dev/null || true
  exec {fd}<&-
  wait "$pid" 2>/dev/null || true
  [ -n "$end" ] || { echo "no main menu within 120 s" >&2; return 1; }
  echo $(( (end - start) / 1000000 ))
}

if [ $fresh = 0 ]; then one_run "$work/warm" "$@" >/dev/null; fi
times=()
for i in $(seq 1 "$runs"); do
  home="$work/warm"; [ $fresh = 1 ] && home="$work/run$i"
  t=$(one_run "$home" "$@")
  times+=("$t")
  echo "run $i: $t ms" >&2
done
printf '%s\n' "${times[@]}" | sort -n | awk '{ a[NR] = $1 } END { printf "median %d ms over %d runs (min %d, max %d)\n", a[int((NR + 1) / 2)], NR, a[1], a[NR] }'
