#!/usr/bin/env sh
# Removes what install.sh put in place. Progress and the log stay in
# ${XDG_DATA_HOME:-~/.local/share}/laneway; delete that folder too to forget them.
set -eu
data=${XDG_DATA_HOME:-$HOME/.local/share}
rm -rf "$HOME/.local/opt/laneway"
rm -f "$HOME/.local/bin/laneway" "$data/applications/laneway.desktop"
rm -f "$data"/icons/hicolor/*/apps/laneway.png
echo "Laneway removed; your progress is still in $data/laneway."
