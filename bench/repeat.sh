#!/usr/bin/env bash
# Runs one bench row N times from one Release build and prints how many passed, with the load beside each run.
# usage: bench/repeat.sh ROW [N] [ROW ARGS...]   (window rows get a virtual display of their own when none is set)
# The build is copied first, so a build started meanwhile (another worktree's, or the next edit) cannot swap files under it.
set -u
row=${1:?usage: bench/repeat.sh ROW [N] [ROW ARGS...]}
runs=${2:-10}
shift; shift || true
here=$(cd "$(dirname "$0")" && pwd)
# BENCH_BUILD=0 runs the build already there (two loops side by side must not build at once).
if [ "${BENCH_BUILD:-1}" != 0 ]; then
  dotnet build -c Release "$here/Tarnwick.Bench" -nologo -v q >/dev/null || { echo "repeat: build failed" >&2; exit 2; }
fi
copy=$(mktemp -d -t tarnwick-bench-XXXX)
trap 'rm -rf "$copy"' EXIT
cp -a "$here/Tarnwick.Bench/bin/Release/net10.0/." "$copy/"
bench="$copy/Tarnwick.Bench"
log=${BENCH_LOG:-$(mktemp -t "bench-$row-XXXX.log")}
display=()
[ -z "${DISPLAY:-}" ] && display=(xvfb-run -a -s "-screen 0 1280x1024x24")
pass=0
for i in $(seq 1 "$runs"); do
  load=$(cut -d' ' -f1-3 /proc/loadavg)
  { echo "=== $row run $i of $runs, load $load"; } >>"$log"
  if "${display[@]}" "$bench" "$row" "$@" >>"$log" 2>&1; then
    pass=$((pass + 1)); result=pass
  else
    result="MISSED (exit $?)"
  fi
  echo "$row run $i: $result  (load $load)"
done
echo "$row: $pass of $runs passed  (nproc $(nproc); output in $log)"
[ "$pass" -eq "$runs" ]
