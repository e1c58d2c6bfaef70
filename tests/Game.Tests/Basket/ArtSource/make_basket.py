#!/usr/bin/env python3
"""Writes the basket run's art to content/sprites/basket/: pastel vector shapes with the plum outline, 100 px a unit."""
import os

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "..", "..", "content", "sprites", "basket")
PLUM = "#4B2A5C"
STROKE = f'stroke="{PLUM}" stroke-width="4" stroke-linejoin="round"'


def grad(gid, top, bottom):
    return f'<linearGradient id="{gid}" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{top}"/><stop offset="1" stop-color="{bottom}"/></linearGradient>'


def write(name, w, h, body, defs=""):
    svg = f'<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}"><defs>{defs}</defs>{body}</svg>\n'
    with open(os.path.join(OUT, name + ".svg"), "w") as f:
        f.write(svg)


def house(name, wall, roof, door, w=300, h=340):
    body = (f'<rect x="20" y="130" width="{w-40}" height="{h-140}" rx="12" fill="url(#w)" {STROKE}/>'
            f'<path d="M8 140 L{w/2} 20 L{w-8} 140 Z" fill="url(#r)" {STROKE}/>'
            f'<rect x="{w/2-30}" y="{h-110}" width="60" height="100" rx="26" fill="{door}" {STROKE}/>'
            f'<rect x="45" y="170" width="60" height="55" rx="10" fill="#DDF3FF" {STROKE}/>'
            f'<rect x="{w-105}" y="170" width="60" height="55" rx="10" fill="#DDF3FF" {STROKE}/>')
    write(name, w, h, body, grad("w", wall[0], wall[1]) + grad("r", roof[0], roof[1]))


def main():
    os.makedirs(OUT, exist_ok=True)
    house("house_1", ("#FFE3F1", "#FFC7E2"), ("#C9A7F2", "#A585DB"), "#FFB27A")
    house("house_2", ("#E0F5EA", "#BDE8D1"), ("#FF9FB8", "#F07C9C"), "#9FD2FF")
    house("house_3", ("#FFF3C9", "#FFE39A"), ("#8FD3E8", "#6BBAD3"), "#C9A7F2")
    house("house_4", ("#E8E1FF", "#CFC3FF"), ("#FFC79A", "#F0A06B"), "#8FDDB8")
    # court floor, seen from above (3 lanes)
    lines = "".join(f'<line x1="{x}" y1="0" x2="{x}" y2="400" stroke="#FFFFFF" stroke-width="6" opacity="0.8"/>' for x in (180, 360))
    write("court", 540, 400, f'<rect x="0" y="0" width="540" height="400" fill="url(#c)"/>{lines}'
          '<circle cx="270" cy="200" r="70" fill="none" stroke="#FFFFFF" stroke-width="6" opacity="0.8"/>', grad("c", "#FFD9B3", "#FFC79A"))
    write("hoop", 200, 360, f'<rect x="90" y="120" width="20" height="240" rx="8" fill="#B9B3C4" {STROKE}/>'
          f'<rect x="20" y="10" width="160" height="110" rx="14" fill="#FFFFFF" {STROKE}/><rect x="70" y="45" width="60" height="45" rx="6" fill="none" stroke="#FF8FC8" stroke-width="5"/>'
          f'<ellipse cx="100" cy="120" rx="46" ry="12" fill="none" stroke="#FF7A59" stroke-width="8"/>'
          f'<path d="M56 122 L70 175 L130 175 L144 122 M75 122 L88 175 M125 122 L112 175 M100 122 L100 175" fill="none" stroke="#FFFFFF" stroke-width="4"/>')
    write("ball", 60, 60, f'<circle cx="30" cy="30" r="26" fill="url(#b)" {STROKE}/><path d="M4 30 L56 30 M30 4 L30 56 M11 11 Q30 30 11 49 M49 11 Q30 30 49 49" fill="none" stroke="{PLUM}" stroke-width="3"/>', grad("b", "#FFC79A", "#FF9A57"))
    write("gem", 60, 70, f'<path d="M30 4 L56 26 L30 66 L4 26 Z" fill="url(#g)" {STROKE}/><path d="M4 26 L56 26 M18 26 L30 4 L42 26 L30 66" fill="none" stroke="#FFFFFF" stroke-width="2.5" opacity="0.8"/>', grad("g", "#B9F0FF", "#6FC8F2"))
    write("gem_coin", 80, 80, f'<circle cx="40" cy="40" r="35" fill="url(#k)" {STROKE}/><path d="M40 16 L60 34 L40 64 L20 34 Z" fill="#8FDDF5" {STROKE}/>', grad("k", "#FFF3C9", "#FFD36B"))
    write("cone", 80, 100, f'<path d="M40 6 L70 88 L10 88 Z" fill="url(#o)" {STROKE}/><path d="M24 50 L56 50" stroke="#FFFFFF" stroke-width="9"/><rect x="4" y="86" width="72" height="10" rx="4" fill="#FF9A57" {STROKE}/>', grad("o", "#FFB27A", "#FF8A4C"))
    write("crate", 140, 160, f'<rect x="6" y="6" width="128" height="148" rx="10" fill="url(#t)" {STROKE}/><path d="M10 10 L130 150 M130 10 L10 150" stroke="{PLUM}" stroke-width="4" opacity="0.5"/>', grad("t", "#E8C39A", "#C99A6B"))
    write("hurdle", 150, 60, f'<rect x="10" y="10" width="130" height="20" rx="6" fill="#FF8FC8" {STROKE}/><rect x="14" y="28" width="12" height="30" fill="#B9B3C4" {STROKE}/><rect x="124" y="28" width="12" height="30" fill="#B9B3C4" {STROKE}/>')
    write("banner", 180, 70, f'<rect x="6" y="6" width="168" height="58" rx="14" fill="url(#n)" {STROKE}/><circle cx="50" cy="35" r="10" fill="#FFFFFF"/><circle cx="90" cy="35" r="10" fill="#FFFFFF"/><circle cx="130" cy="35" r="10" fill="#FFFFFF"/>', grad("n", "#C9A7F2", "#A585DB"))
    write("blocker", 150, 140, f'<rect x="6" y="20" width="138" height="114" rx="16" fill="url(#l)" {STROKE}/><rect x="20" y="6" width="110" height="24" rx="10" fill="#FFF3C9" {STROKE}/>', grad("l", "#9FD2FF", "#6FB0EA"))
    write("bench", 170, 80, f'<rect x="6" y="20" width="158" height="24" rx="8" fill="#E8C39A" {STROKE}/><rect x="20" y="42" width="14" height="34" fill="#B9B3C4" {STROKE}/><rect x="136" y="42" width="14" height="34" fill="#B9B3C4" {STROKE}/>')
    write("magnet", 80, 80, f'<circle cx="40" cy="40" r="36" fill="#FFFFFF" opacity="0.7" {STROKE}/><path d="M20 22 L20 44 Q20 62 40 62 Q60 62 60 44 L60 22 L48 22 L48 44 Q48 50 40 50 Q32 50 32 44 L32 22 Z" fill="#FF6F91" {STROKE}/>')
    write("star", 80, 80, f'<circle cx="40" cy="40" r="36" fill="#FFFFFF" opacity="0.7" {STROKE}/><path d="M40 12 L48 32 L68 32 L52 45 L58 66 L40 53 L22 66 L28 45 L12 32 L32 32 Z" fill="#FFD36B" {STROKE}/>')
    write("double", 80, 80, f'<circle cx="40" cy="40" r="36" fill="#FFFFFF" opacity="0.7" {STROKE}/><text x="40" y="52" font-family="sans-serif" font-weight="bold" font-size="32" text-anchor="middle" fill="#7FD1B9" stroke="{PLUM}" stroke-width="2">x2</text>')
    write("mark", 120, 120, f'<circle cx="60" cy="60" r="52" fill="#FF8FC8" fill-opacity="0.35" stroke="#FF6F91" stroke-width="6"/><circle cx="60" cy="60" r="22" fill="#FF6F91"/>')
    write("action_button", 130, 130, f'<circle cx="65" cy="65" r="58" fill="url(#a)" {STROKE}/><circle cx="65" cy="60" r="26" fill="url(#ab)" {STROKE}/><path d="M40 60 L90 60 M65 34 L65 86" stroke="{PLUM}" stroke-width="3"/>', grad("a", "#FFE3F1", "#FF9FC8") + grad("ab", "#FFC79A", "#FF9A57"))
    write("scoreboard", 300, 130, f'<rect x="6" y="6" width="288" height="118" rx="20" fill="url(#s)" {STROKE}/><rect x="24" y="24" width="252" height="82" rx="14" fill="#4B2A5C" opacity="0.85"/>', grad("s", "#C9A7F2", "#8F6BC9"))
    write("spot_pool", 200, 200, '<defs><radialGradient id="p"><stop offset="0" stop-color="#FFF9D6" stop-opacity="0.85"/><stop offset="1" stop-color="#FFF9D6" stop-opacity="0"/></radialGradient></defs><circle cx="100" cy="100" r="98" fill="url(#p)"/>')
    write("dust", 80, 40, '<ellipse cx="40" cy="24" rx="36" ry="14" fill="#FFFFFF"/>')
    write("sky", 400, 200, '<rect width="400" height="200" fill="url(#y)"/><circle cx="80" cy="60" r="26" fill="#FFFFFF" opacity="0.8"/><circle cx="104" cy="56" r="20" fill="#FFFFFF" opacity="0.8"/><circle cx="300" cy="90" r="22" fill="#FFFFFF" opacity="0.8"/>', grad("y", "#BFE7FF", "#FFE3F1"))


if __name__ == "__main__":
    main()
