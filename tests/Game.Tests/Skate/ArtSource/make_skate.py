#!/usr/bin/env python3
"""Writes the skate run's art to content/sprites/skate/: pastel vector shapes with the plum outline, 100 px a unit.
Every sprite's pivot is its centre; standing pieces touch the canvas bottom. --sizes prints each sprite's size in units."""
import math, os, random, sys

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "..", "..", "content", "sprites", "skate")
PLUM = "#4B2A5C"
STROKE = f'stroke="{PLUM}" stroke-width="4" stroke-linejoin="round" stroke-linecap="round"'
STROKE3 = STROKE.replace('stroke-width="4"', 'stroke-width="3"')
STROKE25 = STROKE.replace('stroke-width="4"', 'stroke-width="2.5"')
SIZES = []


def grad(gid, top, bottom, x2=0, y2=1):
    return f'<linearGradient id="{gid}" x1="0" y1="0" x2="{x2}" y2="{y2}"><stop offset="0" stop-color="{top}"/><stop offset="1" stop-color="{bottom}"/></linearGradient>'


def radial(gid, stops):
    s = "".join(f'<stop offset="{o}" stop-color="{c}" stop-opacity="{a}"/>' for o, c, a in stops)
    return f'<radialGradient id="{gid}" cx="0.5" cy="0.5" r="0.5">{s}</radialGradient>'


def write(name, w, h, body, defs="", note="", extra=""):
    svg = (f'<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}"{extra}>'
           + (f"<!-- {note} -->" if note else "") + f'<defs>{defs}</defs>{body}</svg>\n')
    with open(os.path.join(OUT, name + ".svg"), "w") as f:
        f.write(svg)
    SIZES.append((name, w / 100, h / 100, note))


def star(cx, cy, r, inner=0.45, n=5, rot=-90):
    pts = []
    for i in range(2 * n):
        a = math.radians(rot + i * 180 / n)
        rr = r if i % 2 == 0 else r * inner
        pts.append(f"{cx + rr * math.cos(a):.1f} {cy + rr * math.sin(a):.1f}")
    return "M" + " L".join(pts) + " Z"


def sparkle(cx, cy, r):
    """A four-pointed twinkle."""
    k = r * 0.22
    return (f"M{cx} {cy - r} Q{cx + k} {cy - k} {cx + r} {cy} Q{cx + k} {cy + k} {cx} {cy + r} "
            f"Q{cx - k} {cy + k} {cx - r} {cy} Q{cx - k} {cy - k} {cx} {cy - r} Z")


# ---------------------------------------------------------------- the street

def street():
    # sky: a soft vertical gradient with puffy clouds; no outline (background)
    clouds = ""
    for cx, cy, s in [(170, 150, 1.0), (620, 90, 0.8), (1010, 190, 1.15), (1400, 120, 0.9)]:
        clouds += (f'<g fill="#FFFFFF" opacity="0.85"><ellipse cx="{cx}" cy="{cy}" rx="{70*s}" ry="{30*s}"/>'
                   f'<circle cx="{cx-30*s}" cy="{cy-18*s}" r="{32*s}"/><circle cx="{cx+22*s}" cy="{cy-28*s}" r="{40*s}"/></g>')
    write("sky", 1600, 800, f'<rect width="1600" height="800" fill="url(#y)"/>'
          f'<circle cx="1300" cy="260" r="70" fill="#FFF3C9" opacity="0.9"/><circle cx="1300" cy="260" r="110" fill="#FFF3C9" opacity="0.35"/>{clouds}',
          '<linearGradient id="y" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#AEDFFF"/><stop offset="0.6" stop-color="#D9EEFF"/><stop offset="1" stop-color="#FFE3F1"/></linearGradient>',
          "sky: gradient and clouds, no outline; scale to fill behind everything")
    # skyline: far pastel towers in a hazy lilac, tiles seamlessly left to right
    rnd = random.Random(20)
    W, H = 1600, 400
    blds, wins = "", ""
    x = 0
    cols = ["#D9C8F5", "#CBB8EE", "#E3D3F7", "#C8D9F5"]
    while x < W:
        w = rnd.choice([90, 110, 130, 150])
        if x + w > W: w = W - x
        h = rnd.choice([170, 210, 250, 290, 330])
        c = cols[rnd.randrange(len(cols))]
        top = H - h
        roof = ""
        kind = rnd.random()
        if kind < 0.25 and w > 60:
            roof = f'<path d="M{x} {top} L{x + w/2} {top - 40} L{x + w} {top} Z" fill="{c}"/>'
        elif kind < 0.45 and w > 60:
            roof = f'<rect x="{x + w/2 - 4}" y="{top - 46}" width="8" height="46" fill="{c}"/><circle cx="{x + w/2}" cy="{top - 48}" r="8" fill="#FFD6E8"/>'
        elif kind < 0.6 and w > 60:
            roof = f'<path d="M{x} {top} Q{x + w/2} {top - 50} {x + w} {top} Z" fill="{c}"/>'
        blds += f'<rect x="{x}" y="{top}" width="{w + 1}" height="{h}" fill="{c}"/>{roof}'
        for wy in range(top + 24, H - 30, 44):
            for wx in range(x + 18, x + w - 28, 34):
                if rnd.random() < 0.7:
                    wins += f'<rect x="{wx}" y="{wy}" width="16" height="22" rx="4" fill="#FFF6E8" opacity="0.75"/>'
        x += w
    write("skyline", W, H, f'<g>{blds}</g>{wins}<rect y="{H-40}" width="{W}" height="40" fill="url(#haze)"/>',
          grad("haze", "#F6E6FF", "#F1DDF7").replace('stop-color="#F6E6FF"', 'stop-color="#F6E6FF" stop-opacity="0"'),
          "far skyline: hazy towers, no outline, tiles left to right; bottom edge on the horizon")
    # fence: a pastel picket fence, tiles left to right (posts 50 px apart, half a post at each end)
    pk = ""
    for i in range(8):
        x0 = 25 + i * 50 - 14
        pk += f'<path d="M{x0} 116 L{x0} 24 Q{x0 + 14} 6 {x0 + 28} 24 L{x0 + 28} 116 Z" fill="url(#f)" {STROKE}/>'
    write("fence", 400, 120, f'<rect x="-4" y="44" width="408" height="16" rx="6" fill="#FFD6E8" {STROKE}/>'
          f'<rect x="-4" y="86" width="408" height="16" rx="6" fill="#FFD6E8" {STROKE}/>{pk}',
          grad("f", "#FFFFFF", "#F3E6FF"), "fence: picket segment, tiles left to right, bottom on the ground")
    # planter: a mint box with a round bush and flowers
    fl = ""
    for cx, cy, c in [(40, 44, "#FF8FC8"), (84, 30, "#FFE08A"), (116, 52, "#B98CFF"), (64, 64, "#FFB48F"), (100, 80, "#FF8FC8")]:
        fl += f'<circle cx="{cx}" cy="{cy}" r="9" fill="{c}" {STROKE}/><circle cx="{cx}" cy="{cy}" r="3" fill="#FFF6E8"/>'
    write("planter", 150, 130, f'<path d="M14 80 Q8 40 40 30 Q60 4 92 14 Q132 12 138 52 Q150 76 136 88 Z" fill="url(#b)" {STROKE}/>{fl}'
          f'<path d="M10 78 L140 78 L130 126 L20 126 Z" fill="url(#p)" {STROKE}/><path d="M8 78 L142 78" {STROKE} fill="none"/>'
          f'<path d="M34 96 L116 96" stroke="#FFFFFF" stroke-width="5" stroke-linecap="round" opacity="0.6"/>',
          grad("b", "#A8F0D9", "#5FCBAE") + grad("p", "#C9A7F2", "#A585DB"), "planter: bush and flowers in a box, bottom on the ground")
    # lamp: a street lamp with a warm globe
    write("lamp", 70, 330, f'<rect x="22" y="310" width="26" height="16" rx="6" fill="#A585DB" {STROKE}/>'
          f'<rect x="29" y="60" width="12" height="254" rx="6" fill="url(#m)" {STROKE}/>'
          f'<circle cx="35" cy="40" r="28" fill="#FFF3C9" opacity="0.55"/>'
          f'<circle cx="35" cy="40" r="20" fill="url(#g)" {STROKE}/><path d="M17 22 Q35 4 53 22 Z" fill="#B98CFF" {STROKE}/>'
          f'<circle cx="29" cy="36" r="5" fill="#FFFFFF" opacity="0.8"/>',
          grad("m", "#D6BDFF", "#9C7CD8") + grad("g", "#FFFBE6", "#FFE08A"), "lamp: street lamp, bottom on the ground")
    # ground: the park's pavement strip, one tile long, tiles left to right; no outline
    slabs = "".join(f'<path d="M{x} 26 L{x} 160" stroke="#E9CFE8" stroke-width="4"/>' for x in range(0, 1872, 117))
    dots = ""
    rnd = random.Random(7)
    for _ in range(60):
        dots += f'<circle cx="{rnd.randrange(10, 1860)}" cy="{rnd.randrange(50, 150)}" r="{rnd.choice([2, 3, 4])}" fill="#E4C6E6" opacity="0.8"/>'
    write("ground", 1871, 160, f'<rect width="1871" height="160" fill="url(#g)"/><rect width="1871" height="26" fill="#FFF0F7"/>'
          f'<rect y="24" width="1871" height="4" fill="#EBD3EC"/>{slabs}{dots}'
          f'<path d="M0 96 L1871 96" stroke="#FFFFFF" stroke-width="6" stroke-dasharray="60 57" opacity="0.7"/>',
          grad("g", "#FBE7F3", "#EBCDE6"), "ground: pavement strip one tile (18.71) long, top edge is the riding surface, no outline")
    # curb: the kerb in front of the riding lane, one tile long
    stripes = "".join(f'<rect x="{x}" y="4" width="117" height="22" fill="#FFB3DA"/>' for x in range(0, 1871, 234))
    write("curb", 1871, 40, f'<rect x="-4" y="4" width="1879" height="22" fill="#FFF6E8"/>{stripes}'
          f'<rect x="-4" y="24" width="1879" height="14" fill="#D9BFE0"/>'
          f'<path d="M-4 4 L1875 4 M-4 26 L1875 26" stroke="{PLUM}" stroke-width="4" opacity="0.7"/>',
          "", "curb: striped kerb strip one tile long, tiles left to right")


# ---------------------------------------------------------------- obstacles

def obstacles():
    # jump over: stand on the ground (bottom edge), about 0.8-1.0 units tall
    write("cone", 64, 86, f'<path d="M32 6 Q36 6 38 12 L54 74 L10 74 L26 12 Q28 6 32 6 Z" fill="url(#o)" {STROKE}/>'
          f'<path d="M21 38 L43 38 L47 54 L17 54 Z" fill="#FFFFFF"/>'
          f'<rect x="4" y="72" width="56" height="12" rx="5" fill="#FF9A57" {STROKE}/>',
          grad("o", "#FFC7A0", "#FF8A4C"), "cone: jump over, bottom on the ground")
    write("crate", 92, 90, f'<rect x="4" y="4" width="84" height="82" rx="10" fill="url(#t)" {STROKE}/>'
          f'<path d="M4 24 L88 24 M4 66 L88 66" stroke="{PLUM}" stroke-width="4"/>'
          f'<path d="M12 62 L80 28" stroke="{PLUM}" stroke-width="4" opacity="0.45" stroke-linecap="round"/>'
          f'<path d="M46 38 L50 45 L58 46 L52 51 L54 59 L46 55 L38 59 L40 51 L34 46 L42 45 Z" fill="#FF8FC8" {STROKE25}/>',
          grad("t", "#F3D3AE", "#D9A878"), "crate: jump over, bottom on the ground")
    write("hydrant", 66, 88, f'<rect x="18" y="16" width="30" height="62" rx="8" fill="url(#h)" {STROKE}/>'
          f'<path d="M14 18 Q33 -2 52 18 Z" fill="url(#h)" {STROKE}/><rect x="28" y="0" width="10" height="8" rx="3" fill="#FF9BA8" {STROKE3}/>'
          f'<rect x="4" y="36" width="16" height="16" rx="5" fill="#FFB3DA" {STROKE}/><rect x="46" y="36" width="16" height="16" rx="5" fill="#FFB3DA" {STROKE}/>'
          f'<circle cx="33" cy="46" r="7" fill="#FFE08A" {STROKE3}/>'
          f'<rect x="10" y="76" width="46" height="10" rx="4" fill="#F0667A" {STROKE}/>'
          f'<path d="M25 24 L25 68" stroke="#FFFFFF" stroke-width="4" stroke-linecap="round" opacity="0.55"/>',
          grad("h", "#FF9BA8", "#F0667A"), "hydrant: jump over, bottom on the ground")
    # duck under: the hanging part fills the bottom of the canvas; cords or chains reach the top edge
    scallops = "".join(f" Q{182 - 29 * i - 14.5} 130 {182 - 29 * (i + 1)} 102" for i in range(6))
    write("banner", 190, 120, f'<path d="M30 0 L30 66 M160 0 L160 66" stroke="{PLUM}" stroke-width="4"/>'
          f'<path d="M8 78 Q8 66 20 66 L170 66 Q182 66 182 78 L182 102{scallops} Z" fill="url(#n)" {STROKE}/>'
          f'<circle cx="30" cy="66" r="6" fill="#FFE08A" {STROKE3}/><circle cx="160" cy="66" r="6" fill="#FFE08A" {STROKE3}/>'
          f'<path d="{star(95, 86, 13)}" fill="#FFE08A" {STROKE3}/>'
          f'<circle cx="55" cy="86" r="7" fill="#FFFFFF" opacity="0.9"/><circle cx="135" cy="86" r="7" fill="#FFFFFF" opacity="0.9"/>',
          grad("n", "#E0CCFF", "#B48FF0"), "banner: duck under; the cloth is the lowest 0.54 units, its scallops at the bottom edge; cords to the top edge")
    leaves = ""
    for cx, cy, r, c in [(36, 58, 22, "#7FE0C3"), (70, 70, 24, "#A8F0D9"), (104, 60, 22, "#7FE0C3"), (140, 72, 25, "#A8F0D9"),
                         (176, 62, 22, "#7FE0C3"), (120, 84, 18, "#5FCBAE"), (58, 88, 16, "#5FCBAE"), (160, 90, 16, "#5FCBAE")]:
        leaves += f'<circle cx="{cx}" cy="{cy}" r="{r}" fill="{c}" {STROKE}/>'
    write("branch", 210, 110, f'<path d="M-4 24 Q60 30 110 46 Q160 58 206 52" fill="none" stroke="{PLUM}" stroke-width="20" stroke-linecap="round"/>'
          f'<path d="M-4 24 Q60 30 110 46 Q160 58 206 52" fill="none" stroke="#C99A6B" stroke-width="12" stroke-linecap="round"/>'
          f'{leaves}<circle cx="86" cy="92" r="7" fill="#FF8FC8" {STROKE3}/><circle cx="150" cy="98" r="6" fill="#FFE08A" {STROKE3}/>',
          "", "branch: duck under; leaves hang to the bottom edge, the bough enters from the left edge")
    stripes = "".join(f'<path d="M{x} 70 L{x + 14} 70 L{x + 2} 94 L{x - 12} 94 Z" fill="#FFFFFF"/>' for x in range(26, 190, 28))
    write("bar", 200, 100, f'<path d="M34 0 L34 72 M166 0 L166 72" stroke="#B9B3C4" stroke-width="8"/><path d="M34 0 L34 72 M166 0 L166 72" stroke="{PLUM}" stroke-width="2" opacity="0.5"/>'
          f'<rect x="6" y="70" width="188" height="24" rx="12" fill="url(#r)"/>{stripes}'
          f'<rect x="6" y="70" width="188" height="24" rx="12" fill="none" {STROKE}/>',
          grad("r", "#FF9BC8", "#F0709F"), "bar: duck under; the striped bar is the bottom 0.3 units, chains to the top edge")


# ---------------------------------------------------------------- trick pieces (standing on the ground, ridden left to right)

def tricks():
    # ramp: a launch ramp rising to the right with a deck
    write("ramp", 360, 150, f'<path d="M4 146 Q150 140 250 40 L250 30 L344 30 L344 146 Z" fill="url(#w)" {STROKE}/>'
          f'<path d="M246 26 L356 26" stroke="#B9B3C4" stroke-width="8" stroke-linecap="round"/><path d="M246 26 L356 26" stroke="{PLUM}" stroke-width="2" opacity="0.6"/>'
          f'<path d="M270 40 L270 146 M300 40 L300 146 M330 40 L330 146" stroke="{PLUM}" stroke-width="3" opacity="0.35"/>'
          f'<path d="M60 136 Q150 126 226 60" fill="none" stroke="#FFFFFF" stroke-width="6" stroke-linecap="round" opacity="0.6"/>'
          f'<path d="{star(300, 90, 18)}" fill="#FFE08A" {STROKE3}/>',
          grad("w", "#C4E9FF", "#7FC6F5"), "ramp: launch ramp rising to the right, deck at 1.2 units, bottom on the ground")
    # rail: a grind rail on three posts
    posts = "".join(f'<rect x="{x}" y="36" width="14" height="60" rx="5" fill="#B98CFF" {STROKE}/>' for x in (40, 193, 346))
    write("rail", 400, 100, f'{posts}<rect x="6" y="24" width="388" height="16" rx="8" fill="url(#r)" {STROKE}/>'
          f'<path d="M18 29 L382 29" stroke="#FFFFFF" stroke-width="4" stroke-linecap="round" opacity="0.8"/>'
          + "".join(f'<rect x="{x - 10}" y="88" width="34" height="10" rx="4" fill="#A585DB" {STROKE3}/>' for x in (40, 193, 346)),
          grad("r", "#FFFFFF", "#C9C3D6"), "rail: grind rail, top at 0.76 units, bottom on the ground")
    # halfpipe: a U with decks on both sides
    write("halfpipe", 400, 180, f'<path d="M4 176 L4 34 L50 34 Q54 150 150 156 L250 156 Q346 150 350 34 L396 34 L396 176 Z" fill="url(#h)" {STROKE}/>'
          f'<path d="M0 30 L58 30 M342 30 L400 30" stroke="#B9B3C4" stroke-width="8" stroke-linecap="round"/>'
          f'<path d="M66 70 Q74 136 150 142 L250 142 Q326 136 334 70" fill="none" stroke="#FFFFFF" stroke-width="6" stroke-linecap="round" opacity="0.6"/>'
          f'<path d="M24 50 L24 170 M376 50 L376 170" stroke="{PLUM}" stroke-width="3" opacity="0.35"/>'
          f'<path d="{star(160, 166, 8)}" fill="#FFE08A"/><path d="{star(200, 168, 7)}" fill="#FF8FC8"/><path d="{star(240, 166, 8)}" fill="#FFE08A"/>',
          grad("h", "#D6BDFF", "#A57CF5"), "halfpipe: decks at 1.46 units on both sides, floor at 0.24, bottom on the ground")
    # kicker: a short steep kick ramp rising to the right
    write("kicker", 300, 110, f'<path d="M4 106 Q170 104 246 16 L256 12 L296 12 L296 106 Z" fill="url(#k)" {STROKE}/>'
          f'<path d="M240 10 L298 10" stroke="#B9B3C4" stroke-width="8" stroke-linecap="round"/>'
          f'<path d="M60 96 Q160 88 226 32" fill="none" stroke="#FFFFFF" stroke-width="6" stroke-linecap="round" opacity="0.6"/>'
          f'<path d="{sparkle(272, 60, 16)}" fill="#FFFFFF" {STROKE3}/>',
          grad("k", "#A8F0D9", "#5FCBAE"), "kicker: short kick ramp rising to the right, lip at 1.0 units, bottom on the ground")


# ---------------------------------------------------------------- orders and effects

ARROW = "M60 12 L104 58 Q108 66 98 66 L78 66 L78 100 Q78 108 70 108 L50 108 Q42 108 42 100 L42 66 L22 66 Q12 66 16 58 Z"


def orders():
    cols = {"up": ("#A8F0D9", "#4FC7A6"), "down": ("#FFB3DA", "#FF7FBF"), "left": ("#FFE9A8", "#F5C240"), "right": ("#C4E9FF", "#6FBDF0")}
    rot = {"up": 0, "right": 90, "down": 180, "left": 270}
    for d, (t, b) in cols.items():
        # the arrow turns; its gradient and shine are drawn in the turned frame so the light stays on top
        g = {"up": (0, 1), "down": (0, 1), "left": (0, 1), "right": (0, 1)}[d]
        shine = {"up": "M34 60 L60 32", "down": "M34 60 L60 88", "left": "M60 34 L32 60", "right": "M60 34 L88 60"}
        write(f"arrow_{d}", 120, 120, f'<g transform="rotate({rot[d]} 60 60)"><path d="{ARROW}" fill="none" stroke="{PLUM}" stroke-width="14" stroke-linejoin="round"/></g>'
              f'<g transform="rotate({rot[d]} 60 60)"><path d="{ARROW}" fill="url(#a)" {STROKE}/></g>'
              f'<path d="{shine[d]}" stroke="#FFFFFF" stroke-width="7" stroke-linecap="round" opacity="0.7"/>',
              grad("a", t, b), f"arrow {d}: an order")
    write("order_slot", 150, 150, f'<rect x="8" y="8" width="134" height="134" rx="30" fill="#FFFFFF" fill-opacity="0.55" {STROKE}/>'
          f'<rect x="20" y="20" width="110" height="110" rx="22" fill="none" stroke="#B98CFF" stroke-width="4" stroke-dasharray="12 10" opacity="0.7"/>',
          "", "order slot: one place in the order box; an arrow (1.2) fits inside")
    # the box: four slots 1.75 apart; the rim is a nine-slice so it can stretch
    write("order_box", 760, 200, f'<rect x="8" y="8" width="744" height="184" rx="44" fill="url(#b)" {STROKE}/>'
          f'<rect x="22" y="20" width="716" height="26" rx="13" fill="#FFFFFF" opacity="0.45"/>'
          f'<rect x="20" y="56" width="720" height="124" rx="32" fill="#FFFFFF" opacity="0.3"/>',
          grad("b", "#F3E6FF", "#D6BDFF"), "order box: panel for 4 slots 1.75 apart (7.0 of slots + rim), nine-slice 50 px",
          extra=' data-slice="50 50 50 50"')
    # shower: a burst of light and twinkles thrown off a right order; no outline (additive-looking)
    tw = "".join(f'<path d="{sparkle(80 + 52 * math.cos(math.radians(a)), 80 + 52 * math.sin(math.radians(a)), 12 if i % 2 else 8)}" fill="#FFFFFF"/>'
                 for i, a in enumerate(range(0, 360, 45)))
    write("shower", 160, 160, f'<circle cx="80" cy="80" r="78" fill="url(#s)"/>{tw}<path d="{sparkle(80, 80, 26)}" fill="#FFFFFF"/>',
          radial("s", [(0, "#FFFFFF", 0.95), (0.35, "#FFF3C9", 0.7), (0.7, "#FFB3DA", 0.3), (1, "#FFB3DA", 0)]), "shower: burst of light on a right order, soft edges")
    # a white glow from the screen's rim, thin over the middle: at full alpha the street and the skater still read
    write("skill_flash", 160, 90, '<rect width="160" height="90" fill="url(#w)"/>',
          radial("w", [(0, "#FFFFFF", 0.12), (0.45, "#FFFFFF", 0.2), (0.8, "#FFFFFF", 0.6), (1, "#FFFFFF", 0.95)]).replace('r="0.5"', 'r="0.72"'),
          "skill flash: soft white, brightest at the rim and thin in the middle; stretch over the whole screen and fade its alpha")
    write("disco_light", 300, 300, '<circle cx="150" cy="150" r="148" fill="url(#d)"/>'
          '<circle cx="150" cy="150" r="60" fill="url(#c)"/>',
          radial("d", [(0, "#FFFFFF", 0.9), (0.25, "#FFB3DA", 0.75), (0.6, "#C9A2FF", 0.35), (1, "#C9A2FF", 0)])
          + radial("c", [(0, "#FFFFFF", 0.8), (1, "#FFFFFF", 0)]), "disco light: soft pink-lilac glow; tint it per light")
    write("spot_light", 300, 300, '<circle cx="150" cy="150" r="148" fill="url(#p)"/>',
          radial("p", [(0, "#FFFBE6", 0.95), (0.4, "#FFF0B8", 0.6), (1, "#FFE08A", 0)]), "spot light: soft warm round glow")
    write("stage_light", 260, 520, '<path d="M104 0 L156 0 L256 500 Q130 540 4 500 Z" fill="url(#b)"/>'
          '<ellipse cx="130" cy="488" rx="126" ry="30" fill="url(#pool)"/><circle cx="130" cy="8" r="26" fill="url(#lamp)"/>',
          '<linearGradient id="b" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#FFFFFF" stop-opacity="0.6"/><stop offset="0.5" stop-color="#FFF3C9" stop-opacity="0.25"/><stop offset="1" stop-color="#FFE3F1" stop-opacity="0.05"/></linearGradient>'
          + radial("pool", [(0, "#FFFFFF", 0.5), (1, "#FFF3C9", 0)]) + radial("lamp", [(0, "#FFFFFF", 1), (1, "#FFFFFF", 0)]),
          "stage light: a soft beam from its top centre, pool of light at the bottom")


def pieces():
    write("gem_coin", 80, 80, f'<circle cx="40" cy="40" r="35" fill="url(#k)" {STROKE}/><circle cx="40" cy="40" r="27" fill="none" stroke="#FFFFFF" stroke-width="3" opacity="0.6"/>'
          f'<path d="M40 18 L58 34 L40 62 L22 34 Z" fill="url(#g)" {STROKE}/><path d="M22 34 L58 34 M32 34 L40 18 L48 34 L40 62" fill="none" stroke="#FFFFFF" stroke-width="2" opacity="0.8"/>',
          grad("k", "#FFF3C9", "#FFD36B") + grad("g", "#CFF5FF", "#7FD3F2"), "gem coin: a gem to pick up")
    checks = ""
    for i in range(12):
        for j in range(2):
            if (i + j) % 2 == 0:
                checks += f'<rect x="{70 + i * 22}" y="{28 + j * 22}" width="22" height="22" fill="{PLUM}" opacity="0.8"/>'
    bal = ""
    for cx, cy, c in [(40, 40, "#FF8FC8"), (24, 70, "#FFE08A"), (360, 40, "#8FD3FF"), (376, 70, "#7FE0C3")]:
        bal += f'<ellipse cx="{cx}" cy="{cy}" rx="20" ry="24" fill="{c}" {STROKE}/><path d="M{cx - 5} {cy - 12} Q{cx - 10} {cy - 4} {cx - 8} {cy + 4}" stroke="#FFFFFF" stroke-width="4" fill="none" stroke-linecap="round" opacity="0.7"/>'
    write("end_gate", 400, 360, f'<rect x="40" y="80" width="40" height="276" rx="12" fill="url(#p)" {STROKE}/><rect x="320" y="80" width="40" height="276" rx="12" fill="url(#p)" {STROKE}/>'
          f'<rect x="30" y="340" width="60" height="18" rx="6" fill="#A585DB" {STROKE}/><rect x="310" y="340" width="60" height="18" rx="6" fill="#A585DB" {STROKE}/>'
          f'<rect x="56" y="18" width="288" height="72" rx="20" fill="#FFFFFF" {STROKE}/>{checks}<rect x="56" y="18" width="288" height="72" rx="20" fill="none" {STROKE}/>'
          f'{bal}<path d="{star(200, 16, 24)}" fill="#FFE08A" {STROKE}/>'
          f'<path d="M80 100 Q200 150 320 100" fill="none" stroke="#FF8FC8" stroke-width="6" stroke-dasharray="2 14" stroke-linecap="round"/>',
          grad("p", "#FFD6EC", "#FF9FCC"), "end gate: finish arch, the skater rides through between the pillars, bottom on the ground")
    for d in ("up", "down"):
        rot = 0 if d == "up" else 180
        col = ("#A8F0D9", "#4FC7A6") if d == "up" else ("#FFB3DA", "#FF7FBF")
        write(f"step_{d}", 100, 170, f'<rect x="44" y="80" width="12" height="86" rx="5" fill="#B9B3C4" {STROKE}/>'
              f'<rect x="6" y="6" width="88" height="88" rx="24" fill="url(#s)" {STROKE}/>'
              f'<g transform="translate(50 50) rotate({rot}) scale(0.5) translate(-60 -60)"><path d="{ARROW}" fill="#FFFFFF" stroke="{PLUM}" stroke-width="8" stroke-linejoin="round"/></g>',
              grad("s", col[0], col[1]), f"step sign {d}: on a post, bottom on the ground")
    write("dust", 90, 50, '<g fill="#FFF6E8" opacity="0.9"><ellipse cx="45" cy="34" rx="40" ry="13"/><circle cx="28" cy="26" r="14"/><circle cx="50" cy="20" r="17"/><circle cx="68" cy="28" r="12"/></g>'
          '<g fill="#F1DDF7" opacity="0.7"><ellipse cx="45" cy="40" rx="32" ry="7"/></g>', "", "dust: a soft puff under the wheels")
    write("spark", 50, 50, f'<circle cx="25" cy="25" r="23" fill="url(#g)"/><path d="{sparkle(25, 25, 20)}" fill="#FFFFFF"/><path d="{sparkle(25, 25, 11)}" fill="#FFE08A"/>',
          radial("g", [(0, "#FFF3C9", 0.9), (1, "#FFF3C9", 0)]), "spark: a twinkle off the rail or a landing")
    write("trick_button", 130, 130, f'<circle cx="65" cy="65" r="58" fill="url(#a)" {STROKE}/>'
          f'<path d="M28 74 Q24 84 34 84 L96 84 Q106 84 102 74" fill="none" stroke="{PLUM}" stroke-width="4" stroke-linecap="round"/>'
          f'<rect x="26" y="66" width="78" height="12" rx="6" fill="#B98CFF" {STROKE}/>'
          f'<circle cx="42" cy="88" r="7" fill="#FFE08A" {STROKE3}/><circle cx="88" cy="88" r="7" fill="#FFE08A" {STROKE3}/>'
          f'<path d="{star(65, 44, 18)}" fill="#FFE08A" {STROKE3}/><path d="M30 30 Q44 16 62 14" stroke="#FFFFFF" stroke-width="5" fill="none" stroke-linecap="round" opacity="0.6"/>',
          grad("a", "#FFE3F1", "#FF9FC8"), "trick button: round button with a board and a star")


def main():
    os.makedirs(OUT, exist_ok=True)
    street(); obstacles(); tricks(); orders(); pieces()
    if "--sizes" in sys.argv:
        for n, w, h, note in SIZES:
            print(f"{n}: {w:g} x {h:g}, pivot centre  ({note})")


if __name__ == "__main__":
    main()
