#!/usr/bin/env bash
# Runs every test project and ends with one line "N passed, N failed".
# Installs what the tests need when it is missing (Xvfb, Mesa, xdotool, ImageMagick, xprop, PostgreSQL, Chromium,
# Redis, Wine) and starts a private PostgreSQL cluster and Redis server for the storage tests, stopped
# again at the end.
set -uo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
run_dir="$root/.test-run"
rm -rf "$run_dir"; mkdir -p "$run_dir"

log() { echo "[test] $*" >&2; }

# --- system packages -------------------------------------------------------------------------
need=()
command -v xvfb-run >/dev/null || need+=(xvfb xauth)
command -v xdotool >/dev/null || need+=(xdotool)
command -v import >/dev/null || need+=(imagemagick)
command -v xprop >/dev/null || need+=(x11-utils)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need+=(libgl1-mesa-dri)
ldconfig -p | grep -q 'libGL.so.1' || need+=(libgl1)
for lib in libasound.so.2:libasound2 libXrandr.so.2:libxrandr2 libXinerama.so.1:libxinerama1 libXcursor.so.1:libxcursor1 libXi.so.6:libxi6 libX11.so.6:libx11-6; do
  ldconfig -p | grep -q "${lib%%:*}" || need+=("${lib##*:}")
done
ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1 || need+=(postgresql)
command -v redis-server >/dev/null || need+=(redis-server)
# The Linux build a player downloads is compiled ahead of time: a C toolchain and zlib's headers.
command -v clang >/dev/null || command -v gcc >/dev/null || need+=(clang)
[ -e /usr/include/zlib.h ] || need+=(zlib1g-dev)
# The console's and the public page's tests drive Debian's Chromium through its ChromeDriver.
command -v chromium >/dev/null || need+=(chromium)
command -v chromedriver >/dev/null || need+=(chromium-driver)
# Wine runs the Windows build; Debian keeps its loader out of PATH (/usr/lib/wine/wine64).
wine_bin=$(command -v wine64 || command -v wine || ls /usr/lib/wine/wine64 2>/dev/null || true)
[ -n "$wine_bin" ] || need+=(wine64)
if [ ${#need[@]} -gt 0 ]; then
  log "installing: ${need[*]}"
  sudo_cmd=""; [ "$(id -u)" -ne 0 ] && sudo_cmd="sudo"
  $sudo_cmd apt-get update -qq >"$run_dir/apt.log" 2>&1
  DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq --no-install-recommends "${need[@]}" >>"$run_dir/apt.log" 2>&1 \
    || log "apt-get install failed; see $run_dir/apt.log"
fi

# --- PostgreSQL: a private cluster on its own port ---------------------------------------------
# The cluster's files live in a temp folder of their own, never in the checkout: run as root, the
# server runs as the postgres user, who may not enter the folder the checkout sits in (/root, or a
# folder made by mktemp -d).
pg_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
pg_port=${VUMO_TEST_PG_PORT:-55432}
pg_root=""
pg_started=0
as_pg() { if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
if [ -n "$pg_bin" ]; then
  if [ "$(id -u)" -eq 0 ]; then pg_root=$(mktemp -d /tmp/vumo-test-pg.XXXXXX); chown postgres "$pg_root"
  else pg_root=$(mktemp -d "${TMPDIR:-/tmp}/vumo-test-pg.XXXXXX"); fi
  pg_data="$pg_root/data"
  if as_pg "$pg_bin/initdb" -D "$pg_data" -U postgres --auth=trust -E UTF8 >"$run_dir/initdb.log" 2>&1 \
     && as_pg "$pg_bin/pg_ctl" -D "$pg_data" -l "$pg_root/postgres.log" -w \
          -o "-p $pg_port -k $pg_root -c listen_addresses=127.0.0.1 -c fsync=off" start >/dev/null 2>&1; then
    pg_started=1
    export VUMO_TEST_POSTGRES="Host=127.0.0.1;Port=$pg_port;Username=postgres;Database=postgres"
    log "PostgreSQL on port $pg_port"
  else
    log "PostgreSQL could not start; see $run_dir/initdb.log and postgres.log"
  fi
fi
# --- Redis: a private server on its own port, for the rank-index tests ---------------------------
# No persistence: the tests that lose it start private servers of their own and stop those.
redis_port=${VUMO_TEST_REDIS_PORT:-56379}
redis_pid=""
if command -v redis-server >/dev/null; then
  redis-server --port "$redis_port" --bind 127.0.0.1 --save "" --appendonly no --daemonize no \
    >"$run_dir/redis.log" 2>&1 &
  redis_pid=$!
  for _ in $(seq 1 50); do
    (exec 3<>"/dev/tcp/127.0.0.1/$redis_port") 2>/dev/null && break
    sleep 0.1
  done
  export VUMO_TEST_REDIS="127.0.0.1:$redis_port"
  log "Redis on port $redis_port"
else
  log "redis-server is missing; see $run_dir/apt.log"
fi
cleanup() {
  [ -n "$redis_pid" ] && kill "$redis_pid" 2>/dev/null
  [ $pg_started -eq 1 ] && as_pg "$pg_bin/pg_ctl" -D "$pg_data" -m fast stop >/dev/null 2>&1
  if [ -n "$pg_root" ]; then
    cp "$pg_root/postgres.log" "$run_dir/postgres.log" 2>/dev/null
    rm -rf "$pg_root"
  fi
}
trap cleanup EXIT

# --- build once, then every test project -------------------------------------------------------
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# The desktop tests write down every virtual display they start (VUMO_TEST_DISPLAYS=FROM-TO keeps
# the numbers in a range); each must be gone with its lock and socket once the tests are over.
export VUMO_TEST_DISPLAY_RECORD="$run_dir/displays.txt"
: >"$VUMO_TEST_DISPLAY_RECORD"
passed=0; failed=0
if ! dotnet build Vumo.slnx -c Release >"$run_dir/build.log" 2>&1; then
  log "build failed:"; grep -E 'error' "$run_dir/build.log" | sort -u | head -40 >&2
fi
# --- the Windows and macOS builds, as a player downloads them -----------------------------------
# Published beside the test projects' runs (one after the other: they share the project's restore
# files); the Windows build then runs under Wine in the desktop tests (WindowsBuildTests), in a
# private Wine folder made offline in this run's folder: no Wine download of its own .NET or
# browser is asked for. The macOS build cannot run here; that it publishes is the test.
wine_bin=$(command -v wine64 || command -v wine || ls /usr/lib/wine/wine64 2>/dev/null || true)
wineserver_bin=$(command -v wineserver || ls /usr/lib/wine/wineserver 2>/dev/null || true)
wine_prefix="$run_dir/wine"
(
  dotnet publish src/Vumo.Desktop -c Release -r win-x64 --self-contained -o "$run_dir/windows" >"$run_dir/publish-windows.log" 2>&1 \
    && echo ok >"$run_dir/publish-windows.ok"
  dotnet publish src/Vumo.Desktop -c Release -r osx-arm64 --self-contained -o "$run_dir/macos" >"$run_dir/publish-macos.log" 2>&1 \
    && echo ok >"$run_dir/publish-macos.ok"
) &
publish_pid=$!
if [ -n "$wine_bin" ]; then
  WINEPREFIX="$wine_prefix" WINEDLLOVERRIDES="mscoree,mshtml=" WINEDEBUG=-all \
    timeout 300 xvfb-run -a "$wine_bin" wineboot -i >"$run_dir/wineboot.log" 2>&1 \
    || log "the Wine folder could not be made; see $run_dir/wineboot.log"
fi
builds_waited=0
wait_for_builds() {
  [ $builds_waited -eq 1 ] && return
  builds_waited=1
  wait "$publish_pid"
  for system in windows macos; do
    if [ -f "$run_dir/publish-$system.ok" ]; then
      passed=$((passed + 1))
    else
      log "the $system build did not publish; see $run_dir/publish-$system.log"
      grep -E 'error' "$run_dir/publish-$system.log" | sort -u | head -10 >&2
      failed=$((failed + 1))
    fi
  done
  if [ -f "$run_dir/windows/Vumo.Desktop.exe" ] && [ -n "$wine_bin" ]; then
    export VUMO_TEST_WINDOWS_BUILD="$run_dir/windows/Vumo.Desktop.exe" VUMO_TEST_WINE="$wine_bin" VUMO_TEST_WINEPREFIX="$wine_prefix"
  else
    log "the Windows build does not run here (no build or no Wine): its tests are failed, not skipped"
    failed=$((failed + 1))
  fi
}

for proj in tests/*/*.csproj; do
  name=$(basename "$proj" .csproj)
  [ "$name" = Vumo.Desktop.Tests ] && wait_for_builds
  trx="$run_dir/$name.trx"
  log "running $name"
  dotnet test "$proj" -c Release --no-build --logger "trx;LogFileName=$trx" ${VUMO_TEST_FILTER:+--filter "$VUMO_TEST_FILTER"} \
    >"$run_dir/$name.log" 2>&1
  if [ -f "$trx" ]; then
    counters=$(grep -o '<Counters [^>]*>' "$trx" | head -1)
    p=$(echo "$counters" | grep -o 'passed="[0-9]*"' | grep -o '[0-9]*')
    f=$(echo "$counters" | grep -o ' failed="[0-9]*"' | grep -o '[0-9]*')
    e=$(echo "$counters" | grep -o 'error="[0-9]*"' | grep -o '[0-9]*')
    passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0} + ${e:-0}))
    [ "${f:-0}" != 0 ] && grep -E '^\s+Failed ' "$run_dir/$name.log" | head -20 >&2
  else
    log "$name produced no results (build or host failure); see $run_dir/$name.log"
    tail -20 "$run_dir/$name.log" >&2
    failed=$((failed + 1))
  fi
done

wait_for_builds
[ -n "$wineserver_bin" ] && [ -d "$wine_prefix" ] && WINEPREFIX="$wine_prefix" "$wineserver_bin" -k 2>/dev/null

# --- no X display left behind -------------------------------------------------------------------
# A lock whose server is gone makes the next run believe the display is taken, or worse, that it
# is there; a display still running after the tests is a server nobody stopped.
left=()
for n in $(sort -un "$VUMO_TEST_DISPLAY_RECORD"); do
  lock="/tmp/.X$n-lock"
  [ -e "$lock" ] || [ -e "/tmp/.X11-unix/X$n" ] || continue
  pid=$(tr -dc '0-9' <"$lock" 2>/dev/null)
  # A live server that is not one of ours took the number after our test had let it go; ours
  # carry this run's folder in their environment.
  if [ -n "$pid" ] && [ -d "/proc/$pid" ] && ! grep -qa "$run_dir" "/proc/$pid/environ" 2>/dev/null; then
    continue
  fi
  left+=(":$n")
done
if [ ${#left[@]} -gt 0 ]; then
  log "virtual displays left behind (lock or socket still there): ${left[*]}"
  failed=$((failed + 1))
else
  log "$(sort -u "$VUMO_TEST_DISPLAY_RECORD" | grep -c .) virtual displays started, none left behind"
fi
echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ]
