#!/usr/bin/env python3
"""A read-only container registry on loopback that serves one OCI image layout (a folder with index.json and
blobs/sha256/...), so that the SDK's container publish can take its base image from a folder on this machine.
Usage: registry.py LAYOUT-FOLDER PORT (it prints "ready" when it listens and serves until it is stopped)."""
import http.server
import json
import os
import sys

LAYOUT, PORT = sys.argv[1], int(sys.argv[2])
MANIFEST = "application/vnd.oci.image.manifest.v1+json"


def blob_path(digest):
    algorithm, _, hexdigest = digest.partition(":")
    if algorithm != "sha256" or not hexdigest.isalnum():
        return None
    path = os.path.join(LAYOUT, "blobs", "sha256", hexdigest)
    return path if os.path.isfile(path) else None


def manifest_digest(reference):
    if reference.startswith("sha256:"):
        return reference
    with open(os.path.join(LAYOUT, "index.json"), encoding="utf-8") as f:
        for m in json.load(f)["manifests"]:
            if m.get("annotations", {}).get("org.opencontainers.image.ref.name") == reference:
                return m["digest"]
    return None


class Registry(http.server.BaseHTTPRequestHandler):
    def answer(self, body):
        parts = self.path.split("?")[0].strip("/").split("/")
        if parts == ["v2"]:
            return self.send(200, "application/json", b"{}")
        if len(parts) >= 4 and parts[0] == "v2" and parts[-2] in ("manifests", "blobs"):
            digest = manifest_digest(parts[-1]) if parts[-2] == "manifests" else parts[-1]
            path = blob_path(digest) if digest else None
            if path:
                with open(path, "rb") as f:
                    data = f.read()
                kind = MANIFEST if parts[-2] == "manifests" else "application/octet-stream"
                return self.send(200, kind, data if body else None, len(data), digest)
        return self.send(404, "application/json", b'{"errors":[{"code":"NAME_UNKNOWN"}]}')

    def send(self, status, kind, data, length=None, digest=None):
        self.send_response(status)
        self.send_header("Content-Type", kind)
        self.send_header("Content-Length", str(length if length is not None else len(data or b"")))
        self.send_header("Docker-Distribution-API-Version", "registry/2.0")
        if digest:
            self.send_header("Docker-Content-Digest", digest)
        self.end_headers()
        if data:
            self.wfile.write(data)

    def do_GET(self):
        self.answer(True)

    def do_HEAD(self):
        self.answer(False)

    def log_message(self, *args):
        pass


server = http.server.ThreadingHTTPServer(("127.0.0.1", PORT), Registry)
print("ready", flush=True)
server.serve_forever()
