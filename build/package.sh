#!/usr/bin/env bash
# Builds the desktop packages into artifacts/:
#   BreachPoint-<version>-linux-x64.tar.gz   launcher, game/, licences, icons, desktop entry and metainfo
#   BreachPoint-<version>-win-x64.zip        BreachPoint.cmd, game/, licences
#   BreachPoint-<version>-osx-arm64.zip      BreachPoint.app (unsigned), licences
# Each is self-contained: no .NET is needed where it runs. Give runtime identifiers to build only some:
#   build/package.sh linux-x64
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)

version=$(dotnet msbuild src/BreachPoint/BreachPoint.csproj -getProperty:Version)
out=$root/artifacts
stage=$out/stage
mkdir -p "$out"
rm -rf "$stage"
mkdir -p "$stage"

licences() { # folder
  mkdir -p "$1"
  cp build/licenses/*.txt "$1/"
  cp src/Engine.Raylib/Fonts/LICENSE-DejaVu.txt "$1/"
}

zip_folder() { # parent folder name archive
  (cd "$1" && python3 - "$2" "$3" <<'PY'
import os, sys, zipfile
folder, archive = sys.argv[1], sys.argv[2]
with zipfile.ZipFile(archive, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
    for base, dirs, files in os.walk(folder):
        dirs.sort()
        for f in sorted(files):
            p = os.path.join(base, f)
            z.write(p, p)  # keeps the executable bits
PY
  )
}

for rid in "${rids[@]}"; do
  case $rid in linux-x64|win-x64|osx-arm64) ;; *) echo "unknown runtime identifier '$rid'" >&2; exit 2 ;; esac
  echo "== $rid"
  publish=$out/publish/$rid
  rm -rf "$publish"
  dotnet publish src/BreachPoint/BreachPoint.csproj -p:PublishProfile="$rid" -r "$rid" -o "$publish" -nologo
  name=BreachPoint-$version-$rid
  dir=$stage/$name
  mkdir -p "$dir"
  case $rid in
    linux-x64)
      cp -r "$publish" "$dir/game"
      cp build/linux/breachpoint build/linux/install-desktop-entry.sh "$dir/"
      mkdir -p "$dir/share/applications" "$dir/share/metainfo"
      cp build/linux/breachpoint.desktop "$dir/share/applications/"
      cp build/linux/io.breachpoint.BreachPoint.metainfo.xml "$dir/share/metainfo/"
      icons=$stage/icons
      dotnet run --project build/Icons/Icons.csproj -c Release -- "$icons"
      for f in "$icons"/breachpoint-*.png; do
        size=${f##*-}; size=${size%.png}
        mkdir -p "$dir/share/icons/hicolor/${size}x${size}/apps"
        cp "$f" "$dir/share/icons/hicolor/${size}x${size}/apps/breachpoint.png"
      done
      licences "$dir/licenses"
      tar -C "$stage" -czf "$out/$name.tar.gz" "$name"
      echo "wrote artifacts/$name.tar.gz"
      ;;
    win-x64)
      cp -r "$publish" "$dir/game"
      printf '@echo off\r\nrem Starts Breach Point from wherever the package was unpacked.\r\n"%%~dp0game\\BreachPoint.exe" %%*\r\n' > "$dir/BreachPoint.cmd"
      licences "$dir/licenses"
      rm -f "$out/$name.zip"
      zip_folder "$stage" "$name" "$out/$name.zip"
      echo "wrote artifacts/$name.zip"
      ;;
    osx-arm64)
      app=$dir/BreachPoint.app/Contents
      mkdir -p "$app/MacOS"
      cp -r "$publish"/. "$app/MacOS/"
      cat > "$app/Info.plist" <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Breach Point</string>
  <key>CFBundleIdentifier</key><string>io.breachpoint.BreachPoint</string>
  <key>CFBundleExecutable</key><string>BreachPoint</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>LSMinimumSystemVersion</key><string>12.0</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
PLIST
      licences "$dir/licenses"
      rm -f "$out/$name.zip"
      zip_folder "$stage" "$name" "$out/$name.zip"
      echo "wrote artifacts/$name.zip (unsigned)"
      ;;
  esac
done
