#!/usr/bin/env bash
# Desktop benchmark: the program under Xvfb at 540 x 960 with the frame cap off, beside an empty
# window of the same size in the same run (the ratio is the figure), and the time from process
# start to the first drawn frame. Writes artifacts/performance-desktop.md (the figures in
# docs/performance.md come from it).
#   scripts/bench-desktop.sh [seconds per run, default 8] [rounds, default 3]
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
seconds=${1:-8}
rounds=${2:-3}
out="$root/artifacts/performance-desktop.md"
mkdir -p "$root/artifacts"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Vumo.Desktop -c Release -v quiet -nologo >"$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }
dll="$root/src/Vumo.Desktop/bin/Release/net10.0/Vumo.Desktop.dll"

# One run: prints the report's key=value lines. $1 label, then extra environment.
run() {
  local label=$1; shift
  local report="$work/$label.txt"
  rm -f "$report"
  env VUMO_DATA_DIR="$work/data-$label" VUMO_UNCAPPED=1 VUMO_EXIT_AFTER="$seconds" VUMO_FPS_REPORT="$report" \
      VUMO_WINDOW_WIDTH=540 VUMO_WINDOW_HEIGHT=960 "$@" \
    xvfb-run -a -n $((RANDOM + 300)) -s "-screen 0 600x1000x24" dotnet "$dll" >"$work/$label.log" 2>&1 || true
  [ -f "$report" ] || { echo "run $label wrote no report; see below" >&2; tail -20 "$work/$label.log" >&2; exit 1; }
  cat "$report"
}
value() { grep "^$2=" <<<"$1" | cut -d= -f2; }
median() { sort -g | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }

empty_fps=(); play_fps=(); menu_fps=(); play_start=(); menu_start=()
for round in $(seq 1 "$rounds"); do
  echo "[bench] round $round of $rounds" >&2
  r=$(run "empty-$round" VUMO_EMPTY_WINDOW=1); empty_fps+=("$(value "$r" fps)")
  r=$(run "play-$round" VUMO_FIRST_SCENE=Game); play_fps+=("$(value "$r" fps)"); play_start+=("$(value "$r" first_frame_seconds)")
  r=$(run "first-$round"); menu_fps+=("$(value "$r" fps)"); menu_start+=("$(value "$r" first_frame_seconds)")
done

e=$(printf '%s\n' "${empty_fps[@]}" | median)
p=$(printf '%s\n' "${play_fps[@]}" | median)
m=$(printf '%s\n' "${menu_fps[@]}" | median)
ps=$(printf '%s\n' "${play_start[@]}" | median)
ms=$(printf '%s\n' "${menu_start[@]}" | median)
ratio_play=$(awk -v a="$p" -v b="$e" 'BEGIN { printf "%.2f", (b > 0 ? a / b : 0) }')
ratio_menu=$(awk -v a="$m" -v b="$e" 'BEGIN { printf "%.2f", (b > 0 ? a / b : 0) }')
cpu=$(grep -m1 'model name' /proc/cpuinfo | cut -d: -f2- | sed 's/^ *//' || echo unknown)
cores=$(nproc 2>/dev/null || echo '?')
load=$(cut -d' ' -f1-3 /proc/loadavg 2>/dev/null || echo unknown)

cat >"$out" <<MD
# Desktop performance

Measured by \`scripts/bench-desktop.sh $seconds $rounds\` on $(date -u +%Y-%m-%d): the Release build
under Xvfb (Mesa software rendering, no GPU) in a 540 x 960 window with vsync and the frame cap
off, $rounds rounds of $seconds s each; medians. Machine: $cpu, $cores cores, load average
$load at the end (other work on the machine moves the absolute numbers; the ratio is the figure).

| Run | Frames per second | Against the empty window |
|---|---|---|
| Empty Raylib window (cleared each frame) | $e | 1.00 |
| Play scene "Game" (sky, ground, avatar, falling meteors, buttons and labels) | $p | $ratio_play |
| First screen (language chooser, widgets only) | $m | $ratio_menu |

| Startup, process start to first drawn frame | Seconds |
|---|---|
| Play scene | $ps |
| First screen | $ms |

Every run: $(printf '%s ' "${empty_fps[@]}") (empty), $(printf '%s ' "${play_fps[@]}") (play), $(printf '%s ' "${menu_fps[@]}") (first screen).
With software rendering the figure mostly shows the cost of filling pixels; on a GPU both
numbers are far higher and the cap holds the game at 60 frames per second.
MD
echo "[bench] wrote $out" >&2
cat "$out"
