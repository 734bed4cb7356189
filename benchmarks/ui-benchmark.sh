#!/usr/bin/env bash
# The UI's frame cost in a 540 x 960 window on a virtual screen: a 200-element canvas laid out, hit-tested and drawn
# by the engine every frame, against bare raylib calls drawing the same triangles (rims included) and texts.
# The two runs of a pair go one right after the other, the order alternating from pair to pair; each figure is the
# median and the 10th-90th percentiles over the pairs, the ratio taken within each pair, so load from others on a
# shared machine falls on both sides of a pair alike.
# Usage: benchmarks/ui-benchmark.sh   Settings (environment): FRAMES (600), WARMUP (120), RUNS (pairs, 7),
# UI_PROGRAM, BARE_PROGRAM (another build's benchmark program for either side, to measure a change against one floor).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
FRAMES=${FRAMES:-600} WARMUP=${WARMUP:-120} RUNS=${RUNS:-7}
program=benchmarks/Plinth.UiBenchmark/bin/Release/net10.0/Plinth.UiBenchmark
UI_PROGRAM=${UI_PROGRAM:-$program} BARE_PROGRAM=${BARE_PROGRAM:-$program}

if [[ "${1:-}" != "--inside-screen" ]]; then
  command -v xvfb-run >/dev/null || { echo "xvfb-run is missing (apt-get install xvfb xauth libgl1-mesa-dri)" >&2; exit 1; }
  dotnet build -c Release benchmarks/Plinth.UiBenchmark --verbosity quiet -nologo >/dev/null
  export FRAMES WARMUP RUNS UI_PROGRAM BARE_PROGRAM
  exec xvfb-run -a -s "-screen 0 540x960x24" bash "${BASH_SOURCE[0]}" --inside-screen
fi

field() { sed -n "s/.* $1=\([0-9.]*\).*/\1/p" <<<"$2"; }
# spread LIST: "median [p10 - p90]" of the numbers given, linearly interpolated.
spread() {
  printf '%s\n' "$@" | sort -g | awk '{a[NR]=$1} END {
    split("0.5 0.1 0.9", q, " ")
    for (k = 1; k <= 3; k++) { h = (NR - 1) * q[k] + 1; l = int(h); u = (l < NR) ? l + 1 : l; v[k] = a[l] + (h - l) * (a[u] - a[l]) }
    printf "%.3f [%.3f - %.3f]", v[1], v[2], v[3] }'
}
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.4f", a / b }'; }

u_med=() b_med=() u_draw=() b_draw=() u_bytes=() r_med=() r_p99=() r_cpu=() r_draw=()
echo "UI canvas of 200 elements, 540 x 960, ${WARMUP} warm-up + ${FRAMES} measured frames per run, ${RUNS} pairs; $(uptime | sed 's/.*load/load/')"
for ((run = 1; run <= RUNS; run++)); do
  if ((run % 2)); then
    u=$("$UI_PROGRAM" --mode ui --frames "$FRAMES" --warmup "$WARMUP" | tail -n 1)
    b=$("$BARE_PROGRAM" --mode bare --frames "$FRAMES" --warmup "$WARMUP" | tail -n 1)
  else
    b=$("$BARE_PROGRAM" --mode bare --frames "$FRAMES" --warmup "$WARMUP" | tail -n 1)
    u=$("$UI_PROGRAM" --mode ui --frames "$FRAMES" --warmup "$WARMUP" | tail -n 1)
  fi
  echo "  pair $run  $u"
  echo "  pair $run  $b"
  u_med+=("$(field median_ms "$u")"); b_med+=("$(field median_ms "$b")"); u_bytes+=("$(field bytes_per_frame "$u")")
  r_med+=("$(ratio "$(field median_ms "$u")" "$(field median_ms "$b")")")
  r_p99+=("$(ratio "$(field p99_ms "$u")" "$(field p99_ms "$b")")")
  r_cpu+=("$(ratio "$(field cpu_ms_per_frame "$u")" "$(field cpu_ms_per_frame "$b")")")
  u_draw+=("$(field draw_median_ms "$u")"); b_draw+=("$(field draw_median_ms "$b")")
  r_draw+=("$(ratio "$(field draw_median_ms "$u")" "$(field draw_median_ms "$b")")")
done
echo "  engine UI   median ms $(spread "${u_med[@]}"), draw (before the window shows it) $(spread "${u_draw[@]}"), B/frame $(spread "${u_bytes[@]}")"
echo "  bare raylib median ms $(spread "${b_med[@]}"), draw $(spread "${b_draw[@]}")"
echo "  per-pair ratio engine/bare, median [p10 - p90] over ${#r_med[@]} pairs (goal <= 1.2x, 0 B/frame):"
echo "    frame median $(spread "${r_med[@]}") | frame p99 $(spread "${r_p99[@]}") | draw median $(spread "${r_draw[@]}") | processor time $(spread "${r_cpu[@]}")"
