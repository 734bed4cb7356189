#!/usr/bin/env bash
# Writes src/Plinth.Desktop/code-order.txt: the published program's functions in the order they first run while the
# game starts and plays, which the ahead-of-time compiler follows when it lays out the code. The minimal raylib
# program of the frame benchmark gets its own (benchmarks/MinimalRaylib/code-order.txt), so that its published
# build, the memory benchmark's floor, is laid out alike. Code that runs then sits together, so the pages of the
# program that stay in memory are mostly code that runs (most of its code never runs in play: error paths, tools,
# parts of libraries); functions not listed follow in the compiler's order.
# Run it again after large changes; a stale list still works, but new code lies among the code that never runs.
# Needs gcc, binutils' nm, xvfb-run and Mesa's software OpenGL; takes a few minutes. Usage: tools/code-order.sh
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
if [[ "${1:-}" != "--inside-screen" ]]; then
  work=$(mktemp -d -t plinth-order-XXXXXX)
  trap 'rm -rf "$work"' EXIT
  gcc -O2 -Wall -shared -fPIC -o "$work/first-calls.so" "$root/tools/code-order/first-calls.c" -ldl
  for p in benchmarks/Plinth.FrameBenchmark src/Plinth.Desktop; do
    echo "publishing $p"
    # Without the current list, so that the profile does not depend on it.
    dotnet publish "$root/$p" -c Release -r linux-x64 -o "$work/$(basename "$p")" -p:IlcOrderFile= -v q -nologo >/dev/null
  done
  echo "publishing benchmarks/MinimalRaylib"
  dotnet publish "$root/benchmarks/MinimalRaylib" -c Release -r linux-x64 -o "$work/MinimalRaylib" -p:MinimalAot=true -p:IlcOrderFile= -v q -nologo >/dev/null
  xvfb-run -a -s "-screen 0 540x960x24" bash "$0" --inside-screen "$work"
  exit
fi
work=$2

# profile NAME PROGRAM ARGS...: the program's functions (addresses and names), and the ones that ran, in order.
profile() {
  local name=$1 program=$2; shift 2
  nm -n "$program.dbg" | awk '$2 == "t" || $2 == "T"' >"$work/$name.nm"
  awk '{ print $1 }' "$work/$name.nm" | uniq >"$work/$name.addresses"
  FIRST_CALLS_TARGET=$(basename "$program") FIRST_CALLS_FUNCTIONS="$work/$name.addresses" FIRST_CALLS_OUT="$work/$name.calls" \
    LD_PRELOAD="$work/first-calls.so" "$program" "$@" >/dev/null 2>"$work/$name.err" || { echo "$name failed: $(tail -3 "$work/$name.err")"; exit 1; }
  # Index -> address -> every name at that address, in the order they first ran.
  od -An -tu4 -v "$work/$name.calls" | tr -s ' ' '\n' | sed '/^$/d' |
    awk -v a="$work/$name.addresses" -v n="$work/$name.nm" '
      BEGIN { i = 0; while ((getline l < a) > 0) address[i++] = l
              while ((getline l < n) > 0) { split(l, f, " "); names[f[1]] = names[f[1]] substr(l, length(f[1]) + length(f[2]) + 3) "\n" } }
      { printf "%s", names[address[$1]] }' >"$work/$name.order"
  echo "  $name: $(wc -l <"$work/$name.order") functions ran"
}
frames=$work/Plinth.FrameBenchmark/Plinth.FrameBenchmark
profile level-39 "$frames" --frames 600 --warmup 120 --level 39
profile level-24 "$frames" --frames 300 --warmup 120 --level 24
profile level-15 "$frames" --frames 300 --warmup 120 --level 15
profile game "$work/Plinth.Desktop/Plinth.Desktop" --autoplay --frames 2400 --seed 7 --save "$work/game.db"
"$frames" --frames 1 --warmup 120 --level 39 --layout "$work/layout.txt" >/dev/null
profile minimal "$work/MinimalRaylib/MinimalRaylib" --frames 600 --warmup 120 --layout "$work/layout.txt"

# One list: the largest level first (the frame benchmark), then what the others add. Only the compiler's own
# functions: the runtime's native code (C++ names, the assembly helpers) is laid out by the linker.
compiled() { awk '!seen[$0]++' | grep '_' | grep -v -E '^(_Z|_start$|_init$|_fini$|Rhp|minipal_|SystemNative_|GlobalizationNative_|CompressionNative_)'; }
cat "$work"/level-39.order "$work"/level-24.order "$work"/level-15.order "$work"/game.order | compiled >"$root/src/Plinth.Desktop/code-order.txt"
compiled <"$work/minimal.order" >"$root/benchmarks/MinimalRaylib/code-order.txt"
for f in src/Plinth.Desktop/code-order.txt benchmarks/MinimalRaylib/code-order.txt; do echo "wrote $f ($(wc -l <"$root/$f") functions)"; done
