#!/usr/bin/env bash
# A new player in the shop, in a real window under Xvfb: signs up, opens the Shop from the dock, tries the
# rare level without the dabloons for it (refused with a message), exchanges gems for dabloons (the
# purchase), and opens the search panel of the hunt menu. Screenshots go to artifacts/shop-*.png.
# Usage: drive-shop.sh APP-COMMAND...
SHOT_PREFIX=shop
# shellcheck source=drive-lib.sh
source "$(dirname "$0")/drive-lib.sh"
log=/tmp/corsavel-shop.log

new_player "$log" Trader
tap 540 1822   # the dock's Shop button
sleep 1.5
shot 1-shop
scroll_down() { # wheel clicks over the list
  local x y
  x=$(awk -v s="$scale" -v o="$offx" 'BEGIN { printf "%d", o + 540 * s }')
  y=$(awk -v s="$scale" -v o="$offy" 'BEGIN { printf "%d", o + 1200 * s }')
  xdotool mousemove --window "$win" "$x" "$y"
  for _ in $(seq 1 "$1"); do xdotool click 5; sleep 0.05; done
  sleep 1
}
scroll_down 6
shot 2-access
tap 330 1140   # Rare Hunts for 2000 dabloons: a new player has 500
sleep 1
shot 3-refused
scroll_down 30
tap 540 1294   # 5 gems for 500 dabloons
wait_for_log "$log" "shop: purchase kept: 500" 10
sleep 1
shot 4-exchanged
tap 146 1822   # the dock's Hunts button: the key progress and the search
sleep 1.5
shot 5-hunt-menu
tap 972 255    # the magnifier in the title bar
sleep 1
tap 400 570; type_text "Salt"
tap 900 570    # Search
sleep 2
shot 6-search
tap 540 815    # the town: its hunts on the stage
sleep 3
shot 7-town-hunts
stop_app
echo "shopped as $user"
