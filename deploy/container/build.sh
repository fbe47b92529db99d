#!/usr/bin/env bash
# The server's container image as a tar archive, made by the SDK's container publish with no container daemon and
# no outside registry. The SDK takes a base image from a registry only (never from a file), so this script makes
# the base itself from this machine's Debian libraries (glibc, libstdc++, zlib, ICU, OpenSSL, CA certificates, time
# zones), writes it as an OCI image layout, and serves that to the SDK from a registry on loopback (registry.py)
# for the length of the build. The server is published self-contained: the image needs no .NET runtime of its own.
#
#   deploy/container/build.sh [ARCHIVE]        (default artifacts/corsavel-server-image.tar)
#
# Load it with `podman load -i ARCHIVE` (or docker load) and run it with a volume for /var/lib/corsavel.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=$(realpath -m "${1:-artifacts/corsavel-server-image.tar}")
mkdir -p "$(dirname "$out")"
work=$(mktemp -d)
registry=""
cleanup() {
  if [ -n "$registry" ]; then kill "$registry" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

# The base's files: what the packages put on this machine, as they are here.
root="$work/rootfs"
mkdir -p "$root"/{tmp,etc,app,var/lib/corsavel}
chmod 1777 "$root/tmp"
for package in libc6 libgcc-s1 libstdc++6 zlib1g libicu72 libssl3 ca-certificates tzdata; do dpkg -L "$package"; done |
  while read -r f; do
    # /lib and the like are links to /usr/... on this machine: in the image they are plain folders.
    if [ -L "$f" ] && [ -d "$f" ]; then continue; fi
    if [ -f "$f" ] || [ -L "$f" ]; then printf '%s\n' "${f#/}"; fi
  done > "$work/files"
printf '%s\n' etc/ld.so.conf etc/ld.so.conf.d etc/ssl/certs >> "$work/files"
tar -C / -cf - --files-from="$work/files" | tar -C "$root" -xf -
# The server runs as a user of its own, the data folder its only writable place besides /tmp.
printf 'root:x:0:0:root:/root:/usr/sbin/nologin\ncorsavel:x:1654:1654:Corsavel server:/var/lib/corsavel:/usr/sbin/nologin\n' > "$root/etc/passwd"
printf 'root:x:0:\ncorsavel:x:1654:\n' > "$root/etc/group"

layout="$work/layout"
python3 - "$root" "$layout" <<'PY'
import gzip, hashlib, io, json, os, sys, tarfile
root, layout = sys.argv[1], sys.argv[2]
blobs = os.path.join(layout, "blobs", "sha256")
os.makedirs(blobs)
def put(data):
    digest = hashlib.sha256(data).hexdigest()
    with open(os.path.join(blobs, digest), "wb") as f:
        f.write(data)
    return "sha256:" + digest, len(data)
raw = io.BytesIO()
with tarfile.open(fileobj=raw, mode="w", format=tarfile.PAX_FORMAT) as tar:
    def owned(info):
        info.uid = info.gid = 0
        info.uname = info.gname = "root"
        if info.name == "./var/lib/corsavel":
            info.uid = info.gid = 1654
            info.uname = info.gname = "corsavel"
        info.mtime = 0
        return info
    tar.add(root, arcname=".", filter=owned)
layer = gzip.compress(raw.getvalue(), mtime=0)
diff_id = "sha256:" + hashlib.sha256(raw.getvalue()).hexdigest()
layer_digest, layer_size = put(layer)
config = {
    "architecture": "amd64", "os": "linux",
    "config": {"Env": ["PATH=/usr/local/sbin:/usr/local/bin:/usr/sbin:/usr/bin:/sbin:/bin", "SSL_CERT_DIR=/etc/ssl/certs"]},
    "rootfs": {"type": "layers", "diff_ids": [diff_id]},
}
config_digest, config_size = put(json.dumps(config).encode())
manifest = {
    "schemaVersion": 2, "mediaType": "application/vnd.oci.image.manifest.v1+json",
    "config": {"mediaType": "application/vnd.oci.image.config.v1+json", "digest": config_digest, "size": config_size},
    "layers": [{"mediaType": "application/vnd.oci.image.layer.v1.tar+gzip", "digest": layer_digest, "size": layer_size}],
}
manifest_digest, manifest_size = put(json.dumps(manifest).encode())
with open(os.path.join(layout, "oci-layout"), "w") as f:
    json.dump({"imageLayoutVersion": "1.0.0"}, f)
with open(os.path.join(layout, "index.json"), "w") as f:
    json.dump({"schemaVersion": 2, "manifests": [{"mediaType": manifest["mediaType"], "digest": manifest_digest, "size": manifest_size,
               "annotations": {"org.opencontainers.image.ref.name": "bookworm"}}]}, f)
print(f"base image: {layer_size / 1048576:.0f} MB layer, manifest {manifest_digest}")
PY

port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
python3 deploy/container/registry.py "$layout" "$port" > "$work/registry.out" 2>&1 &
registry=$!
for _ in $(seq 1 50); do grep -q ready "$work/registry.out" 2>/dev/null && break; sleep 0.1; done

# The registry speaks plain HTTP on loopback: the SDK is told it may.
DOTNET_CONTAINER_INSECURE_REGISTRIES="127.0.0.1:$port" dotnet publish src/Corsavel.Server -c Release -r linux-x64 --self-contained \
  -t:PublishContainer -p:ContainerBaseImage="127.0.0.1:$port/corsavel-base:bookworm" -p:ContainerArchiveOutputPath="$out"
echo "image archive: $out"
