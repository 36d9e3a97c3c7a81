#!/usr/bin/env python3
"""OpenCV's floodFill on a zone map, timed alone: exact colour (no tolerance), 4-connected.

    floodfill.py ZONEMAP X Y      (Y counted from the top row, as in an image viewer)

Prints one line: pixels=N median_s=S runs=R opencv=VERSION. The image is read once; before each
run a copy of it is restored untimed, so every run fills the same unpainted region.
"""
import sys
import time

import cv2
import numpy as np


def main():
    if len(sys.argv) != 4:
        print(__doc__.strip().splitlines()[2].strip(), file=sys.stderr)
        return 2
    path, x, y = sys.argv[1], int(sys.argv[2]), int(sys.argv[3])
    image = cv2.imread(path, cv2.IMREAD_COLOR)
    if image is None:
        print(f"cannot read '{path}'", file=sys.stderr)
        return 1
    h, w = image.shape[:2]
    if not (0 <= x < w and 0 <= y < h):
        print(f"pixel ({x}, {y}) lies outside the {w} x {h} map", file=sys.stderr)
        return 2
    cv2.setNumThreads(1)
    work = image.copy()
    flags = 4  # 4-connected; lo/up differences of 0 make the fill exact
    exact = (0, 0, 0)
    new_value = (0, 0, 0)  # black: never a zone's code, so the region is always filled anew

    def once():
        np.copyto(work, image)
        t0 = time.perf_counter()
        area, _, _, _ = cv2.floodFill(work, None, (x, y), new_value, exact, exact, flags)
        return time.perf_counter() - t0, area

    warm = time.perf_counter()
    runs = 0
    while runs < 60 or time.perf_counter() - warm < 0.4:
        once()
        runs += 1
    times = []
    area = 0
    total = time.perf_counter()
    while len(times) < 15 or (time.perf_counter() - total < 1.0 and len(times) < 20000):
        t, area = once()
        times.append(t)
    times.sort()
    print(f"pixels={area} median_s={times[len(times) // 2]:.6g} runs={len(times)} opencv={cv2.__version__}")
    return 0


if __name__ == "__main__":
    sys.exit(main())
