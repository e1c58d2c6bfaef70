#!/usr/bin/env python3
"""Writes the furniture rigs (content/skeletons/furniture/<building>_<piece>.json) and splits each skin's art into a
body and its moving parts (content/sprites/furniture/<building>/<skin>_body.svg, <skin>_part1.svg, ...).
Run from the repository root: python3 tests/Game.Tests/Figures/RigSource/make_furniture.py [--sheets <folder>]

Each skin SVG is a flat list of shapes inside one group; a piece below names which shapes move together (a part),
the point a part turns or squashes about (in the SVG's pixels) and how it moves. Every part file keeps the skin's
whole canvas, so a part drawn at its bone's rest pose lands exactly where the shape stood in the flat art.
A rig has one skin per configured skin ("skin1", "skin2"... in the configuration's order), the animations "idle"
(the rest pose), "preaction", "action" (loops) and "postaction", and the bone "DollPosition" where a doll stands
or sits (a doll is about 2.2 units tall at scale 1, used at 0.6, feet at its origin)."""
import json, math, os, re

ROOT = os.getcwd()
PPU = 100.0
EASE = [0.42, 0, 0.58, 1]
PRE, ACTION, POST = 0.45, 1.2, 0.45

# ---------------------------------------------------------------- selections

class Sel:
    """The shapes of a part picked by where they stand, so skins drawn differently still find their own: every
    shape whose box lies inside the region (or, with centre, whose box's centre does), no side longer than small."""
    def __init__(self, x0, y0, x1, y1, small=None, centre=False):
        self.box, self.small, self.centre = (x0, y0, x1, y1), small, centre
    def takes(self, b):
        if b is None: return False
        x0, y0, x1, y1 = self.box
        if self.small is not None and max(b[2] - b[0], b[3] - b[1]) > self.small: return False
        if self.centre:
            cx, cy = (b[0] + b[2]) / 2, (b[1] + b[3]) / 2
            return x0 <= cx <= x1 and y0 <= cy <= y1
        return b[0] >= x0 - 2 and b[1] >= y0 - 2 and b[2] <= x1 + 2 and b[3] <= y1 + 2

R = Sel

# ---------------------------------------------------------------- the pieces
# part: (shape indices, pivot (px, py), motion, amplitude, cycles in "action", phase 0..1)
# motions: squash (scale y down, x out), pulse (scale both), swing (turn), bob (move up and down), hop (up only),
# spin (whole turns), flip (scale y through -1), fold (scale x in), rise (steam: up, grow and fade), flash (fade out
# and in while pulsing).
PIECES = {
    "FASHION": {
        "Mirror": dict(parts=[([2, 3], (80, 205), "swing", 4, 1, 0), ([4], (73, 68), "flash", 0.2, 2, 0)], doll=(0.95, 0.0)),
        "Sofa": dict(parts=[([0], (150, 120), "squash", 0.05, 2, 0.5), ([3], (150, 150), "squash", 0.14, 2, 0)], doll=(0.0, 0.5)),
        "Plant": dict(parts=[([0], (70, 120), "swing", 8, 1, 0), ([1], (70, 120), "swing", 8, 1, 0.5)], doll=(0.85, 0.0)),
        "ClothesRack": dict(parts=[([3], (70, 38), "swing", 9, 1, 0), ([4], (120, 38), "swing", 9, 1, 0.33),
                                   ([5], (170, 38), "swing", 9, 1, 0.66)], doll=(0.0, 0.05)),
        "SewingMachine": dict(parts=[([2], (68, 80), "bob", 0.12, 4, 0), ([3], (180, 50), "spin", 1, 1, 0)], doll=(-0.95, 0.0)),
        "Runway": dict(parts=[([2], (100, 64), "flash", 0.35, 2, 0), ([3], (150, 64), "flash", 0.35, 2, 0.25),
                              ([4, 5], (225, 64), "flash", 0.35, 2, 0.5)], doll=(0.0, 0.45)),
        "DressingScreen": dict(parts=[([0, 3], (90, 220), "fold", 0.3, 1, 0), ([2, 5], (170, 220), "fold", 0.3, 1, 0)], doll=(0.0, 0.05)),
        "PetBed": dict(parts=[([1, 2], (110, 90), "squash", 0.18, 1, 0)], doll=(0.0, 0.4)),
        "ShoeShelf": dict(parts=[([4, 5], (95, 68), "hop", 0.08, 2, 0), ([6, 7], (95, 134), "hop", 0.08, 2, 0.33),
                                 ([8, 9], (95, 200), "hop", 0.08, 2, 0.66)], doll=(0.9, 0.0)),
    },
    "BURGER": {
        "Booth": dict(parts=[([0, 2, 3, 4], (160, 140), "squash", 0.04, 2, 0.5), ([1], (160, 180), "squash", 0.12, 2, 0)], doll=(0.0, 0.62)),
        "Counter": dict(parts=[([5], (80, 32), "hop", 0.12, 2, 0), ([6], (265, 30), "pulse", 0.12, 2, 0.5)], doll=(0.6, 0.02)),
        "Stool": dict(parts=[([0], (60, 50), "squash", 0.16, 2, 0)], doll=(0.0, 1.45)),
        "Karaoke": dict(parts=[([1], (70, 210), "pulse", 0.16, 4, 0), ([2], (130, 210), "pulse", 0.16, 4, 0.5),
                               ([3, 4, 5], (100, 160), "swing", 6, 1, 0)], doll=(-0.9, 0.0)),
        "Jukebox": dict(parts=[([1], (100, 120), "flash", 0.08, 4, 0), ([2], (100, 170), "pulse", 0.06, 2, 0.5),
                               ([3, 4, 5], (100, 235), "hop", 0.05, 4, 0)], doll=(0.9, 0.0)),
        "Grill": dict(parts=[([2], (70, 46), "flip", 1, 1, 0), ([3], (170, 46), "flip", 1, 1, 0.5),
                             ([6], (120, 20), "rise", 0.3, 2, 0)], doll=(0.0, 0.02)),
        "MilkshakeBar": dict(parts=[([2, 3], (80, 96), "swing", 7, 2, 0), ([4, 5], (150, 96), "swing", 7, 2, 0.33),
                                    ([6, 7], (220, 96), "swing", 7, 2, 0.66)], doll=(0.0, 0.02)),
        "NeonSign": dict(parts=[([1], (90, 75), "flash", 0.06, 3, 0), ([2], (180, 75), "flash", 0.06, 3, 0.5)], doll=(0.0, 0.1)),
    },
    # The rooms below pick their parts by region (Sel, in the skin's pixels), since their skins are drawn apart.
    "ROLLER": {
        "Bench": dict(parts=[(R(0, 0, 260, 96), (130, 92), "squash", 0.06, 2, 0)], doll=(0.0, 0.68)),
        "SkateRental": dict(parts=[([R(40, 48, 260, 108), R(20, 96, 290, 140)], (150, 100), "hop", 0.08, 2, 0),
                                   (R(20, 150, 280, 236, small=70), (150, 195), "pulse", 0.08, 2, 0.5)], doll=(0.0, 0.02)),
        "DiscoBall": dict(parts=[(R(0, 0, 200, 300, small=36), (100, 120), "flash", 0.25, 3, 0),
                                 (R(20, 0, 190, 180, centre=True, small=150), (100, 82), "pulse", 0.05, 4, 0.5)], doll=(1.15, 0.0)),
        "RinkRail": dict(parts=[(R(0, 0, 320, 140, small=32), (160, 70), "flash", 0.15, 2, 0)], doll=(0.0, 0.02)),
        "SnackStand": dict(parts=[(R(30, 50, 270, 152, small=62), (150, 150), "hop", 0.08, 2, 0),
                                  ([R(20, 160, 280, 280, small=62), R(20, 160, 280, 280, small=90), R(20, 160, 280, 280, small=62)], (150, 230), "pulse", 0.08, 2, 0.5)], doll=(0.0, 0.02)),
        "DJBooth": dict(parts=[(R(0, 0, 300, 100, small=80), (150, 70), "hop", 0.06, 4, 0),
                               (R(10, 100, 150, 230), (80, 165), "pulse", 0.1, 4, 0), (R(150, 100, 300, 230), (220, 165), "pulse", 0.1, 4, 0.5)],
                        doll=(0.0, 0.02)),
        "Lockers": dict(parts=[(R(0, 0, 240, 260, small=42), (120, 130), "hop", 0.06, 2, 0)], doll=(0.0, 0.02)),
    },
    "DISCO": {
        "DanceFloor": dict(parts=[(R(40, 22, 140, 92), (90, 60), "flash", 0.04, 3, 0), (R(140, 22, 240, 92), (190, 60), "flash", 0.04, 3, 0.33),
                                  (R(240, 22, 340, 92), (290, 60), "flash", 0.04, 3, 0.66)], doll=(0.0, 0.45)),
        "Sofa": dict(parts=[(R(0, 0, 300, 110, small=60), (150, 60), "hop", 0.05, 2, 0.5), (R(40, 80, 260, 160), (150, 150), "squash", 0.12, 2, 0)],
                     doll=(0.0, 0.5)),
        "LightPanel": dict(parts=[(R(20, 20, 180, 110, small=50), (100, 70), "flash", 0.1, 3, 0),
                                  (R(20, 110, 180, 205, small=50), (100, 160), "flash", 0.1, 3, 0.5)], doll=(1.15, 0.0)),
        "DJDeck": dict(parts=[(R(30, 20, 160, 85, small=100), (95, 60), "pulse", 0.06, 4, 0), (R(160, 20, 290, 85, small=100), (225, 60), "pulse", 0.06, 4, 0.5),
                              (R(30, 110, 290, 195, small=60), (160, 150), "pulse", 0.08, 4, 0.25)], doll=(0.0, 0.02)),
        "Stage": dict(parts=[(R(0, 0, 360, 160, small=42), (180, 80), "flash", 0.15, 3, 0),
                             (R(0, 160, 360, 240, small=32), (180, 200), "pulse", 0.1, 3, 0.5)], doll=(0.0, 0.85)),
        "BubbleMachine": dict(parts=[(R(0, 0, 200, 98), (100, 60), "rise", 0.3, 2, 0),
                                     (R(20, 110, 180, 235, small=50), (100, 170), "pulse", 0.08, 4, 0.5)], doll=(1.15, 0.0)),
        "Bar": dict(parts=[(R(0, 0, 340, 62), (170, 55), "hop", 0.08, 2, 0), (R(20, 80, 320, 200, small=62), (170, 140), "pulse", 0.08, 2, 0.5)],
                    doll=(0.0, 0.02)),
        "PhotoBooth": dict(parts=[(R(60, 0, 180, 62), (120, 35), "flash", 0.2, 2, 0), (R(150, 90, 235, 270, small=42), (195, 180), "hop", 0.06, 2, 0.5)],
                           doll=(0.0, 0.08)),
    },
    "GYM": {
        "Treadmill": dict(parts=[(R(20, 148, 235, 182, small=24), (125, 165), "slide", 0.27, 4, 0),
                                 (R(150, 10, 275, 82, small=62), (215, 45), "flash", 0.08, 4, 0)], doll=(-0.3, 0.62)),
        "YogaMat": dict(parts=[(R(180, 15, 260, 110), (215, 105), "swing", 4, 2, 0), ([R(30, 55, 190, 110, small=48), R(30, 55, 190, 110, small=48), R(30, 55, 190, 110, small=62)], (110, 90), "flash", 0.1, 2, 0.5)],
                        doll=(-0.3, 0.05)),
        "WaterCooler": dict(parts=[(R(10, 0, 150, 102), (80, 100), "squash", 0.04, 2, 0), (R(30, 90, 160, 160, small=40), (80, 120), "hop", 0.06, 2, 0.5)],
                            doll=(1.0, 0.0)),
        "Dumbbells": dict(parts=[(R(15, 5, 205, 66), (110, 60), "hop", 0.08, 2, 0), (R(15, 78, 205, 130), (110, 125), "hop", 0.08, 2, 0.5)],
                          doll=(-1.25, 0.0)),
        "ExerciseBike": dict(parts=[(R(125, 120, 220, 210), (170, 165), "spin", 1, 1, 0)], doll=(-0.4, 0.93)),
        "Trampoline": dict(parts=[(R(28, 20, 232, 78), (130, 60), "squash", 0.2, 3, 0)], doll=(0.0, 0.7)),
        "BalanceBall": dict(parts=[([[3], [1, 2, 3, 5]], (70, 74), "swing", 25, 2, 0)], doll=(0.0, 0.9)),
        "MotivationPoster": dict(parts=[(R(0, 0, 180, 220, small=42), (90, 110), "flash", 0.15, 2, 0)], doll=(1.05, 0.0)),
    },
    "ICECREAM": {
        "Table": dict(parts=[(R(55, 0, 165, 86), (110, 82), "swing", 5, 2, 0)], doll=(-0.9, 0.0)),
        "Counter": dict(parts=[(R(20, 15, 330, 86, small=62), (170, 80), "hop", 0.06, 2, 0),
                               (R(80, 95, 260, 200, small=82), (170, 150), "pulse", 0.08, 2, 0.5)], doll=(0.0, 0.02)),
        "Freezer": dict(parts=[(R(0, 0, 260, 80, small=42), (130, 60), "hop", 0.06, 2, 0),
                               (R(60, 80, 200, 190, small=62), (130, 140), "pulse", 0.08, 2, 0.5)], doll=(1.45, 0.0)),
        "SundaeBar": dict(parts=[(R(0, 0, 100, 118, centre=True), (50, 115), "hop", 0.07, 2, 0), (R(100, 0, 195, 118, centre=True), (150, 115), "hop", 0.07, 2, 0.2),
                                 (R(195, 0, 300, 118, centre=True), (250, 115), "hop", 0.07, 2, 0.4)], doll=(0.0, 0.02)),
        "Swing": dict(parts=[(R(40, 38, 200, 205), (120, 42), "swing", 12, 1, 0)], doll=(0.0, 0.73)),
        "ConeMachine": dict(parts=[(R(60, 150, 160, 212), (105, 205), "bob", 0.08, 3, 0), (R(55, 55, 185, 118, small=50), (120, 90), "pulse", 0.08, 3, 0.5)],
                            doll=(1.15, 0.0)),
        "PetBowl": dict(parts=[(R(20, 0, 150, 46, centre=True), (80, 45), "squash", 0.15, 2, 0)], doll=(-0.95, 0.0)),
    },
    "BASKET": {
        "Hoop": dict(parts=[(R(55, 112, 165, 208), (110, 125), "swing", 8, 2, 0), (R(0, 0, 220, 120, small=70), (110, 60), "flash", 0.1, 2, 0.5)],
                     doll=(-0.9, 0.0)),
        "Bench": dict(parts=[(R(0, 0, 300, 96), (150, 92), "squash", 0.06, 2, 0)], doll=(0.0, 0.63)),
        "Scoreboard": dict(parts=[(R(20, 55, 240, 155, small=50), (130, 105), "flash", 0.1, 3, 0)], doll=(1.45, 0.0)),
        "BallRack": dict(parts=[(R(0, 0, 240, 95, centre=True, small=62), (120, 90), "hop", 0.08, 2, 0),
                                (R(0, 95, 240, 160, centre=True, small=62), (120, 155), "hop", 0.08, 2, 0.5)], doll=(-1.35, 0.0)),
        "Bleachers": dict(parts=[([R(0, 0, 320, 100, small=32), R(40, 0, 280, 56)], (160, 50), "flash", 0.15, 2, 0),
                                 ([R(0, 100, 320, 160, small=32), R(20, 85, 300, 126)], (160, 130), "flash", 0.15, 2, 0.33),
                                 ([R(0, 160, 320, 220, small=32), R(5, 148, 315, 190)], (160, 190), "flash", 0.15, 2, 0.66)], doll=(0.0, 0.85)),
        "WaterBottles": dict(parts=[([R(0, 0, 200, 95), R(0, 0, 200, 102)], (100, 100), "hop", 0.06, 2, 0),
                                    ([R(80, 80, 120, 100, small=30), R(0, 100, 200, 200, small=55)], (100, 150), "pulse", 0.08, 2, 0.5)],
                             doll=(1.15, 0.0)),
        "TrophyShelf": dict(parts=[(R(0, 0, 220, 70, centre=True), (110, 70), "hop", 0.06, 2, 0), (R(20, 80, 200, 240, small=62), (110, 160), "flash", 0.1, 2, 0.5)],
                            doll=(1.25, 0.0)),
    },
    "SKATEPARK": {
        "Ramp": dict(parts=[(R(225, 18, 320, 52), (274, 36), "flash", 0.1, 2, 0), (R(150, 50, 320, 170, small=45), (240, 110), "pulse", 0.1, 2, 0.5)],
                     doll=(1.1, 1.28)),
        "Bench": dict(parts=[(R(0, 0, 260, 95), (130, 92), "squash", 0.06, 2, 0)], doll=(0.0, 0.6)),
        "GraffitiWall": dict(parts=[(R(20, 20, 320, 200, small=50), (170, 110), "flash", 0.12, 2, 0)], doll=(1.85, 0.0)),
        "HalfPipe": dict(parts=[(R(0, 0, 440, 70, small=45), (220, 40), "flash", 0.15, 2, 0),
                                ([R(0, 60, 440, 220, small=40), [8]], (220, 140), "pulse", 0.08, 2, 0.5)], doll=(0.0, 0.3)),
        "GrindRail": dict(parts=[([R(0, 20, 300, 62), R(0, 0, 300, 30)], (150, 40), "flash", 0.05, 2, 0)], doll=(0.0, 0.85)),
        "BoardShop": dict(parts=[(R(40, 38, 285, 150, small=110), (160, 90), "hop", 0.06, 2, 0)], doll=(0.0, 0.02)),
        "Boombox": dict(parts=[(R(10, 65, 118, 172), (62, 120), "pulse", 0.1, 4, 0), (R(122, 65, 252, 172), (188, 120), "pulse", 0.1, 4, 0.5)],
                        doll=(1.45, 0.0)),
        "FunBox": dict(parts=[(R(60, 50, 260, 112, small=42), (160, 80), "pulse", 0.12, 2, 0)], doll=(0.0, 0.85)),
    },
    "COSPLAY": {
        "CostumeRack": dict(parts=[(R(40, 50, 90, 210, centre=True), (65, 45), "swing", 7, 1, 0), (R(90, 50, 150, 210, centre=True), (120, 45), "swing", 7, 1, 0.33),
                                   (R(150, 50, 200, 210, centre=True), (175, 45), "swing", 7, 1, 0.66)], doll=(0.0, 0.02)),
        "Vanity": dict(parts=[(R(0, 0, 200, 112, small=20), (100, 60), "flash", 0.2, 3, 0)], doll=(-1.15, 0.0)),
        "PropChest": dict(parts=[(R(0, 0, 200, 80, small=72), (100, 70), "hop", 0.08, 2, 0), (R(50, 78, 150, 160, small=40), (100, 120), "pulse", 0.1, 2, 0.5)],
                          doll=(1.15, 0.0)),
        "Stage": dict(parts=[(R(0, 0, 340, 150, small=42), (170, 75), "flash", 0.15, 3, 0), (R(0, 168, 340, 220, small=32), (170, 195), "pulse", 0.1, 3, 0.5)],
                      doll=(0.0, 0.55)),
        "WigStand": dict(parts=[(R(0, 0, 120, 135, centre=True), (60, 140), "swing", 6, 2, 0)], doll=(0.75, 0.0)),
        "PhotoBackdrop": dict(parts=[(R(20, 20, 280, 232, small=62), (150, 120), "flash", 0.1, 2, 0)], doll=(0.0, 0.02)),
        "Throne": dict(parts=[([R(0, 0, 200, 62, small=80), R(0, 0, 200, 62, small=80), R(70, 20, 130, 112)], (100, 60), "hop", 0.06, 2, 0.5), (R(32, 102, 168, 162), (100, 160), "squash", 0.12, 2, 0)],
                       doll=(0.0, 1.0)),
        "LanternLights": dict(parts=[(R(0, 60, 150, 215, centre=True, small=62), (75, 70), "swing", 6, 1, 0),
                                     (R(150, 60, 300, 215, centre=True, small=62), (225, 70), "swing", 6, 1, 0.5)], doll=(1.6, 0.0)),
        "CrystalBall": dict(parts=[(R(0, 0, 140, 110, small=28), (70, 60), "flash", 0.2, 3, 0), (R(0, 0, 140, 112, centre=True), (70, 60), "pulse", 0.05, 3, 0.5)],
                            doll=(-0.85, 0.0)),
    },
}

# ---------------------------------------------------------------- art

TAG = re.compile(r"<(/?)([a-zA-Z]+)\b[^>]*?(/?)>")

def top_elements(inner):
    """The top-level elements of a fragment as (start, end, name) spans; text between them must be blank."""
    out, depth, start, name = [], 0, None, None
    pos = 0
    for m in TAG.finditer(inner):
        closing, tag, selfclose = m.group(1), m.group(2), m.group(3)
        if depth == 0:
            assert inner[pos:m.start()].strip() == "", inner[pos:m.start()][:80]
            assert not closing
            if selfclose: out.append((m.start(), m.end(), tag)); pos = m.end(); continue
            start, name, depth = m.start(), tag, 1
            continue
        if closing: depth -= 1
        elif not selfclose: depth += 1
        if depth == 0: out.append((start, m.end(), name)); pos = m.end()
    assert depth == 0 and inner[pos:].strip() == ""
    return out

NUM = re.compile(r"-?(?:\d+\.?\d*|\.\d+)(?:e-?\d+)?")
def path_points(d):
    toks = re.findall(r"[MmLlHhVvCcSsQqTtAaZz]|-?(?:\d+\.?\d*|\.\d+)(?:e-?\d+)?", d)
    pts, x, y, sx, sy, cmd, i = [], 0.0, 0.0, 0.0, 0.0, None, 0
    def num():
        nonlocal i
        v = float(toks[i]); i += 1; return v
    while i < len(toks):
        if re.match(r"[A-Za-z]", toks[i]): cmd = toks[i]; i += 1
        if cmd in "Zz": x, y = sx, sy; continue
        rel = cmd.islower(); C = cmd.upper()
        ox, oy = (x, y) if rel else (0.0, 0.0)
        if C in "ML T".replace(" ", ""):
            x, y = ox + num(), oy + num(); pts.append((x, y))
            if C == "M": sx, sy = x, y; cmd = "l" if rel else "L"
        elif C == "H": x = (x if rel else 0) + num(); pts.append((x, y))
        elif C == "V": y = (y if rel else 0) + num(); pts.append((x, y))
        elif C in "CSQ":
            n = {"C": 3, "S": 2, "Q": 2}[C]
            for _ in range(n):
                px, py = ox + num(), oy + num(); pts.append((px, py))
            x, y = px, py
        elif C == "A":
            rx, ry = num(), num(); num(); num(); num()
            nx, ny = ox + num(), oy + num()
            pts += [(x, y), (nx, ny), ((x+nx)/2 - rx, (y+ny)/2 - ry), ((x+nx)/2 + rx, (y+ny)/2 + ry)]
            x, y = nx, ny
    return pts

def attr(s, name):
    m = re.search(r'\s%s="([^"]*)"' % name, s)
    return m.group(1) if m else None

def translate_of(s):
    t = attr(s.split(">", 1)[0], "transform") or ""
    m = re.match(r"\s*translate\(\s*(-?[\d.]+)[\s,]*(-?[\d.]*)\s*\)\s*$", t)
    if m: return float(m.group(1)), float(m.group(2) or 0)
    return None

def bbox(s):
    """The element's rough box (x0, y0, x1, y1) in its parent's pixels, or None (definitions)."""
    tag = re.match(r"<([a-zA-Z]+)", s).group(1)
    f = lambda n, d=0.0: float(attr(s.split(">",1)[0], n) or d)
    if tag == "rect": return (f("x"), f("y"), f("x") + f("width"), f("y") + f("height"))
    if tag == "circle": return (f("cx") - f("r"), f("cy") - f("r"), f("cx") + f("r"), f("cy") + f("r"))
    if tag == "ellipse": return (f("cx") - f("rx"), f("cy") - f("ry"), f("cx") + f("rx"), f("cy") + f("ry"))
    if tag == "line": return (min(f("x1"), f("x2")), min(f("y1"), f("y2")), max(f("x1"), f("x2")), max(f("y1"), f("y2")))
    if tag in ("polygon", "polyline"):
        v = [float(n) for n in NUM.findall(attr(s, "points"))]; xs, ys = v[0::2], v[1::2]
        return (min(xs), min(ys), max(xs), max(ys))
    if tag == "path":
        p = path_points(attr(s, "d")); xs = [a for a, _ in p]; ys = [b for _, b in p]
        return (min(xs), min(ys), max(xs), max(ys))
    if tag == "g":
        open_end = s.index(">") + 1
        inner = s[open_end:s.rindex("</g>")]
        boxes = [bbox(inner[a:b]) for a, b, n in top_elements(inner)]
        boxes = [b for b in boxes if b]
        if not boxes: return None
        b = (min(x[0] for x in boxes), min(x[1] for x in boxes), max(x[2] for x in boxes), max(x[3] for x in boxes))
        t = translate_of(s)
        if t: b = (b[0] + t[0], b[1] + t[1], b[2] + t[0], b[3] + t[1])
        return b
    if tag in ("clipPath", "defs", "linearGradient", "radialGradient", "mask"): return None
    if tag == "text": return (f("x") - 10, f("y") - 20, f("x") + 10, f("y"))
    raise KeyError(tag)

def parse(text):
    """(head, [(element text, box)], tail): the skin's main group split into its elements, boxes in canvas pixels.
    A main group holding only a translated group is opened; elements after the main group join the tail."""
    m = re.match(r"(?s)(.*?</defs>\s*<g [^>]*>)(.*)$", text) or re.match(r"(?s)(.*?<svg[^>]*>\s*<g [^>]*>)(.*)$", text)
    head, rest = m.groups()
    spans = []
    depth, end = 1, None
    for t in TAG.finditer(rest):
        if t.group(3): continue
        depth += -1 if t.group(1) else 1
        if depth == 0: end = t.start(); break
    inner, tail = rest[:end], rest[end:]
    off = (0.0, 0.0)
    els = top_elements(inner)
    while len(els) == 1 and els[0][2] == "g" and translate_of(inner[els[0][0]:els[0][1]]) and "clip-path" not in inner[els[0][0]:inner.index(">", els[0][0])]:
        g = inner[els[0][0]:els[0][1]]
        t = translate_of(g); off = (off[0] + t[0], off[1] + t[1])
        o = g.index(">") + 1
        head, inner, tail = head + inner[:els[0][0]] + g[:o], g[o:g.rindex("</g>")], "</g>" + inner[els[0][1]:] + tail
        els = top_elements(inner)
    shapes = []
    for a, b, n in els:
        s = inner[a:b]; bx = bbox(s)
        if bx: bx = (bx[0] + off[0], bx[1] + off[1], bx[2] + off[0], bx[3] + off[1])
        shapes.append((s, bx))
    return head, shapes, tail

def pick(select, shapes, skin):
    """The indices a part's selection takes in one skin (index lists stand as they are; a list of selections is
    one per skin, in the configuration's order)."""
    if isinstance(select, list) and select and isinstance(select[0], int): return list(select)
    if isinstance(select, list): return pick(select[min(skin, len(select) - 1)], shapes, None)
    return [i for i, (_, b) in enumerate(shapes) if select.takes(b)]

def split_skin(text, selects, skin):
    """The skin split into its body and one file per part, each on the whole canvas; a shape goes to the first part
    that takes it, definitions (clip paths) go to every file."""
    head, shapes, tail = parse(text)
    groups, taken = [], set()
    for sel in selects:
        g = [i for i in pick(sel, shapes, skin) if i not in taken and shapes[i][1] is not None]
        taken.update(g); groups.append(g)
    defs = "".join(s for s, b in shapes if b is None)
    body = [i for i in range(len(shapes)) if i not in taken]
    return (head, shapes, tail, body, groups), [head + "".join(shapes[i][0] for i in body) + tail] + \
        [head + defs + "".join(shapes[i][0] for i in g) + tail for g in groups]

def canvas(text):
    w, h = re.search(r'width="(\d+)" height="(\d+)"', text).groups()
    return float(w), float(h)

# ---------------------------------------------------------------- motion

def r3(v): return round(v, 3)

def motion_keys(kind, amp, dur, cycles, phase):
    """(rotate, translate, scale, color) keys of one part over dur; every timeline starts and ends at rest."""
    steps = max(4, 4 * cycles)
    ts = [dur * i / steps for i in range(steps + 1)]
    def wave(i, absolute=False):
        if i in (0, steps): return 0.0
        s = math.sin(2 * math.pi * (cycles * i / steps) + 2 * math.pi * phase)
        s0 = math.sin(2 * math.pi * phase)
        v = s - s0 * (1 - i / steps) - s0 * (i / steps)  # pinned to rest at both ends
        return abs(v) if absolute else v
    rot = tr = sc = col = None
    if kind == "swing":
        rot = [(t, amp * wave(i)) for i, t in enumerate(ts)]
    elif kind == "spin":
        rot = [(t, -360.0 * amp * i / steps) for i, t in enumerate(ts)]
    elif kind == "bob":
        tr = [(t, 0, -amp * abs(math.sin(math.pi * cycles * i / steps))) for i, t in enumerate(ts)]
    elif kind == "hop":
        tr = [(t, 0, amp * abs(math.sin(math.pi * cycles * i / steps + math.pi * phase * (0 < i < steps)))) for i, t in enumerate(ts)]
    elif kind == "squash":
        sc = [(t, 1 + 0.4 * amp * s, 1 - amp * s) for t, s in ((t, abs(math.sin(math.pi * cycles * i / steps))) for i, t in enumerate(ts))]
    elif kind == "pulse":
        sc = [(t, 1 + amp * s, 1 + amp * s) for t, s in ((t, abs(math.sin(math.pi * cycles * i / steps + math.pi * phase * (0 < i < steps)))) for i, t in enumerate(ts))]
    elif kind == "fold":
        sc = [(t, 1 - amp * abs(math.sin(math.pi * cycles * i / steps)), 1) for i, t in enumerate(ts)]
    elif kind == "flip":
        sc = [(t, 1, math.cos(2 * math.pi * cycles * i / steps)) for i, t in enumerate(ts)]
        tr = [(t, 0, 0.25 * abs(math.sin(2 * math.pi * cycles * i / steps))) for i, t in enumerate(ts)]
    elif kind == "rise":
        tr = [(t, 0, amp * (i % 4) / 4 if 0 < i < steps else 0) for i, t in enumerate(ts)]
        sc = [(t, 1 + 0.3 * (i % 4) / 4 if 0 < i < steps else 1, 1 + 0.3 * (i % 4) / 4 if 0 < i < steps else 1) for i, t in enumerate(ts)]
        col = [(t, 1 - 0.8 * (i % 4) / 4 if 0 < i < steps else 1) for i, t in enumerate(ts)]
    elif kind == "slide":  # a belt: shift left by amp each cycle and jump back (drawn so the jump does not show)
        tr = []
        for c in range(cycles):
            a, b = dur * c / cycles, dur * (c + 1) / cycles
            tr += [(a, 0, 0), (b - 0.001, -amp, 0)]
        tr.append((dur, 0, 0))
        return None, tr, None, None, True
    elif kind == "flash":
        sc = [(t, 1 + amp * s, 1 + amp * s) for t, s in ((t, abs(math.sin(math.pi * cycles * i / steps + math.pi * phase * (0 < i < steps)))) for i, t in enumerate(ts))]
        col = [(t, 1 - 0.7 * abs(math.sin(math.pi * cycles * i / steps + math.pi * phase * (0 < i < steps)))) for i, t in enumerate(ts)]
    else:
        raise KeyError(kind)
    return rot, tr, sc, col, False

def timelines(parts, dur, scale_amp, cycles_of):
    bones, slots = {}, {}
    for n, (shapes, pivot, kind, amp, cycles, phase) in enumerate(parts, start=1):
        rot, tr, sc, col, linear = motion_keys(kind, amp * scale_amp, dur, cycles_of(cycles), phase)
        b = bones.setdefault(f"part{n}", {})
        curve = lambda i, seq: {"curve": EASE} if i < len(seq) - 1 and not linear else {}
        if rot: b["rotate"] = [dict(time=r3(t), angle=round(a, 2), **curve(i, rot)) for i, (t, a) in enumerate(rot)]
        if tr: b["translate"] = [dict(time=r3(t), x=r3(x), y=r3(y), **curve(i, tr)) for i, (t, x, y) in enumerate(tr)]
        if sc: b["scale"] = [dict(time=r3(t), x=r3(x), y=r3(y), **curve(i, sc)) for i, (t, x, y) in enumerate(sc)]
        if col: slots[f"part{n}"] = {"color": [dict(time=r3(t), color="FFFFFF%02X" % round(255 * a), **curve(i, col)) for i, (t, a) in enumerate(col)]}
    o = {"bones": bones}
    if slots: o["slots"] = slots
    return o

def rest(parts, dur):
    return {"bones": {f"part{n}": {"rotate": [{"time": 0}, {"time": dur}]} for n in range(1, len(parts) + 1)}}

# ---------------------------------------------------------------- rigs

def snake(pid): return re.sub(r"(?<!^)(?=[A-Z])", "_", pid).lower()

def build(building, info, spec, skins_folder):
    piece = snake(info["ID"])
    parts = spec["parts"]
    selects = [p[0] for p in parts]
    texts = [open(os.path.join(skins_folder, sprite.split("/")[-1] + ".svg")).read() for sprite in info["Skins"]]
    W, H = canvas(texts[0])
    def rig_point(px, py): return (px / PPU - W / (2 * PPU), (H - py) / PPU)
    bones = [{"name": "root"}, {"name": "body", "parent": "root"}]
    for n, (_, pivot, *_r) in enumerate(parts, start=1):
        x, y = rig_point(*pivot)
        bones.append({"name": f"part{n}", "parent": "body", "x": r3(x), "y": r3(y)})
    dx, dy = spec["doll"]
    bones.append({"name": "DollPosition", "parent": "root", "x": dx, "y": dy})
    files, skins, layouts = {}, {}, []
    for k, sprite in enumerate(info["Skins"], start=1):
        name, text = sprite.split("/")[-1], texts[k - 1]
        assert canvas(text) == (W, H), f"{name}: the skins of {info['ID']} differ in size"
        layout, pieces = split_skin(text, selects, k - 1)
        _, shapes, _, body, groups = layout
        assert any(shapes[i][1] for i in body), f"{name}: every shape moves, the body is empty"
        for n, g in enumerate(groups, start=1): assert g, f"{name}: part{n} takes no shape"
        layouts.append(layout)
        skin = {}
        for n, svg in enumerate(pieces):
            slot = "body" if n == 0 else f"part{n}"
            files[f"{name}_{slot}"] = svg
            bx, by = (0.0, 0.0) if n == 0 else rig_point(*parts[n - 1][1])
            skin[slot] = {slot: {"sprite": f"furniture/{building.lower()}/{name}_{slot}", "x": r3(-bx), "y": r3(H / (2 * PPU) - by),
                                 "width": W / PPU, "height": H / PPU}}
        skins[f"skin{k}"] = skin
    # Draw order follows the first skin's flat art: a group draws where its first shape stood.
    _, shapes, _, body, groups = layouts[0]
    order = sorted([("body", min(i for i in body if shapes[i][1]))] + [(f"part{n}", min(g)) for n, g in enumerate(groups, start=1)],
                   key=lambda s: s[1])
    slots = [{"name": s, "bone": s, "attachment": s} for s, _ in order]
    data = {
        "bones": bones, "slots": slots,
        "skins": {"default": skins["skin1"], **skins},
        "animations": {
            "idle": rest(parts, 1.0),
            "preaction": timelines(parts, PRE, 0.6, lambda c: 1),
            "action": timelines(parts, ACTION, 1.0, lambda c: c),
            "postaction": timelines(parts, POST, 0.4, lambda c: 1),
        },
    }
    return f"{building.lower()}_{piece}", data, files, (W, H, parts, layouts, [slot for slot, _ in order])

# ---------------------------------------------------------------- pose sheets

def sample(keys, t, fields, rest_value):
    if not keys: return rest_value
    for a, b in zip(keys, keys[1:]):
        if a["time"] <= t <= b["time"]:
            f = 0 if b["time"] == a["time"] else (t - a["time"]) / (b["time"] - a["time"])
            return tuple(a.get(n, rest_value[j]) + f * (b.get(n, rest_value[j]) - a.get(n, rest_value[j])) for j, n in enumerate(fields))
    return tuple(keys[-1].get(n, rest_value[j]) for j, n in enumerate(fields))

def pose_svg(W, H, parts, layout, order, animation, t):
    """The skin drawn as its rig stands at time t of the animation (eases read as straight lines)."""
    head, shapes, tail, body, groups = layout
    defs = "".join(s for s, b in shapes if b is None)
    out = []
    for slot in order:
        if slot == "body": out.append("".join(shapes[i][0] for i in body)); continue
        n = int(slot[4:]); px, py = parts[n - 1][1]
        bone = animation["bones"].get(slot, {})
        (a,) = sample(bone.get("rotate"), t, ["angle"], (0.0,))
        x, y = sample(bone.get("translate"), t, ["x", "y"], (0.0, 0.0))
        sx, sy = sample(bone.get("scale"), t, ["x", "y"], (1.0, 1.0))
        alpha = 1.0
        if slot in animation.get("slots", {}):
            ck = [dict(time=k["time"], a=int(k["color"][6:], 16) / 255) for k in animation["slots"][slot]["color"]]
            (alpha,) = sample(ck, t, ["a"], (1.0,))
        out.append(f'<g opacity="{alpha:.2f}" transform="translate({px + x * PPU:.1f} {py - y * PPU:.1f}) rotate({-a:.1f}) scale({sx:.3f} {sy:.3f}) translate({-px} {-py})">'
                   + defs + "".join(shapes[i][0] for i in groups[n - 1]) + "</g>")
    inner = head + "".join(out) + tail
    inner = re.sub(r"^<svg[^>]*>", "", inner.strip()); inner = re.sub(r"</svg>\s*$", "", inner)
    return f'<svg width="{W}" height="{H}" viewBox="0 0 {W} {H}" overflow="visible">{inner}</svg>'

def write_sheet(folder, room, rows):
    """Pictures of a room's pieces (<room>_<page>.png): each skin at rest and at three moments of "action", the
    doll's place marked by a box of a doll's height at the scale it is used."""
    import subprocess
    pages, out, y, width = [], [], 20, 0
    def flush():
        if not out: return
        path = os.path.join(folder, f"{room.lower()}_{len(pages) + 1}.svg")
        with open(path, "w") as fh:
            fh.write(f'<svg xmlns="http://www.w3.org/2000/svg" width="{width}" height="{y}"><rect width="100%" height="100%" fill="#fff"/>' + "".join(out) + "</svg>")
        subprocess.run(["rsvg-convert", path, "-o", path[:-4] + ".png"], check=True)
        pages.append(path)
    for name, W, H, parts, layout, order, action, doll in rows:
        if y + H + 170 > 1900: flush(); out, y, width = [], 20, 0
        x, top = 20, y + 150
        for t in (0.0, 0.3, 0.55, 0.8):
            svg = pose_svg(W, H, parts, layout, order, action, t * ACTION)
            dx, dy = W / 2 + doll[0] * PPU, H - doll[1] * PPU
            out.append(f'<g transform="translate({x} {top})"><rect width="{W}" height="{H}" fill="none" stroke="#ccc"/>{svg}'
                       f'<rect x="{dx - 20}" y="{dy - 2.2 * 0.6 * PPU}" width="40" height="{2.2 * 0.6 * PPU}" fill="#00f" opacity="0.25"/>'
                       f'<text x="0" y="-140" font-size="14">{name} t={t}</text></g>')
            x += W + 30
        width = max(width, x); y = top + H + 20
    flush()

def main(sheets=None):
    config = json.load(open(os.path.join(ROOT, "content/config/BuildingsSettings.json")))
    out = os.path.join(ROOT, "content/skeletons/furniture")
    os.makedirs(out, exist_ok=True)
    failures = []
    for b in config["BuildingsInfo"]:
        if b["ID"] not in PIECES: continue
        folder = os.path.join(ROOT, "content/sprites/furniture", b["ID"].lower())
        for f in os.listdir(folder):  # drop the parts of an earlier run
            if re.search(r"_(body|part\d)\.svg$", f): os.remove(os.path.join(folder, f))
        rows = []
        for info in b["FurnitureInfo"]:
            spec = PIECES[b["ID"]][info["ID"]]
            try:
                name, data, files, (W, H, parts, layouts, order) = build(b["ID"], info, spec, folder)
            except AssertionError as e:
                failures.append(f"{b['ID']} {info['ID']}: {e}"); continue
            for sprite, layout in zip(info["Skins"], layouts):
                rows.append((sprite.split("/")[-1], W, H, parts, layout, order, data["animations"]["action"], spec["doll"]))
            for n, t in files.items():
                with open(os.path.join(folder, n + ".svg"), "w") as fh: fh.write(t)
            with open(os.path.join(out, name + ".json"), "w") as fh:
                fh.write(f"// The {b['ID']} {info['ID']}: its art on the slot's origin, bottom centre; one skin per configured skin.\n")
                fh.write("// Generated by tests/Game.Tests/Figures/RigSource/make_furniture.py; edit that script, not this file.\n")
                fh.write(json.dumps(data, indent=1))
                fh.write("\n")
            print(name, len(data["bones"]), "bones,", len(data["skins"]) - 1, "skins,", len(files), "sprites")
        if sheets: write_sheet(sheets, b["ID"], rows)
    if failures: raise SystemExit("\n".join(failures))

if __name__ == "__main__":
    import sys
    # --sheets <folder>: also draw each room's pieces mid-action (rsvg-convert) to look at before committing.
    main(sys.argv[sys.argv.index("--sheets") + 1] if "--sheets" in sys.argv else None)
