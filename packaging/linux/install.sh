#!/bin/sh
# Installs PencilWorks for you alone, under ~/.local: the game in ~/.local/share/PencilWorks, its
# entry among your applications, its icons, and the command "pencilworks" in ~/.local/bin.
# Nothing needs root. ./uninstall.sh (also kept in the installed folder) takes it all away again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
app="$data/PencilWorks"
bin="$HOME/.local/bin"
id=io.github.pencilworks.PencilWorks

if [ "$here" != "$app" ]; then
    rm -rf "$app"
    mkdir -p "$app"
    cp -R "$here/lib" "$here/share" "$here/PencilWorks" "$here/install.sh" "$here/uninstall.sh" "$here/README.txt" "$app/"
    # the copy is the user's own, also when it came from a folder they could not write to
    chmod -R u+w "$app"
fi
mkdir -p "$data/applications" "$data/metainfo" "$data/icons" "$bin"
# the launcher names the installed game by its full path
sed "s|^Exec=.*|Exec=\"$app/PencilWorks\"|" "$app/share/applications/$id.desktop" >"$data/applications/$id.desktop"
cp "$app/share/metainfo/$id.metainfo.xml" "$data/metainfo/"
cp -R "$app/share/icons/hicolor" "$data/icons/"
chmod -R u+w "$data/icons/hicolor"
ln -sf "$app/PencilWorks" "$bin/pencilworks"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
echo "PencilWorks is installed: it is among your games, or run $bin/pencilworks"
