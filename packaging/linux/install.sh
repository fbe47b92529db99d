#!/usr/bin/env bash
# Installs Corsavel for the current user from a published folder:
#   dotnet publish src/Corsavel.Desktop -p:PublishProfile=linux-x64   (or linux-arm64, or *-self-contained)
#   bash packaging/linux/install.sh artifacts/publish/linux-x64
# The program goes to ~/.local/lib/corsavel, the command to ~/.local/bin/corsavel, the menu entry to
# ~/.local/share/applications, the icons to ~/.local/share/icons/hicolor and the metainfo to ~/.local/share/metainfo.
# Run it again to update; "install.sh --remove" takes it all away again (the player's profile stays).
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
lib=$HOME/.local/lib/corsavel
bin=$HOME/.local/bin
if [ "${1:-}" = "--remove" ]; then
  rm -rf "$lib" "$bin/corsavel" "$data/applications/corsavel.desktop" "$data/metainfo/io.corsavel.Corsavel.metainfo.xml"
  find "$data/icons/hicolor" -path '*/apps/corsavel.png' -delete 2>/dev/null || true
  echo "Corsavel removed"
  exit 0
fi
published=${1:?usage: install.sh PUBLISHED-FOLDER (or --remove)}
[ -x "$published/Corsavel" ] || { echo "$published has no Corsavel program: publish first (see the top of this file)"; exit 1; }
rm -rf "$lib"
mkdir -p "$lib" "$bin" "$data/applications" "$data/metainfo"
cp -a "$published/." "$lib/"
ln -sf "$lib/Corsavel" "$bin/corsavel"
"$lib/Corsavel" --write-icons "$data/icons/hicolor" >/dev/null
install -m 644 "$here/corsavel.desktop" "$data/applications/corsavel.desktop"
install -m 644 "$here/io.corsavel.Corsavel.metainfo.xml" "$data/metainfo/io.corsavel.Corsavel.metainfo.xml"
command -v update-desktop-database >/dev/null && update-desktop-database "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
echo "Corsavel installed: run 'corsavel' or pick it from the desktop's menu ($bin must be on your PATH)"
