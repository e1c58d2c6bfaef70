#!/usr/bin/env python3
"""Writes the boutique's art to content/sprites/fashion/: the shop, its stations and the 44 item pictures.

100 px is one world unit. Items are drawn in a 100 px box; garments come undyed (cream with stitches) and in the
five dyes of the palette.
"""
import os

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "../../../.."))
OUT = os.path.join(ROOT, "content/sprites/fashion")
PLUM = "#4B2A5C"
DYES = {
    "none": ("#FFFDF7", "#F1E6D2"),
    "bluelight": ("#BFE8FF", "#7CC6F5"),
    "pink": ("#FFC2E2", "#FF8FC8"),
    "yellow": ("#FFF1B0", "#FFD060"),
    "aqua": ("#B8F2E0", "#63D3B2"),
    "darkpink": ("#FF8FC0", "#E04F95"),
}


def grad(id_, top, bottom, horizontal=False):
    x2, y2 = ("1", "0") if horizontal else ("0", "1")
    return f'<linearGradient id="{id_}" x1="0" y1="0" x2="{x2}" y2="{y2}"><stop offset="0" stop-color="{top}"/><stop offset="1" stop-color="{bottom}"/></linearGradient>'


def o(w=4):
    return f'stroke="{PLUM}" stroke-width="{w}" stroke-linejoin="round" stroke-linecap="round"'


def write(name, w, h, defs, body, extra=""):
    path = os.path.join(OUT, name + ".svg")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        f.write(f'<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}"{extra}>\n')
        f.write(f"  <defs>{defs}</defs>\n  {body}\n</svg>\n")


# ----- garments -----
def stitches(d, undyed):
    return f'<path d="{d}" fill="none" stroke="{PLUM}" stroke-width="2" stroke-dasharray="5 4" opacity="{0.55 if undyed else 0.3}"/>'


GARMENTS = {
    "body": ('M30 14 Q50 24 70 14 L74 40 Q64 50 66 88 L34 88 Q36 50 26 40 Z', 'M36 60 Q50 66 64 60'),
    "dress": ('M36 10 Q50 18 64 10 L66 36 Q62 42 88 88 L12 88 Q38 42 34 36 Z', 'M24 74 Q50 82 76 74'),
    "tshirt": ('M34 14 Q50 24 66 14 L90 30 L80 46 L70 40 L70 88 L30 88 L30 40 L20 46 L10 30 Z', 'M36 70 L64 70'),
    "skirt": ('M28 24 L72 24 L90 82 Q50 92 10 82 Z', 'M28 36 L72 36'),
    "pants": ('M26 12 L74 12 L80 90 L56 90 L50 40 L44 90 L20 90 Z', 'M26 24 L74 24'),
}


def garments():
    for g, (shape, seam) in GARMENTS.items():
        for dye, (top, bottom) in DYES.items():
            undyed = dye == "none"
            body = f'<path d="{shape}" fill="url(#c)" {o()}/>' + stitches(seam, undyed)
            body += '<ellipse cx="40" cy="30" rx="7" ry="4" fill="#fff" opacity="0.6"/>'
            if not undyed:
                body += f'<circle cx="50" cy="52" r="4" fill="#fff" opacity="0.75"/>'
            write(f"items/{g}_{dye}", 100, 100, grad("c", top, bottom), body)


# ----- shoes and bags -----
SHOES = [("#FF8FC8", "#E86AAE"), ("#8FD3FF", "#5FB2E8"), ("#FFE08A", "#F5B84A"), ("#B98CFF", "#8F6BE0"),
         ("#7FE0C3", "#4FC3A0"), ("#FFB48F", "#F08A62")]


def shoes():
    kinds = [
        'M14 58 Q16 40 34 42 L52 52 Q70 56 86 62 Q90 76 80 78 L20 78 Q12 76 14 58 Z',  # ballet flat
        'M20 20 L44 20 L46 54 Q70 56 86 64 Q90 78 80 80 L20 80 Z',  # boot
        'M16 60 Q30 36 50 50 Q66 58 84 60 L84 72 L70 72 L66 86 L60 86 L62 72 L16 72 Z',  # heel
        'M12 62 Q14 44 34 46 Q58 50 84 58 Q92 74 82 80 L16 80 Q10 76 12 62 Z',  # sneaker
        'M14 60 Q30 48 52 54 Q70 58 86 64 L86 76 L14 76 Z',  # sandal
        'M22 30 L46 30 L48 56 Q72 58 86 66 Q88 80 78 82 L22 82 Z',  # ankle boot
    ]
    extras = [
        '<circle cx="54" cy="56" r="6" fill="#fff" stroke="{p}" stroke-width="3"/>',
        '<path d="M24 34 L42 34 M24 44 L42 44" stroke="#fff" stroke-width="4" opacity="0.8"/>',
        '<path d="M40 50 Q46 42 54 52" fill="none" stroke="#fff" stroke-width="4" opacity="0.8"/>',
        '<path d="M36 56 L44 50 M46 58 L54 52 M56 60 L64 54" stroke="#fff" stroke-width="4"/><path d="M12 72 L86 72" stroke="#fff" stroke-width="5"/>',
        '<path d="M30 54 L38 76 M48 54 L54 76 M64 58 L70 76" stroke="#fff" stroke-width="4"/>',
        '<circle cx="34" cy="44" r="4" fill="#fff"/><circle cx="34" cy="56" r="4" fill="#fff"/>',
    ]
    for i, (shape, extra) in enumerate(zip(kinds, extras)):
        top, bottom = SHOES[i]
        body = f'<path d="{shape}" fill="url(#c)" {o()}/>' + extra.format(p=PLUM)
        write(f"items/shoe{i + 1}", 100, 100, grad("c", top, bottom), body)


BAGS = [("#FF8FC8", "#E86AAE"), ("#8FD3FF", "#5FB2E8"), ("#FFE08A", "#F5B84A"), ("#B98CFF", "#8F6BE0"),
        ("#7FE0C3", "#4FC3A0"), ("#FFB48F", "#F08A62"), ("#FFC2E2", "#C98CFF"), ("#BFE8FF", "#7FE0C3")]


def bags():
    handles = [
        '<path d="M34 40 Q34 12 50 12 Q66 12 66 40" fill="none" {o}/>',
        '<path d="M26 40 Q50 0 74 40" fill="none" {o}/>',
        '<path d="M30 42 L30 24 L70 24 L70 42" fill="none" {o}/>',
        '<path d="M18 44 Q50 -8 82 44" fill="none" {o}/>',
        '<path d="M38 40 Q38 20 50 20 Q62 20 62 40" fill="none" {o}/>',
        '<path d="M22 46 L50 10 L78 46" fill="none" {o}/>',
        '<path d="M30 40 Q30 16 50 16 Q70 16 70 40" fill="none" {o}/>',
        '<path d="M34 38 Q50 14 66 38" fill="none" {o}/>',
    ]
    bodies = [
        'M16 40 L84 40 L80 88 L20 88 Z',
        'M14 44 Q50 34 86 44 Q90 70 80 86 L20 86 Q10 70 14 44 Z',
        'M20 42 L80 42 L80 86 L20 86 Z',
        'M12 48 L88 48 L76 86 L24 86 Z',
        'M22 40 Q50 34 78 40 Q86 64 50 88 Q14 64 22 40 Z',
        'M18 46 L82 46 L86 84 L14 84 Z',
        'M16 40 Q50 30 84 40 L84 84 Q50 92 16 84 Z',
        'M24 38 L76 38 Q88 62 76 86 L24 86 Q12 62 24 38 Z',
    ]
    decor = [
        '<circle cx="50" cy="60" r="7" fill="#FFE08A" {o3}/>',
        '<path d="M30 62 L70 62" stroke="#fff" stroke-width="5"/>',
        '<rect x="42" y="52" width="16" height="10" rx="3" fill="#FFE08A" {o3}/>',
        '<path d="M40 64 L50 56 L60 64 L50 72 Z" fill="#fff"/>',
        '<circle cx="50" cy="58" r="6" fill="#fff"/>',
        '<path d="M24 60 L76 60 M24 70 L76 70" stroke="#fff" stroke-width="3" opacity="0.8"/>',
        '<path d="M40 56 Q50 70 60 56" fill="none" stroke="#fff" stroke-width="4"/>',
        '<circle cx="40" cy="60" r="4" fill="#fff"/><circle cx="60" cy="60" r="4" fill="#fff"/><circle cx="50" cy="72" r="4" fill="#fff"/>',
    ]
    for i in range(8):
        top, bottom = BAGS[i]
        body = handles[i].format(o=o(6)) + f'<path d="{bodies[i]}" fill="url(#c)" {o()}/>' + decor[i].format(o3=o(3))
        body += '<ellipse cx="34" cy="52" rx="7" ry="4" fill="#fff" opacity="0.6"/>'
        write(f"items/bag{i + 1}", 100, 100, grad("c", top, bottom), body)


# ----- the shop -----
def backdrop():
    w, h = 2200, 1000
    defs = grad("wall", "#FFF0F7", "#FFE3EF") + grad("floor", "#F7D9C4", "#EDC2A8") + grad("door", "#CFEFFF", "#9AD8F5")
    body = f'<rect width="{w}" height="{h}" fill="url(#wall)"/>'
    for x in range(0, w, 120):
        body += f'<rect x="{x}" y="0" width="60" height="720" fill="#FFD6EA" opacity="0.35"/>'
    body += f'<rect x="0" y="700" width="{w}" height="300" fill="url(#floor)"/>'
    for x in range(0, w, 160):
        body += f'<path d="M{x} 700 L{x - 60} 1000" stroke="#E2B394" stroke-width="4" opacity="0.6"/>'
    body += f'<rect x="0" y="690" width="{w}" height="18" fill="#FFB48F" opacity="0.7"/>'
    # garland
    for i in range(40):
        x = 30 + i * 55
        col = ["#FF8FC8", "#8FD3FF", "#FFE08A", "#B98CFF", "#7FE0C3"][i % 5]
        body += f'<path d="M{x} 40 L{x + 26} 40 L{x + 13} 70 Z" fill="{col}"/>'
    body += f'<path d="M0 40 Q{w / 2} 70 {w} 40" fill="none" stroke="#E86AAE" stroke-width="3"/>'
    # the door on the left, level with the counter
    body += f'<rect x="380" y="410" width="170" height="300" rx="80" fill="#FFFFFF" opacity="0.6"/>'
    body += f'<rect x="396" y="426" width="138" height="284" rx="66" fill="url(#door)"/>'
    body += f'<rect x="396" y="580" width="138" height="12" fill="#FFFFFF" opacity="0.6"/>'
    write("backdrop", w, h, defs, body)


def shelf():
    defs = grad("w", "#FFE3C8", "#F2C29F")
    body = f'<rect x="4" y="4" width="392" height="28" rx="10" fill="url(#w)" {o()}/><path d="M40 32 L60 58 M360 32 L340 58" {o(6)}/>'
    write("shelf", 400, 62, defs, body)


def machine_table():
    defs = grad("t", "#C9F2E4", "#8EDBC2")
    body = f'<rect x="4" y="4" width="652" height="44" rx="14" fill="url(#t)" {o()}/><rect x="40" y="48" width="24" height="90" rx="8" fill="#8EDBC2" {o()}/><rect x="596" y="48" width="24" height="90" rx="8" fill="#8EDBC2" {o()}/>'
    write("machine_table", 660, 142, defs, body)


def sewing_machine():
    defs = grad("m", "#FFC2E2", "#FF8FC8") + grad("b", "#FFF6E8", "#FFE3C8")
    body = (f'<rect x="10" y="80" width="110" height="22" rx="8" fill="url(#b)" {o()}/>'
            f'<path d="M20 82 L20 30 Q20 12 40 12 L104 12 Q116 12 116 26 L116 48 L96 48 L96 36 L42 36 L42 82 Z" fill="url(#m)" {o()}/>'
            f'<rect x="92" y="46" width="12" height="24" rx="4" fill="#B98CFF" {o(3)}/><path d="M98 70 L98 82" {o(3)}/>'
            f'<circle cx="30" cy="52" r="9" fill="#FFE08A" {o(3)}/><circle cx="70" cy="24" r="6" fill="#fff" opacity="0.8"/>')
    write("sewing_machine", 130, 108, defs, body)


def clock():
    body = f'<circle cx="34" cy="34" r="30" fill="#FFFFFF" {o()}/><path d="M34 34 L34 14 M34 34 L48 40" {o(4)}/>'
    write("clock_back", 68, 68, "", body)
    write("clock_fill", 68, 68, grad("f", "#8FD3FF", "#B98CFF"), '<rect x="0" y="0" width="68" height="68" fill="url(#f)" opacity="0.85"/>')


def cabin():
    defs = grad("c", "#D9C6FF", "#B98CFF") + grad("tub", "#FFF6E8", "#FFE3C8") + grad("glass", "#E9F8FF", "#BFE8FF")
    body = (f'<path d="M20 200 L20 50 Q20 10 60 10 L160 10 Q200 10 200 50 L200 200 Z" fill="url(#c)" {o()}/>'
            f'<rect x="46" y="40" width="128" height="110" rx="24" fill="url(#glass)" {o()}/>'
            f'<path d="M30 200 L40 150 L180 150 L190 200 Z" fill="url(#tub)" {o()}/>'
            f'<path d="M60 40 Q58 20 80 18 M160 40 Q162 20 140 18" fill="none" {o(3)}/>'
            + "".join(f'<circle cx="{x}" cy="176" r="9" fill="{c}" {o(3)}/>' for x, c in ((70, "#8FD3FF"), (100, "#FF8FC8"), (130, "#FFE08A"), (160, "#7FE0C3"))))
    write("cabin", 220, 206, defs, body)


def palette_box():
    body = f'<rect x="3" y="3" width="94" height="74" rx="30" fill="#FFFBF4" {o()}/>'
    write("palette_box", 100, 80, "", body, extra=' data-slice="34 34 34 34"')


def color_buttons():
    for dye, (top, bottom) in DYES.items():
        if dye == "none":
            continue
        body = (f'<path d="M40 6 Q66 6 72 30 Q80 56 60 70 Q40 80 20 68 Q2 54 8 30 Q14 6 40 6 Z" fill="url(#c)" {o()}/>'
                f'<ellipse cx="28" cy="24" rx="9" ry="6" fill="#fff" opacity="0.7"/>')
        write(f"color_{dye}", 80, 78, grad("c", top, bottom), body)


def fitting_room():
    defs = grad("f", "#FFE3C8", "#FFC9A3") + grad("in", "#FFF9FC", "#FFE9F3")
    body = (f'<rect x="14" y="20" width="192" height="356" rx="20" fill="url(#f)" {o()}/>'
            f'<rect x="34" y="56" width="152" height="316" rx="10" fill="url(#in)" {o(3)}/>'
            f'<path d="M24 46 L196 46" {o(6)}/>'
            f'<circle cx="110" cy="34" r="10" fill="#FF8FC8" {o(3)}/>'
            f'<ellipse cx="110" cy="150" rx="34" ry="50" fill="#E9F8FF" {o(3)}/><ellipse cx="100" cy="132" rx="8" ry="14" fill="#fff" opacity="0.8"/>')
    write("fitting_room", 220, 380, defs, body)
    write("curtain", 100, 310, grad("c", "#FFC2E2", "#FF8FC8", horizontal=True),
          f'<path d="M6 4 L94 4 L94 300 Q72 308 50 300 Q28 308 6 300 Z" fill="url(#c)" {o()}/>'
          + "".join(f'<path d="M{x} 10 L{x} 296" stroke="#fff" stroke-width="4" opacity="0.45"/>' for x in (28, 50, 72)))


def till():
    defs = grad("t", "#C9F2E4", "#8EDBC2") + grad("r", "#FFF1B0", "#FFD060")
    body = (f'<rect x="10" y="70" width="300" height="130" rx="18" fill="url(#t)" {o()}/>'
            f'<path d="M40 70 L60 20 L170 20 L190 70 Z" fill="url(#r)" {o()}/>'
            f'<rect x="78" y="32" width="74" height="24" rx="6" fill="#4B2A5C"/><path d="M86 44 L100 44 M108 44 L122 44" stroke="#7FE0C3" stroke-width="4"/>'
            f'<rect x="210" y="44" width="70" height="26" rx="8" fill="#FF8FC8" {o(3)}/>'
            f'<path d="M60 120 Q160 140 260 120" fill="none" stroke="#fff" stroke-width="6" opacity="0.6"/>')
    write("till", 320, 206, defs, body)


def balloon():
    body = (f'<path d="M30 6 L250 6 Q274 6 274 30 L274 106 Q274 130 250 130 L160 130 L138 156 L120 130 L30 130 Q6 130 6 106 L6 30 Q6 6 30 6 Z" fill="#FFFFFF" {o()}/>')
    write("balloon", 280, 160, "", body)
    write("bar_track", 30, 110, grad("g", "#7FE0C3", "#FF8FA8"),
          f'<rect x="4" y="4" width="22" height="102" rx="11" fill="url(#g)" {o(3)}/>')
    write("bar_knob", 40, 40, grad("k", "#FFF1B0", "#FFD060"),
          f'<circle cx="20" cy="20" r="15" fill="url(#k)" {o(3)}/><circle cx="15" cy="18" r="2.5" fill="{PLUM}"/><circle cx="25" cy="18" r="2.5" fill="{PLUM}"/><path d="M14 25 Q20 29 26 25" fill="none" stroke="{PLUM}" stroke-width="2.5" stroke-linecap="round"/>')
    write("check", 50, 50, "", f'<circle cx="25" cy="25" r="21" fill="#7FE0C3" {o(3)}/><path d="M14 26 L22 34 L36 16" fill="none" stroke="#fff" stroke-width="6" stroke-linecap="round" stroke-linejoin="round"/>')
    write("heart", 50, 46, grad("h", "#FFB3DA", "#FF7FBF"), f'<path d="M25 42 C8 30 2 20 6 12 C10 4 22 4 25 14 C28 4 40 4 44 12 C48 20 42 30 25 42 Z" fill="url(#h)" {o(3)}/>')


def chest():
    defs = grad("c", "#FFE3C8", "#F2B98F") + grad("l", "#FFC2E2", "#FF8FC8")
    open_ = (f'<path d="M14 40 L20 10 L120 10 L126 40 Z" fill="url(#l)" {o()}/>'
             f'<rect x="8" y="40" width="124" height="56" rx="10" fill="url(#c)" {o()}/><path d="M8 60 L132 60" stroke="#fff" stroke-width="4" opacity="0.6"/>')
    write("chest_open", 140, 100, defs, open_)
    closed = (f'<rect x="8" y="30" width="124" height="66" rx="10" fill="url(#c)" {o()}/>'
              f'<path d="M8 30 Q70 6 132 30 L132 44 L8 44 Z" fill="url(#l)" {o()}/>'
              f'<path d="M56 36 Q70 20 84 36 L70 50 Z" fill="#FF8FC8" {o(3)}/><path d="M70 44 L70 96" stroke="#FF8FC8" stroke-width="8"/>')
    write("chest_closed", 140, 100, defs, closed)


def door_counter():
    # The counter the clients stand at, in front of the shop's floor.
    defs = grad("c", "#FFF6E8", "#FFE3C8")
    write("counter", 900, 60, defs, f'<rect x="4" y="4" width="892" height="52" rx="20" fill="url(#c)" {o()}/><path d="M30 30 L870 30" stroke="#FFB48F" stroke-width="6" stroke-dasharray="18 14"/>')


if __name__ == "__main__":
    garments(); shoes(); bags()
    backdrop(); shelf(); machine_table(); sewing_machine(); clock(); cabin(); palette_box(); color_buttons()
    fitting_room(); till(); balloon(); chest(); door_counter()
    print("wrote", sum(len(f) for _, _, f in os.walk(OUT)), "files to", OUT)
