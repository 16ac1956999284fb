#!/usr/bin/env bash
# Desktop benchmark: the desktop bench program (bench/Vumo.DesktopBench: the game's own window,
# renderer and loop) under Xvfb at 540 x 960, beside an empty window opened the same way by the
# same binary in the same rounds (the ratios are the figures): frames per second, process CPU per
# frame, GL draw calls per frame and the time from process start to the first drawn frame, with
# the frame cap off (empty window, play scene, play scene at FEAT, first screen) and then at the
# game's 60 fps cap (empty window, FEAT). Writes artifacts/performance-desktop.md (the figures in
# docs/performance.md come from it).
#   scripts/bench-desktop.sh [seconds per run, default 8] [rounds, default 3]
# VUMO_BENCH_EXE=<path> measures that executable (a native publish of the bench) instead of the
# Release build; VUMO_BENCH_MSAA=on|off overrides the multisampling setting for every run (the
# empty window too).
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
if [ -n "${VUMO_BENCH_EXE:-}" ]; then
  program=("$VUMO_BENCH_EXE"); build="native executable $(basename "$VUMO_BENCH_EXE")"
else
  dotnet build bench/Vumo.DesktopBench -c Release -v quiet -nologo >"$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }
  program=(dotnet "$root/bench/Vumo.DesktopBench/bin/Release/net10.0/Vumo.DesktopBench.dll"); build="Release build"
fi

# The draw-call counter: a small preloaded library that counts the GL draw calls and swaps.
counter=""
if command -v cc >/dev/null && cc -shared -fPIC -O2 -o "$work/gl-draw-count.so" scripts/bench/gl-draw-count.c -ldl 2>"$work/cc.log"; then
  counter="$work/gl-draw-count.so"
fi
# The overrides every run gets (the empty window too).
overrides=()
[ -n "${VUMO_BENCH_MSAA:-}" ] && overrides+=(VUMO_MSAA="$VUMO_BENCH_MSAA")

# One run: prints the report's key=value lines. $1 label, $2 the bench's run, $3 "capped" or
# "uncapped".
run() {
  local label=$1 what=$2 cap=$3
  local report="$work/$label.txt" draws="$work/$label.draws"
  rm -f "$report" "$draws"
  local preload=()
  [ -n "$counter" ] && preload=(GL_DRAW_COUNT_OUT="$draws" LD_PRELOAD="$counter")
  local uncapped=()
  [ "$cap" = uncapped ] && uncapped=(VUMO_UNCAPPED=1)
  env VUMO_DATA_DIR="$work/data-$label" VUMO_EXIT_AFTER="$seconds" \
      VUMO_WINDOW_WIDTH=540 VUMO_WINDOW_HEIGHT=960 "${uncapped[@]}" "${overrides[@]}" \
    xvfb-run -a -n $((RANDOM + 300)) -s "-screen 0 600x1000x24" env "${preload[@]}" "${program[@]}" "$what" --report "$report" >"$work/$label.log" 2>&1 || true
  [ -f "$report" ] || { echo "run $label wrote no report; see below" >&2; tail -20 "$work/$label.log" >&2; exit 1; }
  cat "$report"
  if [ -f "$draws" ]; then
    awk -F= '/^draw_calls=/ {d=$2} /^swaps=/ {s=$2} END { printf "draws_per_frame=%.1f\n", (s > 0 ? d / s : 0) }' "$draws"
  else
    echo "draws_per_frame=n/a"
  fi
}
value() { grep "^$2=" <<<"$1" | cut -d= -f2; }
median() { sort -g | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2f", (b > 0 ? a / b : 0) }'; }

kinds=(empty play feat first capped-empty capped-feat)
declare -A fps cpu draws start bytes
for round in $(seq 1 "$rounds"); do
  echo "[bench] round $round of $rounds" >&2
  for kind in "${kinds[@]}"; do
    case $kind in
      capped-*) r=$(run "$kind-$round" "${kind#capped-}" capped) ;;
      *) r=$(run "$kind-$round" "$kind" uncapped) ;;
    esac
    fps[$kind]+="$(value "$r" fps) "; cpu[$kind]+="$(value "$r" cpu_ms_per_frame) "
    draws[$kind]+="$(value "$r" draws_per_frame) "; start[$kind]+="$(value "$r" first_frame_seconds) "
    bytes[$kind]+="$(value "$r" draw_bytes_max) "
  done
done
msaa_line=$(grep -h -m1 -o 'Multisampling [^(]*([^)]*)' "$work"/play-1.log 2>/dev/null || true)

med() { tr ' ' '\n' <<<"$1" | grep -v '^$' | grep -v 'n/a' | median; }
declare -A F C D S B
for kind in "${kinds[@]}"; do
  F[$kind]=$(med "${fps[$kind]}"); C[$kind]=$(med "${cpu[$kind]}"); S[$kind]=$(med "${start[$kind]}")
  D[$kind]=$(med "${draws[$kind]}"); [ -n "${D[$kind]}" ] || D[$kind]=n/a
  B[$kind]=$(tr ' ' '\n' <<<"${bytes[$kind]}" | grep -v '^$' | sort -g | tail -1)
done
label() {
  case $1 in
    empty) echo "Empty window (the same window, cleared each frame)" ;;
    play) echo "Play scene \"Game\" (first level)" ;;
    feat) echo "Play scene at \"LEVEL: FEAT\" (avatar untouchable)" ;;
    first) echo "First screen (language chooser, widgets only)" ;;
    capped-empty) echo "Empty window" ;;
    capped-feat) echo "Play scene at \"LEVEL: FEAT\"" ;;
  esac
}
cpu_model=$(grep -m1 'model name' /proc/cpuinfo | cut -d: -f2- | sed 's/^ *//' || echo unknown)
cores=$(nproc 2>/dev/null || echo '?')
load=$(cut -d' ' -f1-3 /proc/loadavg 2>/dev/null || echo unknown)

{
  echo "# Desktop performance"
  echo
  echo "Measured by \`scripts/bench-desktop.sh $seconds $rounds\` on $(date -u +%Y-%m-%d): the desktop bench's $build under"
  echo "Xvfb (Mesa software rendering, no GPU) in a 540 x 960 window, every frame drawn whole,"
  echo "$rounds rounds of $seconds s each; medians. ${msaa_line:-Multisampling as configured}. Machine: $cpu_model,"
  echo "$cores cores, load average $load at the end (other work moves the absolute numbers; the ratios are the figures)."
  echo
  echo "Frame cap off (vsync off, no cap):"
  echo
  echo "| Run | Frames per second | fps against empty | CPU ms per frame | CPU against empty | GL draw calls per frame | Bytes allocated by drawing a frame (most, after 2 s) |"
  echo "|---|---:|---:|---:|---:|---:|---:|"
  for kind in empty play feat first; do
    b=${B[$kind]}; [ "$kind" = empty ] && b="-"
    echo "| $(label "$kind") | ${F[$kind]} | $(ratio "${F[$kind]}" "${F[empty]}") | ${C[$kind]} | $(ratio "${C[$kind]}" "${C[empty]}") | ${D[$kind]} | $b |"
  done
  echo
  echo "At the game's 60 fps cap:"
  echo
  echo "| Run | Frames per second | CPU ms per frame | CPU against empty |"
  echo "|---|---:|---:|---:|"
  for kind in capped-empty capped-feat; do
    echo "| $(label "$kind") | ${F[$kind]} | ${C[$kind]} | $(ratio "${C[$kind]}" "${C[capped-empty]}") |"
  done
  echo
  echo "| Startup, process start to first drawn frame | Seconds | Against the empty window |"
  echo "|---|---:|---:|"
  for kind in empty play first; do
    echo "| $(label "$kind") | ${S[$kind]} | $(ratio "${S[$kind]}" "${S[empty]}") |"
  done
  echo
  echo "Every run (fps / CPU ms per frame / first frame s):"
  for kind in "${kinds[@]}"; do
    echo "- $kind: ${fps[$kind]}/ ${cpu[$kind]}/ ${start[$kind]}"
  done
} >"$out"
echo "[bench] wrote $out" >&2
cat "$out"
