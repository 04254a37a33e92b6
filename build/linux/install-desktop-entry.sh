#!/bin/sh
# Adds Breach Point to this user's application menu (icon, desktop entry, metainfo), pointing at this folder.
set -eu
here=$(dirname "$(readlink -f "$0")")
data=${XDG_DATA_HOME:-$HOME/.local/share}
for d in "$here"/share/icons/hicolor/*/apps; do
  size=$(basename "$(dirname "$d")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$d/breachpoint.png" "$data/icons/hicolor/$size/apps/breachpoint.png"
done
mkdir -p "$data/applications" "$data/metainfo"
sed "s|^Exec=breachpoint|Exec=\"$here/breachpoint\"|" "$here/share/applications/breachpoint.desktop" > "$data/applications/breachpoint.desktop"
cp "$here/share/metainfo/io.breachpoint.BreachPoint.metainfo.xml" "$data/metainfo/"
echo "Breach Point added to the application menu ($data/applications/breachpoint.desktop)."
