#!/usr/bin/env python3
"""Fails unless the guide's text box in a window screenshot holds text: enough dark ink pixels spread over
several lines inside the parchment (the box spans these fractions of the 9:16 screen).
With --like REF.png, each screenshot's text must also be drawn as in REF (the same guide drawn by another build):
about as much ink, nearly all of it within a pixel of REF's ink and the other way round. Boxes or blanks in place
of letters share almost none of the letters' ink.
usage: text_box.py SHOT.png...   or   text_box.py --like REF.png SHOT.png..."""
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


def ink(path):
    """The dark pixels of the text box, the box and the image width."""
    w, h, px, lines = rows(path)
    x0, y0, x1, y1 = int(BOX[0] * w), int(BOX[1] * h), int(BOX[2] * w), int(BOX[3] * h)
    dots = set()
    for y in range(y0, y1):
        line = lines[y]
        for x in range(x0, x1):
            r, g, b = line[x * px:x * px + 3]
            if 0.299 * r + 0.587 * g + 0.114 * b < 110:
                dots.add((x, y))
    return dots, (x0, y0, x1, y1), w


def main(path):
    dots, (x0, y0, x1, y1), w = ink(path)
    ink_rows = {y for _, y in dots}
    xs = [x for x, _ in dots]
    spread = (max(xs) - min(xs)) / w if xs else 0
    print(f"{path}: {len(dots)} ink pixels in the text box, on {len(ink_rows)} rows, {spread:.0%} of the width")
    if len(dots) < 0.01 * (x1 - x0) * (y1 - y0) or len(ink_rows) < 0.25 * (y1 - y0) or spread < 0.4:
        sys.exit(f"{path}: the guide's text box is (nearly) empty")
    return dots


def near(a, b):
    """The share of a's pixels that lie within one pixel of one of b's."""
    if not a:
        return 0.0
    return sum(1 for (x, y) in a if any((x + dx, y + dy) in b for dx in (-1, 0, 1) for dy in (-1, 0, 1))) / len(a)


def like(ref_path, path):
    ref, _, _ = ink(ref_path)
    dots = main(path)
    ratio = len(dots) / max(1, len(ref))
    here, there = near(dots, ref), near(ref, dots)
    print(f"{path}: {ratio:.2f} times the ink of {ref_path}; {here:.0%} of it near the reference's, {there:.0%} of the reference's near it")
    if not 0.75 <= ratio <= 1.33 or here < 0.85 or there < 0.85:
        sys.exit(f"{path}: the guide's text is not drawn as in {ref_path} (boxes, blanks or other letters)")


if __name__ == "__main__":
    args = sys.argv[1:]
    if args[:1] == ["--like"]:
        for p in args[2:]:
            like(args[1], p)
    else:
        for p in args:
            main(p)
