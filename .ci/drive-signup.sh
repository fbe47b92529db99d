#!/usr/bin/env bash
# Plays the first start as a new player would, in a real window under Xvfb: answers the permission dialog,
# signs up on the sign-up panel and lands on the heads-up display; then starts again and goes straight in.
# Screenshots go to artifacts/signup-*.png. Usage: drive-signup.sh APP-COMMAND...
SHOT_PREFIX=signup
# shellcheck source=drive-lib.sh
source "$(dirname "$0")/drive-lib.sh"

start_app "$profile/first.log"
wait_for_log "$profile/first.log" "the game server is ready" 120
sleep 2
shot 1-permission
tap 540 1165   # Allow (location)
sleep 0.6
skip_tale
sleep 0.5
shot 2-signup

user="Anne$RANDOM"
# Typed fast, the way a tool or a quick typist does: a wrong tail 12 ms a key, then twelve BackSpaces 12 ms
# apart. Every press must count (the stored name below is checked). Each burst stays within the 16 keys that
# raylib queues for one frame, so even a frame that stalls through a whole burst loses none of it.
tap 540 600; type_text "$user"; xdotool type --delay 12 "zqxwvutsrpoy"; sleep 0.2
xdotool key --delay 12 BackSpace BackSpace BackSpace BackSpace BackSpace BackSpace BackSpace BackSpace BackSpace BackSpace BackSpace BackSpace
sleep 0.4
tap 540 740; type_text "Kraken-Tooth-77"
tap 540 880; type_text "$user@example.com"
tap 136 1015   # the agreement toggle
shot 3-filled
tap 540 1255   # Sign Up
sleep 4
shot 4-hud
stop_app
grep -q "\"username\"" "$profile/preferences.json" || { echo "the sign-up did not store the player"; exit 1; }
grep -q "\"$user\"" "$profile/preferences.json" || { echo "the fast-typed name was stored wrong:"; grep username "$profile/preferences.json"; exit 1; }

# A second start on the same profile goes straight in.
start_app "$profile/second.log"
wait_for_log "$profile/second.log" "the game server is ready" 60
sleep 4
shot 5-restart
# The demo world's crucial news shows at this second sync (the first one claimed the device).
tap 540 1625   # Continue
sleep 1
shot 6-in-game

# Around the account screens: More, the avatar picker (next, save), settings, and logging out.
tap 933 1822   # the dock's More
shot 7-more
tap 540 1142   # Change Avatar (after Puzzles, Merchants, Live Event and Settings)
tap 927 700    # next picture
shot 8-avatar
tap 540 1445   # Save
sleep 0.5
shot 9-avatar-saved
xdotool key Escape; sleep 0.5
tap 540 965    # Settings
shot 10-settings
tap 310 1025   # Log Out (the left one of the two logout buttons)
shot 11a-logout-asked
tap 540 1059   # the question's own Log Out button
sleep 1.5
shot 11-logged-out
tap 540 1510   # Forgot your password?
tap 540 1085   # Send Reset Link with the address left empty: refused on the spot
shot 12-reset-empty
stop_app
if grep -q "\"username\"" "$profile/preferences.json"; then echo "the logout left the player in the store"; exit 1; fi
if grep -q "Kraken-Tooth-77" "$profile/preferences.json" "$profile"/*.log "$profile"/state/*.log 2>/dev/null; then
  echo "the password reached the preferences or the log"; exit 1
fi
echo "signed up as $user, came back in, changed the avatar, logged out and tried an empty reset"
