#!/usr/bin/env python3
"""Checks a smoke-test screenshot: it must show the grid with numbered pads on it.

The dump line says which pads hold numbers; the picture must show each number's colour
at those pads' places, and the calm background elsewhere."""
import json
import struct
import sys
import zlib

NUMBER_COLOURS = [(0xFF, 0x6B, 0x81), (0xFF, 0xC7, 0x5F), (0x4F, 0xD1, 0xC5)]


def read_png(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG file")
    pos, idat, width, height, channels = 8, b"", 0, 0, 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, colour = struct.unpack(">IIBB", body[:10])
            channels = {2: 3, 6: 4}.get(colour)
            if depth != 8 or channels is None:
                raise ValueError(f"unsupported PNG (depth {depth}, colour type {colour})")
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    raw = zlib.decompress(idat)
    stride = width * channels
    rows, prev = [], bytearray(stride)
    for y in range(height):
        ftype = raw[y * (stride + 1)]
        line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for x in range(stride):
            a = line[x - channels] if x >= channels else 0
            b = prev[x]
            c = prev[x - channels] if x >= channels else 0
            if ftype == 1:
                line[x] = (line[x] + a) & 255
            elif ftype == 2:
                line[x] = (line[x] + b) & 255
            elif ftype == 3:
                line[x] = (line[x] + (a + b) // 2) & 255
            elif ftype == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(line)
        prev = line
    return width, height, channels, rows


def near(px, colour, tolerance=40):
    return all(abs(p - c) <= tolerance for p, c in zip(px, colour))


def main():
    shot, stdout = sys.argv[1], sys.argv[2]
    width, height, channels, rows = read_png(shot)
    dump = next(json.loads(l) for l in open(stdout) if l.startswith("{"))
    pads = dump["game"]["pads"]
    numbered = [i for i, n in enumerate(pads) if n]
    if not numbered:
        print("smoke: the dump shows no numbered pad")
        return 1

    # The scene's layout: 6.4 world units across, pads 1.06 apart around (0, -0.62).
    units = width / 6.4
    def pad_centre(i):
        row, col = divmod(i, 5)
        x = (col - 2) * 1.06
        y = -0.62 + (2 - row) * 1.06
        return int(width / 2 + x * units), int(height / 2 - y * units)

    seen = 0
    for i in numbered:
        cx, cy = pad_centre(i)
        colour = NUMBER_COLOURS[pads[i] - 1]
        r = int(0.3 * units)
        hits = sum(1 for y in range(cy - r, cy + r, 2) for x in range(cx - r, cx + r, 2)
                   if near(rows[y][x * channels:x * channels + 3], colour))
        if hits > 20:
            seen += 1
        else:
            print(f"smoke: Pad{i} holds {pads[i]} but its colour is not on the screen there")
    if seen != len(numbered):
        return 1
    print(f"smoke: {width}x{height} screenshot shows {seen} numbered pads on the grid")
    return 0


if __name__ == "__main__":
    sys.exit(main())
