#!/usr/bin/env bash
# Soak test: the solver's bot plays LEVELS levels in a row (500 by default) in the real window on a virtual screen;
# the game's resident memory is sampled every EVERY levels (50) and must stay within 5 % after the first sample.
# Needs xvfb-run and Mesa's software OpenGL. Not part of CI: it takes about half an hour.
set -euo pipefail
LEVELS=${LEVELS:-500}
EVERY=${EVERY:-50}
root=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d -t plinth-soak-XXXXXX)
echo "building the game (Release) into $work/bin"
dotnet build -c Release -o "$work/bin" "$root/src/Plinth.Desktop" -v q >/dev/null
game="$work/bin/Plinth.Desktop"

xvfb-run -a -s "-screen 0 1280x1024x24" "$game" --autoplay --save "$work/save.db" >"$work/stdout" 2>"$work/stderr" &
runner=$!
pid=""
for _ in $(seq 1 100); do
  pid=$(pgrep -f -n "^$game" || true)
  [ -n "$pid" ] && break
  sleep 0.2
done
[ -n "$pid" ] || { echo "the game did not start"; cat "$work/stderr"; exit 1; }

started=$(date +%s)
next=$EVERY
samples=()
while [ "$next" -le "$LEVELS" ]; do
  if ! kill -0 "$pid" 2>/dev/null; then
    echo "the game stopped after $(grep -c ' won\.$' "$work/stdout" || true) levels"; tail -5 "$work/stderr"; exit 1
  fi
  won=$(grep -c ' won\.$' "$work/stdout" || true)
  if [ "$won" -ge "$next" ]; then
    rss=$(awk '/^VmRSS:/ {print $2}' "/proc/$pid/status")
    samples+=("$rss")
    printf '%4d levels  %6d s  RSS %7.1f MB\n' "$won" $(( $(date +%s) - started )) "$(echo "$rss / 1024" | bc -l)"
    next=$(( next + EVERY ))
  fi
  sleep 1
done
kill -TERM "$pid" 2>/dev/null || true
wait "$runner" 2>/dev/null || true

errors=$(grep -c . "$work/stderr" || true)
printf '%s\n' "${samples[@]:1}" | awk -v first="${samples[0]}" -v errors="$errors" '
  NR == 1 { min = max = $1 } { if ($1 < min) min = $1; if ($1 > max) max = $1 }
  END {
    spread = (max - min) / min * 100
    printf "after the first sample (%.1f MB): min %.1f MB, max %.1f MB, spread %.1f %% (limit 5 %%); %d error lines\n", first / 1024, min / 1024, max / 1024, spread, errors
    exit (spread <= 5 ? 0 : 1)
  }'
status=$?
rm -rf "$work"
exit $status
