#!/usr/bin/env bash
# Tests the Debian package as a player gets it, on this machine (as root: it installs and removes it):
# lintian finds no errors; apt installs it; its desktop entry and metainfo validate; the installed `velmora` command runs 240 frames in a window
# under Xvfb and writes a screenshot with a picture in it; a second player finishes a game from the
# keys, signs in to the game's own leaderboard and finds the score in its leaderboard.db
# (packaging/play-installed.py); apt purges it; nothing of it is left but the players' own saves.
#   packaging/test-deb.sh out/packages/velmora_VERSION_amd64.deb
# Needs (Debian): lintian, appstream, desktop-file-utils, xvfb, xauth, xdotool and python3.
set -euo pipefail
deb="$(readlink -f "$1")"
root="$(cd "$(dirname "$0")/.." && pwd)"

lintian --fail-on error "$deb"

export DEBIAN_FRONTEND=noninteractive
apt-get install -y -qq -o DPkg::Lock::Timeout=600 "$deb" > /dev/null
files="$(mktemp)"
dpkg -L velmora > "$files"
desktop-file-validate /usr/share/applications/games.velmora.blocks.desktop
icon="$(sed -n 's/^Icon=//p' /usr/share/applications/games.velmora.blocks.desktop)"
for picture in 16x16/apps/"$icon".png 48x48/apps/"$icon".png 256x256/apps/"$icon".png scalable/apps/"$icon".svg; do
  [ -f "/usr/share/icons/hicolor/$picture" ] || { echo "the menu's icon is missing: $picture" >&2; exit 1; }
done
appstreamcli validate --no-net /usr/share/metainfo/games.velmora.blocks.metainfo.xml

player="$(mktemp -d)"
shot="$player/installed-shot.png"
asound="$player/asound.conf"
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$asound"
# A player's session: their own home, and Debian's PATH for users, which holds /usr/games.
env -u XDG_DATA_HOME HOME="$player" PATH="/usr/local/bin:/usr/bin:/bin:/usr/games" ALSA_CONFIG_PATH="$asound" \
  timeout 300 xvfb-run -a -s "-screen 0 1280x1024x24" velmora --frames 240 --screenshot "$shot"
python3 "$root/.ci/check-screenshot.py" "$shot"
version="$(env PATH="/usr/bin:/bin:/usr/games" velmora --version)"
echo "installed: $version, $(dpkg-query -W -f='${Installed-Size}' velmora) KiB"
[ -f "$player/.local/share/Velmora/preferences.json" ] || { echo "the game saved nothing in the player's data folder" >&2; exit 1; }
# Another player finishes a game and signs in to the board the game keeps itself, from the keys.
signer="$(mktemp -d)"
env -u XDG_DATA_HOME HOME="$signer" PATH="/usr/local/bin:/usr/bin:/bin:/usr/games" ALSA_CONFIG_PATH="$asound" \
  timeout 300 xvfb-run -a -s "-screen 0 1280x1024x24" python3 "$root/packaging/play-installed.py"

apt-get purge -y -qq -o DPkg::Lock::Timeout=600 velmora > /dev/null
if dpkg-query -W velmora > /dev/null 2>&1 && [ "$(dpkg-query -W -f='${db:Status-Abbrev}' velmora)" != "un " ]; then
  echo "velmora is still known to dpkg after the purge" >&2
  exit 1
fi
# Every path the package had is gone, but for folders that other packages own too.
left=0
while read -r path; do
  [ "$path" = /. ] && continue
  if [ -e "$path" ] || [ -L "$path" ]; then
    if [ -d "$path" ] && [ ! -L "$path" ] && dpkg -S "$path" > /dev/null 2>&1; then
      continue
    fi
    echo "left behind: $path" >&2
    left=1
  fi
done < "$files"
[ "$left" = 0 ]
[ -f "$player/.local/share/Velmora/preferences.json" ] || { echo "the purge took the player's saves" >&2; exit 1; }
echo "package installed, ran and removed cleanly; the player's saves stay"
