#!/usr/bin/env python3
"""Checks the tour's pictures: every screen is there, none is blank, none is the same as the one before.

A picture is blank when one colour (grouped coarsely, 3 bits a channel) covers more than 99% of it; it is the same
as the one before when fewer than 0.5% of its pixels differ from that one's.
"""
import glob
import os
import sys
import zlib

from check_picture import read_png

SCREENS = [
    "loading", "login", "login-retry", "sensors", "track-select", "practice", "practice-round", "race-mode", "vr-choice", "jersey", "quick-play",
    "challenge-request", "waiting-players", "welcome", "count-down",
    "race-follow-view", "race-first-person-view", "race-side-view", "race-place", "finish", "reward", "leaderboard",
    "feed-picture", "challenge-accept", "headset", "vr-view", "race-reconnecting", "race-offline", "exit",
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
    previous = None
    for path in pictures:
        try:
            picture = read_png(path)
        except (OSError, ValueError, zlib.error) as e:
            failures.append(f"{os.path.basename(path)}: cannot read: {e}")
            previous = None
            continue
        share = dominant_share(*picture)
        if share > 0.99:
            failures.append(f"{os.path.basename(path)} looks blank: one colour covers {100 * share:.1f}%")
        if previous is not None:
            changed = differing_share(previous[1], picture)
            if changed < 0.005:
                failures.append(f"{os.path.basename(path)} is the same as {os.path.basename(previous[0])} ({100 * changed:.2f}% differs)")
        previous = (path, picture)
    for failure in failures:
        print("tour check: " + failure, file=sys.stderr)
    if failures:
        return 1
    print(f"tour check: {len(pictures)} pictures, every screen there, none blank, each new")
    return 0


if __name__ == "__main__":
    sys.exit(main())
