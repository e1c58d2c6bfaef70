#!/usr/bin/env python3
"""Writes the fashion workshop's art (content/sprites/fashion_workshop/): the room, the shelf, the craft board, the
paint table with its palette, the twelve shelf articles (100 px box = one world unit), the eight crafted garments in
white and pale grey (150 px box) so the paint tint colours them, bubbles, bars, timers, highlights and the start panel.
"""
import math
import os

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "../../../.."))
OUT = os.path.join(ROOT, "content/sprites/fashion_workshop")
PLUM = "#4B2A5C"
PINK, LILAC, MINT, SKY, BUTTER, PEACH, CREAM = "#FF8FC8", "#B98CFF", "#7FE0C3", "#8FD3FF", "#FFE08A", "#FFB48F", "#FFF6E8"


def grad(id_, top, bottom):
    return f'<linearGradient id="{id_}" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{top}"/><stop offset="1" stop-color="{bottom}"/></linearGradient>'


def o(w=4):
    return f'stroke="{PLUM}" stroke-width="{w}" stroke-linejoin="round" stroke-linecap="round"'


def write(name, w, h, defs, body):
    path = os.path.join(OUT, name + ".svg")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        f.write(f'<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}"><defs>{defs}</defs>{body}</svg>\n')


# ----- shelf articles, 100 x 100 -----
def article(name, c1, c2, body):
    write("articles/" + name, 100, 100, grad("g", c1, c2), body)


def eyes_none():
    return ""


ARTICLES = {
    "sunglasses": (PINK, "#E86AAE", f'<path d="M8 42 H92" fill="none" {o()}/><rect x="12" y="40" width="32" height="24" rx="11" fill="url(#g)" {o()}/><rect x="56" y="40" width="32" height="24" rx="11" fill="url(#g)" {o()}/><path d="M19 47 L27 47" stroke="#FFFFFF" stroke-width="4" stroke-linecap="round"/><path d="M63 47 L71 47" stroke="#FFFFFF" stroke-width="4" stroke-linecap="round"/>'),
    "sun_hat": (BUTTER, "#F2C65A", f'<ellipse cx="50" cy="66" rx="44" ry="14" fill="url(#g)" {o()}/><path d="M28 64 Q28 28 50 28 Q72 28 72 64 Z" fill="url(#g)" {o()}/><path d="M29 56 Q50 62 71 56" fill="none" stroke="{PINK}" stroke-width="7"/><circle cx="66" cy="54" r="6" fill="{PINK}" {o(3)}/>'),
    "cap": (SKY, "#5FB6F0", f'<path d="M18 62 Q18 26 52 26 Q80 26 80 62 Z" fill="url(#g)" {o()}/><path d="M52 62 Q80 58 96 70 Q72 76 44 70 Z" fill="#5FB6F0" {o()}/><circle cx="50" cy="27" r="5" fill="{BUTTER}" {o(3)}/>'),
    "scarf": (LILAC, "#9A6BF0", f'<path d="M20 30 Q50 46 80 30 L82 44 Q50 60 18 44 Z" fill="url(#g)" {o()}/><path d="M56 50 L66 88 L52 90 L46 52 Z" fill="url(#g)" {o()}/><path d="M52 88 L54 94 M58 88 L60 94 M64 87 L66 93" stroke="{PLUM}" stroke-width="3"/><path d="M30 38 L34 46 M44 43 L46 50 M62 42 L60 50" stroke="#FFFFFF" stroke-width="3" stroke-linecap="round"/>'),
    "necklace": (MINT, "#4CC9A4", f'<path d="M18 24 Q50 84 82 24" fill="none" stroke="{PLUM}" stroke-width="4"/>' + "".join(f'<circle cx="{50 + 30 * math.cos(a):.1f}" cy="{36 + 30 * math.sin(a):.1f}" r="6" fill="url(#g)" {o(3)}/>' for a in [math.radians(d) for d in (20, 45, 70, 110, 135, 160)]) + f'<path d="M50 62 L60 74 L50 90 L40 74 Z" fill="{PINK}" {o()}/>'),
    "bracelet": (PEACH, "#F59A6E", f'<ellipse cx="50" cy="54" rx="36" ry="26" fill="none" stroke="{PLUM}" stroke-width="16"/><ellipse cx="50" cy="54" rx="36" ry="26" fill="none" stroke="url(#g)" stroke-width="9"/><circle cx="50" cy="28" r="9" fill="{SKY}" {o(3)}/><circle cx="18" cy="56" r="6" fill="{PINK}" {o(3)}/><circle cx="82" cy="56" r="6" fill="{MINT}" {o(3)}/>'),
    "hair_bow": (PINK, "#E86AAE", f'<path d="M50 50 L14 26 Q6 50 14 74 Z" fill="url(#g)" {o()}/><path d="M50 50 L86 26 Q94 50 86 74 Z" fill="url(#g)" {o()}/><rect x="40" y="38" width="20" height="24" rx="8" fill="#E86AAE" {o()}/><circle cx="22" cy="40" r="3" fill="#FFFFFF"/><circle cx="78" cy="40" r="3" fill="#FFFFFF"/>'),
    "sneakers": ("#FFFFFF", "#DCD6EE", f'<path d="M10 70 L14 40 L40 40 Q48 56 70 58 L90 62 Q94 78 86 80 L12 80 Z" fill="url(#g)" {o()}/><path d="M10 72 H90" stroke="{PINK}" stroke-width="7"/><path d="M24 48 L36 46 M26 56 L40 54" stroke="{SKY}" stroke-width="4" stroke-linecap="round"/>'),
    "sandals": (BUTTER, "#F2C65A", f'<path d="M12 74 Q10 62 30 62 L84 64 Q94 66 90 76 Q86 82 70 82 L24 82 Q12 82 12 74 Z" fill="url(#g)" {o()}/><path d="M34 64 Q44 38 60 64" fill="none" stroke="{MINT}" stroke-width="9"/><path d="M34 64 Q44 38 60 64" fill="none" stroke="{PLUM}" stroke-width="3"/><circle cx="47" cy="50" r="6" fill="{PINK}" {o(3)}/>'),
    "boots": (LILAC, "#9A6BF0", f'<path d="M30 12 H58 L60 60 L88 66 Q96 70 92 84 L26 84 Z" fill="url(#g)" {o()}/><path d="M28 26 H60" stroke="{CREAM}" stroke-width="8"/><path d="M28 26 H60" stroke="{PLUM}" stroke-width="2"/><circle cx="44" cy="44" r="4" fill="{BUTTER}"/>'),
    "handbag": (PINK, "#E86AAE", f'<path d="M34 42 Q34 14 50 14 Q66 14 66 42" fill="none" {o(6)}/><path d="M16 40 H84 L78 86 H22 Z" fill="url(#g)" {o()}/><path d="M18 54 H82" stroke="{PLUM}" stroke-width="3"/><circle cx="50" cy="56" r="7" fill="{BUTTER}" {o(3)}/>'),
    "backpack": (MINT, "#4CC9A4", f'<rect x="22" y="18" width="56" height="70" rx="20" fill="url(#g)" {o()}/><rect x="32" y="52" width="36" height="26" rx="8" fill="#A8F0DA" {o()}/><path d="M36 18 Q50 6 64 18" fill="none" {o(5)}/><path d="M34 60 H66" stroke="{PLUM}" stroke-width="3"/><circle cx="50" cy="34" r="5" fill="{PINK}" {o(3)}/>'),
}

# ----- crafted garments, 150 x 150, white and pale grey -----
W1, W2 = "#FFFFFF", "#E4E1EA"


def garment(name, body):
    write("crafted/" + name, 150, 150, grad("g", W1, W2), body)


GARMENTS = {
    "dress": f'<path d="M58 16 L92 16 L96 42 Q104 48 104 56 L128 132 Q75 144 22 132 L46 56 Q46 48 54 42 Z" fill="url(#g)" {o()}/><path d="M50 58 Q75 66 100 58" fill="none" stroke="{PLUM}" stroke-width="3"/><path d="M64 16 Q75 30 86 16" fill="none" stroke="{PLUM}" stroke-width="3"/><circle cx="75" cy="92" r="5" fill="#FFFFFF" {o(3)}/>',
    "tshirt": f'<path d="M52 18 Q75 34 98 18 L134 40 L120 66 L106 58 L106 132 L44 132 L44 58 L30 66 L16 40 Z" fill="url(#g)" {o()}/><path d="M58 22 Q75 36 92 22" fill="none" stroke="{PLUM}" stroke-width="3"/><path d="M60 84 Q75 94 90 84" fill="none" stroke="#FFFFFF" stroke-width="6" stroke-linecap="round"/>',
    "skirt": f'<rect x="44" y="30" width="62" height="18" rx="6" fill="url(#g)" {o()}/><path d="M46 48 H104 L132 124 Q75 138 18 124 Z" fill="url(#g)" {o()}/><path d="M62 52 L52 126 M75 52 L75 130 M88 52 L98 126" stroke="{PLUM}" stroke-width="3" stroke-linecap="round"/>',
    "trousers": f'<path d="M46 16 H104 L116 134 L84 134 L75 62 L66 134 L34 134 Z" fill="url(#g)" {o()}/><path d="M46 30 H104" stroke="{PLUM}" stroke-width="3"/><path d="M75 30 V60" stroke="{PLUM}" stroke-width="3"/>',
    "jacket": f'<path d="M54 16 L75 36 L96 16 L128 34 L138 120 L112 124 L110 70 L108 134 L42 134 L40 70 L38 124 L12 120 L22 34 Z" fill="url(#g)" {o()}/><path d="M75 36 V134" stroke="{PLUM}" stroke-width="3"/><path d="M54 16 L66 60 L75 36 M96 16 L84 60 L75 36" fill="none" stroke="{PLUM}" stroke-width="3"/><circle cx="82" cy="80" r="4" fill="{PLUM}"/><circle cx="82" cy="104" r="4" fill="{PLUM}"/>',
    "hoodie": f'<path d="M50 30 Q50 8 75 8 Q100 8 100 30 L132 44 L138 124 L114 126 L110 72 L110 134 L40 134 L40 72 L36 126 L12 124 L18 44 Z" fill="url(#g)" {o()}/><path d="M58 30 Q75 50 92 30" fill="none" stroke="{PLUM}" stroke-width="3"/><rect x="56" y="92" width="38" height="24" rx="8" fill="none" stroke="{PLUM}" stroke-width="3"/><path d="M68 40 V60 M82 40 V60" stroke="{PLUM}" stroke-width="3" stroke-linecap="round"/>',
    "shorts": f'<path d="M30 36 H120 L132 112 L88 116 L75 74 L62 116 L18 112 Z" fill="url(#g)" {o()}/><path d="M30 50 H120" stroke="{PLUM}" stroke-width="3"/><circle cx="75" cy="43" r="4" fill="{PLUM}"/>',
    "jumpsuit": f'<path d="M54 12 H66 L68 34 H82 L84 12 H96 L100 58 L112 136 L82 136 L75 84 L68 136 L38 136 L50 58 Z" fill="url(#g)" {o()}/><path d="M50 60 H100" stroke="{PLUM}" stroke-width="3"/><rect x="64" y="38" width="22" height="16" rx="4" fill="none" stroke="{PLUM}" stroke-width="3"/>',
}


def room():
    # The whole backdrop, 2000 x 800 px (20 x 8 units): striped wall, a window, garlands and a wooden floor band.
    stripes = "".join(f'<rect x="{x}" y="0" width="50" height="640" fill="#FFE3F0"/>' for x in range(0, 2000, 100))
    garland = "".join(f'<path d="M{x} 40 L{x + 20} 80 L{x + 40} 40 Z" fill="{c}"/>' for x, c in zip(range(300, 1700, 70), [PINK, BUTTER, MINT, SKY, LILAC] * 40))
    defs = grad("wall", "#FFF3F8", "#FFD9EA") + grad("floor", "#F2C9A0", "#E0AC80") + grad("win", "#D8F3FF", "#A9DEFF")
    body = (f'<rect width="2000" height="800" fill="url(#wall)"/>{stripes}'
            f'<path d="M300 40 Q1000 110 1700 40" fill="none" stroke="{PLUM}" stroke-width="3" opacity="0.4"/>{garland}'
            f'<rect x="820" y="120" width="360" height="230" rx="30" fill="url(#win)"/>'
            f'<path d="M1000 120 V350 M820 235 H1180" stroke="#FFFFFF" stroke-width="10"/>'
            f'<circle cx="900" cy="190" r="26" fill="#FFFFFF" opacity="0.8"/><circle cx="930" cy="195" r="20" fill="#FFFFFF" opacity="0.8"/>'
            f'<rect x="0" y="600" width="2000" height="200" fill="url(#floor)"/>'
            + "".join(f'<path d="M{x} 600 V800" stroke="#D59C70" stroke-width="4"/>' for x in range(0, 2000, 160))
            + f'<rect x="0" y="596" width="2000" height="10" fill="#E9B88F"/>')
    write("room", 2000, 800, defs, body)


def counter():
    # The work counter along the bottom: 2000 x 340 px.
    defs = grad("top", "#FFD7EA", "#FFB9DA") + grad("front", "#FFC5E2", "#F7A3CC")
    body = (f'<rect x="0" y="0" width="2000" height="40" rx="14" fill="url(#top)"/>'
            f'<rect x="0" y="36" width="2000" height="304" fill="url(#front)"/>'
            + "".join(f'<circle cx="{x}" cy="190" r="10" fill="#FFFFFF" opacity="0.35"/>' for x in range(60, 2000, 120)))
    write("counter", 2000, 340, defs, body)


def shelf():
    defs = grad("wood", "#F7D4AE", "#E7B282") + grad("back", "#FFF6E8", "#F6E2CC")
    body = (f'<rect x="4" y="4" width="412" height="282" rx="22" fill="url(#wood)" {o()}/>'
            f'<rect x="22" y="22" width="376" height="246" rx="14" fill="url(#back)" {o(3)}/>'
            f'<rect x="14" y="138" width="392" height="14" rx="6" fill="#E7B282" {o(3)}/>'
            f'<rect x="14" y="262" width="392" height="14" rx="6" fill="#E7B282" {o(3)}/>')
    write("shelf", 420, 290, defs, body)


def pad(name, c1, c2, size=110):
    r = size / 2 - 4
    write(name, size, size, grad("g", c1, c2), f'<circle cx="{size / 2}" cy="{size / 2}" r="{r}" fill="url(#g)" {o(3)}/><ellipse cx="{size / 2}" cy="{size * 0.72}" rx="{r * 0.7}" ry="{r * 0.18}" fill="{PLUM}" opacity="0.12"/>')


def craft_board():
    defs = grad("g", "#E9DBFF", "#CDB6FF")
    body = (f'<rect x="4" y="4" width="252" height="282" rx="22" fill="url(#g)" {o()}/>'
            f'<path d="M24 24 H236" stroke="#FFFFFF" stroke-width="4" stroke-dasharray="10 8"/>'
            f'<path d="M24 266 H236" stroke="#FFFFFF" stroke-width="4" stroke-dasharray="10 8"/>'
            # a pair of scissors and a spool in the corner
            f'<circle cx="232" cy="30" r="9" fill="none" stroke="{PLUM}" stroke-width="3"/>')
    write("craft_board", 260, 290, defs, body)


def table():
    defs = grad("top", "#D7F6EC", "#A9EAD5") + grad("legs", "#B0E6D5", "#86D6BE") + grad("machine", "#FFFFFF", "#E3DDF0")
    body = (f'<rect x="30" y="196" width="26" height="90" rx="8" fill="url(#legs)" {o(3)}/>'
            f'<rect x="324" y="196" width="26" height="90" rx="8" fill="url(#legs)" {o(3)}/>'
            f'<rect x="8" y="170" width="364" height="36" rx="14" fill="url(#top)" {o()}/>'
            # the paint machine behind the article: an arch with a nozzle
            f'<path d="M60 172 V40 Q60 14 90 14 H290 Q320 14 320 40 V172" fill="url(#machine)" {o()}/>'
            f'<rect x="160" y="30" width="60" height="30" rx="10" fill="{PINK}" {o(3)}/>'
            f'<path d="M190 60 V78" {o(6)}/><circle cx="100" cy="44" r="10" fill="{BUTTER}" {o(3)}/><circle cx="280" cy="44" r="10" fill="{SKY}" {o(3)}/>')
    write("paint_table", 380, 290, defs, body)


def palette():
    defs = grad("g", "#FFF6E8", "#F6E2CC")
    body = f'<path d="M20 110 Q4 40 80 14 Q190 -10 232 70 Q256 130 196 150 Q160 160 150 196 Q136 240 80 226 Q30 212 20 110 Z" fill="url(#g)" {o()}/><ellipse cx="150" cy="176" rx="16" ry="12" fill="#FFFFFF" {o(3)}/>'
    write("palette", 260, 240, defs, body)


def paint_blob():
    # White so the renderer's tint is the paint colour.
    write("paint_blob", 100, 100, grad("g", "#FFFFFF", "#EDEDED"), f'<path d="M50 8 Q66 8 74 22 Q92 26 92 48 Q98 70 80 82 Q70 96 50 92 Q28 98 18 80 Q4 64 12 46 Q10 24 30 18 Q38 8 50 8 Z" fill="url(#g)" {o()}/><circle cx="36" cy="34" r="8" fill="#FFFFFF" opacity="0.8"/>')


def bubble():
    defs = grad("g", "#FFFFFF", "#F3ECFF")
    body = f'<path d="M24 4 H196 Q216 4 216 24 V112 Q216 132 196 132 H124 L110 154 L96 132 H24 Q4 132 4 112 V24 Q4 4 24 4 Z" fill="url(#g)" {o()}/>'
    write("bubble", 220, 158, defs, body)


def bars():
    write("bar_back", 160, 24, "", f'<rect x="2" y="2" width="156" height="20" rx="10" fill="#FFFFFF" {o(3)}/>')
    write("bar_fill", 150, 14, "", '<rect x="0" y="0" width="150" height="14" rx="7" fill="#FFFFFF"/>')
    write("timer_ring", 110, 110, "", '<circle cx="55" cy="55" r="50" fill="#FFFFFF" opacity="0.85"/>')
    write("timer_back", 110, 110, "", f'<circle cx="55" cy="55" r="50" fill="{PLUM}" opacity="0.18"/><circle cx="55" cy="55" r="51" fill="none" stroke="#FFFFFF" stroke-width="4"/>')
    write("timer_marker", 24, 24, "", f'<circle cx="12" cy="12" r="9" fill="{BUTTER}" {o(3)}/>')


def highlight(name, size):
    c = size / 2
    rays = "".join(f'<path d="M{c + (c - 16) * math.cos(a):.1f} {c + (c - 16) * math.sin(a):.1f} L{c + (c - 4) * math.cos(a):.1f} {c + (c - 4) * math.sin(a):.1f}" stroke="{BUTTER}" stroke-width="7" stroke-linecap="round"/>' for a in [i * math.pi / 6 for i in range(12)])
    write(name, size, size, "", f'<circle cx="{c}" cy="{c}" r="{c - 22}" fill="{BUTTER}" opacity="0.25"/><circle cx="{c}" cy="{c}" r="{c - 22}" fill="none" stroke="{BUTTER}" stroke-width="8"/><circle cx="{c}" cy="{c}" r="{c - 22}" fill="none" stroke="#FFFFFF" stroke-width="3" stroke-dasharray="12 10"/>{rays}')


def check():
    write("check", 60, 60, "", f'<circle cx="30" cy="30" r="26" fill="{MINT}" {o(4)}/><path d="M17 31 L26 40 L43 21" fill="none" stroke="#FFFFFF" stroke-width="7" stroke-linecap="round" stroke-linejoin="round"/>')


def start_panel():
    defs = grad("g", "#FFFFFF", "#FFE3F0") + grad("d", PINK, "#E86AAE")
    body = (f'<rect x="6" y="6" width="588" height="348" rx="44" fill="url(#g)" {o(6)}/>'
            f'<rect x="30" y="30" width="540" height="300" rx="30" fill="none" stroke="{PINK}" stroke-width="4" stroke-dasharray="14 10"/>'
            # a dress on a hanger, a spool with a needle and a paint drop
            f'<path d="M300 40 Q318 40 318 56 Q318 66 300 72 M300 72 L250 96 H350 Z" fill="none" {o(5)}/>'
            f'<path d="M276 96 H324 L330 130 L380 290 Q300 312 220 290 L270 130 Z" fill="url(#d)" {o(5)}/>'
            f'<path d="M266 150 Q300 164 334 150" fill="none" stroke="#FFFFFF" stroke-width="6"/>'
            f'<rect x="96" y="170" width="90" height="110" rx="14" fill="{SKY}" {o(5)}/><rect x="84" y="156" width="114" height="22" rx="8" fill="{BUTTER}" {o(5)}/><rect x="84" y="272" width="114" height="22" rx="8" fill="{BUTTER}" {o(5)}/>'
            f'<path d="M100 196 H182 M100 216 H182 M100 236 H182 M100 256 H182" stroke="#FFFFFF" stroke-width="5"/>'
            f'<path d="M210 110 L150 150" {o(4)}/>'
            f'<path d="M470 150 Q510 210 510 240 Q510 284 470 284 Q430 284 430 240 Q430 210 470 150 Z" fill="{MINT}" {o(5)}/><circle cx="456" cy="236" r="10" fill="#FFFFFF" opacity="0.8"/>')
    write("start_panel", 600, 360, defs, body)


def counter_panel():
    defs = grad("g", "#FFFFFF", "#F3ECFF")
    body = (f'<rect x="4" y="4" width="232" height="92" rx="40" fill="url(#g)" {o()}/>'
            f'<circle cx="50" cy="50" r="30" fill="{PEACH}" {o(4)}/><path d="M24 44 Q30 12 52 16 Q78 18 78 46 Q62 30 40 34 Z" fill="#8B5A3C" {o(3)}/>'
            f'<circle cx="42" cy="54" r="4" fill="{PLUM}"/><circle cx="60" cy="54" r="4" fill="{PLUM}"/><path d="M43 66 Q51 72 59 66" fill="none" stroke="{PLUM}" stroke-width="3" stroke-linecap="round"/>')
    write("customer_counter", 240, 100, defs, body)


def cash_desk():
    defs = grad("g", "#E9DBFF", "#CDB6FF")
    body = (f'<rect x="4" y="40" width="232" height="116" rx="16" fill="url(#g)" {o()}/>'
            f'<rect x="60" y="4" width="120" height="50" rx="12" fill="#FFFFFF" {o()}/><rect x="74" y="16" width="92" height="24" rx="6" fill="{MINT}"/>'
            f'<circle cx="120" cy="100" r="18" fill="{BUTTER}" {o(3)}/><path d="M112 100 H128" stroke="{PLUM}" stroke-width="3"/>')
    write("cash_desk", 240, 160, defs, body)


def place_mark():
    write("place_mark", 140, 40, "", f'<ellipse cx="70" cy="20" rx="64" ry="15" fill="{LILAC}" opacity="0.35"/><ellipse cx="70" cy="20" rx="64" ry="15" fill="none" stroke="#FFFFFF" stroke-width="4" stroke-dasharray="10 8"/>')


def particles():
    write("confetti", 30, 18, "", f'<rect x="1" y="1" width="28" height="16" rx="4" fill="#FFFFFF"/>')
    write("heart", 40, 36, "", f'<path d="M20 34 Q2 22 2 12 Q2 2 11 2 Q17 2 20 8 Q23 2 29 2 Q38 2 38 12 Q38 22 20 34 Z" fill="{PINK}" {o(2)}/>')
    write("spray", 30, 30, "", '<circle cx="15" cy="15" r="13" fill="#FFFFFF" opacity="0.9"/>')


if __name__ == "__main__":
    for name, (c1, c2, body) in ARTICLES.items():
        article(name, c1, c2, body)
    for name, body in GARMENTS.items():
        garment(name, body)
    room(); counter(); shelf(); craft_board(); table(); palette(); paint_blob(); bubble(); bars()
    highlight("highlight", 160); highlight("highlight_large", 240); check(); start_panel(); counter_panel(); cash_desk(); place_mark(); particles()
    pad("slot_pad", "#FFFFFF", "#F6E2CC"); pad("craft_pad", "#FFFFFF", "#E9DBFF")
