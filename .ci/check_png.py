#!/usr/bin/env python3
"""Fails when a PNG screenshot is blank: a single flat colour, or almost all one colour.

Independent of the game's code on purpose: it reads the PNG with the standard library only
(chunk parsing, zlib, scanline filters) and counts the colours of the pixels.
"""
import struct
import sys
import zlib
from collections import Counter

SIGNATURE = b"\x89PNG\r\n\x1a\n"
CHANNELS = {0: 1, 2: 3, 4: 2, 6: 4}  # grey, RGB, grey+alpha, RGBA
MIN_COLOURS = 16          # a rendered scene has far more; a blank window has one
MAX_DOMINANT_SHARE = 0.9  # no single colour may cover more of the picture than this


def read_png(path):
    data = open(path, "rb").read()
    if not data.startswith(SIGNATURE):
        raise ValueError("not a PNG file")
    pos, idat, header = len(SIGNATURE), [], None
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR":
            header = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat.append(body)
        elif kind == b"IEND":
            break
    if header is None:
        raise ValueError("no IHDR chunk")
    width, height, depth, colour_type, _, _, interlace = header
    if depth != 8 or colour_type not in CHANNELS or interlace != 0:
        raise ValueError(f"unsupported PNG layout (depth {depth}, colour type {colour_type}, interlace {interlace})")
    return width, height, CHANNELS[colour_type], zlib.decompress(b"".join(idat))


def unfilter(width, height, bpp, raw):
    stride = width * bpp
    previous = bytearray(stride)
    pos = 0
    for _ in range(height):
        kind = raw[pos]
        line = bytearray(raw[pos + 1:pos + 1 + stride])
        pos += 1 + stride
        for x in range(stride):
            left = line[x - bpp] if x >= bpp else 0
            up = previous[x]
            corner = previous[x - bpp] if x >= bpp else 0
            if kind == 1:
                line[x] = (line[x] + left) & 0xFF
            elif kind == 2:
                line[x] = (line[x] + up) & 0xFF
            elif kind == 3:
                line[x] = (line[x] + (left + up) // 2) & 0xFF
            elif kind == 4:
                p = left + up - corner
                pa, pb, pc = abs(p - left), abs(p - up), abs(p - corner)
                line[x] = (line[x] + (left if pa <= pb and pa <= pc else up if pb <= pc else corner)) & 0xFF
            elif kind != 0:
                raise ValueError(f"unknown scanline filter {kind}")
        yield bytes(line)
        previous = line


def main(path):
    try:
        width, height, bpp, raw = read_png(path)
        colours = Counter()
        for line in unfilter(width, height, bpp, raw):
            for x in range(0, len(line), bpp):
                colours[line[x:x + bpp]] += 1
    except (OSError, ValueError, zlib.error) as e:
        print(f"check_png: {path}: {e}")
        return 1
    dominant = colours.most_common(1)[0][1] / (width * height)
    print(f"check_png: {path}: {width}x{height}, {len(colours)} colours, most common covers {dominant:.0%}")
    if len(colours) < MIN_COLOURS or dominant > MAX_DOMINANT_SHARE:
        print("check_png: the picture is (nearly) one flat colour: nothing was drawn")
        return 1
    return 0


if __name__ == "__main__":
    if len(sys.argv) != 2:
        print("usage: check_png.py FILE.png")
        sys.exit(2)
    sys.exit(main(sys.argv[1]))
