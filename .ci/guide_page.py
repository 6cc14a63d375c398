#!/usr/bin/env python3
"""Prints which page of the guide a window screenshot shows (1 to 5, by the gold one of the five page dots under
the picture) and, with --expect N, fails unless it is page N.
usage: guide_page.py SHOT.png [--expect N]"""
import sys

from text_box import rows

DOTS_Y = 448 / 960  # the row of the page dots, as a share of the 9:16 screen
DOTS_X = [(218 + 26 * i) / 540 for i in range(5)]


def page(path):
    w, h, px, lines = rows(path)
    line = lines[int(DOTS_Y * h)]
    gold = []
    for share in DOTS_X:
        r, g, b = line[int(share * w) * px:int(share * w) * px + 3]
        gold.append(r + g - 2 * b)
    best = max(range(5), key=lambda i: gold[i])
    if gold[best] < 150:
        sys.exit(f"{path}: no page dot of the guide is gold (is the guide open?)")
    return best + 1


if __name__ == "__main__":
    shown = page(sys.argv[1])
    print(f"{sys.argv[1]}: the guide shows page {shown}")
    if len(sys.argv) > 3 and sys.argv[2] == "--expect" and shown != int(sys.argv[3]):
        sys.exit(f"{sys.argv[1]}: page {sys.argv[3]} expected")
