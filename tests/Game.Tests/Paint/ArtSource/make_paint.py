#!/usr/bin/env python3
"""Writes the claw game's art (content/sprites/paint/) and its canvas table (src/Game/minigames/paint/PaintCanvasTable.g.cs).

Every canvas is 8 x 5.6 world units (800 x 560 px); stickers are drawn in a 100 px box (one world unit) and placed
on the canvas at a scale; the finished picture is the canvas with every sticker on its spot.
"""
import os

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "../../../.."))
OUT = os.path.join(ROOT, "content/sprites/paint")
TABLE = os.path.join(ROOT, "src/Game/minigames/paint/PaintCanvasTable.g.cs")
PLUM = "#4B2A5C"

# ----- stickers: each a function returning SVG body in a 100x100 box -----
def grad(id_, top, bottom):
    return f'<linearGradient id="{id_}" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{top}"/><stop offset="1" stop-color="{bottom}"/></linearGradient>'

def o(extra=""):
    return f'stroke="{PLUM}" stroke-width="4" stroke-linejoin="round" {extra}'

def star(c1="#FFE08A", c2="#FFB48F"):
    import math
    pts = []
    for i in range(10):
        r = 44 if i % 2 == 0 else 20
        a = -math.pi / 2 + i * math.pi / 5
        pts.append(f"{50 + r * math.cos(a):.1f},{53 + r * math.sin(a):.1f}")
    return grad("g", c1, c2), f'<polygon points="{" ".join(pts)}" fill="url(#g)" {o()}/><circle cx="42" cy="48" r="3.5" fill="{PLUM}"/><circle cx="58" cy="48" r="3.5" fill="{PLUM}"/><path d="M43 60 Q50 66 57 60" fill="none" stroke="{PLUM}" stroke-width="3" stroke-linecap="round"/>'

def heart(c1="#FF8FC8", c2="#E86AAE"):
    return grad("g", c1, c2), f'<path d="M50 88 C20 66 8 48 14 32 C20 16 42 14 50 32 C58 14 80 16 86 32 C92 48 80 66 50 88 Z" fill="url(#g)" {o()}/><ellipse cx="32" cy="34" rx="7" ry="4" fill="#fff" opacity="0.6"/>'

def flower(c1="#FF8FC8", c2="#B98CFF"):
    petals = "".join(f'<ellipse cx="50" cy="26" rx="14" ry="20" transform="rotate({a} 50 50)" fill="url(#g)" {o()}/>' for a in range(0, 360, 72))
    return grad("g", c1, c2), petals + f'<circle cx="50" cy="50" r="14" fill="#FFE08A" {o()}/>'

def sun():
    rays = "".join(f'<path d="M50 6 L56 22 L44 22 Z" transform="rotate({a} 50 50)" fill="#FFB48F" {o()}/>' for a in range(0, 360, 45))
    return grad("g", "#FFF1B0", "#FFD060"), rays + f'<circle cx="50" cy="50" r="26" fill="url(#g)" {o()}/><circle cx="42" cy="47" r="3.5" fill="{PLUM}"/><circle cx="58" cy="47" r="3.5" fill="{PLUM}"/><path d="M41 57 Q50 65 59 57" fill="none" stroke="{PLUM}" stroke-width="3" stroke-linecap="round"/>'

def butterfly():
    return grad("g", "#B98CFF", "#FF8FC8"), f'<ellipse cx="30" cy="38" rx="20" ry="22" fill="url(#g)" {o()}/><ellipse cx="70" cy="38" rx="20" ry="22" fill="url(#g)" {o()}/><ellipse cx="33" cy="70" rx="14" ry="15" fill="#8FD3FF" {o()}/><ellipse cx="67" cy="70" rx="14" ry="15" fill="#8FD3FF" {o()}/><rect x="45" y="24" width="10" height="60" rx="5" fill="{PLUM}"/><path d="M47 26 Q40 10 34 8 M53 26 Q60 10 66 8" fill="none" stroke="{PLUM}" stroke-width="3" stroke-linecap="round"/>'

def fish(c1="#FFB48F", c2="#FF8FC8"):
    return grad("g", c1, c2), f'<path d="M12 50 Q40 16 72 50 Q40 84 12 50 Z" fill="url(#g)" {o()}/><path d="M70 50 L92 30 L90 70 Z" fill="url(#g)" {o()}/><circle cx="30" cy="46" r="5" fill="#fff" stroke="{PLUM}" stroke-width="3"/><circle cx="30" cy="46" r="2" fill="{PLUM}"/>'

def shell():
    lines = "".join(f'<path d="M50 86 L{x} 22" stroke="{PLUM}" stroke-width="3" fill="none" opacity="0.6"/>' for x in (26, 40, 60, 74))
    return grad("g", "#FFF6E8", "#FFB48F"), f'<path d="M50 86 C12 80 8 40 30 20 Q50 6 70 20 C92 40 88 80 50 86 Z" fill="url(#g)" {o()}/>' + lines

def bubble():
    return grad("g", "#D8F3FF", "#8FD3FF"), f'<circle cx="50" cy="50" r="38" fill="url(#g)" {o()}/><ellipse cx="36" cy="36" rx="10" ry="6" fill="#fff" opacity="0.8"/>'

def cherry():
    return grad("g", "#FF8FA8", "#E0506E"), f'<path d="M36 58 Q44 24 62 12 Q66 30 70 56" fill="none" stroke="#5BAE7E" stroke-width="5" stroke-linecap="round"/><circle cx="34" cy="68" r="20" fill="url(#g)" {o()}/><circle cx="70" cy="66" r="20" fill="url(#g)" {o()}/><ellipse cx="28" cy="62" rx="5" ry="3" fill="#fff" opacity="0.7"/>'

def candle():
    return grad("g", "#B98CFF", "#8F6BE0"), f'<rect x="36" y="36" width="28" height="56" rx="6" fill="url(#g)" {o()}/><path d="M36 50 L64 44 M36 66 L64 60 M36 82 L64 76" stroke="#fff" stroke-width="4" opacity="0.7"/><path d="M50 8 Q62 22 50 32 Q38 22 50 8 Z" fill="#FFE08A" {o()}/>'

def cupcake():
    return grad("g", "#FFD0E8", "#FF8FC8"), f'<path d="M24 56 L32 90 L68 90 L76 56 Z" fill="#FFE08A" {o()}/><path d="M20 58 Q18 30 50 24 Q82 30 80 58 Z" fill="url(#g)" {o()}/><circle cx="50" cy="18" r="8" fill="#E0506E" {o()}/>'

def moon():
    return grad("g", "#FFF6C0", "#FFE08A"), f'<path d="M62 10 A40 40 0 1 0 90 66 A32 32 0 1 1 62 10 Z" fill="url(#g)" {o()}/><circle cx="40" cy="50" r="3.5" fill="{PLUM}"/>'

def planet():
    return grad("g", "#B98CFF", "#7FE0C3"), f'<circle cx="50" cy="50" r="28" fill="url(#g)" {o()}/><ellipse cx="50" cy="54" rx="46" ry="12" fill="none" stroke="{PLUM}" stroke-width="4"/><ellipse cx="50" cy="54" rx="46" ry="12" fill="none" stroke="#FFE08A" stroke-width="2"/>'

def rocket():
    return grad("g", "#FFF6E8", "#D8D0F0"), f'<path d="M50 6 Q72 28 66 70 L34 70 Q28 28 50 6 Z" fill="url(#g)" {o()}/><circle cx="50" cy="38" r="9" fill="#8FD3FF" {o()}/><path d="M34 56 L18 80 L34 74 Z M66 56 L82 80 L66 74 Z" fill="#FF8FC8" {o()}/><path d="M40 72 Q50 96 60 72 Z" fill="#FFB48F" {o()}/>'

def apple():
    return grad("g", "#FF9A9A", "#E0506E"), f'<path d="M50 28 C30 16 10 30 14 54 C18 80 36 92 50 84 C64 92 82 80 86 54 C90 30 70 16 50 28 Z" fill="url(#g)" {o()}/><path d="M50 28 Q52 14 58 8" stroke="{PLUM}" stroke-width="4" fill="none" stroke-linecap="round"/><path d="M56 18 Q70 8 78 16 Q68 26 56 18 Z" fill="#7FE0C3" {o()}/>'

def cloud():
    return grad("g", "#FFFFFF", "#DDEBFF"), f'<path d="M22 74 Q6 72 10 56 Q14 42 28 46 Q30 24 52 26 Q70 26 72 44 Q92 42 92 60 Q92 76 74 74 Z" fill="url(#g)" {o()}/>'

def tree():
    return grad("g", "#A6F0D0", "#5BC49E"), f'<rect x="42" y="58" width="16" height="34" rx="4" fill="#C98F6B" {o()}/><circle cx="50" cy="40" r="30" fill="url(#g)" {o()}/><circle cx="40" cy="34" r="4" fill="#FF8FC8"/><circle cx="60" cy="46" r="4" fill="#FF8FC8"/>'

def house():
    return grad("g", "#FFF6E8", "#FFE0C8"), f'<rect x="20" y="44" width="60" height="46" fill="url(#g)" {o()}/><path d="M12 48 L50 12 L88 48 Z" fill="#FF8FC8" {o()}/><rect x="42" y="62" width="16" height="28" fill="#B98CFF" {o()}/>'

def boat():
    return grad("g", "#FFB48F", "#E8906B"), f'<path d="M10 62 L90 62 L76 86 L24 86 Z" fill="url(#g)" {o()}/><path d="M50 10 L50 60 M50 12 L80 54 L50 54 Z" fill="#FFF6E8" {o()}/>'

def balloon(c1="#8FD3FF", c2="#5FAEE0"):
    return grad("g", c1, c2), f'<path d="M50 70 Q58 84 50 96" stroke="{PLUM}" stroke-width="3" fill="none"/><ellipse cx="50" cy="38" rx="28" ry="32" fill="url(#g)" {o()}/><path d="M44 70 L56 70 L50 76 Z" fill="{c2}" {o()}/><ellipse cx="40" cy="26" rx="6" ry="9" fill="#fff" opacity="0.6"/>'

def sheep():
    puffs = "".join(f'<circle cx="{x}" cy="{y}" r="14" fill="url(#g)" {o()}/>' for x, y in ((30, 44), (50, 36), (70, 44), (34, 62), (54, 64), (70, 60)))
    return grad("g", "#FFFFFF", "#EDE6F5"), f'<rect x="32" y="66" width="8" height="22" rx="3" fill="{PLUM}"/><rect x="60" y="66" width="8" height="22" rx="3" fill="{PLUM}"/>' + puffs + f'<ellipse cx="82" cy="46" rx="12" ry="14" fill="#8A6A9A" {o()}/><circle cx="86" cy="44" r="3" fill="#fff"/>'

def carrot():
    return grad("g", "#FFC08F", "#FF9A5C"), f'<path d="M30 30 L70 30 L52 94 Z" fill="url(#g)" {o()}/><path d="M42 30 Q34 8 44 6 Q50 18 50 28 Q52 10 62 8 Q66 22 58 30" fill="#7FE0C3" {o()}/>'

def icecream():
    return grad("g", "#FFD0E8", "#FF8FC8"), f'<path d="M30 50 L70 50 L50 94 Z" fill="#FFE08A" {o()}/><circle cx="50" cy="38" r="24" fill="url(#g)" {o()}/><circle cx="50" cy="12" r="7" fill="#E0506E" {o()}/>'

def note():
    return grad("g", "#B98CFF", "#8F6BE0"), f'<path d="M38 76 L38 20 L78 12 L78 68" fill="none" stroke="{PLUM}" stroke-width="8" stroke-linejoin="round"/><ellipse cx="30" cy="78" rx="14" ry="10" fill="url(#g)" {o()}/><ellipse cx="70" cy="70" rx="14" ry="10" fill="url(#g)" {o()}/>'

def gift():
    return grad("g", "#7FE0C3", "#4FC0A0"), f'<rect x="16" y="38" width="68" height="52" rx="6" fill="url(#g)" {o()}/><rect x="44" y="38" width="12" height="52" fill="#FF8FC8" {o()}/><path d="M50 38 Q30 14 24 30 Q28 40 50 38 Q70 14 76 30 Q72 40 50 38 Z" fill="#FF8FC8" {o()}/>'

STICKERS = {
    "sun": sun, "flower": flower, "butterfly": butterfly, "fish": fish, "shell": shell, "bubble": bubble,
    "cherry": cherry, "candle": candle, "cupcake": cupcake, "moon": moon, "star": star, "planet": planet,
    "rocket": rocket, "apple": apple, "cloud": cloud, "tree": tree, "house": house, "boat": boat,
    "balloon": balloon, "heart": heart, "sheep": sheep, "carrot": carrot, "icecream": icecream, "note": note,
    "gift": gift, "pinkfish": lambda: fish("#FF8FC8", "#B98CFF"), "lilacflower": lambda: flower("#B98CFF", "#8FD3FF"),
    "pinkballoon": lambda: balloon("#FF8FC8", "#E86AAE"), "mintstar": lambda: star("#A6F0D0", "#7FE0C3"),
}

# ----- canvases: name, backdrop colours and scenery, and the stickers with their spots (x, z) in world units -----
LEVELS = [
    ("garden", ("#DFF7EC", "#A6F0D0"), "hills", 1.3, [("sun", -2.6, 1.5), ("flower", 0.4, -1.0), ("butterfly", 2.4, 0.9)]),
    ("aquarium", ("#D8F3FF", "#8FD3FF"), "waves", 1.3, [("fish", -2.2, 0.8), ("shell", 0.6, -1.4), ("bubble", 2.5, 1.2)]),
    ("cake", ("#FFF0F6", "#FFD0E8"), "table", 1.3, [("cherry", -2.4, -0.6), ("candle", 0.2, 1.2), ("cupcake", 2.4, -1.1)]),
    ("nightsky", ("#5E4A8C", "#2E2455"), "stars", 1.1, [("moon", -2.6, 1.3), ("star", -0.6, -1.2), ("rocket", 1.2, 1.0), ("planet", 2.8, -1.0)]),
    ("farm", ("#FFF6D8", "#C8EFA0"), "hills", 1.1, [("sheep", -2.5, -0.9), ("apple", -0.7, 1.3), ("carrot", 1.2, -1.2), ("tree", 2.8, 0.9)]),
    ("seaside", ("#D8F3FF", "#FFE8B8"), "beach", 1.1, [("boat", -2.6, 1.2), ("cloud", -0.4, 1.6), ("pinkfish", 1.0, -1.3), ("shell", 2.8, -0.2)]),
    ("party", ("#FFF6E8", "#FFE0C8"), "confetti", 1.0, [("balloon", -2.8, 1.0), ("gift", -1.2, -1.2), ("cupcake", 0.4, 1.2), ("pinkballoon", 1.8, -0.8), ("heart", 3.0, 1.3)]),
    ("village", ("#E8F6FF", "#C8EFA0"), "hills", 1.0, [("house", -2.8, 0.6), ("tree", -1.2, -1.3), ("cloud", 0.3, 1.5), ("sun", 1.8, -0.6), ("lilacflower", 3.0, 1.3)]),
    ("icecream", ("#FFF0F6", "#D8F3FF"), "confetti", 1.0, [("icecream", -2.8, -0.8), ("cherry", -1.3, 1.2), ("heart", 0.2, -1.3), ("mintstar", 1.6, 1.0), ("apple", 3.0, -1.1)]),
    ("concert", ("#4E3A7C", "#B98CFF"), "stars", 0.9, [("note", -3.0, 1.2), ("star", -1.8, -1.2), ("heart", -0.5, 1.1), ("moon", 0.8, -1.1), ("balloon", 2.0, 1.3), ("mintstar", 3.1, -1.0)]),
]

W, H = 800, 560

def scenery(kind, c2):
    if kind == "hills":
        return f'<path d="M0 420 Q160 330 320 400 Q520 300 800 390 L800 560 L0 560 Z" fill="{c2}" opacity="0.9"/><path d="M0 480 Q240 420 480 470 Q640 440 800 470 L800 560 L0 560 Z" fill="#7FE0C3" opacity="0.6"/>'
    if kind == "waves":
        return "".join(f'<path d="M0 {y} Q100 {y-20} 200 {y} T400 {y} T600 {y} T800 {y}" fill="none" stroke="#fff" stroke-width="6" opacity="0.5"/>' for y in (150, 300, 450)) + '<path d="M0 500 Q200 470 400 500 Q600 530 800 500 L800 560 L0 560 Z" fill="#FFE08A" opacity="0.8"/>'
    if kind == "table":
        return '<rect x="0" y="400" width="800" height="160" fill="#FFE0C8"/>' + "".join(f'<circle cx="{x}" cy="420" r="14" fill="#fff" opacity="0.7"/>' for x in range(20, 800, 40))
    if kind == "stars":
        import random
        r = random.Random(7)
        return "".join(f'<circle cx="{r.randint(10, 790)}" cy="{r.randint(10, 550)}" r="{r.choice((2, 3, 4))}" fill="#FFF6C0" opacity="0.9"/>' for _ in range(60))
    if kind == "beach":
        return '<path d="M0 330 Q200 300 400 330 Q600 360 800 330 L800 560 L0 560 Z" fill="#FFE8B8"/><path d="M0 330 Q200 300 400 330 Q600 360 800 330" fill="none" stroke="#fff" stroke-width="8" opacity="0.7"/>'
    if kind == "confetti":
        import random
        r = random.Random(3)
        cols = ["#FF8FC8", "#B98CFF", "#7FE0C3", "#8FD3FF", "#FFE08A", "#FFB48F"]
        return "".join(f'<rect x="{r.randint(10, 780)}" y="{r.randint(10, 540)}" width="12" height="6" rx="3" fill="{r.choice(cols)}" transform="rotate({r.randint(0, 180)})" opacity="0.8"/>' for _ in range(70))
    return ""

def canvas_svg(level, extra=""):
    name, (c1, c2), kind, _, _ = level
    return (f'<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" width="{W}" height="{H}" viewBox="0 0 {W} {H}">'
            f'<defs>{grad("bg", c1, c2)}</defs>'
            f'<rect x="0" y="0" width="{W}" height="{H}" rx="28" fill="url(#bg)"/>{scenery(kind, c2)}'
            f'<rect x="6" y="6" width="{W-12}" height="{H-12}" rx="24" fill="none" stroke="#FFF6E8" stroke-width="12"/>{extra}</svg>')

def sticker_svg(name):
    defs, body = STICKERS[name]()
    return f'<svg xmlns="http://www.w3.org/2000/svg" width="100" height="100" viewBox="0 0 100 100"><defs>{defs}</defs>{body}</svg>'

def silhouette_svg(name):
    _, body = STICKERS[name]()
    # the sticker's shapes in one tone with a dashed rim (the game draws it faint): where it belongs
    import re
    body = re.sub(r'fill="[^"]*"', 'fill="#4B2A5C"', body)
    body = re.sub(r'stroke="[^"]*"', 'stroke="#FFF6E8"', body)
    body = body.replace('stroke-width="4"', 'stroke-width="4" stroke-dasharray="8 6"')
    return f'<svg xmlns="http://www.w3.org/2000/svg" width="100" height="100" viewBox="0 0 100 100"><g>{body}</g></svg>'

def finished_svg(level):
    _, _, _, scale, pairs = level
    parts = []
    for i, (s, x, z) in enumerate(pairs):
        defs, body = STICKERS[s]()
        defs = defs.replace('id="g"', f'id="g{i}"')
        body = body.replace("url(#g)", f"url(#g{i})")
        px = W / 2 + x * 100 - 50 * scale
        py = H / 2 - z * 100 - 50 * scale
        parts.append(f'<defs>{defs}</defs><g transform="translate({px:.1f} {py:.1f}) scale({scale})">{body}</g>')
    return canvas_svg(level, "".join(parts))

def write(path, text):
    with open(os.path.join(OUT, path), "w") as f:
        f.write(text + "\n")

def main():
    os.makedirs(OUT, exist_ok=True)
    used = sorted({s for lv in LEVELS for s, _, _ in lv[4]})
    for s in used:
        write(f"sticker_{s}.svg", sticker_svg(s))
        write(f"target_{s}.svg", silhouette_svg(s))
    rows = []
    for i, lv in enumerate(LEVELS):
        n = i + 1
        write(f"canvas_{n:02d}.svg", canvas_svg(lv))
        write(f"finished_{n:02d}.svg", finished_svg(lv))
        pairs = ", ".join(f'new("{s}", {x}f, {z}f)' for s, x, z in lv[4])
        rows.append(f'        new("{lv[0]}", {lv[3]}f, [{pairs}]),')
    with open(TABLE, "w") as f:
        f.write("// Written by tests/Game.Tests/Paint/ArtSource/make_paint.py with the art it describes; edit there.\n")
        f.write("namespace Glimmet.Game.Paint;\n\n")
        f.write("public static partial class PaintCanvases\n{\n")
        f.write("    /// <summary>The canvases by level: picture name, sticker scale and the stickers with their spots.</summary>\n")
        f.write("    public static readonly CanvasLayout[] Layouts =\n    [\n")
        f.write("\n".join(rows) + "\n    ];\n}\n")

main()
