#!/usr/bin/env python3
"""Fails unless the guide's text box in a window screenshot holds text: enough dark ink pixels spread over
several lines inside the parchment (the box spans these fractions of the 9:16 screen)."""
import struct
import sys
import zlib

BOX = (0.15, 0.505, 0.85, 0.69)  # left, top, right, bottom of the guide's text, as shares of the screen


def rows(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        sys.exit(f"{path}: not a PNG")
    pos, chunks, head = 8, [], None
    while pos < len(data):
        size, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + size]
        if kind == b"IHDR":
            head = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            chunks.append(body)
        pos += 12 + size
    w, h, depth, colour = head[:4]
    if depth != 8 or colour not in (2, 6):
        sys.exit(f"{path}: unexpected PNG format")
    px = 4 if colour == 6 else 3
    raw = zlib.decompress(b"".join(chunks))
    span = w * px
    above = bytearray(span)
    out = []
    for y in range(h):
        kind = raw[y * (span + 1)]
        cur = bytearray(raw[y * (span + 1) + 1:(y + 1) * (span + 1)])
        for i in range(span):
            left = cur[i - px] if i >= px else 0
            up = above[i]
            corner = above[i - px] if i >= px else 0
            if kind == 1:
                cur[i] = (cur[i] + left) & 255
            elif kind == 2:
                cur[i] = (cur[i] + up) & 255
            elif kind == 3:
                cur[i] = (cur[i] + (left + up) // 2) & 255
            elif kind == 4:
                guess = left + up - corner
                best = min((abs(guess - left), 0, left), (abs(guess - up), 1, up), (abs(guess - corner), 2, corner))[2]
                cur[i] = (cur[i] + best) & 255
        out.append(cur)
        above = cur
    return w, h, px, out


def main(path):
    w, h, px, lines = rows(path)
    x0, y0, x1, y1 = int(BOX[0] * w), int(BOX[1] * h), int(BOX[2] * w), int(BOX[3] * h)
    ink, ink_rows, xs = 0, set(), []
    for y in range(y0, y1):
        line = lines[y]
        for x in range(x0, x1):
            r, g, b = line[x * px:x * px + 3]
            if 0.299 * r + 0.587 * g + 0.114 * b < 110:
                ink += 1
                ink_rows.add(y)
                xs.append(x)
    spread = (max(xs) - min(xs)) / w if xs else 0
    print(f"{path}: {ink} ink pixels in the text box, on {len(ink_rows)} rows, {spread:.0%} of the width")
    if ink < 0.01 * (x1 - x0) * (y1 - y0) or len(ink_rows) < 0.25 * (y1 - y0) or spread < 0.4:
        sys.exit(f"{path}: the guide's text box is (nearly) empty")


for p in sys.argv[1:]:
    main(p)
