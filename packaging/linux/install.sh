#!/usr/bin/env sh
# Installs this unpacked release for the current user: the program under ~/.local/opt/laneway,
# a `laneway` command in ~/.local/bin, the menu entry and the icons. Progress is not touched:
# it lives in ${XDG_DATA_HOME:-~/.local/share}/laneway. uninstall.sh undoes all of this.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
target=$HOME/.local/opt/laneway
rm -rf "$target"
mkdir -p "$target" "$HOME/.local/bin" "$data/applications"
cp -R "$here"/. "$target"/
ln -sf "$target/Laneway" "$HOME/.local/bin/laneway"
sed "s|^Exec=.*|Exec=$target/Laneway|" "$here/share/applications/laneway.desktop" > "$data/applications/laneway.desktop"
for icon in "$here"/share/icons/hicolor/*/apps/laneway.png; do
    size=$(basename "$(dirname "$(dirname "$icon")")")
    mkdir -p "$data/icons/hicolor/$size/apps"
    cp "$icon" "$data/icons/hicolor/$size/apps/laneway.png"
done
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" || true
echo "Laneway installed in $target; start it from the menu or with 'laneway'."
