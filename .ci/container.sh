#!/usr/bin/env bash
# The server's container image in a real container runtime (podman): built by deploy/container/build.sh, loaded,
# run with a data volume and a published port as an operator runs it; a player signs up and reads their stats,
# the container is restarted, and the player is still there.
set -euo pipefail
cd "$(dirname "$0")/.."
mkdir -p artifacts
if ! command -v podman >/dev/null 2>&1 || ! command -v runc >/dev/null 2>&1; then
  echo "installing: podman runc"
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends podman runc crun uidmap slirp4netns >/dev/null
fi
# This machine's kernel keeps a container from raising its own limits and mixes cgroup versions, which crun
# refuses: the limits stay the host's and runc runs the container. Neither changes the image.
conf=$(mktemp)
printf '[containers]\ndefault_ulimits = []\n' >"$conf"
export CONTAINERS_CONF="$conf"
run=(podman --runtime runc)

image=artifacts/corsavel-server-image.tar
bash deploy/container/build.sh "$image"
name="corsavel-ci-$$"
volume="corsavel-ci-data-$$"
cleanup() {
  "${run[@]}" rm -f "$name" >/dev/null 2>&1 || true
  "${run[@]}" volume rm -f "$volume" >/dev/null 2>&1 || true
  rm -f "$conf" /tmp/corsavel-ci-cookies-$$
}
trap cleanup EXIT
"${run[@]}" load -i "$image" >/dev/null 2>&1
port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
"${run[@]}" volume create "$volume" >/dev/null
"${run[@]}" run -d --name "$name" -p "127.0.0.1:$port:5080" -v "$volume:/var/lib/corsavel" corsavel-server:latest >/dev/null
base="http://127.0.0.1:$port"

up() {
  for _ in $(seq 1 60); do
    [ "$(curl -s -o /dev/null -w '%{http_code}' "$base/healthz" || true)" = 200 ] && return 0
    sleep 0.5
  done
  echo "the container's server did not answer"; "${run[@]}" logs "$name" | tail -20; return 1
}
expect() { # what got
  [ "$1" = "$2" ] || { echo "expected \"$1\", got \"$2\""; "${run[@]}" logs "$name" | tail -20; exit 1; }
}
up
jar=/tmp/corsavel-ci-cookies-$$
expect "user created" "$(curl -s -c "$jar" "$base/corsavel/addUser.php" --data-urlencode "username=Dock Hand" -d "password=Harbour-Pass-7&email=dock@example.com")"
stats=$(curl -s -b "$jar" "$base/corsavel/getStats.php" --data-urlencode "username=Dock Hand")
expect "500|5" "$(echo "$stats" | cut -d'|' -f1,2)"
"${run[@]}" restart "$name" >/dev/null
up
expect "$stats" "$(curl -s -b "$jar" "$base/corsavel/getStats.php" --data-urlencode "username=Dock Hand")"
# Runs as its own user, with the data in the volume.
expect "1654" "$("${run[@]}" inspect "$name" --format '{{.Config.User}}')"
echo "container: the image ran in podman, answered a sign-up and kept the player through a restart"
