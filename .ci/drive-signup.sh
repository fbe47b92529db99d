#!/usr/bin/env bash
# Plays the first start as a new player would, in a real window under Xvfb: answers the permission dialog,
# signs up on the sign-up panel and lands on the heads-up display; then starts again and goes straight in.
# Screenshots go to artifacts/signup-*.png. Usage: drive-signup.sh APP-COMMAND...
set -euo pipefail
cd "$(dirname "$0")/.."
mkdir -p artifacts
app=("$@")
profile=$(mktemp -d)
display=:$((90 + RANDOM % 100))
Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
app_pid=""
cleanup() { [ -n "$app_pid" ] && kill "$app_pid" 2>/dev/null; kill "$xvfb" 2>/dev/null || true; }
trap cleanup EXIT
export DISPLAY=$display
sleep 1

start_app() { # log-file
  "${app[@]}" --profile "$profile" >"$1" 2>&1 &
  app_pid=$!
  for _ in $(seq 1 60); do
    win=$(xdotool search --name '^Corsavel$' 2>/dev/null | head -1 || true)
    [ -n "$win" ] && break
    sleep 0.5
  done
  [ -n "$win" ] || { echo "the game window did not open"; cat "$1"; exit 1; }
  eval "$(xdotool getwindowgeometry --shell "$win")"
  # The 1080 x 1920 canvas is fitted into the window and centred.
  scale=$(awk -v w="$WIDTH" -v h="$HEIGHT" 'BEGIN { s = w / 1080; if (h / 1920 < s) s = h / 1920; print s }')
  offx=$(awk -v w="$WIDTH" -v s="$scale" 'BEGIN { print (w - 1080 * s) / 2 }')
  offy=$(awk -v h="$HEIGHT" -v s="$scale" 'BEGIN { print (h - 1920 * s) / 2 }')
}

tap() { # canvas-x canvas-y
  local x y
  x=$(awk -v c="$1" -v s="$scale" -v o="$offx" 'BEGIN { printf "%d", o + c * s }')
  y=$(awk -v c="$2" -v s="$scale" -v o="$offy" 'BEGIN { printf "%d", o + c * s }')
  xdotool windowfocus "$win" 2>/dev/null || true
  xdotool mousemove --window "$win" "$x" "$y"
  sleep 0.15
  xdotool mousedown 1; sleep 0.12; xdotool mouseup 1
  sleep 0.5
}

type_text() { xdotool type --delay 60 "$1"; sleep 0.4; }

stop_app() {
  kill "$app_pid" 2>/dev/null || true
  wait "$app_pid" 2>/dev/null || true
  app_pid=""
  for _ in $(seq 1 40); do xdotool search --name '^Corsavel$' >/dev/null 2>&1 || break; sleep 0.25; done
}

shot() { import -window "$win" "artifacts/signup-$1.png"; echo "artifacts/signup-$1.png"; }

wait_for_log() { # file text seconds
  for _ in $(seq 1 $(($3 * 4))); do grep -q "$2" "$1" && return 0; sleep 0.25; done
  echo "gave up waiting for \"$2\""; tail -20 "$1"; return 1
}

start_app "$profile/first.log"
wait_for_log "$profile/first.log" "the game server is ready" 120
sleep 2
shot 1-permission
tap 540 1165   # Allow (location)
tap 540 1330   # Not now (camera)
sleep 0.5
shot 2-signup

user="Anne$RANDOM"
tap 540 600; type_text "$user"
tap 540 740; type_text "Kraken-Tooth-77"
tap 540 880; type_text "$user@example.com"
tap 136 1015   # the agreement toggle
shot 3-filled
tap 540 1255   # Sign Up
sleep 4
shot 4-hud
stop_app
grep -q "\"username\"" "$profile/preferences.json" || { echo "the sign-up did not store the player"; exit 1; }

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
tap 540 783    # Change Avatar
tap 927 700    # next picture
shot 8-avatar
tap 540 1445   # Save
sleep 0.5
shot 9-avatar-saved
xdotool key Escape; sleep 0.5
tap 540 609    # Settings
shot 10-settings
tap 540 1025   # Log Out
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
