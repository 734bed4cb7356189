#!/usr/bin/env bash
# The UI's frame cost in a 540 x 960 window on a virtual screen: a 200-element canvas laid out, hit-tested and drawn
# by the engine every frame, against bare raylib calls drawing the same rectangles, rounded rectangles and texts.
# Usage: benchmarks/ui-benchmark.sh   Settings (environment): FRAMES (600), WARMUP (120), RUNS (alternating runs, 3).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
FRAMES=${FRAMES:-600} WARMUP=${WARMUP:-120} RUNS=${RUNS:-3}
program=benchmarks/Plinth.UiBenchmark/bin/Release/net10.0/Plinth.UiBenchmark

if [[ "${1:-}" != "--inside-screen" ]]; then
  command -v xvfb-run >/dev/null || { echo "xvfb-run is missing (apt-get install xvfb xauth libgl1-mesa-dri)" >&2; exit 1; }
  dotnet build -c Release benchmarks/Plinth.UiBenchmark --verbosity quiet -nologo >/dev/null
  export FRAMES WARMUP RUNS
  exec xvfb-run -a -s "-screen 0 540x960x24" bash "${BASH_SOURCE[0]}" --inside-screen
fi

field() { sed -n "s/.* $1=\([0-9.]*\).*/\1/p" <<<"$2"; }
best_ui="" best_bare="" ui_line="" bare_line=""
echo "UI canvas of 200 elements, 540 x 960, ${WARMUP} warm-up + ${FRAMES} measured frames per run"
for ((run = 1; run <= RUNS; run++)); do
  u=$("$program" --mode ui --frames "$FRAMES" --warmup "$WARMUP" | tail -n 1)
  b=$("$program" --mode bare --frames "$FRAMES" --warmup "$WARMUP" | tail -n 1)
  echo "  run $run  $u"
  echo "  run $run  $b"
  um=$(field median_ms "$u"); bm=$(field median_ms "$b")
  if [[ -z "$best_ui" ]] || awk "BEGIN{exit !($um < $best_ui)}"; then best_ui=$um; ui_line=$u; fi
  if [[ -z "$best_bare" ]] || awk "BEGIN{exit !($bm < $best_bare)}"; then best_bare=$bm; bare_line=$b; fi
done
awk -v u="$best_ui" -v b="$best_bare" -v up="$(field p99_ms "$ui_line")" -v bp="$(field p99_ms "$bare_line")" \
  -v bytes="$(field bytes_per_frame "$ui_line")" 'BEGIN {
  printf "  best run of each: engine UI median %.3f ms, p99 %.3f ms, %s B/frame | bare raylib median %.3f ms, p99 %.3f ms | ratio median %.2fx (goal <= 1.2x, 0 B/frame)\n", u, up, bytes, b, bp, u / b }'
