#!/usr/bin/env python3
"""Fails when two PNG pictures of one size differ by more than a rendering's noise.

Used to see that the icon set in the source tree is the one the program draws today: the mean
difference of the channels over all pixels must stay under a few steps of 255.
"""
import os
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".ci"))
from check_png import read_png, unfilter  # noqa: E402

MAX_MEAN_DIFFERENCE = 4.0  # steps of 255, averaged over every channel of every pixel


def pixels(path):
    width, height, bpp, raw = read_png(path)
    if bpp != 4:
        raise ValueError(f"{path}: not an RGBA picture")
    return (width, height), b"".join(unfilter(width, height, bpp, raw))


def main(kept, drawn):
    size_kept, a = pixels(kept)
    size_drawn, b = pixels(drawn)
    if size_kept != size_drawn:
        print(f"same_icon: {kept} is {size_kept}, {drawn} is {size_drawn}")
        return 1
    mean = sum(abs(x - y) for x, y in zip(a, b)) / len(a)
    print(f"same_icon: {kept} and {drawn}: mean difference {mean:.2f} of 255")
    if mean > MAX_MEAN_DIFFERENCE:
        print("same_icon: the icon in the source tree is not the one the program draws: run 'mumo icon --out-dir src/Icon'")
        return 1
    return 0


if __name__ == "__main__":
    if len(sys.argv) != 3:
        print("usage: same_icon.py KEPT.png DRAWN.png")
        sys.exit(2)
    sys.exit(main(sys.argv[1], sys.argv[2]))
