#!/usr/bin/env bash
# Frame and start-up benchmarks of the desktop renderer, side by side with a minimal raylib program, under a
# 540 x 960 virtual screen. Usage: benchmarks/frame-benchmark.sh
# The two programs run in pairs, one right after the other (the order alternating from pair to pair), and each
# figure is the median and the 10th-90th percentiles of the per-pair ratio, so load from others on the shared
# machine falls on both sides of a pair alike.
# Settings (environment): FRAMES (measured frames, 600), WARMUP (frames before measuring, 120), SIDES (stress maze
# sides, "16 32 64"), RUNS (pairs per measure, 5), STARTS (start-up rounds, 7), LEVEL (shipped levels, "39 15";
# memory takes the first), ONLY (any of "stress level alloc startup memory", all by default), LP_NUM_THREADS (the
# software renderer's threads).
# Start-up and memory run the game as it ships (published ahead of time) against the minimal program twice: as it
# is built today (ReadyToRun on the JIT) and published ahead of time like the game (the like-for-like floor). For
# start-up the minimal program opens the game's window and shows one frame of the menu's kind of picture.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."

FRAMES=${FRAMES:-600} WARMUP=${WARMUP:-120} SIDES=${SIDES:-16 32 64} RUNS=${RUNS:-5} STARTS=${STARTS:-7} LEVEL=${LEVEL:-39 15}
ONLY=${ONLY:-stress level alloc startup memory}
game=benchmarks/Plinth.FrameBenchmark/bin/Release/net10.0/Plinth.FrameBenchmark
minimal=benchmarks/MinimalRaylib/bin/Release/net10.0/MinimalRaylib
# Published programs for start-up and memory: the game and the frame benchmark as the game ships (NativeAOT), the
# minimal program as ReadyToRun on the JIT and as NativeAOT.
shipped=benchmarks/bin/startup

if [[ "${1:-}" != "--inside-screen" ]]; then
  command -v xvfb-run >/dev/null || { echo "xvfb-run is missing (apt-get install xvfb xauth libgl1-mesa-dri)" >&2; exit 1; }
  for p in benchmarks/Plinth.FrameBenchmark benchmarks/MinimalRaylib; do
    dotnet build -c Release "$p" --verbosity quiet -nologo >/dev/null
  done
  if [[ " $ONLY " == *" startup "* || " $ONLY " == *" memory "* ]]; then
    publish() { dotnet publish "$1" -c Release -r linux-x64 -o "$shipped/$2" --verbosity quiet -nologo "${@:3}" >/dev/null; }
    publish benchmarks/MinimalRaylib minimal --self-contained false -p:PublishReadyToRun=true
    publish benchmarks/MinimalRaylib minimal-aot -p:MinimalAot=true
    if [[ " $ONLY " == *" startup "* ]]; then publish src/Plinth.Desktop game; fi
    if [[ " $ONLY " == *" memory "* ]]; then publish benchmarks/Plinth.FrameBenchmark frames; fi
  fi
  export FRAMES WARMUP SIDES RUNS STARTS LEVEL ONLY
  # -noreset: a desktop's X server stays up between programs; Xvfb would reset after each one left, and the next
  # program's first connection would wait out that reset (about 40 ms here), hiding part of its own start-up.
  exec xvfb-run -a -s "-screen 0 540x960x24 -noreset" bash "${BASH_SOURCE[0]}" --inside-screen
fi

field() { sed -n "s/.* $1=\([0-9.]*\).*/\1/p" <<<"$2"; }
# spread LIST: "median [p10 - p90]" of the numbers given, linearly interpolated.
spread() {
  printf '%s\n' "$@" | sort -g | awk '{a[NR]=$1} END {
    if (NR == 0) { print "-"; exit }
    split("0.5 0.1 0.9", q, " ")
    for (k = 1; k <= 3; k++) { h = (NR - 1) * q[k] + 1; l = int(h); u = (l < NR) ? l + 1 : l; v[k] = a[l] + (h - l) * (a[u] - a[l]) }
    printf "%.3f [%.3f - %.3f]", v[1], v[2], v[3] }'
}
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.4f", a / b }'; }
save=$(mktemp -d)
trap 'rm -rf "$save"' EXIT

# compare TITLE GAME-ARGS -- MINIMAL-ARGS: RUNS pairs of runs; per-pair ratios of median and p99 frame time, processor
# time and resident memory, plus each program's own figures.
compare() {
  local title=$1; shift
  local game_args=() minimal_args=()
  while [[ $1 != -- ]]; do game_args+=("$1"); shift; done; shift
  minimal_args=("$@")
  local r_med=() r_p99=() r_cpu=() r_rss=() g_med=() m_med=() g_cores=() m_cores=() g_bytes=() g_rss=() m_rss=() g m
  echo "$title, 540 x 960, ${WARMUP} warm-up + ${FRAMES} measured frames per run, ${RUNS} pairs"
  for ((run = 1; run <= RUNS; run++)); do
    # A run that fails (the software renderer has crashed once under a long run) is reported and its pair left out.
    if ((run % 2)); then
      g=$("$game" --frames "$FRAMES" --warmup "$WARMUP" "${game_args[@]}" | tail -n 1) || { echo "  pair $run: the game's run failed (exit code $?)"; continue; }
      m=$("$minimal" --frames "$FRAMES" --warmup "$WARMUP" "${minimal_args[@]}" | tail -n 1) || { echo "  pair $run: the minimal run failed (exit code $?)"; continue; }
    else
      m=$("$minimal" --frames "$FRAMES" --warmup "$WARMUP" "${minimal_args[@]}" | tail -n 1) || { echo "  pair $run: the minimal run failed (exit code $?)"; continue; }
      g=$("$game" --frames "$FRAMES" --warmup "$WARMUP" "${game_args[@]}" | tail -n 1) || { echo "  pair $run: the game's run failed (exit code $?)"; continue; }
    fi
    echo "  pair $run  $g"
    echo "  pair $run  $m"
    g_med+=("$(field median_ms "$g")"); m_med+=("$(field median_ms "$m")")
    g_cores+=("$(field cores_at_60 "$g")"); m_cores+=("$(field cores_at_60 "$m")")
    g_bytes+=("$(field bytes_per_frame "$g")"); g_rss+=("$(field rss_mb "$g")"); m_rss+=("$(field rss_mb "$m")")
    r_med+=("$(ratio "$(field median_ms "$g")" "$(field median_ms "$m")")")
    r_p99+=("$(ratio "$(field p99_ms "$g")" "$(field p99_ms "$m")")")
    r_cpu+=("$(ratio "$(field cpu_ms_per_frame "$g")" "$(field cpu_ms_per_frame "$m")")")
    r_rss+=("$(ratio "$(field rss_mb "$g")" "$(field rss_mb "$m")")")
  done
  if ((${#r_med[@]} == 0)); then echo "  no pair of runs succeeded"; return 0; fi
  echo "  game    median ms $(spread "${g_med[@]}"), cores at 60 fps $(spread "${g_cores[@]}"), B/frame $(spread "${g_bytes[@]}"), RSS MB $(spread "${g_rss[@]}")"
  echo "  minimal median ms $(spread "${m_med[@]}"), cores at 60 fps $(spread "${m_cores[@]}"), RSS MB $(spread "${m_rss[@]}")"
  echo "  per-pair ratio game/minimal, median [p10 - p90] over ${#r_med[@]} pairs:"
  echo "    frame median $(spread "${r_med[@]}") | frame p99 $(spread "${r_p99[@]}") | processor time $(spread "${r_cpu[@]}") | RSS $(spread "${r_rss[@]}")"
  LAST_GAME_MEDIAN=$(spread "${g_med[@]}" | cut -d' ' -f1)
  LAST_MINIMAL_MEDIAN=$(spread "${m_med[@]}" | cut -d' ' -f1)
}

if [[ " $ONLY " == *" stress "* ]]; then
  for side in $SIDES; do
    compare "Stress maze: ${side} x ${side} chunks plus walls, a bot sliding and painting" --side "$side" -- --side "$side"
    awk -v s="$side" -v g="$LAST_GAME_MEDIAN" -v m="$LAST_MINIMAL_MEDIAN" 'BEGIN {
      printf "  per floor chunk (median frame / %d chunks): game %.3f us, minimal %.3f us\n", s * s, g * 1000 / (s * s), m * 1000 / (s * s) }'
  done
fi

if [[ " $ONLY " == *" level "* ]]; then
  # The shipped level: the game plays it with the solver's bot, every measured frame on that level (it is loaded
  # again after a win); the minimal program draws the meshes, camera and light the game drew after warm-up.
  for level in $LEVEL; do
    "$game" --frames 1 --warmup "$WARMUP" --level "$level" --layout "$save/layout.txt" >/dev/null
    compare "Level_${level} as shipped, the solver's bot playing it only (bytes per frame include the gameplay code's)" --level "$level" -- --layout "$save/layout.txt"
  done
fi

if [[ " $ONLY " == *" alloc "* ]]; then
  # Allocation while playing a level played before: the warm-up lasts until the bot has won it once and it is loaded
  # again; then every frame's bytes, the frames that allocated at all and the largest, and the allocation samples'
  # types (about one per 100 KB) with the frames they came around.
  for level in $LEVEL; do
    echo "Level_${level} played again after a first play, ${FRAMES} frames: bytes allocated per frame"
    "$game" --frames "$FRAMES" --warmup 0 --level "$level" --played 1 --alloc-types 2>"$save/alloc.txt" | tail -n 1 |
      sed -n 's/.*\(bytes_per_frame=[0-9.]*\).*\(alloc_frames=[0-9]*\) \(alloc_max_b=[0-9]*\).*\(level_reloads=[0-9]*\).*/  \1 \2 \3 \4/p'
    sed 's/^/  /' "$save/alloc.txt"
  done
fi

# rounds N KIND ARGS-GAME -- ARGS-MINIMAL: N rounds of the shipped game, the minimal program as built today and the
# minimal program published ahead of time, in an order that rotates each round; per round a figure of each (KIND
# startup: milliseconds from process start to the first frame shown; KIND rss: resident MB at the end).
rounds() {
  local n=$1 kind=$2 i k; shift 2
  local game_args=() minimal_args=()
  while [[ $1 != -- ]]; do game_args+=("$1"); shift; done; shift
  minimal_args=("$@")
  r_game=() r_min=() r_aot=() r_vs_min=() r_vs_aot=()
  for ((i = 0; i < n; i++)); do
    local -A got=()
    for ((k = 0; k < 3; k++)); do
      case $(((i + k) % 3)) in
        0) got[game]=$(measure "$kind" "${game_args[@]}") ;;
        1) got[min]=$(measure "$kind" "$shipped/minimal/MinimalRaylib" "${minimal_args[@]}") ;;
        2) got[aot]=$(measure "$kind" "$shipped/minimal-aot/MinimalRaylib" "${minimal_args[@]}") ;;
      esac
    done
    if [[ ${got[game]} == - || ${got[min]} == - || ${got[aot]} == - ]]; then continue; fi
    r_game+=("${got[game]}"); r_min+=("${got[min]}"); r_aot+=("${got[aot]}")
    r_vs_min+=("$(ratio "${got[game]}" "${got[min]}")"); r_vs_aot+=("$(ratio "${got[game]}" "${got[aot]}")")
  done
}
now_ms() { date +%s%3N; }
# measure startup CMD...: each program writes the moment its first frame is on screen to the probe file.
# measure rss CMD...: the program's own summary line ends a run; its rss_mb field.
measure() {
  local kind=$1 probe="$save/probe" t0 rc=0 line; shift
  if [[ $kind == startup ]]; then
    rm -f "$probe"
    t0=$(now_ms)
    PLINTH_STARTUP_PROBE="$probe" "$@" >/dev/null 2>"$save/run.err" || rc=$?
    if [[ $rc -ne 0 || ! -s "$probe" ]]; then
      echo "  a start of $1 failed (exit code $rc): $(head -c 300 "$save/run.err")" >&2; echo -; return 0
    fi
    echo "$(($(cat "$probe") - t0))"
  else
    line=$("$@" 2>"$save/run.err" | tail -n 1) || rc=$?
    if [[ $rc -ne 0 || -z $(field rss_mb "$line") ]]; then
      echo "  a run of $1 failed (exit code $rc): $(head -c 300 "$save/run.err")" >&2; echo -; return 0
    fi
    field rss_mb "$line"
  fi
}
report() {
  local what=$1 unit=$2
  if ((${#r_vs_min[@]} == 0)); then echo "$what: no successful round"; return 1; fi
  echo "$what, ${#r_vs_min[@]} rounds (game published ahead of time):"
  echo "  game $unit $(spread "${r_game[@]}") [${r_game[*]}]"
  echo "  minimal (ReadyToRun, as built today) $unit $(spread "${r_min[@]}") [${r_min[*]}]"
  echo "  minimal (ahead of time, as the game) $unit $(spread "${r_aot[@]}") [${r_aot[*]}]"
  echo "  per-round ratio game/minimal, median [p10 - p90]: vs ReadyToRun $(spread "${r_vs_min[@]}") | vs ahead of time $(spread "${r_vs_aot[@]}")"
}

if [[ " $ONLY " == *" startup "* ]]; then
  # The minimal program shows a first picture of the menu's kind, with the font the game finds (fontconfig's choice).
  font=$(fc-match -f '%{file}' 'sans-serif:bold' 2>/dev/null || true)
  rounds "$STARTS" startup "$shipped/game/Plinth.Desktop" --frames 1 --save "$save/save.db" -- --startup ${font:+--font "$font"}
  report "Start-up, process start to first frame shown" ms
fi

if [[ " $ONLY " == *" memory "* ]]; then
  # The frame benchmark's level run as the game ships; the minimal program draws what it drew (its layout).
  level=${LEVEL%% *}
  "$shipped/frames/Plinth.FrameBenchmark" --frames 1 --warmup "$WARMUP" --level "$level" --layout "$save/layout.txt" >/dev/null
  rounds "$RUNS" rss "$shipped/frames/Plinth.FrameBenchmark" --frames "$FRAMES" --warmup "$WARMUP" --level "$level" \
    -- --frames "$FRAMES" --warmup "$WARMUP" --layout "$save/layout.txt"
  report "Memory after ${WARMUP} + ${FRAMES} frames of Level_${level}, resident" MB
fi
