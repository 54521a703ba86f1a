#!/usr/bin/env python3
"""Checks the tour's pictures: every screen is there, none is blank, no two screens look the same.

A picture is blank when one colour (grouped coarsely, 3 bits a channel) covers more than 99% of it; two pictures are
the same when fewer than 0.5% of their pixels differ, whichever two screens of the tour they are.
"""
import glob
import os
import sys
import zlib

from check_picture import read_png

SCREENS = [
    "loading", "login", "login-retry", "sensors", "track-select", "practice", "practice-round", "race-mode", "vr-choice", "jersey", "quick-play",
    "challenge-request", "waiting-players", "welcome", "count-down",
    "race-follow-view", "race-first-person-view", "race-side-view", "race-place", "drafting", "finish", "reward", "leaderboard",
    "feed-picture", "challenge-accept", "headset", "vr-view", "race-reconnecting", "race-offline", "my-rides", "ride-chart", "ghost-race", "exit",
    "second-challenge", "friend-left",
]


def name_of(path):
    # "07-quick-play.png" -> "quick-play"
    return os.path.basename(path)[:-4].split("-", 1)[1]


def dominant_share(width, height, channels, rows):
    counts = {}
    for line in rows:
        for x in range(0, width * channels, channels):
            key = (line[x] >> 5, line[x + 1] >> 5, line[x + 2] >> 5)
            counts[key] = counts.get(key, 0) + 1
    return max(counts.values()) / (width * height)


# a picture's colour in a coarse grid, sampled; pairs whose grids are far apart cannot be the same
GRID = (16, 9)
STEP = 4


def signature(width, height, channels, rows):
    cells = [[0, 0, 0, 0] for _ in range(GRID[0] * GRID[1])]
    for y in range(0, height, STEP):
        line = rows[y]
        row = y * GRID[1] // height * GRID[0]
        for x in range(0, width, STEP):
            cell = cells[row + x * GRID[0] // width]
            i = x * channels
            cell[0] += line[i]
            cell[1] += line[i + 1]
            cell[2] += line[i + 2]
            cell[3] += 1
    return (width, height, [c[k] / max(c[3], 1) for c in cells for k in range(3)])


def may_be_same(a, b):
    # fewer than 0.5% of pixels differing moves the grid's colours by at most 1.3 on average
    return a[:2] == b[:2] and sum(abs(x - y) for x, y in zip(a[2], b[2])) / len(a[2]) < 3


def differing_share(a, b):
    (wa, ha, ca, rows_a), (wb, hb, cb, rows_b) = a, b
    if (wa, ha) != (wb, hb):
        return 1.0
    differing = 0
    for line_a, line_b in zip(rows_a, rows_b):
        if line_a == line_b:
            continue
        for x in range(wa):
            if line_a[x * ca:x * ca + 3] != line_b[x * cb:x * cb + 3]:
                differing += 1
    return differing / (wa * ha)


def main():
    if len(sys.argv) != 2:
        print("usage: check_tour.py DIR", file=sys.stderr)
        return 2
    pictures = sorted(glob.glob(os.path.join(sys.argv[1], "[0-9][0-9]-*.png")))
    names = [name_of(p) for p in pictures]
    failures = [f"missing screen: {s}" for s in SCREENS if s not in names]
    seen = []
    for path in pictures:
        try:
            picture = read_png(path)
        except (OSError, ValueError, zlib.error) as e:
            failures.append(f"{os.path.basename(path)}: cannot read: {e}")
            continue
        share = dominant_share(*picture)
        if share > 0.99:
            failures.append(f"{os.path.basename(path)} looks blank: one colour covers {100 * share:.1f}%")
        mark = signature(*picture)
        for other, other_mark, other_picture in seen:
            if name_of(other) != name_of(path) and may_be_same(other_mark, mark):
                changed = differing_share(other_picture, picture)
                if changed < 0.005:
                    failures.append(f"{os.path.basename(path)} is the same as {os.path.basename(other)} ({100 * changed:.2f}% differs)")
        seen.append((path, mark, picture))
    for failure in failures:
        print("tour check: " + failure, file=sys.stderr)
    if failures:
        return 1
    print(f"tour check: {len(pictures)} pictures, every screen there, none blank, no two the same")
    return 0


if __name__ == "__main__":
    sys.exit(main())
