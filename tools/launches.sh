#!/usr/bin/env bash
# Launches the desktop program COUNT times, JOBS at a time, each on a fresh private Xvfb where the game is the
# only client (the server started without -noreset, the harshest case), and counts the exit codes.
# Usage: tools/launches.sh [COUNT] [JOBS] [-- GAME ARGS]   (after dotnet build; default 500 launches, 10 at a time)
set -u
cd "$(dirname "$0")/.."
count=${1:-500}; jobs=${2:-10}; shift $(( $# < 2 ? $# : 2 )); [ "${1:-}" = "--" ] && shift
game_args=("$@"); [ ${#game_args[@]} -eq 0 ] && game_args=(--frames 5)
exe=$(ls src/Hoverkin.Desktop/bin/Debug/net*/Hoverkin 2>/dev/null | head -1)
[ -x "$exe" ] || { echo "build first: dotnet build src/Hoverkin.Desktop"; exit 1; }
work=$(mktemp -d)
# A copy, so a rebuild during the run does not change what is launched.
cp -r "$(dirname "$exe")" "$work/bin"; exe="$work/bin/Hoverkin"
printf 'pcm.!default { type null }\nctl.!default { type null }\n' > "$work/alsa.conf"

one() {
  local i=$1 d="$work/$1" f xpid code
  mkdir -p "$d/data"; f="$d/display"; : > "$f"
  Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$f" >/dev/null 2>&1 &
  xpid=$!
  for _ in $(seq 200); do [ -s "$f" ] && break; sleep 0.02; done
  DISPLAY=":$(tr -d '\n' < "$f")" HOVERKIN_DATA_DIR="$d/data" ALSA_CONFIG_PATH="$work/alsa.conf" \
    timeout 120 "$exe" "${game_args[@]}" >"$d/out" 2>"$d/err"
  code=$?
  kill "$xpid" 2>/dev/null; wait "$xpid" 2>/dev/null
  echo "$code" > "$d/code"
  [ "$code" -eq 0 ] && rm -rf "$d"
}

start=$(date +%s)
running=0
for i in $(seq 1 "$count"); do
  one "$i" &
  running=$((running + 1))
  if [ "$running" -ge "$jobs" ]; then wait -n; running=$((running - 1)); fi
done
wait
total=$count
failed=$(find "$work" -name code | wc -l)
echo "launches: $total, jobs in parallel: $jobs, seconds: $(( $(date +%s) - start ))"
echo "exit 0: $((total - failed))"
find "$work" -name code -exec cat {} + | sort | uniq -c | sed 's/^/exit code (count, code): /'
if [ "$failed" -gt 0 ]; then echo "kept for inspection: $work"; else rm -rf "$work"; fi
