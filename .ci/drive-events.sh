#!/usr/bin/env bash
# The live event as a new player meets it, in a real window under Xvfb: signs up, opens the live event from
# the More panel, claims the day's horde clue, looks at the clue list and the live board, and redeems the
# demo world's welcome code; also the home screen's carousel, the codes from the Treasure tab, a two-line bug
# report and the merchant request form. Screenshots go to artifacts/events-*.png. Usage: drive-events.sh APP-COMMAND...
SHOT_PREFIX=events
# shellcheck source=drive-lib.sh
source "$(dirname "$0")/drive-lib.sh"

log=/tmp/corsavel-events.log
new_player "$log" Horde
shot 1-home
tap 685 1385   # the carousel's fourth icon: the live event card
sleep 1.2
shot 1-home-live-event-card

tap 835 1385   # the ship's log
sleep 1.2
shot 1-home-ships-log
tap 343 1822   # the dock's Treasure button
sleep 1
shot 1-treasure-box
tap 540 510    # Codes: yours today and redeem one
sleep 1.5
shot 1-treasure-codes
tap 108 255    # back
sleep 1
tap 146 1822   # the dock's Hunts button: the key strip leads to the live event
sleep 1.5
shot 1-hunts-menu
tap 933 1822   # the dock's More button
sleep 1
shot 2-more
tap 540 783    # Live Event (after Puzzles and Merchants)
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
tap 540 957    # Settings
sleep 1
px() { awk -v c="$1" -v s="$scale" -v o="$2" 'BEGIN { printf "%d", o + c * s }'; }
xdotool mousemove --window "$win" "$(px 330 "$offx")" "$(px 1388 "$offy")"   # the music slider's handle
xdotool mousedown 1; sleep 0.3
for x in 400 480 560 640 700; do xdotool mousemove --window "$win" "$(px $x "$offx")" "$(px 1388 "$offy")"; sleep 0.15; done
sleep 0.2; xdotool mouseup 1; sleep 0.5
shot 8-sound-settings
tap 108 255    # back to More
sleep 1
tap 540 1305   # Help & Share
sleep 1
shot 9-help
tap 540 955    # Report a Bug
sleep 1
tap 540 630; type_text "The chart froze after a find."
xdotool key Return; type_text "It came back when I turned the map, but the clue list stayed empty until I went back to the hunts."
shot 9-bug-report
tap 108 255    # back to Help & Share
sleep 1
tap 540 1125   # Become a Merchant
sleep 1
tap 540 744; type_text "Salty Chandlery"
tap 540 944; type_text "5550199"
tap 540 1144; type_text "90210"
tap 540 1442   # Send Request
sleep 2
shot 9-merchant-request
tap 108 255    # back to Help & Share
sleep 1
tap 540 785    # Share Corsavel
sleep 1
tap 540 722    # Copy the Invitation
sleep 0.5
shot 10-share
tap 108 255    # back to Help & Share
sleep 1
tap 540 615    # Take the Tour
sleep 1
shot 11-tour-start
tap 540 300; tap 540 300; tap 540 300
shot 12-tour-dock
stop_app
grep -q "QUAYGOLD" "$profile/preferences.json" || { echo "the horde clue list was never filled"; exit 1; }

# A device where nobody has signed in opens with the tale.
profile=$(mktemp -d)
start_app /tmp/corsavel-events-story.log
wait_for_log /tmp/corsavel-events-story.log "the game server is ready" 120
sleep 2
tap 540 1165   # Allow (location)
sleep 1
shot 13-story
tap 540 1585   # Next
sleep 1
shot 14-story-page-2
stop_app
