#!/usr/bin/env bash
# Plays a hunt as a new player would, in a real window under Xvfb: signs up, opens the hunt list, starts the
# nearest demo hunt, buys a hint, walks on the clue screen's map and searches until the first treasure is found.
# Screenshots go to artifacts/hunt-*.png. Usage: drive-hunt.sh APP-COMMAND...
SHOT_PREFIX=hunt
# shellcheck source=drive-lib.sh
source "$(dirname "$0")/drive-lib.sh"

new_player /tmp/corsavel-hunt.log Hunter
tap 146 1822   # the dock's Hunts button
sleep 1
shot 1-menu
tap 648 652    # Hunts Near You: Set Sail
sleep 3
shot 2-cards
tap 900 842    # the nearest hunt's Set Sail
sleep 4
shot 3-clue
tap 338 870    # hint 2 (bought with the dabloons of the first hint's change)
sleep 2
shot 4-hint
tap 820 1120   # walk towards the north-east corner of the map
sleep 3
shot 5-walking
tap 540 1266   # and back to the middle, where the player stands
sleep 2
# The nearest hunt starts at the town square, where a new player stands: search until it is found.
found=""
for _ in $(seq 1 8); do
  tap 308 1625   # Search Here
  sleep 3
  if grep -q "treasure found" /tmp/corsavel-hunt.log 2>/dev/null; then found=yes; break; fi
  tap 540 1266
  sleep 3
done
shot 6-found
tap 540 1390   # Onward!
sleep 2
shot 7-next-clue
tap 932 432    # the hunt's tale
sleep 1
shot 8-tale
tap 540 1306   # Close the Scroll
tap 710 432    # the chart: the hunt map scene
sleep 3
tap 760 1779   # zoom in twice
tap 760 1779
sleep 2
shot 9-chart
tap 290 1779   # Back to the Clues: the main scene again, resuming the hunt
sleep 4
shot 10-resumed

# HUNT_WHOLE=1 plays the rest of the hunt too: walks (shift held) to each clue, searches, and sends a review.
if [ "${HUNT_WHOLE:-0}" = 1 ]; then
  zoomf=$(awk -v s="$scale" 'BEGIN { z = int(17 + log(s * 2) / log(2) + 0.5); print 2 ^ (z - 17) }')
  walk() { # degrees north, degrees east: one click on the walking map, relative to the player in its middle
    local cx cy
    cx=$(awk -v d="$2" -v s="$scale" -v f="$zoomf" 'BEGIN { printf "%d", 540 + d * 93206.04 * f / s }')
    cy=$(awk -v d="$1" -v s="$scale" -v f="$zoomf" 'BEGIN { printf "%d", 1256 - d * 122100 * f / s }')
    xdotool keydown shift
    tap "$cx" "$cy"
    sleep "$3"
    xdotool keyup shift
  }
  search_until() { # count of finds to wait for
    for _ in $(seq 1 6); do
      tap 308 1625; sleep 2.5
      [ "$(grep -c "treasure found" /tmp/corsavel-hunt.log)" -ge "$1" ] && return 0
      sleep 3
    done
    echo "clue $1 was not found"; return 1
  }
  started=$(date +%s)
  walk -0.0003 0.0019 34        # the square to the Drowned Parrot Tavern
  search_until 2; shot 11-second-find; tap 540 1390
  walk -0.00095 0.00015 24      # down the street to the Old Customs House
  walk -0.00095 0.00015 24
  search_until 3; shot 12-third-find; tap 540 1390
  walk -0.001 0.0005 26         # along the harbour to the lighthouse
  walk -0.001 0.0005 26
  search_until 4; sleep 1; shot 13-hunt-complete
  tap 888 810                   # five stars
  tap 468 950                   # two ribbons
  tap 540 1150; type_text "A fine walk along the harbour"
  shot 14-review
  tap 540 1415                  # Send Review
  sleep 2
  shot 15-home
  echo "the rest of the hunt took $(( $(date +%s) - started )) seconds"
fi
stop_app
echo "played a hunt as $user up to its first find"
