#!/usr/bin/env python3
"""Writes the bend segments of content/Resources/Road/0 (02 to 05).

Each bend is a chain of short chords whose heading comes back to straight ahead before the segment ends, so
every segment ends facing +z: the road winds, but joins never add up to a turn. Rails run along the outside
of the sharper bends, each run with a flared, capped end so that a car meeting it slides off.
Kerbs and lines are cut on the mitre of each kink, so neighbouring pieces meet on their centre line, and a
disc as wide as the stripe fills the outside of the kink: the stripe runs on with no step and no gap.
Run from the repository root: python3 tools/road/bends.py
"""
import json
import math
import os

CHORD = 2.2          # length of one chord, m
START = 1.5          # straight run before the first chord
END = 1.5            # straight run after the last chord
GROUND, ROAD = 13.0, 4.5   # half widths of the ground collider and the asphalt

# Bends: the heading of each chord in degrees (negative turns left), and where rails run: (side, first, last)
# with side +1 on the right, -1 on the left, and chord indices inclusive.
BENDS = {
    "02_WanZuo": ("WanZuo", [-3, -8, -11, -8, -3], []),
    "03_WanYou": ("WanYou", [3, 8, 11, 8, 3], []),
    "04_JiWanZuo": ("JiWanZuo", [-5, -12, -16, -12, -5, 5, 12, 16, 12, 5], [(1, 1, 3), (-1, 6, 8)]),
    "05_JiWanYou": ("JiWanYou", [5, 12, 16, 12, 5, -5, -12, -16, -12, -5], [(-1, 1, 3), (1, 6, 8)]),
}

STRIPES = [  # name, lateral offset, width, height, y, colour
    ("BianXian", 4.1, 0.18, 0.02, 0.01, "#f2f2f0"),
    ("LuYa", 4.75, 0.5, 0.1, 0.01, "#c8412e"),
]
GRASS = ("CaoDi", 8.75, 8.5, 0.3, -0.17, "#6a9a45")
RAIL_X, RAIL_W, RAIL_H, RAIL_Y, RAIL_COLOUR, RAIL_FRICTION = 6.0, 0.3, 0.95, 0.425, "#e6e6e6", 0.05
FLARE = 25.0         # degrees a rail run's end piece turns away from the road
FLARE_LEN = 1.6


def r(v):
    return round(v, 4)


class Segment:
    def __init__(self, name):
        self.name = name
        self.children = []

    def add(self, base, pos, yaw, comps):
        node = {"name": f"{base}{len(self.children) + 1}", "position": [r(p) for p in pos]}
        if abs(yaw) > 1e-9:
            node["rotation"] = [0.0, r(yaw), 0.0]
        node["components"] = comps
        self.children.append(node)

    def write(self, path, wei, wei_yaw):
        w = {"name": "wei", "position": [r(p) for p in wei]}
        if abs(wei_yaw) > 1e-9:
            w["rotation"] = [0.0, r(wei_yaw), 0.0]
        self.children.append(w)
        lines = ["{", f'  "name": "{self.name}",', '  "components": [', '    {"type": "RoadBase"}', "  ],",
                 '  "children": [']
        for i, c in enumerate(self.children):
            lines.append("    " + json.dumps(c, ensure_ascii=False) + ("," if i + 1 < len(self.children) else ""))
        lines += ["  ]", "}"]
        with open(path, "w") as f:
            f.write("\n".join(lines) + "\n")


def mesh(size, colour):
    return {"type": "MeshRenderer", "mesh": "Box", "size": [r(s) for s in size], "color": colour, "isStatic": True}


def fwd(yaw):
    a = math.radians(yaw)
    return math.sin(a), math.cos(a)


def right(yaw):
    a = math.radians(yaw)
    return math.cos(a), -math.sin(a)


def strip(seg, centre, yaw, length, kink):
    """The ground, asphalt and grass over one straight piece centred at centre, lengthened to close the gap
    that a kink of the given size opens at their outer edges (the kerbs hide the asphalt's edge)."""
    def ext(half):
        return 2 * half * math.tan(math.radians(kink) / 2) + 0.1
    cx, cz = centre
    rx, rz = right(yaw)
    seg.add("DiMian", (cx, -0.25, cz), yaw,
            [{"type": "BoxCollider", "size": [2 * GROUND, 0.5, r(length + ext(GROUND))], "friction": 0.9}])
    seg.add("LuMian", (cx, -0.2, cz), yaw, [mesh((9.0, 0.4, length + ext(ROAD)), "#55585e")])
    name, x, wd, h, y, col = GRASS
    for s in (-1, 1):
        seg.add(name, (cx + rx * x * s, y, cz + rz * x * s), yaw, [mesh((wd, h, length + ext(GROUND)), col)])


def stripes(seg, pieces):
    """Kerbs and lines along a chain of straight pieces (start, heading, length), each cut on the mitre of the
    kink it shares with its neighbours (the road before and after runs straight ahead)."""
    headings = [0.0] + [h for _, h, _ in pieces] + [0.0]
    for i, ((sx, sz), h, length) in enumerate(pieces):
        before, after = headings[i], headings[i + 2]
        fx, fz = fwd(h)
        rx, rz = right(h)
        for name, x, wd, hgt, y, col in STRIPES:
            for side in (-1, 1):
                lat = x * side
                # On the outside of a kink a stripe reaches further than the centre line, on the inside less.
                a = lat * math.tan(math.radians(h - before) / 2)
                b = length - lat * math.tan(math.radians(after - h) / 2)
                mid = (a + b) / 2
                seg.add(name, (sx + fx * mid + rx * lat, y, sz + fz * mid + rz * lat), h, [mesh((wd, hgt, b - a), col)])
                if abs(after - h) > 1e-9:
                    seg.add(name, (sx + fx * b + rx * lat, y, sz + fz * b + rz * lat), 0.0,
                            [{"type": "MeshRenderer", "mesh": "Cylinder", "size": [wd, hgt, wd], "color": col,
                              "isStatic": True}])


def rail_piece(seg, centre, yaw, length, end_caps=()):
    comps = [mesh((RAIL_W, RAIL_H, length), RAIL_COLOUR),
             {"type": "BoxCollider", "size": [RAIL_W, RAIL_H, r(length)], "friction": RAIL_FRICTION}]
    seg.add("HuLan", (centre[0], RAIL_Y, centre[1]), yaw, comps)
    for cap in end_caps:
        # A round post at the run's end: a car meeting the end sees a curve, never a square corner.
        fx, fz = fwd(yaw)
        seg.add("HuLanTou", (centre[0] + fx * cap * length / 2, RAIL_Y, centre[1] + fz * cap * length / 2), 0.0,
                [{"type": "MeshRenderer", "mesh": "Cylinder", "size": [0.4, RAIL_H, 0.4], "color": RAIL_COLOUR,
                  "isStatic": True},
                 {"type": "CylinderCollider", "radius": 0.2, "height": RAIL_H, "direction": 1,
                  "friction": RAIL_FRICTION}])


def build(fname, name, headings, rails):
    seg = Segment(name)
    # The opening piece reaches back under the previous segment's end, as the straights' do.
    seg.add("DiMian", (0, -0.25, -1.75), 0, [{"type": "BoxCollider", "size": [26.0, 0.5, 6.6], "friction": 0.9}])
    seg.add("LuMian", (0, -0.2, -0.75), 0, [mesh((9.0, 0.4, 4.6), "#55585e")])
    n, x, wd, h, y, col = GRASS
    for s in (-1, 1):
        seg.add(n, (x * s, y, -1.75), 0, [mesh((wd, h, 6.6), col)])

    chain = [0.0] + list(headings) + [0.0]
    px, pz = 0.0, START
    chords = []
    # The opening stripes start a little under the previous segment's, as the straights' do.
    pieces = [((0.0, -0.05), 0.0, START + 0.05)]
    for i, h in enumerate(headings):
        kink = max(abs(h - chain[i]), abs(chain[i + 2] - h))
        fx, fz = fwd(h)
        centre = (px + fx * CHORD / 2, pz + fz * CHORD / 2)
        strip(seg, centre, h, CHORD, kink)
        chords.append(((px, pz), (px + fx * CHORD, pz + fz * CHORD), h))
        pieces.append(((px, pz), h, CHORD))
        px, pz = px + fx * CHORD, pz + fz * CHORD
    strip(seg, (px, pz + END / 2), 0.0, END, abs(headings[-1]))
    pieces.append(((px, pz), 0.0, END))
    stripes(seg, pieces)

    for side, first, last in rails:
        lat = RAIL_X * side
        for i in range(first, last + 1):
            (ax, az), (bx, bz), h = chords[i]
            fx, fz = fwd(h)
            rx, rz = right(h)
            # Between pieces of one run: cut on the mitre, so the face towards the road is one clean line a car's
            # corner slides along, with a round post filling the outside of the kink. At the run's ends the
            # pieces reach a little past the chord to meet the flares.
            over = RAIL_W * math.tan(math.radians(12) / 2) + 0.025
            a = lat * math.tan(math.radians(h - chords[i - 1][2]) / 2) if i > first else -over
            b = CHORD - lat * math.tan(math.radians(chords[i + 1][2] - h) / 2) if i < last else CHORD + over
            mid = (a + b) / 2
            rail_piece(seg, (ax + fx * mid + rx * lat, az + fz * mid + rz * lat), h, b - a)
            if i < last:
                seg.add("HuLanTou", (ax + fx * b + rx * lat, RAIL_Y, az + fz * b + rz * lat), 0.0,
                        [{"type": "MeshRenderer", "mesh": "Cylinder", "size": [RAIL_W, RAIL_H, RAIL_W],
                          "color": RAIL_COLOUR, "isStatic": True},
                         {"type": "CylinderCollider", "radius": RAIL_W / 2, "height": RAIL_H, "direction": 1,
                          "friction": RAIL_FRICTION}])
        # Flared ends: the run bends away from the road and ends in a round post.
        for i, sense in ((first, -1), (last, 1)):
            (ax, az), (bx, bz), h = chords[i]
            rx, rz = right(h)
            ex, ez = (ax, az) if sense < 0 else (bx, bz)
            ex, ez = ex + rx * RAIL_X * side, ez + rz * RAIL_X * side
            yaw = h + side * sense * FLARE
            fx, fz = fwd(yaw)
            c = (ex + fx * sense * FLARE_LEN / 2, ez + fz * sense * FLARE_LEN / 2)
            rail_piece(seg, c, yaw, FLARE_LEN, end_caps=(sense,))

    seg.write(os.path.join("content/Resources/Road/0", fname + ".json"), (px, 0.0, pz + END), 0.0)
    return px, pz + END, max(abs(h) for h in headings)


if __name__ == "__main__":
    for f, (n, hs, rails) in BENDS.items():
        x, z, most = build(f, n, hs, rails)
        print(f"{f}: ends at x {x:.2f}, z {z:.2f}, facing +z; sharpest chord {most} degrees")
