#!/usr/bin/env bash
# Unpacks the Linux package into a clean folder and runs it there with no .NET on the path: a headless run of
# level 1 must exit 0, and a screenshot of level 1 under a virtual screen must show more than 16 colours.
set -euo pipefail
cd "$(dirname "$0")/.."
archive=$(ls artifacts/BreachPoint-*-linux-x64.tar.gz | head -n 1)
place=$(mktemp -d)
tar -C "$place" -xzf "$archive"
launcher=$(ls "$place"/BreachPoint-*-linux-x64/breachpoint)
clean_path=/usr/bin:/bin
if PATH=$clean_path command -v dotnet >/dev/null 2>&1; then
  # dotnet lives in /usr/bin here: hide it behind a folder of links to everything else.
  bin=$place/bin
  mkdir -p "$bin"
  for f in /usr/bin/* /bin/*; do
    n=$(basename "$f")
    [ "$n" = dotnet ] || [ -e "$bin/$n" ] || ln -s "$f" "$bin/$n"
  done
  clean_path=$bin
fi
# Every outside address of the settings points at this machine (a port nothing listens on): the check reaches
# nothing outside.
local_links=(
  BREACHPOINT_Links__Geolocation=http://127.0.0.1:9/geolocation
  BREACHPOINT_Links__Catalogue=
  BREACHPOINT_Links__StorePage=http://127.0.0.1:9/store?id=
  BREACHPOINT_Links__DeveloperPage=http://127.0.0.1:9/developer
  BREACHPOINT_Links__PrivacyPolicy=http://127.0.0.1:9/privacy
  BREACHPOINT_Links__Fallback=http://127.0.0.1:9/
)
run() { (cd "$place" && env -i HOME="$place" PATH="$clean_path" "${local_links[@]}" "$@"); }
run sh -c 'if command -v dotnet >/dev/null; then echo "dotnet is still on the path" >&2; exit 1; fi'

echo "== headless run from $place"
run "$launcher" --headless --level 1 --frames 120 --data-dir "$place/data"

echo "== screenshot under a virtual screen"
shot=$place/level1.png
run xvfb-run -a -s "-screen 0 1280x720x24" "$launcher" --level 1 --screenshot "$shot" --frames 60 --data-dir "$place/data"
colours=$(identify -format %k "$shot")
echo "level 1 screenshot: $colours distinct colours"
[ "$colours" -gt 16 ] || { echo "the screenshot of level 1 has only $colours colours" >&2; exit 1; }
# The UI font is the one in the package, not the system's.
grep -q "UI font: $place/BreachPoint-[^/]*-linux-x64/game/Fonts/DejaVuSans.ttf" "$place/data/BreachPoint.log" \
  || { echo "the UI font was not loaded from the package:" >&2; grep "UI font" "$place/data/BreachPoint.log" >&2; exit 1; }

desktop-file-validate "$place"/BreachPoint-*-linux-x64/share/applications/breachpoint.desktop
appstreamcli validate --no-net "$place"/BreachPoint-*-linux-x64/share/metainfo/*.metainfo.xml
# The menu entry the package installs for a user points at its launcher and validates too.
run env XDG_DATA_HOME="$place/xdg" "$(dirname "$launcher")/install-desktop-entry.sh"
desktop-file-validate "$place/xdg/applications/breachpoint.desktop"
grep -qx "Exec=\"$launcher\"" "$place/xdg/applications/breachpoint.desktop"
[ -f "$place/xdg/icons/hicolor/512x512/apps/breachpoint.png" ]
rm -rf "$place"
echo "package check passed"
