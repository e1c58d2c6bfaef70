#!/usr/bin/env python3
"""Writes the dance game's art (content/sprites/dance/), the stage rig (content/skeletons/dance_stage.json) and the
ten dance songs after the first (content/music/dance_song_02..11.json). Run from anywhere.

Sizes are in world units at 100 px per unit. Songs: every note flies 4.5 s from its spawn point to the stop line,
so each tempo is a multiple of 40/3 bpm (4.5 s is a whole number of beats) and each level's interval is a whole
number of beats of its song.
"""
import json, math, os

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "../../../.."))
OUT = os.path.join(ROOT, "content/sprites/dance")
PLUM = "#4B2A5C"
PINK, LILAC, MINT, SKY, BUTTER, PEACH, CREAM = "#FF8FC8", "#B98CFF", "#7FE0C3", "#8FD3FF", "#FFE08A", "#FFB48F", "#FFF6E8"

def shade(hex_, f):
    h = hex_.lstrip('#'); r, g, b = (int(h[i:i + 2], 16) for i in (0, 2, 4))
    if f >= 1: r, g, b = (min(255, int(c + (255 - c) * (f - 1))) for c in (r, g, b))
    else: r, g, b = (int(c * f) for c in (r, g, b))
    return f"#{r:02X}{g:02X}{b:02X}"

def grad(id_, top, bottom, x2=0, y2=1):
    return f'<linearGradient id="{id_}" x1="0" y1="0" x2="{x2}" y2="{y2}"><stop offset="0" stop-color="{top}"/><stop offset="1" stop-color="{bottom}"/></linearGradient>'

def radial(id_, inner, outer, o_in=1, o_out=0):
    return f'<radialGradient id="{id_}"><stop offset="0" stop-color="{inner}" stop-opacity="{o_in}"/><stop offset="1" stop-color="{outer}" stop-opacity="{o_out}"/></radialGradient>'

def o(w=4):
    return f'stroke="{PLUM}" stroke-width="{w}" stroke-linejoin="round" stroke-linecap="round"'

def write(name, w, h, body, defs="", note=""):
    os.makedirs(os.path.dirname(os.path.join(OUT, name)), exist_ok=True)
    W, H = round(w * 100), round(h * 100)
    d = f"<defs>{defs}</defs>" if defs else ""
    with open(os.path.join(OUT, name + ".svg"), "w") as f:
        f.write(f'<svg xmlns="http://www.w3.org/2000/svg" width="{W}" height="{H}" viewBox="0 0 {W} {H}">\n  <!-- {note} -->\n  {d}\n  {body}\n</svg>\n')

def star_points(cx, cy, r1, r2, n=5, rot=-90):
    pts = []
    for i in range(2 * n):
        r = r1 if i % 2 == 0 else r2
        a = math.radians(rot + i * 180 / n)
        pts.append(f"{cx + r * math.cos(a):.1f},{cy + r * math.sin(a):.1f}")
    return " ".join(pts)

# ------------------------------------------------------------------ stage
LANE_COLOURS = [PINK, LILAC, MINT, SKY]          # LEFT, RIGHT, UP, DOWN
LANE_ROTATION = [180, 0, -90, 90]                 # an arrow pointing right, turned to the lane's direction

def stage():
    # the wall behind the stage: a soft night-lilac gradient with confetti dots and stars (no outline: background)
    dots = "".join(f'<circle cx="{(i * 173) % 2400}" cy="{(i * 97) % 1000 + 40}" r="{6 + i % 5 * 2}" fill="{[PINK, MINT, BUTTER, SKY, LILAC][i % 5]}" opacity="0.45"/>' for i in range(70))
    stars = "".join(f'<polygon points="{star_points((i * 331) % 2400, (i * 211) % 900 + 60, 16, 7)}" fill="{CREAM}" opacity="0.7"/>' for i in range(24))
    write("stage_wall", 24, 11, f'<rect width="2400" height="1100" fill="url(#w)"/>{dots}{stars}', grad("w", "#6B4A9E", "#C59BE8"), "stage wall")
    # the rig's backdrop panel (hidden while a level plays)
    write("backdrop_panel", 12, 6, f'<rect x="4" y="4" width="1192" height="592" rx="40" fill="url(#b)" {o()}/><text x="600" y="340" font-size="120" text-anchor="middle" fill="{CREAM}" opacity="0.6" font-family="sans-serif">♪ ♫ ♪</text>', grad("b", "#FFB3DA", LILAC), "backdrop panel")
    folds = "".join(f'<path d="M{x} 0 Q{x + 30} 450 {x} 900" stroke="{shade(PINK, 0.78)}" stroke-width="10" fill="none" opacity="0.6"/>' for x in range(40, 300, 60))
    write("curtain_left", 3, 9, f'<path d="M4 4 L296 4 Q240 450 296 896 L4 896 Z" fill="url(#c)" {o()}/>{folds}', grad("c", "#FF7FBE", "#E0509C"), "curtain")
    write("curtain_right", 3, 9, f'<g transform="translate(300 0) scale(-1 1)"><path d="M4 4 L296 4 Q240 450 296 896 L4 896 Z" fill="url(#c)" {o()}/>{folds}</g>', grad("c", "#FF7FBE", "#E0509C"), "curtain")
    bulbs = "".join(f'<circle cx="{50 + i * 100}" cy="50" r="24" fill="{[BUTTER, PINK, MINT, SKY][i % 4]}" {o(3)}/><circle cx="{43 + i * 100}" cy="42" r="7" fill="#FFF" opacity="0.8"/>' for i in range(12))
    write("light_bar", 12, 1, f'<rect x="4" y="20" width="1192" height="60" rx="30" fill="url(#l)" {o()}/>{bulbs}', grad("l", "#8C6BB8", "#5E3F87"), "light bar")
    write("speaker", 1.6, 2.4, f'<rect x="4" y="4" width="152" height="232" rx="24" fill="url(#s)" {o()}/><circle cx="80" cy="70" r="34" fill="{LILAC}" {o()}/><circle cx="80" cy="70" r="12" fill="{PLUM}"/><circle cx="80" cy="165" r="48" fill="{PINK}" {o()}/><circle cx="80" cy="165" r="18" fill="{PLUM}"/>', grad("s", "#7A5AA6", "#4B2A5C"), "speaker")
    write("glow", 2, 2, '<circle cx="100" cy="100" r="98" fill="url(#g)"/>', radial("g", "#FFFFFF", "#FFFFFF", 0.9, 0), "soft glow of a bulb")
    # the floor and the lanes lie flat; the floor's far end is its top
    tiles = "".join(f'<rect x="{x}" y="{y}" width="150" height="150" fill="{[shade(LILAC, 0.92), shade(PINK, 0.95)][(x // 150 + y // 150) % 2]}" opacity="0.55"/>' for x in range(0, 1200, 150) for y in range(0, 1600, 150))
    write("floor", 12, 16, f'<rect width="1200" height="1600" fill="url(#f)"/>{tiles}', grad("f", "#9C7BD0", "#E8C9F5"), "dance floor")
    for i, c in enumerate(LANE_COLOURS):
        write(f"lane_{i}", 1.3, 14, f'<rect x="10" y="0" width="110" height="1400" rx="55" fill="url(#l)"/><rect x="58" y="0" width="14" height="1400" fill="#FFF" opacity="0.35"/>', grad("l", shade(c, 1.2), c).replace('stop-color="' + c + '"', 'stop-color="' + c + '" stop-opacity="0.8"').replace('stop-color="' + shade(c, 1.2) + '"', 'stop-color="' + shade(c, 1.2) + '" stop-opacity="0.15"'), f"lane {i}")
    write("target_line", 7.6, 0.6, f'<rect x="4" y="10" width="752" height="40" rx="20" fill="url(#t)" opacity="0.9"/>', grad("t", "#FFF6B0", BUTTER, 1, 0), "hit line")

def arrow_body(colour, rot):
    g = grad("a", shade(colour, 1.25), colour)
    path = "M14 38 L52 38 L52 16 L88 50 L52 84 L52 62 L14 62 Z"
    return g, f'<g transform="rotate({rot} 50 50)"><path d="{path}" fill="url(#a)" {o()}/><path d="M20 44 L56 44" stroke="#FFF" stroke-width="5" opacity="0.6" stroke-linecap="round"/></g>'

def notes():
    for i, c in enumerate(LANE_COLOURS):
        g, b = arrow_body(c, LANE_ROTATION[i])
        write(f"note_{i}", 1, 1, f'<circle cx="50" cy="50" r="46" fill="{CREAM}" {o()}/>' + b, g, f"note of lane {i}")
    write("note_special", 1.1, 1.1, f'<circle cx="55" cy="55" r="52" fill="url(#h)"/><polygon points="{star_points(55, 58, 46, 20)}" fill="url(#s)" {o()}/><circle cx="45" cy="52" r="4" fill="{PLUM}"/><circle cx="65" cy="52" r="4" fill="{PLUM}"/><path d="M46 64 Q55 72 64 64" fill="none" stroke="{PLUM}" stroke-width="3.5" stroke-linecap="round"/>',
          grad("s", "#FFF1A8", "#FFC340") + radial("h", "#FFF6B0", BUTTER, 0.9, 0), "special note: golden star")
    for i, c in enumerate(LANE_COLOURS):
        g, b = arrow_body(c, LANE_ROTATION[i])
        write(f"button_{i}", 1.4, 1.4, f'<g transform="translate(20 20)"><circle cx="50" cy="50" r="64" fill="url(#r)" {o()}/><circle cx="50" cy="50" r="50" fill="{CREAM}" {o(3)}/>{b}</g>', g + grad("r", shade(c, 1.1), shade(c, 0.85)), f"lane button {i}")
    write("hit_bar", 1.2, 3, '<rect x="10" y="0" width="100" height="300" rx="50" fill="url(#h)"/>', grad("h", "#FFFFFF", BUTTER).replace('stop-color="#FFFFFF"', 'stop-color="#FFFFFF" stop-opacity="0"'), "hit bar")
    write("ink", 1.4, 1.4, '<circle cx="70" cy="70" r="66" fill="#FFFFFF" opacity="0.85"/>', "", "ink flash over a button")

# ------------------------------------------------------------------ emoji row
EMOJI = {
    "heart": lambda: (grad("g", "#FF9FD0", "#E8559E"), f'<path d="M50 86 C20 64 8 46 14 30 C20 14 42 12 50 30 C58 12 80 14 86 30 C92 46 80 64 50 86 Z" fill="url(#g)" {o()}/><ellipse cx="32" cy="32" rx="7" ry="4" fill="#FFF" opacity="0.6"/>'),
    "star": lambda: (grad("g", "#FFF1A8", "#FFC340"), f'<polygon points="{star_points(50, 54, 44, 19)}" fill="url(#g)" {o()}/>'),
    "smile": lambda: (grad("g", "#FFF1A8", "#FFD060"), f'<circle cx="50" cy="50" r="40" fill="url(#g)" {o()}/><circle cx="38" cy="42" r="5" fill="{PLUM}"/><circle cx="62" cy="42" r="5" fill="{PLUM}"/><path d="M34 58 Q50 74 66 58" fill="none" stroke="{PLUM}" stroke-width="4" stroke-linecap="round"/><ellipse cx="30" cy="56" rx="6" ry="4" fill="{PINK}" opacity="0.6"/><ellipse cx="70" cy="56" rx="6" ry="4" fill="{PINK}" opacity="0.6"/>'),
    "note": lambda: (grad("g", "#C9A8FF", "#8F62E8"), f'<path d="M40 20 L78 12 L78 62" fill="none" {o(8)}/><ellipse cx="30" cy="72" rx="16" ry="12" fill="url(#g)" {o()}/><ellipse cx="68" cy="64" rx="16" ry="12" fill="url(#g)" {o()}/><path d="M44 20 L44 72" {o(7)}/>'),
    "sun": lambda: (grad("g", "#FFF1B0", "#FFC850"), "".join(f'<path d="M50 6 L56 22 L44 22 Z" transform="rotate({a} 50 50)" fill="{PEACH}" {o(3)}/>' for a in range(0, 360, 45)) + f'<circle cx="50" cy="50" r="25" fill="url(#g)" {o()}/>'),
    "flower": lambda: (grad("g", PINK, LILAC), "".join(f'<ellipse cx="50" cy="27" rx="13" ry="19" transform="rotate({a} 50 50)" fill="url(#g)" {o(3)}/>' for a in range(0, 360, 72)) + f'<circle cx="50" cy="50" r="13" fill="{BUTTER}" {o(3)}/>'),
    "rainbow": lambda: ("", "".join(f'<path d="M{14 + k * 8} 72 A{36 - k * 8} {36 - k * 8} 0 0 1 {86 - k * 8} 72" fill="none" stroke="{c}" stroke-width="9"/>' for k, c in enumerate([PINK, BUTTER, MINT, SKY])) + f'<path d="M8 72 A42 42 0 0 1 92 72" fill="none" {o(3)}/><ellipse cx="20" cy="76" rx="14" ry="9" fill="#FFF" {o(3)}/><ellipse cx="80" cy="76" rx="14" ry="9" fill="#FFF" {o(3)}/>'),
    "crown": lambda: (grad("g", "#FFF1A8", "#FFC340"), f'<path d="M14 74 L18 30 L36 50 L50 22 L64 50 L82 30 L86 74 Z" fill="url(#g)" {o()}/><circle cx="50" cy="60" r="7" fill="{PINK}" {o(3)}/><circle cx="30" cy="64" r="5" fill="{MINT}" {o(2)}/><circle cx="70" cy="64" r="5" fill="{SKY}" {o(2)}/>'),
    "sparkle": lambda: (grad("g", "#FFFFFF", SKY), f'<path d="M50 8 Q56 44 92 50 Q56 56 50 92 Q44 56 8 50 Q44 44 50 8 Z" fill="url(#g)" {o()}/><path d="M80 12 Q82 20 90 22 Q82 24 80 32 Q78 24 70 22 Q78 20 80 12 Z" fill="{BUTTER}" {o(2)}/>'),
    "cake": lambda: (grad("g", "#FFD6EA", PINK), f'<rect x="18" y="46" width="64" height="38" rx="8" fill="url(#g)" {o()}/><path d="M18 58 Q26 66 34 58 Q42 66 50 58 Q58 66 66 58 Q74 66 82 58" fill="none" stroke="#FFF" stroke-width="5"/><rect x="46" y="24" width="8" height="22" rx="3" fill="{SKY}" {o(3)}/><path d="M50 10 Q57 18 50 22 Q43 18 50 10 Z" fill="{BUTTER}" {o(2)}/>'),
    "balloon": lambda: (grad("g", "#A8E6FF", "#5FB8F0"), f'<ellipse cx="50" cy="40" rx="28" ry="32" fill="url(#g)" {o()}/><path d="M46 72 L54 72 L50 78 Z" fill="#5FB8F0" {o(2)}/><path d="M50 78 Q40 86 52 94" fill="none" {o(3)}/><ellipse cx="40" cy="28" rx="6" ry="9" fill="#FFF" opacity="0.6"/>'),
    "butterfly": lambda: (grad("g", LILAC, PINK), f'<ellipse cx="30" cy="38" rx="20" ry="22" fill="url(#g)" {o()}/><ellipse cx="70" cy="38" rx="20" ry="22" fill="url(#g)" {o()}/><ellipse cx="33" cy="70" rx="14" ry="15" fill="{SKY}" {o()}/><ellipse cx="67" cy="70" rx="14" ry="15" fill="{SKY}" {o()}/><rect x="45" y="24" width="10" height="60" rx="5" fill="{PLUM}"/>'),
    "moon": lambda: (grad("g", "#FFF6C8", BUTTER), f'<path d="M62 12 A40 40 0 1 0 88 70 A32 32 0 1 1 62 12 Z" fill="url(#g)" {o()}/><circle cx="40" cy="52" r="4" fill="{PLUM}"/><path d="M36 64 Q44 70 52 64" fill="none" stroke="{PLUM}" stroke-width="3" stroke-linecap="round"/>'),
    "rocket": lambda: (grad("g", "#FFFFFF", "#DCD0F0"), f'<path d="M50 8 Q74 30 66 70 L34 70 Q26 30 50 8 Z" fill="url(#g)" {o()}/><circle cx="50" cy="40" r="9" fill="{SKY}" {o(3)}/><path d="M34 58 L20 76 L34 72 Z M66 58 L80 76 L66 72 Z" fill="{PINK}" {o(3)}/><path d="M42 72 Q50 96 58 72 Z" fill="{PEACH}" {o(3)}/>'),
    "candy": lambda: (grad("g", "#FFB3DA", PINK), f'<path d="M22 50 L6 36 L8 64 Z M78 50 L94 36 L92 64 Z" fill="{MINT}" {o(3)}/><circle cx="50" cy="50" r="28" fill="url(#g)" {o()}/><path d="M34 36 Q50 50 36 66 M50 24 Q66 50 50 76" fill="none" stroke="#FFF" stroke-width="5" opacity="0.8"/>'),
    "kitty": lambda: (grad("g", "#FFE3C8", PEACH), f'<path d="M20 40 L24 12 L42 30 M80 40 L76 12 L58 30" fill="url(#g)" {o()}/><ellipse cx="50" cy="56" rx="34" ry="30" fill="url(#g)" {o()}/><circle cx="38" cy="52" r="4.5" fill="{PLUM}"/><circle cx="62" cy="52" r="4.5" fill="{PLUM}"/><path d="M46 62 L54 62 L50 67 Z" fill="{PINK}"/><path d="M20 60 L34 62 M20 68 L34 66 M80 60 L66 62 M80 68 L66 66" stroke="{PLUM}" stroke-width="2.5"/>'),
    "lollipop": lambda: ("", f'<rect x="46" y="52" width="8" height="40" rx="4" fill="{CREAM}" {o(3)}/><circle cx="50" cy="38" r="28" fill="{MINT}" {o()}/><path d="M50 38 m-18 0 a18 18 0 1 1 18 18 a12 12 0 1 1 -12 -12 a6 6 0 1 1 6 6" fill="none" stroke="#FFF" stroke-width="5"/>'),
    "cloud": lambda: (grad("g", "#FFFFFF", "#DDEEFF"), f'<path d="M24 72 Q6 72 10 56 Q12 42 28 44 Q30 24 50 26 Q66 20 72 38 Q92 36 90 56 Q90 72 74 72 Z" fill="url(#g)" {o()}/><circle cx="42" cy="54" r="4" fill="{PLUM}"/><circle cx="60" cy="54" r="4" fill="{PLUM}"/><path d="M45 62 Q51 67 57 62" fill="none" stroke="{PLUM}" stroke-width="3" stroke-linecap="round"/>'),
}
SLOT_COLOURS = {"pink": PINK, "lilac": LILAC, "mint": MINT, "sky": SKY, "butter": BUTTER, "peach": PEACH}

def emoji_row():
    for name, make in EMOJI.items():
        defs, body = make()
        write(f"emoji/{name}", 1, 1, body, defs, f"emoji: {name}")
    write("emoji_slot_grey", 0.8, 0.8, f'<circle cx="40" cy="40" r="36" fill="url(#g)" {o()}/>', grad("g", "#E9E3F0", "#BDB3CC"), "emoji slot, not lit yet")
    for n, c in SLOT_COLOURS.items():
        write(f"emoji_slot_{n}", 0.8, 0.8, f'<circle cx="40" cy="40" r="36" fill="url(#g)" {o()}/><ellipse cx="28" cy="24" rx="9" ry="5" fill="#FFF" opacity="0.6"/>', grad("g", shade(c, 1.25), c), f"emoji slot lit {n}")
    write("emoji_bar", 5.6, 1.1, f'<rect x="4" y="4" width="552" height="102" rx="51" fill="url(#g)" {o()}/>', grad("g", "#FFFFFF", "#F1E6FF"), "the emoji row's panel")

# ------------------------------------------------------------------ icons, lights, bursts
def icons():
    colours = [PINK, LILAC, MINT, SKY, BUTTER, PEACH, PINK, LILAC, MINT, SKY, BUTTER]
    pics = list(EMOJI.keys())
    for i in range(11):
        defs, body = EMOJI[pics[i * 5 % len(pics)]]()
        c = colours[i]
        write(f"icon_dance_{i + 1:02d}", 1.3, 1.3, f'<circle cx="65" cy="65" r="60" fill="url(#bg)" {o()}/><g transform="translate(25 18) scale(0.8)">{body}</g><circle cx="104" cy="104" r="20" fill="{CREAM}" {o(3)}/><text x="104" y="112" font-size="22" font-family="sans-serif" font-weight="bold" text-anchor="middle" fill="{PLUM}">{i + 1}</text>',
              defs + grad("bg", shade(c, 1.25), c), f"free-dance button of dance {i + 1}")
    snail = f'<path d="M24 78 L94 78" {o(5)}/><circle cx="58" cy="54" r="24" fill="{PEACH}" {o()}/><path d="M58 54 m-12 0 a12 12 0 1 1 12 12 a6 6 0 1 1 -6 -6" fill="none" {o(3)}/><path d="M30 76 Q22 60 30 50 L36 40" fill="none" {o(4)}/>'
    write("icon_slow", 1.2, 1.2, f'<circle cx="60" cy="60" r="56" fill="url(#g)" {o()}/><g transform="translate(-2 0)">{snail}</g>', grad("g", "#C8F4E6", MINT), "slow: a snail")
    bolt = f'<path d="M66 14 L34 64 L56 64 L48 106 L86 50 L62 50 Z" fill="{BUTTER}" {o()}/>'
    write("icon_fast", 1.2, 1.2, f'<circle cx="60" cy="60" r="56" fill="url(#g)" {o()}/><g transform="translate(-2 0)">{bolt}</g>', grad("g", "#FFD0E8", PINK), "fast: a lightning bolt")
    write("icon_reset", 1.2, 1.2, f'<circle cx="60" cy="60" r="56" fill="url(#g)" {o()}/><path d="M86 60 A26 26 0 1 1 76 38" fill="none" {o(8)}/><path d="M86 60 A26 26 0 1 1 76 38" fill="none" stroke="#FFF" stroke-width="3"/><path d="M66 22 L84 36 L64 46 Z" fill="{PLUM}"/>', grad("g", "#D8F0FF", SKY), "back to normal speed")
    write("spotlight_head", 0.8, 0.8, f'<rect x="14" y="6" width="52" height="58" rx="14" fill="url(#g)" {o()}/><ellipse cx="40" cy="64" rx="24" ry="10" fill="{BUTTER}" {o(3)}/>', grad("g", "#8C6BB8", PLUM), "spotlight")
    write("spotlight_beam", 3, 7, '<path d="M120 0 L180 0 L300 700 L0 700 Z" fill="url(#b)"/>', grad("b", "#FFFFFF", "#FFFFFF").replace('<stop offset="0" stop-color="#FFFFFF"/>', '<stop offset="0" stop-color="#FFFFFF" stop-opacity="1"/>').replace('<stop offset="1" stop-color="#FFFFFF"/>', '<stop offset="1" stop-color="#FFFFFF" stop-opacity="0"/>'), "light beam")
    write("burst_correct", 0.5, 0.5, f'<polygon points="{star_points(25, 26, 22, 9)}" fill="{BUTTER}" {o(2)}/>', "", "spark of a good press")
    write("burst_special", 0.6, 0.6, f'<path d="M30 54 C12 40 4 28 8 18 C12 8 26 8 30 20 C34 8 48 8 52 18 C56 28 48 40 30 54 Z" fill="{PINK}" {o(2)}/>', "", "heart of a special dance")
    write("burst_win", 0.5, 0.5, f'<rect x="8" y="14" width="34" height="22" rx="6" fill="{MINT}" {o(2)}/>', "", "confetti of the win")
    write("dancing_title", 6, 1.4, f'<rect x="4" y="4" width="592" height="132" rx="66" fill="url(#g)" {o()}/><text x="300" y="94" font-size="64" font-family="sans-serif" font-weight="bold" text-anchor="middle" fill="{PLUM}">♪ ♫ ♪ ♫ ♪</text>', grad("g", "#FFF1A8", BUTTER), "free dance banner")

# ------------------------------------------------------------------ stage rig
def stage_rig():
    bones = [{"name": "root"}, {"name": "backdrop", "parent": "root", "y": 4.2}, {"name": "curtain_l", "parent": "root", "x": -7.2, "y": 4.5},
             {"name": "curtain_r", "parent": "root", "x": 7.2, "y": 4.5}, {"name": "lights", "parent": "root", "y": 8.6},
             {"name": "speaker_l", "parent": "root", "x": -5.4, "y": 1.2}, {"name": "speaker_r", "parent": "root", "x": 5.4, "y": 1.2}]
    for i in range(12): bones.append({"name": f"bulb{i}", "parent": "lights", "x": -5.5 + i, "y": 0.0})
    slots = [{"name": "backdrop", "bone": "backdrop", "attachment": "backdrop"}]
    slots += [{"name": f"glow{i}", "bone": f"bulb{i}", "attachment": "glow", "color": "FFFFFF00"} for i in range(12)]
    slots += [{"name": "lights", "bone": "lights", "attachment": "lights"}, {"name": "speaker_l", "bone": "speaker_l", "attachment": "speaker"},
              {"name": "speaker_r", "bone": "speaker_r", "attachment": "speaker"}, {"name": "curtain_l", "bone": "curtain_l", "attachment": "curtain_l"},
              {"name": "curtain_r", "bone": "curtain_r", "attachment": "curtain_r"}]
    default = {"backdrop": {"backdrop": {"sprite": "dance/backdrop_panel", "width": 12, "height": 6}},
               "lights": {"lights": {"sprite": "dance/light_bar", "width": 12, "height": 1}},
               "speaker_l": {"speaker": {"sprite": "dance/speaker", "width": 1.6, "height": 2.4}},
               "speaker_r": {"speaker": {"sprite": "dance/speaker", "width": 1.6, "height": 2.4}},
               "curtain_l": {"curtain_l": {"sprite": "dance/curtain_left", "width": 3, "height": 9}},
               "curtain_r": {"curtain_r": {"sprite": "dance/curtain_right", "width": 3, "height": 9}}}
    for i in range(12): default[f"glow{i}"] = {"glow": {"sprite": "dance/glow", "width": 1.1, "height": 1.1}}
    beat = 0.5
    glow_slots = {}
    for i in range(12):
        on = "FFFFFFCC"; off = "FFFFFF10"
        keys = [{"time": 0, "color": on if i % 2 == 0 else off}, {"time": beat, "color": off if i % 2 == 0 else on}, {"time": 2 * beat, "color": on if i % 2 == 0 else off}]
        glow_slots[f"glow{i}"] = {"color": keys}
    glow_slots["backdrop"] = {"attachment": [{"time": 0, "name": None}]}
    speakers = {f"speaker_{s}": {"scale": [{"time": 0, "x": 1, "y": 1}, {"time": beat / 2, "x": 1.06, "y": 1.06}, {"time": beat, "x": 1, "y": 1}, {"time": 1.5 * beat, "x": 1.06, "y": 1.06}, {"time": 2 * beat, "x": 1, "y": 1}]} for s in "lr"}
    sway = {f"curtain_{s}": {"rotate": [{"time": 0, "angle": 0, "curve": [0.42, 0, 0.58, 1]}, {"time": beat, "angle": 1.5 if s == "l" else -1.5, "curve": [0.42, 0, 0.58, 1]}, {"time": 2 * beat, "angle": 0}]} for s in "lr"}
    rig = {"bones": bones, "slots": slots, "skins": {"default": default}, "events": {},
           "animations": {"hidebackground": {"bones": {**speakers, **sway}, "slots": glow_slots}, "idle": {"bones": sway}}}
    with open(os.path.join(ROOT, "content/skeletons/dance_stage.json"), "w") as f:
        f.write("// The dance stage: curtains, a light bar, speakers and a backdrop panel; \"hidebackground\" hides the panel and pulses the lights.\n")
        f.write("// Generated by tests/Game.Tests/Dance/ArtSource/make_dance.py; edit that script, not this file.\n")
        f.write(json.dumps(rig, indent=1))
        f.write("\n")

# ------------------------------------------------------------------ songs
NOTE_NAMES = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"]

def note_name(midi):
    return f"{NOTE_NAMES[midi % 12]}{midi // 12 - 1}"

MAJOR = [0, 2, 4, 5, 7, 9, 11]

def chord(root, degree):
    s = [root + MAJOR[(degree + k) % 7] + 12 * ((degree + k) // 7) for k in (0, 2, 4)]
    return s

def song(name, k, key, progression, melody_seed, lead_wave, bass_pattern, seed):
    bpm = round(40 * k / 3, 4)
    bars = len(progression)
    lead = []
    rnd = melody_seed
    for bar, deg in enumerate(progression):
        tones = chord(key + 12, deg)
        steps = []
        for beat in range(8):
            rnd = (rnd * 1103515245 + 12345) & 0x7FFFFFFF
            if rnd % 5 == 0: steps.append("r:0.5"); continue
            t = tones[(rnd >> 3) % 3] + (12 if (rnd >> 7) % 4 == 0 else 0)
            steps.append(f"{note_name(t)}:0.5")
        lead.append(" ".join(steps))
    bass = []
    for deg in progression:
        r = chord(key - 12, deg)[0]
        if bass_pattern == "bounce": bass.append(" ".join(f"{note_name(r)}:0.5 {note_name(r + 12)}:0.5" for _ in range(4)))
        elif bass_pattern == "walk": bass.append(" ".join(f"{note_name(x)}:1" for x in (r, r + 4, r + 7, r + 4)))
        else: bass.append(f"{note_name(r)}:1.5 {note_name(r + 7)}:0.5 {note_name(r)}:1 {note_name(r + 12)}:1")
    pads = [f"{'+'.join(note_name(x) for x in chord(key, d))}:4" for d in progression]
    score = {
        "name": name, "bpm": bpm, "bars": bars, "beatsPerBar": 4, "volume": 0.6, "seed": seed,
        "tracks": [
            {"instrument": [{"wave": lead_wave, "duty": 0.3, "attack": 0.004, "decay": 0.12, "sustain": 0.3, "release": 0.08, "lowPass": 3200}], "volume": 0.5, "notes": lead},
            {"instrument": [{"wave": "triangle", "attack": 0.005, "decay": 0.15, "sustain": 0.6, "release": 0.06}], "volume": 0.5, "notes": bass},
            {"instrument": [{"wave": "saw", "attack": 0.15, "decay": 0.3, "sustain": 0.6, "release": 0.3, "lowPass": 1200}, {"wave": "triangle", "ratio": 1.005, "attack": 0.15, "decay": 0.3, "sustain": 0.6, "release": 0.3, "volume": 0.6}], "volume": 0.16, "notes": pads},
            {"instrument": [{"wave": "sine", "bend": -24, "attack": 0.001, "decay": 0.12, "sustain": 0, "release": 0.03}], "volume": 0.55, "notes": ["C3:1 C3:1 C3:1 C3:0.5 C3:0.5"]},
            {"instrument": [{"wave": "noise", "attack": 0.001, "decay": 0.09, "sustain": 0, "release": 0.03, "lowPass": 5000}], "volume": 0.28, "notes": ["r:1 A7:1 r:1 A7:1"]},
            {"instrument": [{"wave": "noise", "attack": 0.001, "decay": 0.03, "sustain": 0, "release": 0.01, "lowPass": 9000}], "volume": 0.16, "notes": ["r:0.5 C8:0.5"]},
        ],
    }
    with open(os.path.join(ROOT, "content/music", name + ".json"), "w") as f:
        f.write(json.dumps(score, indent=1))
        f.write("\n")

# (name, tempo step k: bpm = 40k/3, key, chord degrees per bar, melody seed, lead wave, bass)
SONGS = [
    ("dance_song_02", 6, 65, [0, 3, 4, 0, 5, 3, 4, 0], 11, "square", "bounce"),
    ("dance_song_03", 5, 60, [0, 5, 3, 4, 0, 5, 3, 4], 23, "triangle", "walk"),
    ("dance_song_04", 8, 62, [0, 4, 5, 3, 0, 4, 3, 4], 37, "square", "bounce"),
    ("dance_song_05", 10, 67, [0, 3, 0, 4, 5, 3, 4, 4], 41, "saw", "swing"),
    ("dance_song_06", 7, 64, [0, 5, 1, 4, 0, 5, 1, 4], 53, "triangle", "walk"),
    ("dance_song_07", 11, 69, [0, 4, 5, 3, 0, 4, 5, 3], 61, "square", "bounce"),
    ("dance_song_08", 13, 63, [0, 3, 4, 3, 0, 3, 4, 0], 71, "saw", "bounce"),
    ("dance_song_09", 14, 66, [5, 3, 0, 4, 5, 3, 0, 4], 83, "square", "swing"),
    ("dance_song_10", 12, 60, [0, 0, 3, 3, 4, 4, 0, 4], 97, "triangle", "bounce"),
    ("dance_song_11", 15, 62, [0, 4, 3, 4, 0, 4, 3, 0], 101, "square", "walk"),
]

if __name__ == "__main__":
    stage(); notes(); emoji_row(); icons(); stage_rig()
    for name, k, key, prog, mseed, wave, bass in SONGS: song(name, k, key, prog, mseed, wave, bass, mseed)
    print("dance art, stage rig and", len(SONGS), "songs written")
