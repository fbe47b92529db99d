#!/usr/bin/env bash
# Hunt names in Greek, Cyrillic, Arabic, Chinese with an emoji, and Hebrew, as a player meets them
# in the hunt list: the server's import command puts .ci/mixed-script-world.json into the new profile's
# data folder (so the embedded server lays out no demo world beside it), a new player signs up and opens the hunts near
# them. Screenshots go to artifacts/scripts-*.png, to be looked at: each name in its own letters, right-to-left
# names in reading order. Usage: drive-scripts.sh APP-COMMAND...
SHOT_PREFIX=scripts
# shellcheck source=drive-lib.sh
source "$(dirname "$0")/drive-lib.sh"

server=src/Corsavel.Server/bin/Release/net10.0/Corsavel.Server.dll
[ -f "$server" ] || server=src/Corsavel.Server/bin/Debug/net10.0/Corsavel.Server.dll
# The game keeps its embedded server's data in the profile's data folder.
mkdir -p "$profile/data"
dotnet "$server" import .ci/mixed-script-world.json --db "sqlite:$profile/data/corsavel.db"

log=/tmp/corsavel-scripts.log
new_player "$log" Scribe
tap 146 1822   # the dock's Hunts button
sleep 1
tap 648 652    # Hunts Near You: Set Sail
sleep 3
shot 1-hunt-list
measure
xdotool mousemove --window "$win" "$(awk -v s="$scale" -v o="$offx" 'BEGIN { printf "%d", o + 540 * s }')" "$(awk -v s="$scale" -v o="$offy" 'BEGIN { printf "%d", o + 1200 * s }')"
for _ in 1 2 3 4 5 6 7 8 9 10; do xdotool click 5; sleep 0.1; done
sleep 0.8
shot 2-hunt-list-middle
for _ in 1 2 3 4 5 6 7 8; do xdotool click 5; sleep 0.1; done
sleep 0.8
shot 3-hunt-list-end
tap 477 919    # the Chinese hunt's Story: a paragraph without spaces, wrapped between characters
sleep 1
shot 4-chinese-story
stop_app
grep -q "font fallback: .* for U+" "$log" || { echo "no letter needed a fallback font: were the names shown?"; exit 1; }
echo "showed the hunt list with names in five scripts"
