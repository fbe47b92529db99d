#!/usr/bin/env bash
# Two players in two windows against one server: the first window's own embedded server, the second window
# started with --server. They become friends, the first challenges the second to a wager on a hunt, and the
# second accepts it. Screenshots go to artifacts/crew-*.png. Usage: drive-crew.sh APP-COMMAND...
SHOT_PREFIX=crew
# shellcheck source=drive-lib.sh
source "$(dirname "$0")/drive-lib.sh"

log_a=/tmp/corsavel-crew-a.log
log_b=/tmp/corsavel-crew-b.log
profile_b=$(mktemp -d)
pid_b=""
trap 'cleanup; if [ -n "$pid_b" ]; then kill "$pid_b" 2>/dev/null || true; fi' EXIT

use() { # window: the window that takes the next taps, raised over the other one
  win=$1
  xdotool windowraise "$win"
  sleep 0.3
}

tap_until() { # log text x y: taps until the log shows the text (a loaded machine may drop a tap), three times at most
  for _ in 1 2 3; do
    tap "$3" "$4"
    wait_for_log "$1" "$2" 15 >/dev/null && return 0
  done
  echo "gave up waiting for \"$2\""; return 1
}

snap() { # name: the current window raised, then its screenshot
  xdotool windowraise "$win"
  sleep 0.3
  shot "$1"
}

# The first window, with the game's own server.
new_player "$log_a" Anne
user_a=$user
server=$(grep -o 'the game server is ready at [^ ]*' "$log_a" | head -1 | awk '{ print $NF }')
win_a=$win

# The second window, against the first one's server.
"${app[@]}" --profile "$profile_b" --server "$server" >"$log_b" 2>&1 &
pid_b=$!
win_b=""
for _ in $(seq 1 60); do
  win_b=$(xdotool search --name '^Corsavel$' 2>/dev/null | grep -vx "$win_a" | head -1 || true)
  [ -n "$win_b" ] && break
  sleep 0.5
done
[ -n "$win_b" ] || { echo "the second window did not open"; cat "$log_b"; exit 1; }
wait_for_log "$log_b" "font Sans:" 60   # its first frame is drawn
sleep 2
use "$win_b"
user_b="Bonny$RANDOM"
app_log="$log_b" sign_up "$user_b"   # its own log tells when its opening tale is over

# Anne asks Bonny aboard.
use "$win_a"
tap 737 1822   # the dock's Crew button
sleep 1
snap 1-crew
tap 648 661    # Crewmates
sleep 1
tap 876 407    # the Add tab
tap 540 790; type_text "$user_b"
tap 540 940    # Send Request
sleep 2
snap 2-request-sent

# Bonny accepts.
use "$win_b"
tap 737 1822
sleep 1
tap 648 661
sleep 1
tap 540 407    # the Requests tab
sleep 2
snap 3-request-arrived
tap 442 676    # Accept
sleep 2
tap 204 407    # the Friends tab
sleep 2
snap 4-friends
tap 400 683    # Anne's row: her profile
sleep 2
snap 4b-profile

# Anne challenges Bonny: a hunt from the cards, the deadline, a stake and the invitee.
use "$win_a"
tap 737 1822
sleep 1
tap 648 1061   # Wagers
sleep 1
tap 338 420    # New Wager
sleep 2
snap 5-pick-hunt
tap 900 842    # the nearest hunt
sleep 2
tap 861 595    # Pick Deadline
sleep 1
# A year later: the picker's steps never carry into the next part (23 hours and one up stays 23), so an hour
# or a day up would leave the deadline in the past late in a day or a month.
tap 871 677    # Year +
snap 6-picker
xdotool key Escape   # closes the picker (its own back handler), as Done does
sleep 0.5
tap 257 810; type_text "50"
sleep 2
tap 648 1053   # invite Bonny
tap_until "$log_a" "wager creation" 540 1625   # Create Wager
sleep 1
snap 7-wager-created

# Bonny answers it.
use "$win_b"
tap 737 1822
sleep 1
tap 648 1061
sleep 2
snap 8-invitation
tap 300 663    # the wager's row
sleep 1
snap 9-detail
tap_until "$log_b" "wager answer" 310 620   # Accept
sleep 1
tap 300 663
sleep 2
snap 10-accepted
tap 540 1550   # Close
tap 737 1822
sleep 1
tap 648 1461   # Rankings
sleep 2
snap 11-rankings

kill "$pid_b" 2>/dev/null || true
wait "$pid_b" 2>/dev/null || true
pid_b=""
stop_app
grep -q "wager creation answered: Wager Created" "$log_a" || { echo "no wager was created"; exit 1; }
grep -q "wager answer: Wager Accepted" "$log_b" || { echo "the wager was not accepted"; exit 1; }
echo "crew: $user_a and $user_b became friends and wagered"
