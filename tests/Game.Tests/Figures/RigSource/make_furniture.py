#!/usr/bin/env python3
"""Writes the furniture rigs (content/skeletons/furniture/<building>_<piece>.json) and splits each skin's art into a
body and its moving parts (content/sprites/furniture/<building>/<skin>_body.svg, <skin>_part1.svg, ...).
Run from the repository root: python3 tests/Game.Tests/Figures/RigSource/make_furniture.py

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
}

# ---------------------------------------------------------------- art

SHAPE = re.compile(r"<(?:rect|path|circle|ellipse|polygon|polyline|line)\b[^>]*/>")

def split_svg(text, groups):
    """The skin's SVG split into the shapes of each group (and the rest, the body), each on the whole canvas."""
    head, inner, tail = re.match(r"(?s)(.*?<g [^>]*>)(.*)(</g>\s*</svg>\s*)$", text).groups()
    shapes = SHAPE.findall(inner)
    assert "".join(shapes) == inner.strip(), "a skin's group holds something other than shapes"
    taken = {i for g in groups for i in g}
    assert max(taken) < len(shapes), (taken, len(shapes))
    body = [s for i, s in enumerate(shapes) if i not in taken]
    out = [head + "".join(body) + tail]
    for g in groups: out.append(head + "".join(shapes[i] for i in g) + tail)
    return out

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
    elif kind == "flash":
        sc = [(t, 1 + amp * s, 1 + amp * s) for t, s in ((t, abs(math.sin(math.pi * cycles * i / steps + math.pi * phase * (0 < i < steps)))) for i, t in enumerate(ts))]
        col = [(t, 1 - 0.7 * abs(math.sin(math.pi * cycles * i / steps + math.pi * phase * (0 < i < steps)))) for i, t in enumerate(ts)]
    else:
        raise KeyError(kind)
    return rot, tr, sc, col

def timelines(parts, dur, scale_amp, cycles_of):
    bones, slots = {}, {}
    for n, (shapes, pivot, kind, amp, cycles, phase) in enumerate(parts, start=1):
        rot, tr, sc, col = motion_keys(kind, amp * scale_amp, dur, cycles_of(cycles), phase)
        b = bones.setdefault(f"part{n}", {})
        curve = lambda i, seq: {"curve": EASE} if i < len(seq) - 1 else {}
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
    first = open(os.path.join(skins_folder, info["Skins"][0].split("/")[-1] + ".svg")).read()
    W, H = canvas(first)
    def rig_point(px, py): return (px / PPU - W / (2 * PPU), (H - py) / PPU)
    bones = [{"name": "root"}, {"name": "body", "parent": "root"}]
    for n, (_, pivot, *_r) in enumerate(parts, start=1):
        x, y = rig_point(*pivot)
        bones.append({"name": f"part{n}", "parent": "body", "x": r3(x), "y": r3(y)})
    dx, dy = spec["doll"]
    bones.append({"name": "DollPosition", "parent": "root", "x": dx, "y": dy})
    # Draw order follows the flat art: a group draws where its first shape stood.
    order = sorted([("body", min([i for i in range(99) if all(i not in p[0] for p in parts)]))] +
                   [(f"part{n}", min(p[0])) for n, p in enumerate(parts, start=1)], key=lambda s: s[1])
    slots = [{"name": s, "bone": s, "attachment": s} for s, _ in order]
    files, skins = {}, {}
    for k, sprite in enumerate(info["Skins"], start=1):
        name = sprite.split("/")[-1]
        text = open(os.path.join(skins_folder, name + ".svg")).read()
        assert canvas(text) == (W, H), f"{name}: the skins of {info['ID']} differ in size"
        pieces = split_svg(text, [p[0] for p in parts])
        skin = {}
        for n, svg in enumerate(pieces):
            slot = "body" if n == 0 else f"part{n}"
            files[f"{name}_{slot}"] = svg
            bx, by = (0.0, 0.0) if n == 0 else rig_point(*parts[n - 1][1])
            skin[slot] = {slot: {"sprite": f"furniture/{building.lower()}/{name}_{slot}", "x": r3(-bx), "y": r3(H / (2 * PPU) - by),
                                 "width": W / PPU, "height": H / PPU}}
        skins[f"skin{k}"] = skin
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
    return f"{building.lower()}_{piece}", data, files

def main():
    config = json.load(open(os.path.join(ROOT, "content/config/BuildingsSettings.json")))
    out = os.path.join(ROOT, "content/skeletons/furniture")
    os.makedirs(out, exist_ok=True)
    for b in config["BuildingsInfo"]:
        if b["ID"] not in PIECES: continue
        folder = os.path.join(ROOT, "content/sprites/furniture", b["ID"].lower())
        for f in os.listdir(folder):  # drop the parts of an earlier run
            if re.search(r"_(body|part\d)\.svg$", f): os.remove(os.path.join(folder, f))
        for info in b["FurnitureInfo"]:
            spec = PIECES[b["ID"]][info["ID"]]
            name, data, files = build(b["ID"], info, spec, folder)
            for n, t in files.items():
                with open(os.path.join(folder, n + ".svg"), "w") as fh: fh.write(t)
            with open(os.path.join(out, name + ".json"), "w") as fh:
                fh.write(f"// The {b['ID']} {info['ID']}: its art on the slot's origin, bottom centre; one skin per configured skin.\n")
                fh.write("// Generated by tests/Game.Tests/Figures/RigSource/make_furniture.py; edit that script, not this file.\n")
                fh.write(json.dumps(data, indent=1))
                fh.write("\n")
            print(name, len(data["bones"]), "bones,", len(data["skins"]) - 1, "skins,", len(files), "sprites")

if __name__ == "__main__":
    main()
