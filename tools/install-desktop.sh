#!/usr/bin/env bash
# Installs Marrowlake for the current user, with a desktop entry and icon in the applications menu:
#   tools/install-desktop.sh              publish the game (Release, linux-x64) and install it
#   tools/install-desktop.sh --from DIR   install an already published folder
#   tools/install-desktop.sh --uninstall  remove what an install put there (progress and settings stay)
# The game goes to ~/.local/lib/marrowlake, a launcher to ~/.local/bin/marrowlake, the entry to
# $XDG_DATA_HOME/applications (default ~/.local/share/applications) and the icons to its icons/hicolor.
# It needs the .NET 10 runtime (the build shares it rather than carrying its own).
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
lib="$HOME/.local/lib/marrowlake"
bin="$HOME/.local/bin"
apps="$data/applications"
icons="$data/icons/hicolor"
desktop="$repo/src/Marrowlake/desktop"

refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
}

from=""
case "${1:-}" in
  --uninstall)
    rm -rf "$lib"
    rm -f "$bin/marrowlake" "$apps/marrowlake.desktop" "$icons/scalable/apps/marrowlake.svg"
    for s in 48 64 128 256; do rm -f "$icons/${s}x${s}/apps/marrowlake.png"; done
    refresh
    echo "Marrowlake removed (progress and settings in $data/marrowlake are kept)"
    exit 0 ;;
  --from) from="$(cd "${2:?--from needs a folder}" && pwd)" ;;
  "") ;;
  *) echo "usage: $0 [--from DIR | --uninstall]" >&2; exit 2 ;;
esac

if [ -z "$from" ]; then
  from="$(mktemp -d)"
  trap 'rm -rf "$from"' EXIT
  echo "publishing the game (Release, linux-x64, ReadyToRun)"
  dotnet publish "$repo/src/Marrowlake" -c Release -o "$from" -nologo -v q
fi
[ -x "$from/Marrowlake" ] || { echo "no Marrowlake executable in $from" >&2; exit 1; }

rm -rf "$lib"
mkdir -p "$lib" "$bin" "$apps" "$icons/scalable/apps"
cp -a "$from/." "$lib/"
ln -sf "$lib/Marrowlake" "$bin/marrowlake"
sed "s|@EXEC@|\"$lib/Marrowlake\"|" "$desktop/marrowlake.desktop" > "$apps/marrowlake.desktop"
chmod 644 "$apps/marrowlake.desktop"
cp "$desktop/marrowlake.svg" "$icons/scalable/apps/marrowlake.svg"
for s in 48 64 128 256; do
  mkdir -p "$icons/${s}x${s}/apps"
  cp "$desktop/marrowlake-$s.png" "$icons/${s}x${s}/apps/marrowlake.png"
done
command -v desktop-file-validate >/dev/null 2>&1 && desktop-file-validate "$apps/marrowlake.desktop"
refresh
echo "Marrowlake installed in $lib ($(du -sh "$lib" | cut -f1)); it is in the applications menu as Marrowlake"
