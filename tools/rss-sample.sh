#!/usr/bin/env bash
# Samples a process's resident memory every few seconds, as a table (one line per sample) and, every
# --maps-every samples, a `pmap -x` snapshot, so what grows can be told apart: the C heap and anonymous
# mappings, the GL driver's libraries, or the managed heap.
#
#   tools/rss-sample.sh [--interval S] [--duration S] [--maps-every N] [--out DIR] --pid PID
#   tools/rss-sample.sh [--interval S] [--duration S] [--maps-every N] [--out DIR] -- COMMAND ARGS...
#
# With a command it starts it (in the background, its output in DIR/program.log), samples it and stops it by
# its own process id when the duration is over. Under a window:
#   xvfb-run -a -s "-screen 0 1280x720x24" tools/rss-sample.sh --duration 660 --out /tmp/rss -- \
#       dotnet src/App/bin/Release/net10.0/App.dll --bot --bots 3 --port 0 --matches 50 --results /tmp/rss/m.jsonl
set -euo pipefail

interval=10 duration=600 maps_every=6 out=./rss-sample pid=""
while [[ $# -gt 0 ]]; do
  case "$1" in
    --interval) interval=$2; shift 2 ;;
    --duration) duration=$2; shift 2 ;;
    --maps-every) maps_every=$2; shift 2 ;;
    --out) out=$2; shift 2 ;;
    --pid) pid=$2; shift 2 ;;
    --) shift; break ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
mkdir -p "$out"

started=""
if [[ -z "$pid" ]]; then
  [[ $# -gt 0 ]] || { echo "give --pid PID or -- COMMAND" >&2; exit 2; }
  "$@" >"$out/program.log" 2>&1 &
  pid=$!
  started=1
fi

kb() { awk -v k="$1:" '$1 == k { print $2 }' "/proc/$pid/status"; }
rollup() { awk -v k="$1:" '$1 == k { print $2 }' "/proc/$pid/smaps_rollup"; }

series="$out/series.tsv"
printf 'seconds\tvmrss_kb\trss_anon_kb\trss_file_kb\trss_shmem_kb\tpss_kb\tprivate_dirty_kb\tthreads\n' >"$series"
t0=$(date +%s)
n=0
while kill -0 "$pid" 2>/dev/null; do
  now=$(( $(date +%s) - t0 ))
  (( now <= duration )) || break
  printf '%s\t%s\t%s\t%s\t%s\t%s\t%s\t%s\n' "$now" "$(kb VmRSS)" "$(kb RssAnon)" "$(kb RssFile)" "$(kb RssShmem)" \
    "$(rollup Pss)" "$(rollup Private_Dirty)" "$(kb Threads)" >>"$series"
  if (( n % maps_every == 0 )); then pmap -x "$pid" >"$out/pmap-$(printf '%05d' "$now").txt" 2>/dev/null || true; fi
  n=$((n + 1))
  sleep "$interval"
done

if [[ -n "$started" ]] && kill -0 "$pid" 2>/dev/null; then
  # Ctrl+C ends the game cleanly (it leaves its seat); a build that ignores it is killed after 15 s.
  kill -INT "$pid"
  for _ in $(seq 30); do kill -0 "$pid" 2>/dev/null || break; sleep 0.5; done
  kill -0 "$pid" 2>/dev/null && kill -KILL "$pid"
  wait "$pid" 2>/dev/null || true
fi
echo "samples in $series"
