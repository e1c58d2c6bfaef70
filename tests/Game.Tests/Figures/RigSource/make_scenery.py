#!/usr/bin/env python3
"""Writes the rooms' scenery art (content/sprites/props/scenery/*.svg: the generators, the cupboards with their two
doors, the tappable pieces, the mirror ball's light beams) and the rigs of the animated pieces
(content/skeletons/props/<piece>.json: one bone, the piece's art, its animations in the order a tap steps through).
Run from the repository root: python3 tests/Game.Tests/Figures/RigSource/make_scenery.py"""
import json, os

ROOT = os.getcwd()
ART = os.path.join(ROOT, "content/sprites/props/scenery")
RIGS = os.path.join(ROOT, "content/skeletons/props")
PLUM = "#4B2A5C"
EASE = [0.42, 0, 0.58, 1]

def grad(name, top, bottom):
    return f'<linearGradient id="{name}" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{top}"/><stop offset="1" stop-color="{bottom}"/></linearGradient>'

PALETTE = {
    "pink": ("#FFD0E6", "#FF8FC8"), "lilac": ("#E6D6FF", "#B98CFF"), "mint": ("#D4F7EC", "#7FE0C3"),
    "sky": ("#DDF2FF", "#8FD3FF"), "butter": ("#FFF4C8", "#FFE08A"), "peach": ("#FFE3D3", "#FFB48F"),
    "cream": ("#FFFFFF", "#FFF0DC"), "plumsoft": ("#A98BC0", "#7A5A94"), "silver": ("#F4F2FA", "#C9C3DA"),
    "gold": ("#FFF0A8", "#F5C64F"), "wood": ("#F6D2AE", "#D9A274"),
}

def svg(w, h, body, grads=()):
    defs = "".join(grad(g, *PALETTE[g]) for g in sorted(set(grads)))
    return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}"><defs>{defs}</defs>'
            f'<g stroke="{PLUM}" stroke-width="4" stroke-linejoin="round" stroke-linecap="round">{body}</g></svg>')

def write(name, w, h, body, grads):
    with open(os.path.join(ART, name + ".svg"), "w") as f:
        f.write(svg(w, h, body, grads))
    return (w, h)

# ---------------------------------------------------------------- cupboards: body, closed door, open door
# (w, h, body colour, door colour, shelves as fractions of the height from the bottom, extra on the door)
CUPBOARDS = {
    "wardrobe": (200, 290, "lilac", "pink", [0.08, 0.5], "heart"),
    "fridge": (180, 300, "sky", "cream", [0.08, 0.42, 0.72], "fridge"),
    "skate_cubby": (190, 240, "mint", "butter", [0.08, 0.5], "star"),
    "locker": (160, 300, "sky", "mint", [0.08, 0.5], "vents"),
    "freezer": (200, 220, "cream", "sky", [0.08, 0.52], "snow"),
    "kit_bag": (200, 190, "peach", "pink", [0.1], "zip"),
    "costume_trunk": (190, 260, "plumsoft", "lilac", [0.08, 0.5], "star"),
}

def door_extra(kind, x0, y0, w, h):
    cx, cy = x0 + w / 2, y0 + h / 2
    if kind == "heart":
        return f'<path d="M{cx} {cy+18} C{cx-30} {cy-4} {cx-14} {cy-28} {cx} {cy-12} C{cx+14} {cy-28} {cx+30} {cy-4} {cx} {cy+18} Z" fill="#FF8FC8" stroke-width="3"/>'
    if kind == "fridge":
        return (f'<line x1="{x0+6}" y1="{y0+h*0.3}" x2="{x0+w-6}" y2="{y0+h*0.3}"/>'
                f'<circle cx="{x0+w*0.3}" cy="{y0+h*0.15}" r="9" fill="#FFE08A" stroke-width="3"/>'
                f'<rect x="{x0+w*0.55}" y="{y0+h*0.5}" width="30" height="22" rx="5" fill="#FF8FC8" stroke-width="3"/>')
    if kind == "star":
        return star(cx, cy, 26, "#FFE08A")
    if kind == "vents":
        return "".join(f'<line x1="{x0+w*0.25}" y1="{y0+20+i*12}" x2="{x0+w*0.75}" y2="{y0+20+i*12}" stroke-width="3"/>' for i in range(4))
    if kind == "snow":
        return "".join(f'<line x1="{cx}" y1="{cy}" x2="{cx+22*c}" y2="{cy+22*s}" stroke="#FFFFFF" stroke-width="5"/>'
                       for c, s in [(1, 0), (-1, 0), (0.5, 0.87), (-0.5, -0.87), (0.5, -0.87), (-0.5, 0.87)]) + \
               f'<circle cx="{cx}" cy="{cy}" r="24" fill="none" stroke-width="3"/>'
    if kind == "zip":
        return (f'<path d="M{x0+12} {y0+18} L{x0+w-12} {y0+18}" stroke-dasharray="6 6" stroke-width="3"/>'
                f'<circle cx="{cx}" cy="{cy+10}" r="16" fill="#FFFFFF" stroke-width="3"/><path d="M{cx-8} {cy+10} L{cx+8} {cy+10}" stroke-width="3"/>')
    return ""

def star(cx, cy, r, fill):
    import math
    pts = []
    for i in range(10):
        a = -math.pi / 2 + i * math.pi / 5
        rr = r if i % 2 == 0 else r * 0.45
        pts.append(f"{cx + rr*math.cos(a):.1f},{cy + rr*math.sin(a):.1f}")
    return f'<polygon points="{" ".join(pts)}" fill="{fill}" stroke-width="3"/>'

SIZES = {}

def cupboards():
    for name, (w, h, body, door, shelves, extra) in CUPBOARDS.items():
        m = 12  # frame
        inner = f'<rect x="{m+6}" y="{m+6}" width="{w-2*m-12}" height="{h-2*m-24}" rx="8" fill="#FFF6E8" stroke-width="3"/>'
        shelf_lines = "".join(
            f'<rect x="{m+6}" y="{h - 18 - (h-36)*s - 6:.1f}" width="{w-2*m-12}" height="8" rx="3" fill="url(#{body})" stroke-width="3"/>'
            for s in shelves[1:])
        feet = f'<rect x="{m+4}" y="{h-16}" width="22" height="14" rx="5" fill="url(#{body})"/><rect x="{w-m-26}" y="{h-16}" width="22" height="14" rx="5" fill="url(#{body})"/>'
        SIZES[name + "_body"] = write(name + "_body", w, h,
            feet + f'<rect x="4" y="4" width="{w-8}" height="{h-18}" rx="18" fill="url(#{body})"/>' + inner + shelf_lines, [body])
        # The closed door covers the front; its art starts at the hinge (its left edge).
        dw, dh = w - 2 * m, h - 2 * m - 12
        SIZES[name + "_door"] = write(name + "_door", dw + 8, dh + 8,
            f'<rect x="4" y="4" width="{dw}" height="{dh}" rx="14" fill="url(#{door})"/>'
            f'<rect x="{dw-24}" y="{dh*0.45}" width="10" height="{dh*0.18:.0f}" rx="5" fill="#FFFFFF" stroke-width="3"/>'
            + door_extra(extra, 4, 4, dw - 20, dh), [door])
        # The open door, seen swung out: a narrow slanted panel that ends at the hinge (its right edge).
        ow = max(40, int(dw * 0.32))
        SIZES[name + "_door_open"] = write(name + "_door_open", ow + 8, dh + 28,
            f'<path d="M{ow+4} 14 L4 4 L4 {dh+24} L{ow+4} {dh+14} Z" fill="url(#{door})"/>'
            f'<rect x="{ow*0.3:.0f}" y="{dh*0.45+10:.0f}" width="8" height="{dh*0.16:.0f}" rx="4" fill="#FFFFFF" stroke-width="3"/>', [door])

# ---------------------------------------------------------------- generators and tappable pieces (one art each)
PIECES = {
    "hat_stand": (150, 250, ["lilac", "wood", "pink", "butter"],
        '<ellipse cx="75" cy="236" rx="52" ry="10" fill="url(#wood)"/><rect x="68" y="40" width="14" height="196" rx="7" fill="url(#wood)"/>'
        '<path d="M75 70 L30 96 M75 70 L120 96 M75 120 L28 146 M75 120 L122 146" stroke-width="8"/>'
        '<path d="M10 100 Q30 70 50 100 Z" fill="url(#pink)"/><ellipse cx="30" cy="100" rx="26" ry="6" fill="url(#pink)"/>'
        '<path d="M102 150 Q122 118 142 150 Z" fill="url(#butter)"/><ellipse cx="122" cy="150" rx="24" ry="6" fill="url(#butter)"/>'
        '<circle cx="75" cy="30" r="16" fill="url(#lilac)"/>'),
    "soda_fountain": (170, 230, ["sky", "pink", "cream", "mint"],
        '<rect x="10" y="150" width="150" height="74" rx="14" fill="url(#pink)"/><rect x="22" y="20" width="126" height="132" rx="20" fill="url(#sky)"/>'
        '<rect x="36" y="36" width="98" height="46" rx="12" fill="url(#cream)"/><circle cx="62" cy="59" r="12" fill="#FF8FC8" stroke-width="3"/>'
        '<circle cx="108" cy="59" r="12" fill="#7FE0C3" stroke-width="3"/><rect x="50" y="96" width="20" height="26" rx="6" fill="url(#cream)"/>'
        '<rect x="100" y="96" width="20" height="26" rx="6" fill="url(#cream)"/><rect x="40" y="134" width="90" height="12" rx="6" fill="url(#mint)"/>'),
    "popcorn_cart": (190, 250, ["pink", "cream", "butter", "sky"],
        '<circle cx="50" cy="222" r="22" fill="url(#sky)"/><circle cx="140" cy="222" r="22" fill="url(#sky)"/>'
        '<rect x="14" y="150" width="162" height="64" rx="12" fill="url(#pink)"/><rect x="26" y="56" width="138" height="96" rx="10" fill="#E8F7FF"/>'
        '<path d="M44 150 Q60 110 80 130 Q96 100 112 128 Q130 104 146 150 Z" fill="url(#butter)"/>'
        '<path d="M10 56 L95 10 L180 56 Z" fill="url(#pink)"/><rect x="60" y="168" width="70" height="26" rx="8" fill="url(#cream)"/>'),
    "juice_fountain": (150, 240, ["peach", "butter", "lilac", "cream"],
        '<rect x="20" y="180" width="110" height="54" rx="12" fill="url(#lilac)"/><path d="M30 40 Q75 0 120 40 L112 160 Q75 180 38 160 Z" fill="url(#butter)"/>'
        '<path d="M36 90 Q75 110 114 90 L110 156 Q75 172 40 156 Z" fill="url(#peach)" stroke-width="3"/><circle cx="60" cy="70" r="8" fill="#FFFFFF" stroke-width="0"/>'
        '<rect x="62" y="160" width="26" height="26" rx="6" fill="url(#cream)"/>'),
    "fruit_bowl": (180, 150, ["mint", "peach", "butter", "pink"],
        '<circle cx="60" cy="70" r="28" fill="url(#pink)"/><path d="M94 40 Q130 50 140 90 Q120 70 90 64 Z" fill="url(#butter)"/>'
        '<circle cx="118" cy="76" r="24" fill="url(#peach)"/><circle cx="88" cy="60" r="22" fill="#9BE58A"/>'
        '<path d="M14 84 L166 84 Q160 140 90 144 Q20 140 14 84 Z" fill="url(#mint)"/><path d="M40 100 L140 100" stroke="#FFFFFF" stroke-width="5"/>'),
    "soft_serve": (160, 250, ["pink", "cream", "mint", "butter"],
        '<rect x="14" y="160" width="132" height="84" rx="14" fill="url(#mint)"/><rect x="30" y="24" width="100" height="116" rx="24" fill="url(#pink)"/>'
        '<rect x="66" y="136" width="28" height="22" rx="6" fill="url(#cream)"/><path d="M60 44 Q80 24 100 44 Q80 64 60 44 Z" fill="url(#cream)"/>'
        '<circle cx="80" cy="96" r="18" fill="url(#butter)"/><rect x="36" y="190" width="88" height="12" rx="6" fill="url(#cream)"/>'),
    "ball_cart": (200, 200, ["sky", "peach", "silver"],
        '<circle cx="40" cy="184" r="12" fill="url(#silver)"/><circle cx="160" cy="184" r="12" fill="url(#silver)"/>'
        '<circle cx="62" cy="84" r="34" fill="url(#peach)"/><circle cx="136" cy="84" r="34" fill="url(#peach)"/><circle cx="100" cy="58" r="34" fill="url(#peach)"/>'
        '<path d="M100 24 L100 92 M66 58 L134 58" stroke-width="3"/><rect x="14" y="96" width="172" height="78" rx="14" fill="url(#sky)"/>'
        '<path d="M40 110 L40 160 M80 110 L80 160 M120 110 L120 160 M160 110 L160 160" stroke-width="3"/>'),
    "spray_box": (190, 160, ["wood", "mint", "pink", "sky", "butter"],
        '<rect x="30" y="20" width="30" height="70" rx="10" fill="url(#mint)"/><rect x="74" y="8" width="30" height="82" rx="10" fill="url(#pink)"/>'
        '<rect x="118" y="24" width="30" height="66" rx="10" fill="url(#sky)"/><rect x="38" y="8" width="14" height="14" rx="4" fill="url(#butter)"/>'
        '<rect x="12" y="70" width="166" height="84" rx="12" fill="url(#wood)"/><path d="M40 100 Q70 86 96 106 Q124 126 150 104" stroke="#FF8FC8" stroke-width="7"/>'),
    "flower_vase": (120, 200, ["sky", "pink", "butter", "mint"],
        '<path d="M60 120 Q40 70 30 40 M60 120 Q62 60 64 24 M60 120 Q84 70 96 44" stroke-width="5"/>'
        '<circle cx="30" cy="40" r="16" fill="url(#pink)"/><circle cx="64" cy="24" r="16" fill="url(#butter)"/><circle cx="96" cy="44" r="16" fill="url(#pink)"/>'
        '<path d="M30 120 L90 120 L100 190 Q60 200 20 190 Z" fill="url(#sky)"/><path d="M36 150 Q60 160 84 150" stroke="#FFFFFF" stroke-width="4"/>'),
    "gumball_machine": (130, 230, ["pink", "sky", "butter"],
        '<rect x="30" y="150" width="70" height="74" rx="10" fill="url(#pink)"/><circle cx="65" cy="86" r="56" fill="#EAF7FF"/>'
        '<circle cx="45" cy="80" r="10" fill="#FF8FC8" stroke-width="2"/><circle cx="70" cy="62" r="10" fill="#7FE0C3" stroke-width="2"/>'
        '<circle cx="86" cy="96" r="10" fill="#FFE08A" stroke-width="2"/><circle cx="58" cy="108" r="10" fill="#B98CFF" stroke-width="2"/>'
        '<rect x="55" y="16" width="20" height="16" rx="5" fill="url(#pink)"/><circle cx="65" cy="176" r="12" fill="url(#butter)"/>'),
    "boombox": (200, 140, ["lilac", "cream", "pink"],
        '<path d="M50 30 Q100 -4 150 30" fill="none" stroke-width="8"/><rect x="8" y="28" width="184" height="106" rx="18" fill="url(#lilac)"/>'
        '<circle cx="52" cy="86" r="30" fill="url(#cream)"/><circle cx="52" cy="86" r="12" fill="url(#pink)"/>'
        '<circle cx="148" cy="86" r="30" fill="url(#cream)"/><circle cx="148" cy="86" r="12" fill="url(#pink)"/>'
        '<rect x="86" y="50" width="28" height="16" rx="4" fill="#7FE0C3" stroke-width="3"/>'),
    "mirror_ball": (140, 200, ["silver", "lilac"],
        '<line x1="70" y1="4" x2="70" y2="56"/><circle cx="70" cy="124" r="66" fill="url(#silver)"/>'
        '<path d="M8 110 Q70 96 132 110 M8 140 Q70 154 132 140 M70 58 Q40 124 70 190 M70 58 Q100 124 70 190" fill="none" stroke-width="3"/>'
        '<rect x="40" y="86" width="16" height="16" rx="3" fill="#FFFFFF" stroke-width="0"/><rect x="84" y="120" width="14" height="14" rx="3" fill="#B98CFF" stroke-width="0"/>'),
    "punching_bag": (110, 260, ["pink", "silver", "lilac"],
        '<line x1="55" y1="4" x2="55" y2="40"/><path d="M30 40 L80 40 L55 20 Z" fill="url(#silver)"/>'
        '<rect x="14" y="40" width="82" height="210" rx="36" fill="url(#pink)"/><rect x="14" y="90" width="82" height="18" fill="url(#lilac)" stroke-width="3"/>'
        '<rect x="14" y="190" width="82" height="18" fill="url(#lilac)" stroke-width="3"/>'),
    "sprinkles_jar": (120, 170, ["sky", "pink", "cream"],
        '<rect x="30" y="10" width="60" height="26" rx="8" fill="url(#pink)"/><rect x="14" y="34" width="92" height="130" rx="24" fill="#EEF8FF"/>'
        '<path d="M30 80 l10 6 M60 70 l-8 8 M80 96 l10 -4 M40 120 l8 8 M72 130 l10 4 M54 104 l-4 10" stroke="#FF8FC8" stroke-width="6"/>'
        '<path d="M44 90 l8 -6 M84 116 l-6 8 M34 146 l10 -2" stroke="#7FE0C3" stroke-width="6"/>'),
    "trophy": (140, 200, ["gold", "lilac"],
        '<rect x="30" y="160" width="80" height="34" rx="8" fill="url(#lilac)"/><rect x="58" y="120" width="24" height="42" fill="url(#gold)"/>'
        '<path d="M26 20 L114 20 Q114 120 70 124 Q26 120 26 20 Z" fill="url(#gold)"/>'
        '<path d="M26 36 Q2 40 10 70 Q18 90 34 84 M114 36 Q138 40 130 70 Q122 90 106 84" fill="none" stroke-width="6"/>'
        + star(70, 66, 22, "#FFFFFF")),
    "star_lamp": (130, 230, ["lilac", "butter", "pink"],
        '<ellipse cx="65" cy="216" rx="46" ry="12" fill="url(#lilac)"/><rect x="58" y="100" width="14" height="116" rx="7" fill="url(#lilac)"/>'
        + star(65, 66, 58, "url(#butter)") + '<circle cx="65" cy="70" r="10" fill="#FFFFFF" stroke-width="0"/>'),
}

def pieces():
    for name, (w, h, grads, body) in PIECES.items():
        SIZES[name] = write(name, w, h, body, grads)
    # The mirror ball's light beams: coloured cones fading out, no outline (drawn see-through by the room).
    for i, c in enumerate(["#FF8FC8", "#8FD3FF", "#FFE08A"]):
        with open(os.path.join(ART, f"light_beam{i+1}.svg"), "w") as f:
            f.write(f'<svg xmlns="http://www.w3.org/2000/svg" width="160" height="520" viewBox="0 0 160 520"><defs>'
                    f'<linearGradient id="b" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{c}" stop-opacity="1"/>'
                    f'<stop offset="1" stop-color="{c}" stop-opacity="0"/></linearGradient></defs>'
                    f'<path d="M70 0 L90 0 L160 520 L0 520 Z" fill="url(#b)"/></svg>')

# ---------------------------------------------------------------- rigs
def keys(kind, points):
    out = []
    for i, (t, *v) in enumerate(points):
        k = {"time": round(t, 3)}
        if kind == "rotate": k["angle"] = v[0]
        else: k["x"], k["y"] = v[0], v[1]
        if i < len(points) - 1: k["curve"] = EASE
        out.append(k)
    return out

MOTIONS = {
    "idle": {"scale": [(0, 1, 1), (0.3, 1, 1)]},
    "pop": {"scale": [(0, 1, 1), (0.1, 1.12, 0.84), (0.22, 0.94, 1.1), (0.34, 1.02, 0.98), (0.42, 1, 1)]},
    "wiggle": {"rotate": [(0, 0), (0.12, 7), (0.28, -6), (0.44, 4), (0.6, -2), (0.72, 0)]},
    "bounce": {"translate": [(0, 0, 0), (0.16, 0, 0.32), (0.32, 0, 0), (0.42, 0, 0.1), (0.52, 0, 0)],
               "scale": [(0, 1, 1), (0.16, 0.95, 1.06), (0.32, 1.08, 0.9), (0.42, 1, 1), (0.52, 1, 1)]},
    "hit": {"rotate": [(0, 0), (0.1, -16), (0.3, 11), (0.5, -6), (0.7, 3), (0.85, 0)]},
    "sway": {"rotate": [(0, 0), (0.5, 8), (1.0, 0), (1.5, -8), (2.0, 0)]},
}

# piece: (animations in tap order, hangs from its top)
RIGGED = {
    "hat_stand": (["idle", "pop"], False), "soda_fountain": (["idle", "pop"], False), "popcorn_cart": (["idle", "pop"], False),
    "juice_fountain": (["idle", "pop"], False), "fruit_bowl": (["idle", "pop"], False), "soft_serve": (["idle", "pop"], False),
    "ball_cart": (["idle", "pop"], False), "spray_box": (["idle", "pop"], False),
    "flower_vase": (["idle", "wiggle", "bounce"], False), "gumball_machine": (["idle", "wiggle", "bounce"], False),
    "boombox": (["idle", "bounce", "wiggle"], False), "sprinkles_jar": (["idle", "wiggle", "bounce"], False),
    "trophy": (["idle", "bounce", "wiggle"], False), "star_lamp": (["idle", "wiggle", "bounce"], False),
    "punching_bag": (["idle", "hit", "wiggle"], True), "mirror_ball": (["idle", "sway"], True),
}

def rigs():
    for name, (animations, hangs) in RIGGED.items():
        w, h = SIZES[name]
        w, h = w / 100.0, h / 100.0
        rig = {
            "bones": [{"name": "root"}, {"name": "body", "parent": "root"}],
            "slots": [{"name": "body", "bone": "body", "attachment": "body"}],
            "skins": {"default": {"body": {"body": {"sprite": "props/scenery/" + name, "x": 0.0,
                                                      "y": round(-h / 2 if hangs else h / 2, 3), "width": w, "height": h}}}},
            "animations": {a: {"bones": {"body": {k: keys(k, v) for k, v in MOTIONS[a].items()}}} for a in animations},
        }
        with open(os.path.join(RIGS, name + ".json"), "w") as f:
            f.write(f"// The room scenery piece {name}: one bone at its {'top' if hangs else 'foot'}; the animations in tap order.\n")
            f.write("// Generated by tests/Game.Tests/Figures/RigSource/make_scenery.py; edit that script, not this file.\n")
            json.dump(rig, f, indent=1)
            f.write("\n")

if __name__ == "__main__":
    os.makedirs(ART, exist_ok=True)
    os.makedirs(RIGS, exist_ok=True)
    cupboards()
    pieces()
    rigs()
