#!/usr/bin/env bash
# Builds what a player downloads: one folder and one archive per system, in artifacts/dist/
# (VUMO_DIST_DIR=<folder> puts them elsewhere).
#   scripts/publish.sh [linux-x64] [win-x64] [osx-arm64]     (default: all three)
# linux-x64: one native executable compiled ahead of time (needs clang or gcc with zlib headers);
# win-x64 and osx-arm64: self-contained single-file executables (the .NET runtime inside). Each
# folder holds the game, the native libraries it loads beside it, the font's licence and a
# START.txt on how to start it; macOS gets an application bundle (Vumo.app).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
dist="${VUMO_DIST_DIR:-$root/artifacts/dist}"
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
mkdir -p "$dist"

archive() { # $1 folder name; zip for Windows and macOS (what their file managers open), tar.gz for Linux
  local name=$1
  rm -f "$dist/$name.zip" "$dist/$name.tar.gz"
  case $name in
    *linux*) tar -C "$dist" -czf "$dist/$name.tar.gz" "$name" ;;
    *)
      if command -v zip >/dev/null; then
        (cd "$dist" && zip -qry "$name.zip" "$name")
      else
        python3 - "$dist" "$name" <<'PY'
import os, sys, zipfile
dist, name = sys.argv[1], sys.argv[2]
with zipfile.ZipFile(os.path.join(dist, name + ".zip"), "w", zipfile.ZIP_DEFLATED) as z:
    for folder, _, files in os.walk(os.path.join(dist, name)):
        for f in files:
            path = os.path.join(folder, f)
            info = zipfile.ZipInfo.from_file(path, os.path.relpath(path, dist))
            info.compress_type = zipfile.ZIP_DEFLATED
            with open(path, "rb") as data:
                z.writestr(info, data.read())
PY
      fi
      ;;
  esac
}

for rid in "${rids[@]}"; do
  case $rid in linux-x64|win-x64|osx-arm64) ;; *) echo "unknown system '$rid' (linux-x64, win-x64, osx-arm64)" >&2; exit 64 ;; esac
  name="vumo-$rid"
  out="$dist/$name"
  publish="$dist/.publish-$rid"
  rm -rf "$out" "$publish"
  echo "[publish] $rid" >&2
  dotnet publish src/Vumo.Desktop -c Release -r "$rid" -o "$publish" -v quiet -nologo >&2
  mkdir -p "$out"
  case $rid in
    linux-x64)
      cp "$publish/Vumo.Desktop" "$out/vumo"
      cp "$publish/libraylib.so" "$publish/libe_sqlite3.so" "$out/"
      cp "$publish/Assets/Fonts/LICENSE-DejaVu.txt" "$out/"
      ;;
    win-x64)
      cp "$publish/Vumo.Desktop.exe" "$out/Vumo.exe"
      cp "$publish/raylib.dll" "$publish/e_sqlite3.dll" "$out/"
      cp "$publish/Assets/Fonts/LICENSE-DejaVu.txt" "$out/"
      ;;
    osx-arm64)
      app="$out/Vumo.app/Contents"
      mkdir -p "$app/MacOS" "$app/Resources"
      cp "$publish/Vumo.Desktop" "$app/MacOS/Vumo"
      cp "$publish/libraylib.dylib" "$publish/libe_sqlite3.dylib" "$app/MacOS/"
      cp "$publish/Assets/Fonts/LICENSE-DejaVu.txt" "$app/Resources/"
      cp scripts/publish/Info.plist "$app/Info.plist"
      ;;
  esac
  cp "scripts/publish/START-$rid.txt" "$out/START.txt"
  rm -rf "$publish"
  archive "$name"
  echo "[publish] $out" >&2
done
ls -l "$dist" >&2
