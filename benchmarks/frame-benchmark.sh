#!/usr/bin/env bash
# Frame and start-up benchmarks of the desktop renderer, side by side with a minimal raylib program, under a
# 540 x 960 virtual screen. Usage: benchmarks/frame-benchmark.sh
# Settings (environment): FRAMES (measured frames, 600), WARMUP (frames before measuring, 120), SIDE (maze side, 64),
# RUNS (alternating runs of each program, 2), STARTS (start-up runs of each program, 5), LEVEL (shipped level, 15).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."

FRAMES=${FRAMES:-600} WARMUP=${WARMUP:-120} SIDE=${SIDE:-64} RUNS=${RUNS:-2} STARTS=${STARTS:-5} LEVEL=${LEVEL:-15}
game=benchmarks/Plinth.FrameBenchmark/bin/Release/net10.0/Plinth.FrameBenchmark
minimal=benchmarks/MinimalRaylib/bin/Release/net10.0/MinimalRaylib
desktop=src/Plinth.Desktop/bin/Release/net10.0/Plinth.Desktop
# Start-up is measured on both programs published the way a game ships: ReadyToRun (compiled ahead, less JIT work).
shipped=benchmarks/bin/startup

if [[ "${1:-}" != "--inside-screen" ]]; then
  command -v xvfb-run >/dev/null || { echo "xvfb-run is missing (apt-get install xvfb xauth libgl1-mesa-dri)" >&2; exit 1; }
  for p in benchmarks/Plinth.FrameBenchmark benchmarks/MinimalRaylib src/Plinth.Desktop; do
    dotnet build -c Release "$p" --verbosity quiet -nologo >/dev/null
  done
  for p in src/Plinth.Desktop:game benchmarks/MinimalRaylib:minimal; do
    dotnet publish "${p%%:*}" -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
      -o "$shipped/${p##*:}" --verbosity quiet -nologo >/dev/null
  done
  export FRAMES WARMUP SIDE RUNS STARTS LEVEL
  exec xvfb-run -a -s "-screen 0 540x960x24" bash "${BASH_SOURCE[0]}" --inside-screen
fi

field() { sed -n "s/.* $1=\([0-9.]*\).*/\1/p" <<<"$2"; }
save=$(mktemp -d)
trap 'rm -rf "$save"' EXIT

# compare TITLE GAME-ARGS -- MINIMAL-ARGS: alternating runs of both programs, then the best run of each side by side.
compare() {
  local title=$1; shift
  local game_args=() minimal_args=()
  while [[ $1 != -- ]]; do game_args+=("$1"); shift; done; shift
  minimal_args=("$@")
  local best_game="" best_minimal="" best_game_line="" best_minimal_line="" g m gm mm
  echo "$title, 540 x 960, ${WARMUP} warm-up + ${FRAMES} measured frames per run"
  for ((run = 1; run <= RUNS; run++)); do
    # A run that fails (the software renderer has crashed once under a long run) is reported and left out.
    g=$("$game" --frames "$FRAMES" --warmup "$WARMUP" "${game_args[@]}" | tail -n 1) || { echo "  run $run  the game's run failed (exit code $?)"; continue; }
    m=$("$minimal" --frames "$FRAMES" --warmup "$WARMUP" "${minimal_args[@]}" | tail -n 1) || { echo "  run $run  the minimal run failed (exit code $?)"; continue; }
    echo "  run $run  $g"
    echo "  run $run  $m"
    gm=$(field median_ms "$g"); mm=$(field median_ms "$m")
    if [[ -z "$best_game" ]] || awk "BEGIN{exit !($gm < $best_game)}"; then best_game=$gm; best_game_line=$g; fi
    if [[ -z "$best_minimal" ]] || awk "BEGIN{exit !($mm < $best_minimal)}"; then best_minimal=$mm; best_minimal_line=$m; fi
  done
  if [[ -z "$best_game" || -z "$best_minimal" ]]; then echo "  no run of both programs succeeded"; return 0; fi
  awk -v g="$best_game" -v m="$best_minimal" -v gp="$(field p99_ms "$best_game_line")" -v mp="$(field p99_ms "$best_minimal_line")" \
    -v b="$(field bytes_per_frame "$best_game_line")" 'BEGIN {
    printf "  best run of each: game median %.2f ms, p99 %.2f ms, %s B/frame | minimal median %.2f ms, p99 %.2f ms | ratio median %.2fx, p99 %.2fx (goal <= 1.2x, 0 B/frame)\n", g, gp, b, m, mp, g / m, gp / mp }'
}

compare "Stress maze: ${SIDE} x ${SIDE} chunks plus walls, a bot sliding and painting" --side "$SIDE" -- --side "$SIDE"
# The shipped level: the game plays it with the solver's bot; the minimal program draws what the game drew after warm-up.
"$game" --frames 1 --warmup "$WARMUP" --level "$LEVEL" --layout "$save/layout.txt" >/dev/null
compare "Level_${LEVEL} as shipped, the solver's bot playing (bytes per frame include the gameplay code's)" --level "$LEVEL" -- --layout "$save/layout.txt"

now_ms() { date +%s%3N; }
median() { sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
game_starts=() minimal_starts=() game_exits=() minimal_exits=() plain_starts=()
# Each program writes the moment its first frame is on screen to the probe file; the process's whole life is timed too.
start_once() {
  local probe="$save/probe" t0 t1 rc=0
  rm -f "$probe"
  t0=$(now_ms)
  PLINTH_STARTUP_PROBE="$probe" "$@" >/dev/null 2>"$save/start.err" || rc=$?
  t1=$(now_ms)
  if [[ $rc -ne 0 || ! -s "$probe" ]]; then
    echo "  a start of $1 failed (exit code $rc): $(head -c 300 "$save/start.err")" >&2
    echo "- -"
    return 0
  fi
  echo "$(($(cat "$probe") - t0)) $((t1 - t0))"
}
for ((i = 1; i <= STARTS; i++)); do
  read -r shown whole <<<"$(start_once "$shipped/game/Plinth.Desktop" --frames 1 --save "$save/save.db")"
  [[ $shown == - ]] || { game_starts+=("$shown"); game_exits+=("$whole"); }
  read -r shown whole <<<"$(start_once "$shipped/minimal/MinimalRaylib" --startup)"
  [[ $shown == - ]] || { minimal_starts+=("$shown"); minimal_exits+=("$whole"); }
  read -r shown whole <<<"$(start_once "$desktop" --frames 1 --save "$save/save.db")"
  [[ $shown == - ]] || plain_starts+=("$shown")
done
if ((${#game_starts[@]} == 0 || ${#minimal_starts[@]} == 0)); then echo "Start-up: no successful start of both programs"; exit 1; fi
gs=$(printf '%s\n' "${game_starts[@]}" | median); ms=$(printf '%s\n' "${minimal_starts[@]}" | median)
ge=$(printf '%s\n' "${game_exits[@]}" | median); me=$(printf '%s\n' "${minimal_exits[@]}" | median)
echo "Start-up, process start to first frame shown (median of $STARTS): game ${gs} ms [${game_starts[*]}] | minimal ${ms} ms [${minimal_starts[*]}]"
echo "  whole process with one frame (start to exit): game ${ge} ms | minimal ${me} ms"
((${#plain_starts[@]} == 0)) || echo "  the game from a plain Release build (JIT only): $(printf '%s\n' "${plain_starts[@]}" | median) ms [${plain_starts[*]}]"
awk -v g="$gs" -v m="$ms" 'BEGIN { printf "Start-up ratio %.2fx (goal <= 1.5x)\n", g / m }'
