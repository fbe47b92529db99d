#!/usr/bin/env bash
# The portal and the game on one server, in a real window under Xvfb: a new player signs up in the game, is made
# an operator by the server command, asks in the portal to become a merchant and approves it in the harbour
# office, opens a shop with a featured coupon, charts a hunt of three clues (the first at the shop) and publishes
# it (with curl, as a browser posts its forms); then finds the first clue in the window and redeems the shop's
# coupon with the one-time code the portal shows; last, crucial news set in the office shows at the game's next
# start. Screenshots go to artifacts/portal-game-*.png. Usage: drive-portal.sh APP-COMMAND...
SHOT_PREFIX=portal-game
# shellcheck source=drive-lib.sh
source "$(dirname "$0")/drive-lib.sh"
log=/tmp/corsavel-portal.log
# The east quay, clear of the demo hunts: the player stands at the new hunt's first clue.
lat=40.2530 lon=-111.6575
app+=(--location "$lat,$lon")
new_player "$log" Maker
server=$(grep -o 'the game server is ready at http://[0-9.:]*/' "$log" | head -1 | sed 's/.* at //')
portal="${server}corsavel/huntMaker/"
jar=$(mktemp)
page=$(mktemp)

get() { curl -sS -b "$jar" -c "$jar" -o "$page" -w '%{http_code}' "$portal$1"; }
token() { grep -o 'name="portalToken" value="[^"]*"' "$page" | head -1 | sed 's/.*value="//; s/"$//'; }
post() { # page field=value...: posts the form with the token of the page read last
  local to=$1 t; t=$(token); shift
  local args=(--data-urlencode "portalToken=$t")
  for f in "$@"; do args+=(--data-urlencode "$f"); done
  curl -sS -L -b "$jar" -c "$jar" -o "$page" -w '%{http_code}' "${args[@]}" "$portal$to"
}
expect() { [ "$1" = "$2" ] || { echo "the portal answered $1 where $2 was expected ($3)"; head -c 2000 "$page"; exit 1; }; }
sign_in() { # entry-page
  expect "$(get "$1?code=&username=$user")" 200 "the sign-in form"
  expect "$(post signIn page="$1" code= username="$user" password=Kraken-Tooth-77)" 200 "signing in"
}

dotnet src/Corsavel.Server/bin/Release/net10.0/Corsavel.Server.dll admin add "$user" --data "$profile/data"
sign_in becomeAMerchant.php
expect "$(post becomeAMerchant.php "businessName=The Gull's Rest" "address=9 Quay Road" "note=Cocoa for the crews")" 200 "asking to become a merchant"
sign_in adminLogin.php
request=$(grep -o 'value="approve"><input type="hidden" name="id" value="[0-9]*"' "$page" | head -1 | tr -dc '0-9' || true)
[ -n "$request" ] || { echo "the office shows no merchant request"; grep -o "Merchant requests.\{0,600\}" "$page"; exit 1; }
expect "$(post admin.php action=approve id="$request")" 200 "approving the request"
expect "$(get business.php)" 200 "the merchant's page"
expect "$(post business.php id=0 "businessName=The Gull's Rest" "address=9 Quay Road" latitude="$lat" longitude="$lon")" 200 "opening the shop"
business=$(grep -o 'name="businessId" value="[0-9]*"' "$page" | head -1 | grep -o '[0-9]*' || true)
[ -n "$business" ] || { echo "the shop was not opened"; exit 1; }
coupon="A mug of hot cocoa for the crew"
expect "$(post coupon.php businessId="$business" couponId=0 "couponText=$coupon" poe=30 uses=1 \
  startDate="$(date -u -d yesterday +%F)" endDate="$(date -u -d '+1 year' +%F)" featured=1)" 200 "adding the coupon"
counter=$(grep -o 'id="one-time-code">[0-9]*<' "$page" | grep -o '[0-9]\{5\}' || true)
[ -n "$counter" ] || { echo "the merchant's page shows no one-time code"; exit 1; }
echo "opened shop $business with a featured coupon; its one-time code is $counter"

hunt="The Quay Gulls $RANDOM"
expect "$(get hunt.php)" 200 "a new hunt's form"
fields=(id=0 "name=$hunt" city=Provo state=UT category=Harbour type=normal timeToComplete=1 numberOfPeople=1-4
  "description=Three stops along the quay" "storyText=The gulls know where it is" clueCount=3)
clue() { # index name latitude longitude [shop]
  fields+=("clue$1_order=$(($1 + 1))" "clue$1_name=$2" "clue$1_text=Look by the $2" "clue$1_lat=$3" "clue$1_lon=$4"
    "clue$1_hint1=The gulls sit on the $2" "clue$1_hint2=Walk along the quay" "clue$1_hint3=Mind the nets"
    "clue$1_hint4=Ask the harbour cat" "clue$1_hint5=It is right by the $2" "clue$1_business=${5:-0}")
}
clue 0 bollard "$lat" "$lon" "$business"; clue 1 capstan 40.2518 -111.6570; clue 2 lamppost 40.2506 -111.6568
expect "$(post hunt.php "${fields[@]}")" 200 "saving the hunt"
grep -q 'Hunt saved.' "$page" || { echo "the hunt was not saved"; exit 1; }
id=$(grep -o 'name="id" value="[0-9]*"' "$page" | head -1 | grep -o '[0-9]*')
expect "$(post publish.php id="$id" publish=1)" 200 "publishing the hunt"
grep -q "$hunt" "$page" && grep -q '>published<' "$page" || { echo "the hunt is not published"; exit 1; }
echo "charted and published hunt $id, $hunt, in the portal"

tap 146 1822   # the dock's Hunts button
sleep 1
tap 648 652    # Hunts Near You: Set Sail
sleep 3
shot 1-cards
tap 900 842    # the nearest hunt's Set Sail: the one just published
sleep 7
shot 2-clue
found=""
for _ in $(seq 1 6); do
  tap 308 1625   # Search Here
  sleep 3
  if grep -q "treasure found: clue 1 of 3 of hunt $id" "$log"; then found=yes; break; fi
done
[ -n "$found" ] || { echo "the portal's hunt was not found in the game"; tail -20 "$log"; exit 1; }
sleep 1
shot 3-found-coupon
tap 540 1216   # Claim This Offer
sleep 1
tap 540 1060; type_text "$counter"
tap 540 1215   # Redeem Code: the one-time code from the portal
wait_for_log "$log" "coupon redeemed with a code" 15
sleep 2
shot 4-coupon-redeemed
expect "$(get business.php)" 200 "the merchant's page after the redemption"
grep -q "<td>$user</td><td>$coupon</td>" "$page" || { echo "the portal's history does not show the redemption"; exit 1; }

# Crucial news set in the harbour office shows at the game's next start.
news="Storm warning $RANDOM: the harbour closes at noon."
expect "$(post admin.php action=key name=crucialNews "value=$news")" 200 "setting the crucial news"
grep -q "Storm warning" "$page" || { echo "the office does not show the news"; exit 1; }
stop_app
start_app "$log.news"
wait_for_log "$log.news" "the game server is ready" 120
sleep 6
shot 5-news
stop_app   # the game keeps its preferences as it closes
grep -q "Storm warning" "$profile"/preferences.json || { echo "the game did not take the crucial news at its next start"; exit 1; }
echo "played the portal's hunt $id as $user and saw the office's crucial news at the next start"
