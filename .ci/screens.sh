#!/usr/bin/env bash
# Renders the desktop app's screens under Xvfb and fails when a picture is missing or nearly blank.
set -euo pipefail
cd "$(dirname "$0")/.."
mkdir -p artifacts
dotnet build src/Corsavel.Desktop -c Release -v q -nologo
app=(dotnet src/Corsavel.Desktop/bin/Release/net10.0/Corsavel.dll)

check_picture() { # file
  [ -s "$1" ] || { echo "missing picture $1"; exit 1; }
  local colours
  colours=$(/usr/bin/convert "$1" -format '%k' info:)
  echo "$1: $colours colours"
  [ "$colours" -gt 50 ] || { echo "picture $1 is nearly blank"; exit 1; }
}

if grep -q 'gallery' src/Corsavel.Desktop/*.cs 2>/dev/null; then
  profile=$(mktemp -d)
  xvfb-run -a -s "-screen 0 1280x1024x24" "${app[@]}" --profile "$profile" --scene gallery \
    --screenshot artifacts/gallery.png --frames 30
  check_picture artifacts/gallery.png
fi

# A new player's first start: permission dialog, sign-up, the heads-up display, and a second start.
if [ -x .ci/drive-signup.sh ] && grep -q 'EmbeddedServer' src/Corsavel.Desktop/*.cs 2>/dev/null; then
  bash .ci/drive-signup.sh "${app[@]}"
  for f in artifacts/signup-*.png; do check_picture "$f"; done
fi

# A hunt played up to its first find: the hunt list, the cards, the clue screen, a hint, walking, the find.
if [ -x .ci/drive-hunt.sh ] && grep -q 'HuntServices' src/Corsavel.Desktop/*.cs 2>/dev/null; then
  bash .ci/drive-hunt.sh "${app[@]}"
  for f in artifacts/hunt-*.png; do check_picture "$f"; done
  grep -q "treasure found" /tmp/corsavel-hunt.log || { echo "the hunt's first treasure was not found"; exit 1; }
fi

# The live event: the day's horde clue, the clue lists, the live board and a code redeemed.
if [ -x .ci/drive-events.sh ]; then
  bash .ci/drive-events.sh "${app[@]}"
  for f in artifacts/events-*.png; do check_picture "$f"; done
fi

# A new player in the shop: a purchase refused for want of dabloons, a gem exchange, the hunt search.
if [ -x .ci/drive-shop.sh ]; then
  bash .ci/drive-shop.sh "${app[@]}"
  for f in artifacts/shop-*.png; do check_picture "$f"; done
  grep -q "shop: purchase kept" /tmp/corsavel-shop.log || { echo "the shop purchase was not kept"; exit 1; }
fi

# Two players in two windows on one server: a friend request, a wager created and accepted, the rankings.
if [ -x .ci/drive-crew.sh ]; then
  bash .ci/drive-crew.sh "${app[@]}"
  for f in artifacts/crew-*.png; do check_picture "$f"; done
fi

# Coupons: a find at the bakery files it and its coupon is redeemed by code, then by scanning the QR code that
# the demo merchant shows in a second window (the merchant logs in with the password the server printed once).
if [ -x .ci/drive-coupons.sh ] && command -v ffmpeg >/dev/null 2>&1; then
  bash .ci/drive-coupons.sh "${app[@]}"
  for f in artifacts/coupons-*.png; do check_picture "$f"; done
  grep -q "coupon redeemed with a QR code" /tmp/corsavel-coupons.log || { echo "the coupon was not redeemed by QR"; exit 1; }
fi

# The jigsaw puzzles: their splash and the picture list (every picture locked for a player not signed in).
if grep -q 'PuzzleScene' src/Corsavel.Desktop/*.cs 2>/dev/null; then
  profile=$(mktemp -d)
  xvfb-run -a -s "-screen 0 1280x1024x24" "${app[@]}" --profile "$profile" --scene puzzleSplash \
    --screenshot artifacts/puzzle-splash.png --frames 60
  check_picture artifacts/puzzle-splash.png
  xvfb-run -a -s "-screen 0 1280x1024x24" "${app[@]}" --profile "$profile" --scene puzzle \
    --screenshot artifacts/puzzle-list.png --frames 240
  check_picture artifacts/puzzle-list.png
fi

# Hunt names in five scripts (Greek, Cyrillic, Arabic, Chinese with an emoji, Hebrew) in the hunt list.
if [ -x .ci/drive-scripts.sh ]; then
  bash .ci/drive-scripts.sh "${app[@]}"
  for f in artifacts/scripts-*.png; do check_picture "$f"; done
fi

# The settings' card for this machine: full screen, window size, the position source, tiles, permissions.
if [ -x .ci/drive-settings.sh ]; then
  bash .ci/drive-settings.sh "${app[@]}"
  for f in artifacts/settings-*.png; do check_picture "$f"; done
fi

# The portal and the game on one server: a hunt charted in the portal is played in the window, and crucial news
# set in the harbour office shows at the game's next start.
if [ -x .ci/drive-portal.sh ]; then
  bash .ci/drive-portal.sh "${app[@]}"
  for f in artifacts/portal-game-*.png; do check_picture "$f"; done
fi
