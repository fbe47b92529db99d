#!/usr/bin/env bash
# The live event as a new player meets it, in a real window under Xvfb: signs up, opens the live event from
# the More panel, claims the day's horde clue, looks at the clue list and the live board, and redeems the
# demo world's welcome code. Screenshots go to artifacts/events-*.png. Usage: drive-events.sh APP-COMMAND...
SHOT_PREFIX=events
# shellcheck source=drive-lib.sh
source "$(dirname "$0")/drive-lib.sh"

log=/tmp/corsavel-events.log
new_player "$log" Horde
shot 1-home
tap 933 1822   # the dock's More button
sleep 1
shot 2-more
tap 540 609    # Live Event
sleep 2
shot 3-live-event
tap 540 1112   # Claim Today's Clue
sleep 2
shot 4-clue-claimed
tap 288 1292   # Horde Clues
sleep 2
shot 5-horde-clues
tap 108 255    # back
sleep 1
tap 288 1442   # Live Board
sleep 2
shot 6-live-board
tap 108 255    # back
sleep 1
tap 792 1442   # Redeem a Code
sleep 2
tap 540 1020; type_text "WINTERHORDE"
tap 540 1292   # Redeem
sleep 2
shot 7-code-redeemed
tap 108 255    # back to the live event
sleep 1
tap 108 255    # back to More
sleep 1
tap 540 1131   # Settings
sleep 1
xdotool mousemove --window "$win" "$(awk -v s="$scale" -v o="$offx" 'BEGIN { printf "%d", o + 420 * s }')" "$(awk -v s="$scale" -v o="$offy" 'BEGIN { printf "%d", o + 1388 * s }')"
xdotool mousedown 1; sleep 0.1
xdotool mousemove --window "$win" "$(awk -v s="$scale" -v o="$offx" 'BEGIN { printf "%d", o + 700 * s }')" "$(awk -v s="$scale" -v o="$offy" 'BEGIN { printf "%d", o + 1388 * s }')"
sleep 0.2; xdotool mouseup 1; sleep 0.5
shot 8-sound-settings
stop_app
grep -q '"musicVolume"' "$profile/preferences.json" || { echo "the music slider stored no volume"; exit 1; }
grep -q "QUAYGOLD" "$profile/preferences.json" || { echo "the horde clue list was never filled"; exit 1; }
