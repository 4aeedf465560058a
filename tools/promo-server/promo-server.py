#!/usr/bin/env python3
"""A promotion server for trying the banner by hand: serves a folder laid out as the promotion server is, on
127.0.0.1 only, answers the statistics endpoint with 200, and prints every request's raw target as it came.

    python3 tools/promo-server/promo-server.py --demo FOLDER --port 8765
    IRON_CONVOY_PROMO_URL=http://127.0.0.1:8765 dotnet run --project src/IronConvoy

--demo writes three icons and their list into FOLDER first (kept if it exists).
"""
import argparse
import http.server
import os
import struct
import sys
import urllib.parse
import zlib

FOLDER = "Larkspin/CrossPromotion/Android"
DEMO = [("org.demo.desert_rail", (214, 160, 64)), ("org.demo.sky_freight", (70, 140, 220)), ("org.demo.iron_harbour", (120, 180, 90))]


def png(size, rgb):
    """A square icon: a coloured field with a darker border and a light diagonal band, so each is told apart."""
    rows = []
    for y in range(size):
        row = bytearray([0])
        for x in range(size):
            edge = min(x, y, size - 1 - x, size - 1 - y) < size // 12
            band = abs(x - y) < size // 8
            c = tuple(v // 2 for v in rgb) if edge else tuple(min(255, v + 70) for v in rgb) if band else rgb
            row += bytes(c) + b"\xff"
        rows.append(bytes(row))
    raw = zlib.compress(b"".join(rows), 9)

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)) + chunk(b"IDAT", raw) + chunk(b"IEND", b"")


def make_demo(root):
    os.makedirs(os.path.join(root, FOLDER, "Settings"), exist_ok=True)
    os.makedirs(os.path.join(root, FOLDER, "icons"), exist_ok=True)
    settings = os.path.join(root, FOLDER, "Settings", "crossPromo.txt")
    if not os.path.exists(settings):
        with open(settings, "w", newline="") as f:
            f.write("".join(name + "\r\n" for name, _ in DEMO))
    for name, rgb in DEMO:
        icon = os.path.join(root, FOLDER, "icons", name + ".png")
        if not os.path.exists(icon):
            with open(icon, "wb") as f:
                f.write(png(128, rgb))


def handler_for(root):
    class Handler(http.server.SimpleHTTPRequestHandler):
        def __init__(self, *args, **kwargs):
            super().__init__(*args, directory=root, **kwargs)

        def do_GET(self):
            print(self.path, flush=True)
            if urllib.parse.urlsplit(self.path).path == "/ads_mgmt/controllers/set_ads_stats.php":
                self.send_response(200)
                self.send_header("Content-Length", "2")
                self.end_headers()
                self.wfile.write(b"ok")
                return
            super().do_GET()

        def log_message(self, *args):
            pass

    return Handler


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("folder", nargs="?", help="the folder to serve (default: the --demo folder)")
    parser.add_argument("--demo", help="write three demo icons and their list into this folder and serve it")
    parser.add_argument("--port", type=int, default=8765)
    args = parser.parse_args()
    root = args.folder or args.demo
    if not root:
        parser.error("name a folder to serve, or --demo FOLDER")
    if args.demo:
        make_demo(args.demo)
    server = http.server.ThreadingHTTPServer(("127.0.0.1", args.port), handler_for(os.path.abspath(root)))
    print(f"serving {root} on http://127.0.0.1:{server.server_port}", file=sys.stderr, flush=True)
    try:
        server.serve_forever()
    except KeyboardInterrupt:
        pass


if __name__ == "__main__":
    main()
