#!/bin/sh
# Takes away what install.sh put under ~/.local. The game's settings and its caches stay
# (~/.config/PencilWorks, ~/.cache/PencilWorks, ~/.local/state/PencilWorks): delete them too to forget it all.
set -eu
data=${XDG_DATA_HOME:-$HOME/.local/share}
id=io.github.pencilworks.PencilWorks
rm -f "$data/applications/$id.desktop" "$data/metainfo/$id.metainfo.xml" "$HOME/.local/bin/pencilworks"
for icon in "$data"/icons/hicolor/*/apps/"$id".png "$data"/icons/hicolor/scalable/apps/"$id".svg; do
    rm -f "$icon"
done
[ -d "$data/PencilWorks" ] && chmod -R u+w "$data/PencilWorks"
rm -rf "$data/PencilWorks"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
echo "PencilWorks is uninstalled"
