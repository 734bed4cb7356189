#!/usr/bin/env bash
# The game as it ships (published ahead of time) plays what the JIT build plays: every build scene loads and runs
# for a while with no error line, and the solver's bot plays from the menu through the first levels with a
# recording that then replays frame for frame. Catches reflection the ahead-of-time build cannot serve.
# Needs xvfb-run and Mesa's software OpenGL; takes a few minutes. Usage: tools/aot-check.sh
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d -t plinth-aot-XXXXXX)
trap 'rm -rf "$work"' EXIT
echo "publishing the game ahead of time into $work/bin"
dotnet publish "$root/src/Plinth.Desktop" -c Release -r linux-x64 -o "$work/bin" -v q -nologo >/dev/null
game="$work/bin/Plinth.Desktop"
scenes=$(sed -n 's/^scenes: *\[\(.*\)\].*/\1/p' "$work/bin/content/build.yaml" | tr -d ' ' | tr ',' ' ')
levels=$(wc -w <<<"$scenes")

xvfb-run -a -s "-screen 0 540x960x24" bash -s "$game" "$work" "$((levels - 1))" <<'INNER'
set -uo pipefail
game=$1 work=$2 levels=$3 failed=0
# Lines the JIT build writes the same way: no sound device on a virtual screen, and the bot's first level on a
# fresh save (the game corrects level 0 to level 1 with that line).
quiet() { grep -v -e '^No sound: ' -e '^You tried to load level with number less than 1' "$1" || true; }
run() { # NAME ARGS...: runs the game; its standard error must hold nothing else
  local name=$1; shift
  "$game" "$@" >"$work/$name.out" 2>"$work/$name.err" || { echo "$name: exit code $?"; failed=1; }
  if [[ -n $(quiet "$work/$name.err") ]]; then echo "$name: $(quiet "$work/$name.err" | head -3)"; failed=1; fi
}
run menu --frames 60 --save "$work/menu.db"
for ((n = 1; n <= levels; n++)); do run "level-$n" --level "$n" --frames 30 --save "$work/level-$n.db"; done
run autoplay --autoplay --frames 2400 --seed 7 --save "$work/autoplay.db" --record "$work/autoplay.replay"
grep -q ' won\.$' "$work/autoplay.out" || { echo "autoplay: no level won in 2400 frames"; failed=1; }
run replay --replay "$work/autoplay.replay" --frames 2400
grep -q '^Replay matched the recording' "$work/replay.out" "$work/replay.err" || { echo "replay: $(tail -2 "$work/replay.err")"; failed=1; }
if ((failed)); then echo "The ahead-of-time build went another way (above)."; exit 1; fi
echo "The ahead-of-time build loaded the menu and $levels levels, and its bot's run replayed frame for frame."
INNER
