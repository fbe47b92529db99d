#!/usr/bin/env bash
# What the desktop drives share: a private Xvfb, starting and stopping the game, taps in canvas units,
# typing, screenshots and waiting for log lines. Sourced by drive-*.sh with SHOT_PREFIX set; the caller's
# arguments are the command that starts the game.
set -euo pipefail
cd "$(dirname "$0")/.."
mkdir -p artifacts
app=("$@")
profile=$(mktemp -d)
# A display number no other X server holds: on a taken one Xvfb quits, and the game (and every tap and
# screenshot) would land on somebody else's screen.
for _ in $(seq 1 50); do
  n=$((90 + RANDOM % 400))
  [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ] || break
done
display=:$n
Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
app_pid=""
# Under set -e a failing kill inside the exit trap would turn a finished drive into a failure: a window that
# already closed is not an error.
cleanup() { if [ -n "$app_pid" ]; then kill "$app_pid" 2>/dev/null || true; fi; kill "$xvfb" 2>/dev/null || true; }
trap cleanup EXIT
export DISPLAY=$display
sleep 1
kill -0 "$xvfb" 2>/dev/null || { echo "Xvfb did not start on $display (taken meanwhile?)"; exit 1; }

start_app() { # log-file
  app_log="$1"
  "${app[@]}" --profile "$profile" >"$1" 2>&1 &
  app_pid=$!
  for _ in $(seq 1 60); do
    win=$(xdotool search --name '^Corsavel$' 2>/dev/null | head -1 || true)
    [ -n "$win" ] && break
    sleep 0.5
  done
  [ -n "$win" ] || { echo "the game window did not open"; cat "$1"; exit 1; }
  measure
}

measure() { # the canvas's place in $win: the 1080 x 1920 canvas is fitted into the window and centred
  eval "$(xdotool getwindowgeometry --shell "$win")"
  scale=$(awk -v w="$WIDTH" -v h="$HEIGHT" 'BEGIN { s = w / 1080; if (h / 1920 < s) s = h / 1920; print s }')
  offx=$(awk -v w="$WIDTH" -v s="$scale" 'BEGIN { print (w - 1080 * s) / 2 }')
  offy=$(awk -v h="$HEIGHT" -v s="$scale" 'BEGIN { print (h - 1920 * s) / 2 }')
}

tap() { # canvas-x canvas-y
  local x y
  # Measured at each tap: the window settles on its size only after it first opens.
  measure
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

shot() { import -window "$win" "artifacts/$SHOT_PREFIX-$1.png"; echo "artifacts/$SHOT_PREFIX-$1.png"; }

wait_for_log() { # file text seconds
  for _ in $(seq 1 $(($3 * 4))); do grep -q "$2" "$1" && return 0; sleep 0.25; done
  echo "gave up waiting for \"$2\""; tail -20 "$1"; return 1
}

sign_up() { # name: answers the permission dialog of a first start and signs up as the name
  tap 540 1165   # Allow (location); the camera is asked for when the QR scanner first opens
  sleep 0.6
  skip_tale
  sleep 0.5
  tap 540 600; type_text "$1"
  tap 540 740; type_text "Kraken-Tooth-77"
  tap 540 880; type_text "$1@example.com"
  tap 136 1015   # the agreement toggle
  tap 540 1255   # Sign Up
  sleep 4
}

skip_tale() { # a new device opens with the tale: skip it (tapped again until the game says it is over)
  for _ in 1 2 3 4 5 6; do
    grep -q "the opening tale is over" "$app_log" 2>/dev/null && return 0
    tap 870 100    # Skip the tale (top right)
    sleep 0.5
  done
  grep -q "the opening tale is over" "$app_log" || { echo "the opening tale did not close"; return 1; }
}

new_player() { # log-file name-prefix: starts the game, answers the permission dialog and signs up; sets $user
  start_app "$1"
  wait_for_log "$1" "the game server is ready" 120
  sleep 2
  user="$2$RANDOM"
  sign_up "$user"
}
