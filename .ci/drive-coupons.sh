#!/usr/bin/env bash
# Coupons as a player and a merchant meet them, in real windows under Xvfb: a new player finds the first clue
# of the merchants' hunt at the bakery, claims its featured coupon by typing the shop's one-time code, opens
# the treasure box, and redeems a second use by scanning the QR code that the demo merchant (logged in with the
# password the server printed once) shows in a second game window on the same screen.
# Screenshots go to artifacts/coupons-*.png. Usage: drive-coupons.sh APP-COMMAND...
SHOT_PREFIX=coupons
# shellcheck source=drive-lib.sh
source "$(dirname "$0")/drive-lib.sh"
log=/tmp/corsavel-coupons.log

allow() { # profile-folder permission-word: taps Allow until the game has kept the answer (a busy machine may miss a tap)
  for _ in $(seq 1 8); do
    tap 540 1165
    sleep 1
    grep -q "$2\": \"Granted" "$1/permissions.json" 2>/dev/null && return 0
  done
  echo "the $2 question was not answered"; return 1
}


# The player stands still at the bakery, where the merchants' hunt starts.
app+=(--location 40.2494,-111.6648)
start_app "$log"
wait_for_log "$log" "the game server is ready" 120
player_win=$win
server=$(grep -o 'the game server is ready at http://[0-9.:]*/' "$log" | head -1 | sed 's/.* at //')
password=$(grep -o 'with the password [^ ]*' "$log" | head -1 | sed 's/with the password //')
[ -n "$password" ] || { echo "the server printed no password for the demo merchant"; exit 1; }

# The merchant's game starts meanwhile, on the player's server, in a window beside the player's.
merchant_profile=$(mktemp -d)
"${app[@]}" --profile "$merchant_profile" --server "$server" >"$log.merchant" 2>&1 &
merchant_pid=$!
trap 'kill "$merchant_pid" 2>/dev/null || true; cleanup' EXIT
for _ in $(seq 1 60); do
  mwin=$(xdotool search --name '^Corsavel$' 2>/dev/null | grep -v "^$player_win\$" | head -1 || true)
  [ -n "$mwin" ] && break
  sleep 0.5
done
[ -n "$mwin" ] || { echo "the merchant's window did not open"; cat "$log.merchant"; exit 1; }
wait_for_log "$log.merchant" "location:" 60
sleep 2
# Side by side, both wholly on the screen that the player's scanner reads later.
xdotool windowmove --sync "$player_win" 0 0; xdotool windowmove --sync "$mwin" 660 0
sleep 1
shot 0-start
allow "$profile" LOCATION
skip_tale
user="Shopper$RANDOM"
tap 540 600; type_text "$user"
tap 540 740; type_text "Kraken-Tooth-77"
tap 540 880; type_text "$user@example.com"
tap 136 1015   # the agreement toggle
tap 540 1255   # Sign Up
sleep 4
tap 146 1822   # the dock's Hunts button
sleep 1
tap 648 652    # Hunts Near You: Set Sail
sleep 3
shot 0-hunts
tap 900 842    # the nearest hunt: the merchants' trail
sleep 4
for _ in $(seq 1 6); do
  tap 308 1625   # Search Here
  sleep 3
  grep -q "treasure found" "$log" && break
done
sleep 1
shot 1-featured-coupon
tap 540 1216   # Claim This Offer
sleep 1
tap 540 1060; type_text "00000"
tap 540 1215   # Redeem Code: a wrong code first
sleep 2
shot 2-wrong-code
tap 540 1060; xdotool key --repeat 8 --delay 40 BackSpace; type_text "40213"
tap 540 1215   # the bakery's one-time code
wait_for_log "$log" "coupon redeemed with a code" 15
sleep 2
shot 3-code-redeemed

tap 343 1822   # the dock's Treasure button
sleep 2
shot 4-treasure-box
tap 540 693    # the bakery (the first row, under the codes button)
sleep 2
shot 5-offers
tap 540 733    # its featured coupon
sleep 3
shot 6-details

# The merchant logs in on the second window and shows the shop's QR code.
win=$mwin
allow "$merchant_profile" LOCATION
app_log="$log.merchant" skip_tale
tap 540 1405   # Already aboard? Log in
tap 540 600; type_text "BakerBess"
tap 540 750; type_text "$password"
tap 540 1015   # Log In
sleep 4
tap 933 1822   # the dock's More button
sleep 1
tap 540 609    # Merchants
sleep 1
shot 7-merchant-menu
tap 540 550    # My QR Code
sleep 3
shot 8-merchant-qr

# The player redeems the coupon's second use by scanning the screen, where the merchant's code shows.
win=$player_win
tap 540 1575   # Redeem at the Shop
sleep 1
tap 540 735    # Scan the QR Code
sleep 1
shot 9-camera-question
allow "$profile" CAMERA   # asked now that the scanner opened
sleep 3
shot 10-scanner
wait_for_log "$log" "coupon redeemed with a QR code" 30
sleep 2
shot 11-qr-redeemed
kill "$merchant_pid" 2>/dev/null || true
stop_app
echo "redeemed the bakery's coupon as $user by code and by QR"
