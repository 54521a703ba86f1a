#!/usr/bin/env python3
"""Checks the tour's pictures: every screen is there, none is blank, no two screens look the same, and each race
picture shows its world where the game put it.

A picture is blank when one colour (grouped coarsely, 3 bits a channel) covers more than 99% of it; two pictures are
the same when fewer than 0.5% of their pixels differ, whichever two screens of the tour they are. A race picture has
"NN-name.json" beside it, written by the tour from that frame's camera: points on the road and on the grass verges
beside it, a box round each rider in view, and the HUD's rectangles. Its road points must mostly be grey and bright like
lit asphalt and unlike the sky, its verge points green, and each rider's box must hold pixels unlike road and sky outside
the HUD, which a frame of sky and HUD alone, or a road drawn out of place, cannot.
"""
import glob
import json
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


# the race pictures, each with its sidecar
RACE_SCREENS = {
    "race-follow-view", "race-first-person-view", "race-side-view", "race-place", "drafting", "finish", "vr-view",
    "finish-after-vr", "race-reconnecting", "race-offline", "ghost-race",
}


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


# a colour this close to the sky's gradient (0..255 a channel) is the sky
SKY_DISTANCE = 28
# lit asphalt is grey, its channels this close together, and this bright: not the sky, grass or the HUD's dark panels
GREY_SPREAD = 24
ASPHALT = (60, 220)
DARK = 45
# the road's points that must look like road, and the share of a rider's box that must look like neither (a ghost
# rider is see-through)
ROAD_SHARE = 2 / 3
RIDER_SHARE = 0.05
FEWEST_ROAD_POINTS = 20
# the grass beside the road, where a road drawn out of place or too wide would show asphalt (as much of it must show)
FEWEST_VERGE_POINTS = 10


def pixel(picture, x, y):
    width, height, channels, rows = picture
    i = x * channels
    return rows[y][i], rows[y][i + 1], rows[y][i + 2]


def sky_distance(colour, sky):
    (top, horizon), c = sky, colour
    line = [h - t for t, h in zip(top, horizon)]
    length = sum(d * d for d in line)
    t = 0 if length == 0 else max(0.0, min(1.0, sum((ci - ti) * d for ci, ti, d in zip(c, top, line)) / length))
    return sum((ci - ti - t * d) ** 2 for ci, ti, d in zip(c, top, line)) ** 0.5


def grey(colour):
    return max(colour) - min(colour) <= GREY_SPREAD


def grass(colour, sky):
    r, g, b = colour
    return g >= r and g >= b + 20 and sky_distance(colour, sky) >= SKY_DISTANCE


def asphalt(colour, sky):
    return grey(colour) and ASPHALT[0] <= sum(colour) / 3 <= ASPHALT[1] and sky_distance(colour, sky) >= SKY_DISTANCE


def world_failures(label, picture, sidecar):
    """What the race picture fails to show of the world the sidecar says is in it."""
    width, height = picture[0], picture[1]
    if (sidecar.get("width"), sidecar.get("height")) != (width, height):
        return [f"{label}: its sidecar is for a {sidecar.get('width')}x{sidecar.get('height')} picture"]
    sky = sidecar["sky"]
    points = [(int(x), int(y)) for x, y in sidecar["road"] if 0 <= x < width and 0 <= y < height]
    if len(points) < FEWEST_ROAD_POINTS:
        return [f"{label}: only {len(points)} points of road in view, fewer than {FEWEST_ROAD_POINTS}"]
    colours = [pixel(picture, x, y) for x, y in points]
    skyish = sum(1 for c in colours if sky_distance(c, sky) < SKY_DISTANCE)
    road = [c for c in colours if asphalt(c, sky)]
    failures = []
    if len(road) < ROAD_SHARE * len(points):
        failures.append(f"{label}: the road is not drawn where it lies: {len(road)} of {len(points)} points look like road, {skyish} like the sky")
    verge = [(int(x), int(y)) for x, y in sidecar["verge"] if 0 <= x < width and 0 <= y < height]
    green = sum(1 for x, y in verge if grass(pixel(picture, x, y), sky))
    if len(verge) < FEWEST_VERGE_POINTS or green < ROAD_SHARE * len(verge):
        failures.append(f"{label}: the grass beside the road is not drawn where it lies: {green} of {len(verge)} points look like grass")
    hud = sidecar.get("hud", [])
    for rider in sidecar["riders"]:
        x0, y0, x1, y1 = (int(v) for v in rider["box"])
        x0, y0, x1, y1 = max(x0, 0), max(y0, 0), min(x1, width), min(y1, height)
        over = [r for r in hud if r[0] < x1 and r[2] > x0 and r[1] < y1 and r[3] > y0]
        seen = unlike = 0
        for y in range(y0, y1, 2):
            for x in range(x0, x1, 2):
                if any(r[0] <= x < r[2] and r[1] <= y < r[3] for r in over):
                    continue
                c = pixel(picture, x, y)
                seen += 1
                # coloured, or darker than asphalt even in shadow (tyres, shorts): not road, not sky
                if sky_distance(c, sky) >= SKY_DISTANCE and (not grey(c) or sum(c) / 3 < DARK):
                    unlike += 1
        if seen == 0 or unlike < RIDER_SHARE * seen:
            share = 0 if seen == 0 else 100 * unlike / seen
            failures.append(f"{label}: rider {rider['name']} is not drawn in its box {[x0, y0, x1, y1]}: {share:.0f}% of it unlike the road and sky")
    return failures


def read_sidecar(path):
    with open(path[:-4] + ".json", encoding="utf-8") as f:
        return json.load(f)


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
        if name_of(path) in RACE_SCREENS:
            try:
                failures += world_failures(os.path.basename(path), picture, read_sidecar(path))
            except (OSError, ValueError, KeyError, TypeError) as e:
                failures.append(f"{os.path.basename(path)}: no readable sidecar of where its world is: {e}")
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
    races = sum(1 for n in names if n in RACE_SCREENS)
    print(f"tour check: {len(pictures)} pictures, every screen there, none blank, no two the same, the world drawn in {races} race pictures")
    return 0


if __name__ == "__main__":
    sys.exit(main())
