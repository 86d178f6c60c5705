#!/usr/bin/env python3
"""Compares two screenshots of the game pixel by pixel (8-bit RGB/RGBA PNGs, as the game saves them).

Usage: tools/compare-screenshots.py BEFORE.png AFTER.png [--diff OUT.png]

Prints how many pixels differ, the largest difference of one channel, and the box around the changes;
--diff writes a picture of where they are (black: same, brighter: more different). Exits 0 when the
pictures are the same, 1 when they differ, 2 when they cannot be compared. Needs only Python 3.
"""
import struct
import sys
import zlib


def load_png(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError(f"{path} is not a PNG file")
    pos, idat, width, height, channels = 8, [], 0, 0, 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR":
            width, height, depth, color, _, _, interlace = struct.unpack(">IIBBBBB", body)
            channels = {2: 3, 6: 4}.get(color, 0)
            if depth != 8 or channels == 0 or interlace != 0:
                raise ValueError(f"{path}: only 8-bit RGB or RGBA PNGs without interlacing are read")
        elif kind == b"IDAT":
            idat.append(body)
        elif kind == b"IEND":
            break
    raw = zlib.decompress(b"".join(idat))
    stride = width * channels
    rows, prev = [], bytearray(stride)
    for y in range(height):
        start = y * (stride + 1)
        kind, line = raw[start], bytearray(raw[start + 1:start + 1 + stride])
        for i in range(stride):
            a = line[i - channels] if i >= channels else 0
            b = prev[i]
            c = prev[i - channels] if i >= channels else 0
            if kind == 1:
                line[i] = (line[i] + a) & 255
            elif kind == 2:
                line[i] = (line[i] + b) & 255
            elif kind == 3:
                line[i] = (line[i] + (a + b) // 2) & 255
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(line)
        prev = line
    return width, height, channels, rows


def save_gray(path, width, height, rows):
    raw = b"".join(b"\x00" + bytes(r) for r in rows)
    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 0, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(raw)) + chunk(b"IEND", b""))


def main(argv):
    args = [a for a in argv if a != "--diff"]
    diff_out = None
    if "--diff" in argv:
        i = argv.index("--diff")
        if i + 1 >= len(argv):
            print("--diff needs a file name", file=sys.stderr)
            return 2
        diff_out = argv[i + 1]
        args.remove(diff_out)
    if len(args) != 2:
        print(__doc__.strip(), file=sys.stderr)
        return 2
    try:
        w1, h1, c1, a = load_png(args[0])
        w2, h2, c2, b = load_png(args[1])
    except (OSError, ValueError, zlib.error) as e:
        print(f"cannot compare: {e}", file=sys.stderr)
        return 2
    if (w1, h1) != (w2, h2):
        print(f"sizes differ: {w1}x{h1} against {w2}x{h2}")
        return 1
    changed, largest = 0, 0
    box = [w1, h1, -1, -1]
    gray = []
    for y in range(h1):
        ra, rb, line = a[y], b[y], bytearray(w1)
        for x in range(w1):
            d = max(abs(ra[x * c1 + k] - rb[x * c2 + k]) for k in range(3))
            if d:
                changed += 1
                largest = max(largest, d)
                box = [min(box[0], x), min(box[1], y), max(box[2], x), max(box[3], y)]
                line[x] = min(255, 40 + d * 4)
        gray.append(line)
    if diff_out:
        save_gray(diff_out, w1, h1, gray)
    if changed == 0:
        print(f"same: {w1}x{h1}, no pixel differs")
        return 0
    share = 100.0 * changed / (w1 * h1)
    print(f"differ: {changed} of {w1 * h1} pixels ({share:.3f} %), largest channel difference {largest}, "
          f"within x {box[0]}..{box[2]}, y {box[1]}..{box[3]}")
    return 1


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
