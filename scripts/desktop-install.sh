#!/usr/bin/env bash
# Installs the game for this user's desktop, in the XDG folders: a published build, a launcher
# on ~/.local/bin, a menu entry and the app's icon. --remove takes all of that away again; with
# --data it also deletes the player's data (preferences, screenshots, logs, the embedded
# server's database) and settings.
#
#   bash scripts/desktop-install.sh                  publish (Release) and install
#   bash scripts/desktop-install.sh --published DIR  install a build already published to DIR
#   bash scripts/desktop-install.sh --remove [--data]
set -euo pipefail
cd "$(dirname "$0")/.."

usage() { echo "usage: bash scripts/desktop-install.sh [--published DIR] | --remove [--data]" >&2; exit 2; }

remove=0 data=0 published=""
while [ $# -gt 0 ]; do
  case "$1" in
    --remove) remove=1 ;;
    --data) data=1 ;;
    --published) [ $# -ge 2 ] && [ "${2#--}" = "$2" ] || { echo "--published needs a folder" >&2; usage; }; published=$2; shift ;;
    --help|-h) sed -n '2,9p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "unknown option $1" >&2; usage ;;
  esac
  shift
done
[ $data = 1 ] && [ $remove = 0 ] && { echo "--data goes with --remove" >&2; usage; }
[ -n "$published" ] && [ $remove = 1 ] && usage

# The folders .NET gives the game (Environment.SpecialFolder) follow the same XDG variables.
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
config_home=${XDG_CONFIG_HOME:-$HOME/.config}
app_dir=$HOME/.local/lib/quindle
launcher=$HOME/.local/bin/quindle
entry=$data_home/applications/quindle.desktop
icon=$data_home/icons/hicolor/256x256/apps/quindle.png

refresh_menus() {
  # Desktops that cache their menus and icons pick the change up at once; the others at next login.
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data_home/applications" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data_home/icons/hicolor" 2>/dev/null || true
}

if [ $remove = 1 ]; then
  # Only a folder that holds the game is deleted whole.
  if [ -f "$app_dir/Quindle.Desktop.dll" ]; then rm -rf "$app_dir"; echo "removed $app_dir"; fi
  for f in "$launcher" "$entry" "$icon"; do
    if [ -e "$f" ]; then rm -f "$f"; echo "removed $f"; fi
  done
  if [ $data = 1 ]; then
    for d in "$data_home/Quindle" "$config_home/Quindle"; do
      if [ -d "$d" ]; then rm -rf "$d"; echo "removed $d"; fi
    done
  else
    [ -d "$data_home/Quindle" ] && echo "kept the player's data in $data_home/Quindle (--remove --data deletes it)"
  fi
  refresh_menus
  exit 0
fi

dotnet=$(command -v dotnet || true)
[ -n "$dotnet" ] || { echo "the .NET runtime (dotnet) is needed to run the game" >&2; exit 1; }
dotnet=$(readlink -f "$dotnet")

staged=$(mktemp -d)
trap 'rm -rf "$staged"' EXIT
if [ -n "$published" ]; then
  [ -f "$published/Quindle.Desktop.dll" ] || { echo "$published holds no Quindle.Desktop.dll" >&2; exit 1; }
  cp -a "$published/." "$staged/"
else
  echo "publishing to $app_dir"
  dotnet publish src/Quindle.Desktop -c Release -o "$staged" -nologo -v quiet
fi
rm -rf "$app_dir"
mkdir -p "$(dirname "$app_dir")" "$(dirname "$launcher")" "$(dirname "$entry")" "$(dirname "$icon")"
cp -a "$staged" "$app_dir"
chmod 755 "$app_dir"

# A launcher that names the runtime found now, so the menu works without dotnet on its PATH.
cat > "$launcher" <<LAUNCHER
#!/bin/sh
exec "$dotnet" "$app_dir/Quindle.Desktop.dll" "\$@"
LAUNCHER
chmod 755 "$launcher"

"$launcher" --write-icon "$icon"

cat > "$entry" <<ENTRY
[Desktop Entry]
Type=Application
Name=Quindle
Comment=A rhythm puzzle on a 5 × 5 grid
Exec="$launcher"
Icon=quindle
Terminal=false
Categories=Game;LogicGame;
StartupWMClass=Quindle
ENTRY
refresh_menus

echo "installed: $launcher, $entry, $icon"
case ":$PATH:" in *":$HOME/.local/bin:"*) ;; *) echo "($HOME/.local/bin is not on PATH: start it from the menu or by its full path)";; esac
