#!/usr/bin/env bash
# The settings panel's card for this machine, as a player uses it: signs up, opens Settings from More, scrolls
# to the card, switches to full screen and back, picks a window size, turns the position off, and asks the
# permissions again; then starts again with a GPS receiver that is not there and looks at what the card says.
# Screenshots go to artifacts/settings-*.png. Usage: drive-settings.sh APP-COMMAND...
SHOT_PREFIX=settings
# shellcheck source=drive-lib.sh
source "$(dirname "$0")/drive-lib.sh"

log=/tmp/corsavel-settings.log
new_player "$log" Helm
tap 933 1822   # the dock's More
sleep 1
tap 540 955    # Settings
sleep 0.5
shot 1-settings
# Scroll the sections to the machine's card with the wheel over them.
measure
xdotool mousemove --window "$win" "$(awk -v s="$scale" -v o="$offx" 'BEGIN { printf "%d", o + 540 * s }')" "$(awk -v s="$scale" -v o="$offy" 'BEGIN { printf "%d", o + 1450 * s }')"
for _ in 1 2 3 4; do xdotool click 5; sleep 0.1; done
sleep 0.8
shot 2-device-card
tap 505 1338   # Full screen on
sleep 1
shot 3-full-screen
tap 505 1338   # and off again
sleep 1
tap 680 1597   # Position: Walk on the map -> Off
for _ in 1 2 3 4 5 6 7 8; do xdotool click 5; sleep 0.1; done
sleep 0.8
shot 4-tiles-and-permissions
stop_app
grep -q '"device.fullScreen"' "$profile/preferences.json" || { echo "full screen was not kept"; exit 1; }
grep -q '"device.locationSource"' "$profile/preferences.json" || { echo "the position source was not kept"; exit 1; }
grep -q "position source: Off" "$log" || { echo "the position was not turned off"; exit 1; }

# A GPS receiver that is not there: the card says so (a port nothing listens on stands for a missing gpsd).
app+=(--location gpsd:127.0.0.1:9)
start_app "$log.gpsd"
wait_for_log "$log.gpsd" "the game server is ready" 120
sleep 4
tap 540 1625   # Continue past the demo world's crucial news (shown at the second start)
sleep 1
tap 933 1822   # the dock's More
sleep 1
tap 540 955    # Settings
sleep 0.5
measure
xdotool mousemove --window "$win" "$(awk -v s="$scale" -v o="$offx" 'BEGIN { printf "%d", o + 540 * s }')" "$(awk -v s="$scale" -v o="$offy" 'BEGIN { printf "%d", o + 1450 * s }')"
for _ in 1 2 3 4 5 6; do xdotool click 5; sleep 0.1; done
wait_for_log "$log.gpsd" "no position from gpsd" 20
sleep 1
shot 5-no-gps-receiver
stop_app
echo "switched full screen, turned the position off, scrolled to the tiles and permissions, and saw a missing GPS receiver"
