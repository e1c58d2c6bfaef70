#!/usr/bin/env python3
"""Writes the character rigs (content/skeletons/{doll,dog,cat,bunny}.json) and their sprites
(content/sprites/characters/<rig>/*.svg). Run from the repository root: python3 tests/Game.Tests/Figures/RigSource/make_characters.py
The rigs are generated so that every animation name the game plays is present; the list is in
docs/character-animations.md and the Figures tests check both against each other."""
import json, math, os, sys

ROOT = os.getcwd()
PLUM = "#4B2A5C"
OUT = 4  # outline width in px at 1x (100 px per unit)
EASE = [0.42, 0, 0.58, 1]

# ---------------------------------------------------------------- sprites

def grad(gid, top, bottom):
    return f'<linearGradient id="{gid}" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{top}"/><stop offset="1" stop-color="{bottom}"/></linearGradient>'

def shade(hex_, f):
    h = hex_.lstrip('#'); r, g, b = (int(h[i:i + 2], 16) for i in (0, 2, 4))
    if f >= 1: r, g, b = (min(255, int(c + (255 - c) * (f - 1))) for c in (r, g, b))
    else: r, g, b = (int(c * f) for c in (r, g, b))
    return f"#{r:02X}{g:02X}{b:02X}"

def svg(w, h, body, defs="", note=""):
    W, H = round(w * 100), round(h * 100)
    d = f"<defs>{defs}</defs>" if defs else ""
    c = f"\n  <!-- {note} -->" if note else ""
    return f'<svg xmlns="http://www.w3.org/2000/svg" width="{W}" height="{H}" viewBox="0 0 {W} {H}">{c}\n  {d}\n  {body}\n</svg>\n'

STROKE = f'stroke="{PLUM}" stroke-width="{OUT}" stroke-linejoin="round" stroke-linecap="round"'

class Sprites:
    def __init__(self, rig):
        self.rig = rig; self.files = {}
        self.dir = os.path.join(ROOT, "content/sprites/characters", rig)
    def add(self, name, text):
        self.files[name] = text
        return f"characters/{self.rig}/{name}"
    def write(self):
        os.makedirs(self.dir, exist_ok=True)
        for f in os.listdir(self.dir):
            if f.endswith(".svg") and f[:-4] not in self.files: os.remove(os.path.join(self.dir, f))
        for n, t in self.files.items():
            with open(os.path.join(self.dir, n + ".svg"), "w") as fh: fh.write(t)

SKIN_TONES = {"light": ("#FFE6D3", "#FFD2B8"), "tan": ("#F3C9A4", "#E2AE85"), "deep": ("#C98E68", "#A8714F")}

def eyes_svg(kind, w=0.52, h=0.3):
    W, H = w * 100, h * 100
    lx, rx, cy = W * 0.21, W * 0.79, H * 0.5
    if kind == "open":
        e = lambda x: f'<ellipse cx="{x}" cy="{cy}" rx="9" ry="12" fill="{PLUM}"/><circle cx="{x-3}" cy="{cy-5}" r="3.5" fill="#FFF"/><circle cx="{x+2.5}" cy="{cy+4}" r="1.8" fill="#FFF"/>'
    elif kind == "closed":
        e = lambda x: f'<path d="M{x-9} {cy} Q{x} {cy+7} {x+9} {cy}" fill="none" {STROKE}/>'
    elif kind == "happy":
        e = lambda x: f'<path d="M{x-9} {cy+4} Q{x} {cy-8} {x+9} {cy+4}" fill="none" {STROKE}/>'
    elif kind == "wide":
        e = lambda x: f'<circle cx="{x}" cy="{cy}" r="12" fill="#FFF" {STROKE}/><circle cx="{x}" cy="{cy}" r="5" fill="{PLUM}"/>'
    elif kind == "sad":
        e = lambda x: (f'<ellipse cx="{x}" cy="{cy+3}" rx="8" ry="9" fill="{PLUM}"/><circle cx="{x-2}" cy="{cy}" r="3" fill="#FFF"/>'
                       f'<path d="M{x-10} {cy-8 + (4 if x < W/2 else -4)} L{x+10} {cy-8 + (-4 if x < W/2 else 4)}" {STROKE}/>')
    elif kind == "angry":
        e = lambda x: (f'<ellipse cx="{x}" cy="{cy+3}" rx="8" ry="9" fill="{PLUM}"/>'
                       f'<path d="M{x-10} {cy-9 + (-4 if x < W/2 else 4)} L{x+10} {cy-9 + (4 if x < W/2 else -4)}" {STROKE}/>')
    return svg(w, h, e(lx) + e(rx), note=f"eyes: {kind}")

def mouth_svg(kind, w=0.24, h=0.16):
    W, H = w * 100, h * 100; cx, cy = W / 2, H / 2
    shapes = {
        "smile": f'<path d="M{cx-7} {cy-2} Q{cx} {cy+6} {cx+7} {cy-2}" fill="none" {STROKE}/>',
        "open": f'<path d="M{cx-9} {cy-4} Q{cx} {cy+12} {cx+9} {cy-4} Z" fill="#E8607F" {STROKE}/>',
        "sad": f'<path d="M{cx-7} {cy+4} Q{cx} {cy-4} {cx+7} {cy+4}" fill="none" {STROKE}/>',
        "o": f'<ellipse cx="{cx}" cy="{cy}" rx="5" ry="6" fill="#E8607F" {STROKE}/>',
        "flat": f'<path d="M{cx-7} {cy} L{cx+7} {cy}" {STROKE}/>',
    }
    return svg(w, h, shapes[kind], note=f"mouth: {kind}")

# ---------------------------------------------------------------- keys helpers

def keys_rot(seq, curve=EASE):
    return [dict(time=round(t, 3), angle=round(a, 2), **({"curve": curve} if curve and i < len(seq) - 1 else {})) for i, (t, a) in enumerate(seq)]

def keys_xy(seq, curve=EASE):
    out = []
    for i, (t, x, y) in enumerate(seq):
        k = {"time": round(t, 3)}
        if x: k["x"] = round(x, 3)
        if y: k["y"] = round(y, 3)
        if curve and i < len(seq) - 1: k["curve"] = curve
        out.append(k)
    return out

def keys_scale(seq, curve=EASE):
    out = []
    for i, (t, x, y) in enumerate(seq):
        k = {"time": round(t, 3)}
        if x != 1: k["x"] = round(x, 3)
        if y != 1: k["y"] = round(y, 3)
        if curve and i < len(seq) - 1: k["curve"] = curve
        out.append(k)
    return out

class Anim:
    """An animation under construction: bone timelines, slot attachment keys, events."""
    def __init__(self, dur):
        self.dur = dur; self.bones = {}; self.slots = {}; self.events = []
    def rot(self, bone, seq, curve=EASE):
        self.bones.setdefault(bone, {})["rotate"] = keys_rot(seq, curve); return self
    def move(self, bone, seq, curve=EASE):
        self.bones.setdefault(bone, {})["translate"] = keys_xy(seq, curve); return self
    def scale(self, bone, seq, curve=EASE):
        self.bones.setdefault(bone, {})["scale"] = keys_scale(seq, curve); return self
    def osc_rot(self, bone, base, amp, n=1, phase=0.0):
        """Swing about base angle, n full swings over the animation; ends where it began (loops cleanly)."""
        steps = 4 * n; seq = []
        for i in range(steps + 1):
            t = self.dur * i / steps
            seq.append((t, base + amp * math.sin(2 * math.pi * (i / 4 + phase))))
        return self.rot(bone, seq)
    def osc_move(self, bone, ax, ay, n=1, phase=0.0, bounce=False):
        steps = 4 * n; seq = []
        for i in range(steps + 1):
            t = self.dur * i / steps
            s = math.sin(2 * math.pi * (i / 4 + phase))
            if bounce: s = abs(s)
            seq.append((t, ax * s, ay * s))
        return self.move(bone, seq)
    def face(self, slot, seq):
        self.slots.setdefault(slot, {})["attachment"] = [{"time": round(t, 3), "name": n} for t, n in seq]; return self
    def event(self, t, name, **kw):
        self.events.append(dict(time=round(t, 3), name=name, **kw)); return self
    def json(self):
        for bone, tls in self.bones.items():
            for kind, keys in tls.items():
                times = [k["time"] for k in keys]
                assert times == sorted(times) and times[-1] <= self.dur + 1e-6, (bone, kind, times, self.dur)
        # every animation lasts exactly its duration: a key at the end on a marker timeline
        o = {}
        bones = dict(self.bones)
        if not any(k["time"] >= self.dur - 1e-6 for tl in bones.values() for keys in tl.values() for k in keys):
            bones.setdefault("root", {})["translate"] = [{"time": 0}, {"time": round(self.dur, 3)}]
        o["bones"] = bones
        if self.slots: o["slots"] = self.slots
        if self.events: o["events"] = sorted(self.events, key=lambda e: e["time"])
        return o

# ---------------------------------------------------------------- the doll

HAIR = {  # name -> (top, bottom)
    "lilac": ("#C9A2FF", "#9A6BF0"), "butter": ("#FFE9A8", "#F5C95A"), "pink": ("#FFB3DA", "#FF7FBF"),
    "chestnut": ("#B07A55", "#84563A"), "plum": ("#7A4E93", "#4F2E66"), "mint": ("#A8F0D9", "#5FCBAE"),
    "sky": ("#BDE6FF", "#6FBDF0"), "peach": ("#FFCBAE", "#FF9E73"), "coal": ("#5E5470", "#3A3148"),
    "ginger": ("#FFB070", "#E07A3A"), "silver": ("#F2F0F7", "#C9C4D8"),
}
CLOTH = {
    "pink": ("#FFB3DA", "#FF7FBF"), "mint": ("#A8F0D9", "#5FCBAE"), "lilac": ("#D6BDFF", "#A57CF5"),
    "sky": ("#C4E9FF", "#7FC6F5"), "butter": ("#FFF0B8", "#FFD866"), "peach": ("#FFD2BC", "#FFA57F"),
    "cream": ("#FFFFFF", "#FFEBD0"), "plum": ("#9A72B5", "#6E4A88"), "red": ("#FF9BA8", "#F0667A"),
    "orange": ("#FFC79A", "#FF9A57"), "teal": ("#8FE6E0", "#3FBFB5"),
}

def hair_back_svg(style, col):
    t, b = HAIR[col]; g = grad("h", t, b)
    if style == "long":
        return svg(1.04, 1.34, f'<path d="M52 6 Q100 6 98 60 L98 120 Q98 130 86 128 L18 128 Q6 130 6 120 L6 60 Q4 6 52 6 Z" fill="url(#h)" {STROKE}/>', g, "hair back: long")
    if style == "bob":
        return svg(1.12, 1.0, f'<path d="M56 6 Q108 6 106 56 L106 84 Q106 94 94 92 L18 92 Q6 94 6 84 L6 56 Q4 6 56 6 Z" fill="url(#h)" {STROKE}/>', g, "hair back: bob")
    if style == "buns":
        return svg(1.3, 1.0, f'<circle cx="20" cy="26" r="18" fill="url(#h)" {STROKE}/><circle cx="110" cy="26" r="18" fill="url(#h)" {STROKE}/><path d="M65 12 Q116 12 114 60 L114 76 Q114 88 100 86 L30 86 Q16 88 16 76 L16 60 Q14 12 65 12 Z" fill="url(#h)" {STROKE}/>', g, "hair back: buns")
    if style == "ponytail":
        return svg(1.3, 1.3, f'<path d="M104 40 Q126 60 118 100 Q112 126 96 124 Q108 96 96 66 Z" fill="url(#h)" {STROKE}/><path d="M58 6 Q108 6 106 56 L106 76 Q106 88 94 86 L22 86 Q10 88 10 76 L10 56 Q8 6 58 6 Z" fill="url(#h)" {STROKE}/>', g, "hair back: ponytail")
    if style == "pigtails":
        return svg(1.44, 1.24, f'<path d="M22 40 Q2 70 10 110 Q16 122 30 116 Q22 84 36 56 Z" fill="url(#h)" {STROKE}/><path d="M122 40 Q142 70 134 110 Q128 122 114 116 Q122 84 108 56 Z" fill="url(#h)" {STROKE}/><path d="M72 6 Q122 6 120 56 L120 74 Q120 86 108 84 L36 84 Q24 86 24 74 L24 56 Q22 6 72 6 Z" fill="url(#h)" {STROKE}/>', g, "hair back: pigtails")
    if style == "curly":
        c = "".join(f'<circle cx="{x}" cy="{y}" r="22" fill="url(#h)" {STROKE}/>' for x, y in [(26, 40), (60, 22), (96, 40), (22, 76), (100, 76), (34, 104), (88, 104)])
        return svg(1.22, 1.3, c + '<circle cx="61" cy="66" r="44" fill="url(#h)"/>', g, "hair back: curly")
    if style == "short":
        return svg(1.04, 0.8, f'<path d="M52 6 Q100 6 98 50 L98 62 Q98 74 86 72 L18 72 Q6 74 6 62 L6 50 Q4 6 52 6 Z" fill="url(#h)" {STROKE}/>', g, "hair back: short")
    raise KeyError(style)

HAIR_BACK_PLACE = {"long": (0.39, 1.04, 1.34), "bob": (0.5, 1.12, 1.0), "buns": (0.58, 1.3, 1.0),
                   "ponytail": (0.45, 1.3, 1.3), "pigtails": (0.42, 1.44, 1.24), "curly": (0.45, 1.22, 1.3),
                   "short": (0.58, 1.04, 0.8)}

def hair_front_svg(fringe, col):
    t, b = HAIR[col]; g = grad("h", t, b)
    if fringe == "side":
        p = "M6 56 Q4 6 48 4 Q92 2 92 40 Q70 30 50 34 Q30 38 22 58 Q14 66 6 56 Z"
    elif fringe == "straight":
        p = "M6 54 Q4 4 48 4 Q92 4 90 54 Q80 40 70 50 Q60 38 48 50 Q36 38 26 50 Q16 40 6 54 Z"
    else:  # swoop
        p = "M6 56 Q6 4 48 4 Q90 4 90 56 Q84 30 62 26 Q72 44 54 48 Q44 30 20 34 Q10 40 6 56 Z"
    return svg(0.96, 0.62, f'<path d="{p}" fill="url(#h)" {STROKE}/>', g, f"hair front: {fringe}")

def outfit_svg(style, col, trim):
    t, b = CLOTH[col]; g = grad("c", t, b); tt = CLOTH[trim][1]
    if style == "dress":
        body = f'<path d="M26 6 L58 6 Q62 22 66 30 L80 60 Q82 64 76 64 L8 64 Q2 64 4 60 L18 30 Q22 22 26 6 Z" fill="url(#c)" {STROKE}/><path d="M28 6 Q42 16 56 6" fill="none" {STROKE}/><circle cx="42" cy="24" r="4" fill="{tt}" {STROKE}/>'
    elif style == "tee_skirt":
        body = (f'<path d="M14 40 L70 40 L80 62 Q82 64 76 64 L8 64 Q2 64 4 62 Z" fill="{tt}" {STROKE}/>'
                f'<path d="M24 6 L60 6 L64 42 L20 42 Z" fill="url(#c)" {STROKE}/><path d="M34 8 Q42 14 50 8" fill="none" {STROKE}/>')
    elif style == "overalls":
        body = (f'<path d="M22 6 L62 6 L66 64 L18 64 Z" fill="url(#c)" {STROKE}/>'
                f'<path d="M26 30 L58 30 L62 64 L46 64 L42 50 L38 64 L22 64 Z" fill="{tt}" {STROKE}/>'
                f'<circle cx="30" cy="34" r="3" fill="{PLUM}"/><circle cx="54" cy="34" r="3" fill="{PLUM}"/>')
    elif style == "jacket":
        body = (f'<path d="M20 6 L64 6 L70 64 L14 64 Z" fill="url(#c)" {STROKE}/>'
                f'<path d="M42 6 L42 64" {STROKE}/><path d="M30 6 L42 22 L54 6" fill="{tt}" {STROKE}/>'
                f'<circle cx="48" cy="36" r="3" fill="{PLUM}"/><circle cx="48" cy="50" r="3" fill="{PLUM}"/>')
    elif style == "gown":
        body = (f'<path d="M28 6 L56 6 Q60 26 64 30 L82 62 Q84 64 78 64 L6 64 Q0 64 2 62 L20 30 Q24 26 28 6 Z" fill="url(#c)" {STROKE}/>'
                f'<path d="M16 46 Q42 56 68 46" fill="none" stroke="{tt}" stroke-width="5"/>'
                + "".join(f'<circle cx="{x}" cy="{y}" r="2.5" fill="#FFF"/>' for x, y in [(34, 36), (50, 40), (42, 52), (26, 54), (60, 54)]))
    elif style == "apron":
        body = (f'<path d="M22 6 L62 6 L68 64 L16 64 Z" fill="url(#c)" {STROKE}/>'
                f'<path d="M28 18 L56 18 L60 64 L24 64 Z" fill="#FFFFFF" {STROKE}/>'
                + "".join(f'<circle cx="{x}" cy="{y}" r="4" fill="{c}"/>' for x, y, c in [(36, 34, "#FF8FC8"), (48, 44, "#8FD3FF"), (38, 52, "#FFE08A")]))
    elif style == "jersey":
        body = (f'<path d="M20 6 L64 6 L68 44 L16 44 Z" fill="url(#c)" {STROKE}/>'
                f'<path d="M16 42 L68 42 L70 64 L14 64 Z" fill="{tt}" {STROKE}/>'
                f'<text x="42" y="34" font-family="sans-serif" font-weight="bold" font-size="20" text-anchor="middle" fill="#FFF">7</text>')
    else:
        raise KeyError(style)
    return svg(0.84, 0.68, body, g, f"outfit: {style}")

def accessory_svg(kind, col):
    t, b = CLOTH[col]; g = grad("a", t, b)
    shapes = {
        "bow": (0.5, 0.3, f'<path d="M25 15 L6 4 Q2 15 6 26 Z M25 15 L44 4 Q48 15 44 26 Z" fill="url(#a)" {STROKE}/><circle cx="25" cy="15" r="5" fill="url(#a)" {STROKE}/>'),
        "flower": (0.36, 0.36, "".join(f'<circle cx="{18+9*math.cos(a)}" cy="{18+9*math.sin(a)}" r="7" fill="url(#a)" {STROKE}/>' for a in [i * 2 * math.pi / 5 for i in range(5)]) + '<circle cx="18" cy="18" r="5" fill="#FFE08A"/>'),
        "star": (0.34, 0.34, f'<path d="M17 3 L21 13 L31 13 L23 19 L26 30 L17 23 L8 30 L11 19 L3 13 L13 13 Z" fill="url(#a)" {STROKE}/>'),
        "crown": (0.5, 0.3, f'<path d="M6 26 L6 8 L16 16 L25 4 L34 16 L44 8 L44 26 Z" fill="url(#a)" {STROKE}/><circle cx="25" cy="19" r="3" fill="#FF8FC8"/>'),
        "cap": (0.9, 0.36, f'<path d="M14 30 Q14 4 45 4 Q76 4 76 30 Z" fill="url(#a)" {STROKE}/><path d="M60 30 L88 30 Q88 34 84 34 L60 34 Z" fill="url(#a)" {STROKE}/>'),
        "headband": (0.9, 0.2, f'<path d="M6 16 Q45 -4 84 16" fill="none" stroke="{PLUM}" stroke-width="12" stroke-linecap="round"/><path d="M6 16 Q45 -4 84 16" fill="none" stroke="url(#a)" stroke-width="6" stroke-linecap="round"/>'),
        "helmet": (1.0, 0.5, f'<path d="M8 46 Q8 4 50 4 Q92 4 92 46 Z" fill="url(#a)" {STROKE}/><path d="M30 12 L40 44 M60 12 L70 44" stroke="#FFF" stroke-width="5"/>'),
        "beret": (0.8, 0.3, f'<ellipse cx="40" cy="18" rx="34" ry="10" fill="url(#a)" {STROKE}/><path d="M40 8 L42 2" {STROKE}/>'),
        "glasses": (0.6, 0.22, f'<circle cx="16" cy="11" r="9" fill="#CFEFFF" fill-opacity="0.5" {STROKE}/><circle cx="44" cy="11" r="9" fill="#CFEFFF" fill-opacity="0.5" {STROKE}/><path d="M25 11 L35 11" {STROKE}/>'),
        "tiara": (0.5, 0.22, f'<path d="M4 20 Q25 10 46 20 L40 8 L33 14 L25 2 L17 14 L10 8 Z" fill="url(#a)" {STROKE}/>'),
        "none": None,
    }
    return shapes[kind], g

ACC_PLACE = {"bow": (0.3, 0.78, 0.5, 0.3), "flower": (-0.34, 0.74, 0.36, 0.36), "star": (0.32, 0.72, 0.34, 0.34),
             "crown": (0, 0.96, 0.5, 0.3), "cap": (0.06, 0.86, 0.9, 0.36), "headband": (0, 0.84, 0.9, 0.2),
             "helmet": (0, 0.82, 1.0, 0.5), "beret": (-0.06, 0.92, 0.8, 0.3), "glasses": (0, 0.38, 0.6, 0.22),
             "tiara": (0, 0.9, 0.5, 0.22)}

# every configured doll: hair style, hair colour, fringe, outfit style, outfit colour, trim, accessory, its colour, skin tone
DOLLS = {
    "mila": ("long", "lilac", "side", "dress", "pink", "mint", "bow", "pink", "light"),
    "zoe": ("bob", "butter", "straight", "tee_skirt", "mint", "lilac", "star", "butter", "tan"),
    "lily": ("pigtails", "pink", "swoop", "dress", "mint", "pink", "flower", "pink", "light"),
    "ava": ("curly", "chestnut", "straight", "overalls", "sky", "butter", "headband", "butter", "deep"),
    "ruby": ("ponytail", "ginger", "side", "jacket", "red", "cream", "bow", "red", "light"),
    "iris": ("long", "plum", "swoop", "dress", "lilac", "butter", "flower", "lilac", "tan"),
    "sunny": ("buns", "butter", "straight", "dress", "butter", "sky", "star", "peach", "light"),
    "skye": ("bob", "sky", "side", "overalls", "cream", "sky", "glasses", "sky", "light"),
    "aurora": ("long", "pink", "side", "gown", "lilac", "pink", "tiara", "butter", "light"),
    "celeste": ("curly", "silver", "swoop", "gown", "sky", "lilac", "crown", "butter", "tan"),
    "opal": ("pigtails", "mint", "straight", "tee_skirt", "peach", "mint", "bow", "mint", "deep"),
    "coco": ("buns", "coal", "side", "dress", "peach", "plum", "flower", "peach", "deep"),
    "rosie": ("ponytail", "pink", "straight", "dress", "red", "pink", "bow", "pink", "light"),
    "ziggy": ("short", "mint", "swoop", "jacket", "teal", "butter", "cap", "orange", "tan"),
    "luna": ("long", "silver", "straight", "gown", "plum", "lilac", "star", "butter", "light"),
    "maya": ("curly", "coal", "side", "overalls", "butter", "peach", "headband", "pink", "deep"),
    "pip": ("short", "ginger", "straight", "tee_skirt", "sky", "orange", "beret", "red", "light"),
    "jade": ("ponytail", "coal", "side", "jacket", "mint", "teal", "flower", "mint", "tan"),
    "kai": ("short", "chestnut", "side", "jersey", "orange", "sky", "cap", "sky", "tan"),
    "nova": ("bob", "plum", "swoop", "jacket", "lilac", "pink", "glasses", "plum", "deep"),
    # minigame outfits, worn over a doll's skin
    "basket_uniform": (None, None, None, "jersey", "sky", "butter", "headband", "red", None),
    "dance_outfit": (None, None, None, "gown", "pink", "butter", "star", "butter", None),
    "skate_gear": (None, None, None, "jacket", "teal", "orange", "helmet", "orange", None),
    "painter_apron": (None, None, None, "apron", "butter", "cream", "beret", "red", None),
    "fashion_gown": (None, None, None, "gown", "lilac", "pink", "tiara", "butter", None),
}

def limb_svg(w, h, tone, note):
    t, b = SKIN_TONES[tone]; W, H = w * 100, h * 100
    r = W / 2 - 5
    return svg(w, h, f'<rect x="5" y="3" width="{W-10}" height="{H-6}" rx="{r}" fill="url(#s)" {STROKE}/>', grad("s", t, b), note)

def face_svg(tone):
    t, b = SKIN_TONES[tone]
    return svg(0.96, 0.96, f'<circle cx="48" cy="48" r="44" fill="url(#s)" {STROKE}/><ellipse cx="20.5" cy="66" rx="7.5" ry="4.5" fill="#FF8FC8" opacity="0.55"/><ellipse cx="75.5" cy="66" rx="7.5" ry="4.5" fill="#FF8FC8" opacity="0.55"/>', grad("s", t, b), f"face: {tone}")

def shoe_leg_svg(tone):
    t, b = SKIN_TONES[tone]
    return svg(0.26, 0.6, f'<rect x="6" y="3" width="14" height="46" rx="7" fill="url(#s)" {STROKE}/><path d="M4 50 Q4 42 14 42 Q24 42 24 50 L24 54 Q24 57 20 57 L6 57 Q3 57 4 54 Z" fill="{PLUM}"/>', grad("s", t, b), f"leg with shoe: {tone}")

# the skateboard of "skate_gear": its deck top is the board bone's origin, under the shoes; the wheels reach RIDE below
RIDE = 0.16

def board_svg():
    thin, mid = (STROKE.replace('stroke-width="4"', f'stroke-width="{w}"') for w in (2.5, 3))
    deck = "M4 4 Q8 12 16 12 L84 12 Q92 12 96 4 L98 6 Q94 18 84 18 L16 18 Q6 18 2 6 Z"
    body = "".join(f'<rect x="{x}" y="17" width="14" height="5" rx="2" fill="#B9B3C4" {thin}/>' for x in (22, 64))
    body += f'<path d="{deck}" fill="url(#d)" {mid}/><path d="M20 14 L80 14" stroke="#FFFFFF" stroke-width="2" stroke-linecap="round" opacity="0.7"/>'
    body += "".join(f'<circle cx="{x}" cy="23" r="4.5" fill="#FFE08A" {thin}/>' for x in (29, 71))
    return svg(1.0, 0.28, body, grad("d", "#FFB3DA", "#B98CFF"), "skateboard")

def ball_svg():
    return svg(0.36, 0.36, f'<circle cx="18" cy="18" r="15" fill="url(#b)" {STROKE}/><path d="M3 18 L33 18 M18 3 L18 33 M7 7 Q18 18 7 29 M29 7 Q18 18 29 29" fill="none" stroke="{PLUM}" stroke-width="2.5"/>', grad("b", "#FFC79A", "#FF9A57"), "basketball")

def build_doll():
    sp = Sprites("doll")
    bones = [
        {"name": "root"},
        {"name": "Controller", "parent": "root"},
        {"name": "body", "parent": "Controller", "y": 0.56},
        {"name": "leg_l", "parent": "body", "x": -0.09},
        {"name": "leg_r", "parent": "body", "x": 0.09},
        {"name": "arm_l", "parent": "body", "x": -0.15, "y": 0.36, "rotation": -26},
        {"name": "arm_r", "parent": "body", "x": 0.15, "y": 0.36, "rotation": 26},
        {"name": "hand_l", "parent": "arm_l", "y": -0.38},
        {"name": "hand_r", "parent": "arm_r", "y": -0.38},
        {"name": "head", "parent": "body", "y": 0.41},
        {"name": "hair", "parent": "head", "y": 0.5},
        {"name": "accessory", "parent": "head"},
        {"name": "ball", "parent": "Controller", "x": 0.42, "y": 0.3},
        {"name": "board", "parent": "Controller"},
    ]
    slots = [
        {"name": "hair_back", "bone": "hair", "attachment": "hair_back"},
        {"name": "board", "bone": "board", "attachment": "board"},
        {"name": "leg_l", "bone": "leg_l", "attachment": "leg"},
        {"name": "leg_r", "bone": "leg_r", "attachment": "leg"},
        {"name": "body", "bone": "body", "attachment": "outfit"},
        {"name": "arm_l", "bone": "arm_l", "attachment": "arm"},
        {"name": "arm_r", "bone": "arm_r", "attachment": "arm"},
        {"name": "head", "bone": "head", "attachment": "face"},
        {"name": "eyes", "bone": "head", "attachment": "eyes_open"},
        {"name": "mouth", "bone": "head", "attachment": "mouth_smile"},
        {"name": "hair_front", "bone": "head", "attachment": "hair_front"},
        {"name": "accessory", "bone": "accessory", "attachment": "accessory"},
        {"name": "ball", "bone": "ball"},
    ]
    def tone_parts(tone):
        return {
            "arm_l": {"arm": {"sprite": sp.add(f"arm_{tone}", limb_svg(0.2, 0.46, tone, f"arm: {tone}")), "y": -0.19, "width": 0.2, "height": 0.46}},
            "arm_r": {"arm": {"sprite": sp.add(f"arm_{tone}", limb_svg(0.2, 0.46, tone, f"arm: {tone}")), "y": -0.19, "scaleX": -1, "width": 0.2, "height": 0.46}},
            "leg_l": {"leg": {"sprite": sp.add(f"leg_{tone}", shoe_leg_svg(tone)), "x": -0.02, "y": -0.28, "width": 0.26, "height": 0.6}},
            "leg_r": {"leg": {"sprite": sp.add(f"leg_{tone}", shoe_leg_svg(tone)), "x": 0.02, "y": -0.28, "scaleX": -1, "width": 0.26, "height": 0.6}},
            "head": {"face": {"sprite": sp.add(f"face_{tone}", face_svg(tone)), "y": 0.42, "width": 0.96, "height": 0.96}},
        }
    default = tone_parts("light")
    default["eyes"] = {f"eyes_{k}": {"sprite": sp.add(f"eyes_{k}", eyes_svg(k)), "y": 0.37, "width": 0.52, "height": 0.3}
                       for k in ("open", "closed", "happy", "wide", "sad", "angry")}
    default["mouth"] = {f"mouth_{k}": {"sprite": sp.add(f"mouth_{k}", mouth_svg(k)), "y": 0.16, "width": 0.24, "height": 0.16}
                        for k in ("smile", "open", "sad", "o", "flat")}
    default["ball"] = {"ball": {"sprite": sp.add("ball", ball_svg()), "width": 0.36, "height": 0.36}}
    # a plain look for a doll without a skin: short chestnut hair, a cream dress
    skins = {"default": default}
    def dress(hs, hc, fr, os_, oc, tr, acc, accc, tone):
        s = {}
        if hs:
            y, w, h = HAIR_BACK_PLACE[hs]
            s["hair_back"] = {"hair_back": {"sprite": sp.add(f"hair_back_{hs}_{hc}", hair_back_svg(hs, hc)), "y": y - 0.5, "width": w, "height": h}}
            s["hair_front"] = {"hair_front": {"sprite": sp.add(f"hair_front_{fr}_{hc}", hair_front_svg(fr, hc)), "y": 0.73, "width": 0.96, "height": 0.62}}
        s["body"] = {"outfit": {"sprite": sp.add(f"outfit_{os_}_{oc}_{tr}", outfit_svg(os_, oc, tr)), "y": 0.14, "width": 0.84, "height": 0.68}}
        shape, g = accessory_svg(acc, accc)
        if shape:
            w, h, body = shape; x, y, _, _ = ACC_PLACE[acc]
            s["accessory"] = {"accessory": {"sprite": sp.add(f"acc_{acc}_{accc}", svg(w, h, body, g, f"accessory: {acc}")), "x": x, "y": y, "width": w, "height": h}}
        if tone and tone != "light":
            s.update(tone_parts(tone))
        return s
    base = dress("short", "chestnut", "side", "dress", "cream", "pink", "none", "pink", "light")
    for slot, atts in base.items(): default.setdefault(slot, {}).update(atts)
    for name, spec in DOLLS.items():
        skins[name] = dress(*spec)
    # the deck's top (0.12 below the canvas top) at the bone, so the sprite's centre is 0.02 below it
    skins["skate_gear"]["board"] = {"board": {"sprite": sp.add("board", board_svg()), "y": -0.02, "width": 1.0, "height": 0.28}}
    anims = doll_animations()
    data = {"bones": bones, "slots": slots, "skins": skins, "events": EVENTS, "animations": {k: v.json() for k, v in anims.items()}}
    return sp, data

EVENTS = {
    "soundeffects": {"string": "step"},
    "step": {"string": "step"},
    "emoji": {"int": 0},
    "destroyitem": {},
    "bounce": {"string": "BASKET_BOUNCING"},
    "goBack": {}, "goFront": {},
}

# ------------------------------------------------------------ doll animation library
# arm angles: positive "up" raises the arm outward (arm_l turns clockwise, arm_r counterclockwise)

def A(dur): return Anim(dur)

MAX_UP = 105  # beyond this a raised arm hides behind the big head

def arms(a, seq_l, seq_r):
    a.rot("arm_l", [(t, -min(v, MAX_UP)) for t, v in seq_l]); a.rot("arm_r", [(t, min(v, MAX_UP)) for t, v in seq_r]); return a

def blink(a, t):
    return a.face("eyes", [(t, "eyes_closed"), (t + 0.12, "eyes_open")])

def expression(a, eyes, mouth, until=None):
    a.face("eyes", [(0, eyes)] + ([(until, "eyes_open")] if until else []))
    a.face("mouth", [(0, mouth)] + ([(until, "mouth_smile")] if until else []))
    return a

def idle(dur=2.0, sad=False):
    a = A(dur)
    a.move("body", [(0, 0, 0), (dur / 2, 0, -0.015), (dur, 0, 0)])
    a.scale("body", [(0, 1, 1), (dur / 2, 1.02, 0.98), (dur, 1, 1)])
    a.osc_rot("head", -6 if sad else 0, 3)
    arms(a, [(0, 0), (dur / 2, 5), (dur, 0)], [(0, 0), (dur / 2, 5), (dur, 0)])
    if sad:
        a.rot("head", [(0, -6), (dur / 2, -9), (dur, -6)])
        expression(a, "eyes_sad", "mouth_sad")
    else:
        blink(a, dur * 0.85)
    return a

def walk(dur=0.8, sad=False, speed=1.0):
    a = A(dur)
    h = 0.035 * speed
    a.move("body", [(0, 0, 0), (dur / 4, 0, h), (dur / 2, 0, 0), (3 * dur / 4, 0, h), (dur, 0, 0)])
    a.rot("body", [(0, 0), (dur / 4, -4 * speed), (dur / 2, 0), (3 * dur / 4, 4 * speed), (dur, 0)])
    a.move("leg_l", [(0, 0, 0), (dur / 4, 0, 0.07 * speed), (dur / 2, 0, 0)])
    a.move("leg_r", [(dur / 2, 0, 0), (3 * dur / 4, 0, 0.07 * speed), (dur, 0, 0)])
    arms(a, [(0, -10 * speed), (dur / 2, 12 * speed), (dur, -10 * speed)], [(0, 12 * speed), (dur / 2, -10 * speed), (dur, 12 * speed)])
    a.osc_rot("head", -6 if sad else 0, 3)
    a.event(dur / 4, "soundeffects", string="step", int=0).event(3 * dur / 4, "soundeffects", string="step", int=0)
    if sad: expression(a, "eyes_sad", "mouth_sad")
    return a

def hop(dur=0.8, height=0.6, arms_up=120, eyes="eyes_happy", mouth="mouth_open", land_event=True):
    a = A(dur)
    up, top, down = dur * 0.22, dur * 0.55, dur * 0.85
    a.move("Controller", [(0, 0, 0), (up, 0, 0), (top, 0, height), (down, 0, 0), (dur, 0, 0)], curve=[0.3, 0.6, 0.5, 1])
    a.scale("Controller", [(0, 1, 1), (up, 1.12, 0.86), (up + 0.1, 0.92, 1.1), (top, 1, 1), (down, 1, 1), (down + 0.06, 1.12, 0.88), (dur, 1, 1)])
    arms(a, [(0, 0), (up, -12), (top, arms_up), (dur, 0)], [(0, 0), (up, -12), (top, arms_up), (dur, 0)])
    a.rot("leg_l", [(up, 0), (top, -14), (down, 0)]).rot("leg_r", [(up, 0), (top, 14), (down, 0)])
    expression(a, eyes, mouth, until=dur)
    if land_event: a.event(down, "soundeffects", string="land", int=1)
    return a

def wave(dur=1.2, hand="r", eyes="eyes_happy", mouth="mouth_open"):
    a = A(dur)
    s = [(t * dur / 1.2, v) for t, v in [(0, 0), (0.2, 105), (0.4, 75), (0.6, 105), (0.8, 75), (1.0, 105), (1.2, 0)]]
    rest = [(0, 0), (dur, 0)]
    arms(a, s if hand == "l" else rest, s if hand == "r" else rest)
    a.osc_rot("head", 0, 5)
    expression(a, eyes, mouth, until=dur * 0.95)
    return a

def shake_no(dur=1.0):
    a = A(dur)
    a.rot("head", [(0, 0), (0.15, 12), (0.35, -12), (0.55, 12), (0.75, -12), (dur, 0)])
    arms(a, [(0, 0), (0.2, 30), (0.8, 30), (dur, 0)], [(0, 0), (0.2, 30), (0.8, 30), (dur, 0)])
    expression(a, "eyes_angry", "mouth_flat", until=dur)
    return a

def sad(dur=1.4):
    a = A(dur)
    a.move("body", [(0, 0, 0), (0.3, 0, -0.04), (dur - 0.2, 0, -0.04), (dur, 0, 0)])
    a.rot("head", [(0, 0), (0.3, -10), (dur - 0.2, -10), (dur, 0)])
    arms(a, [(0, 0), (0.3, -10), (dur, 0)], [(0, 0), (0.3, -10), (dur, 0)])
    expression(a, "eyes_sad", "mouth_sad", until=dur)
    return a

def surprise(dur=1.0):
    a = A(dur)
    a.scale("Controller", [(0, 1, 1), (0.1, 0.94, 1.1), (0.3, 1, 1), (dur, 1, 1)])
    arms(a, [(0, 0), (0.12, 80), (0.7, 70), (dur, 0)], [(0, 0), (0.12, 80), (0.7, 70), (dur, 0)])
    a.rot("head", [(0, 0), (0.12, 4), (dur, 0)])
    expression(a, "eyes_wide", "mouth_o", until=dur)
    return a

def scare(dur=1.0):
    a = A(dur)
    a.move("Controller", [(0, 0, 0), (0.08, -0.05, 0), (0.16, 0.05, 0), (0.24, -0.05, 0), (0.32, 0.05, 0), (0.4, 0, 0), (dur, 0, 0)], curve=None)
    a.scale("body", [(0, 1, 1), (0.1, 1.05, 0.92), (dur - 0.2, 1.05, 0.92), (dur, 1, 1)])
    arms(a, [(0, 0), (0.1, 150), (dur - 0.2, 150), (dur, 0)], [(0, 0), (0.1, 150), (dur - 0.2, 150), (dur, 0)])
    expression(a, "eyes_wide", "mouth_o", until=dur)
    return a

def happy(dur=1.0):
    return hop(dur, height=0.3, arms_up=140)

def spin_dance(dur=1.6, n=2, amp=14, bob=0.05, arms_up=100, events=()):
    a = A(dur)
    a.osc_rot("body", 0, amp, n)
    a.osc_move("Controller", 0, bob, 2 * n, bounce=True)
    up = min(arms_up, MAX_UP - 30)
    a.osc_rot("arm_l", -up, 30, n, 0.25).osc_rot("arm_r", up, 30, n, 0.75)
    a.osc_rot("head", 0, amp * 0.6, n, 0.5)
    a.osc_move("leg_l", 0, 0.05, n, 0.0, bounce=True).osc_move("leg_r", 0, 0.05, n, 0.5, bounce=True)
    expression(a, "eyes_happy", "mouth_open")
    for t in events: a.event(t, "emoji")
    return a

def action(dur, l=(0, 20, 1, 0), r=(0, 20, 1, 0), body_amp=0, bob=0.0, head_amp=3, sit=False, eyes=None, mouth=None, lean=0, evs=()):
    """A loopable action: each arm swings about (base, amplitude, swings, phase); sitting lowers the doll."""
    a = A(dur)
    lb, rb = min(l[0], MAX_UP - l[1]), min(r[0], MAX_UP - r[1])
    a.osc_rot("arm_l", -lb, -l[1], l[2], l[3]).osc_rot("arm_r", rb, r[1], r[2], r[3])
    if body_amp or lean: a.osc_rot("body", lean, body_amp, 1)
    if bob: a.osc_move("body", 0, bob, 2, bounce=True)
    a.osc_rot("head", 0, head_amp, 1, 0.25)
    if sit: sitting(a)
    if eyes or mouth:
        a.face("eyes", [(0, eyes or "eyes_open")]); a.face("mouth", [(0, mouth or "mouth_smile")])
    else:
        blink(a, dur * 0.7)
    for t, n in evs: a.event(t, n) if n != "soundeffects" else a.event(t, n, string="step")
    return a

def sitting(a, t0=0.0):
    """Keys the sitting pose (lowered body, legs forward) for the whole animation."""
    a.move("Controller", [(t0, 0, -0.22), (a.dur, 0, -0.22)], curve=None)
    a.scale("leg_l", [(t0, 1, 0.6), (a.dur, 1, 0.6)], curve=None)
    a.scale("leg_r", [(t0, 1, 0.6), (a.dur, 1, 0.6)], curve=None)
    return a

def transition(dur, into_sit=None, arms_to=(0, 0), eyes=None):
    """A short move into (into_sit True) or out of (False) a pose; None keeps standing."""
    a = A(dur)
    if into_sit is not None:
        s, e = (0.0, -0.22) if into_sit else (-0.22, 0.0)
        ls, le = (1.0, 0.6) if into_sit else (0.6, 1.0)
        a.move("Controller", [(0, 0, s), (dur * 0.5, 0, s + (e - s) * 0.5 + 0.08), (dur, 0, e)])
        a.scale("leg_l", [(0, 1, ls), (dur, 1, le)]).scale("leg_r", [(0, 1, ls), (dur, 1, le)])
    arms(a, [(0, 0), (dur * 0.5, arms_to[0] * 0.5 + 20), (dur, arms_to[0])], [(0, 0), (dur * 0.5, arms_to[1] * 0.5 + 20), (dur, arms_to[1])])
    if eyes: a.face("eyes", [(0, eyes)])
    return a

def lie_down(dur, start=True):
    a = A(dur)
    s, e = (0, 80) if start else (80, 0)
    a.rot("Controller", [(0, s), (dur, e)])
    a.move("Controller", [(0, 0, 0 if start else 0.25), (dur, 0, 0.25 if start else 0)])
    a.face("eyes", [(0, "eyes_closed" if not start else "eyes_open"), (dur * 0.6, "eyes_closed" if start else "eyes_open")])
    return a

def sleep_loop(dur=3.0):
    a = A(dur)
    a.rot("Controller", [(0, 80), (dur, 80)], curve=None)
    a.move("Controller", [(0, 0, 0.25), (dur, 0, 0.25)], curve=None)
    a.scale("body", [(0, 1, 1), (dur / 2, 1.04, 1.03), (dur, 1, 1)])
    a.face("eyes", [(0, "eyes_closed")]).face("mouth", [(0, "mouth_o")])
    return a

def dribble(dur, base_anim, side=1):
    """Adds a bouncing ball at the hand to an animation (the "_ball" variants)."""
    a = base_anim
    a.face("ball", [(0, "ball")])
    n = max(1, round(a.dur / 0.4))
    seq = []
    for i in range(n + 1):
        t = a.dur * i / n
        seq.append((t, 0, 0))
        if i < n: seq.append((t + a.dur / n / 2, 0, -0.26))
    a.move("ball", seq, curve=None)
    for i in range(n): a.event(a.dur * (i + 0.5) / n, "bounce", string="BASKET_BOUNCING")
    return a

def run(dur=0.5):
    a = walk(dur, speed=1.8)
    a.rot("body", [(0, -6), (dur / 2, -8), (dur, -6)])
    return a

def slide(dur=1.0, improved=False):
    a = A(dur)
    a.move("Controller", [(0, 0, 0), (0.15, 0, -0.3), (dur - 0.15, 0, -0.3), (dur, 0, 0)])
    a.rot("Controller", [(0, 0), (0.15, 18 if improved else 10), (dur - 0.15, 18 if improved else 10), (dur, 0)])
    arms(a, [(0, 0), (0.15, 90), (dur, 0)], [(0, 0), (0.15, 90), (dur, 0)])
    expression(a, "eyes_happy", "mouth_open", until=dur)
    return a

def side_move(dur, direction, improved=False):
    a = A(dur)
    lean = 14 if improved else 8
    a.rot("body", [(0, 0), (dur * 0.4, lean * direction), (dur, 0)])
    a.move("Controller", [(0, 0, 0), (dur * 0.4, 0, 0.08 if improved else 0.04), (dur, 0, 0)])
    arms(a, [(0, 0), (dur * 0.4, 40 if direction > 0 else 10), (dur, 0)], [(0, 0), (dur * 0.4, 40 if direction < 0 else 10), (dur, 0)])
    if improved: a.scale("Controller", [(0, 1, 1), (dur * 0.4, 1.06, 0.95), (dur, 1, 1)])
    return a

def throw(dur, hand="r", height=0.0, arm_up=160):
    a = A(dur)
    s = [(0, 0), (dur * 0.35, 40), (dur * 0.55, arm_up), (dur, 0)]
    arms(a, s if hand == "l" else [(0, 0), (dur, 0)], s if hand == "r" else [(0, 0), (dur, 0)])
    if height: a.move("Controller", [(0, 0, 0), (dur * 0.5, 0, height), (dur, 0, 0)])
    expression(a, "eyes_happy", "mouth_open", until=dur)
    return a

def fall_loop(dur=0.6):
    a = A(dur)
    arms(a, [(0, 140), (dur / 2, 160), (dur, 140)], [(0, 160), (dur / 2, 140), (dur, 160)])
    a.osc_rot("leg_l", 0, 12).osc_rot("leg_r", 0, 12, 1, 0.5)
    expression(a, "eyes_wide", "mouth_o")
    return a

def grabbed(dur=0.8):
    a = A(dur)
    arms(a, [(0, 150), (dur / 2, 165), (dur, 150)], [(0, 150), (dur / 2, 165), (dur, 150)])
    a.osc_rot("leg_l", 0, 15).osc_rot("leg_r", 0, 15, 1, 0.5)
    a.osc_rot("Controller", 0, 4)
    expression(a, "eyes_happy", "mouth_open")
    return a

def land(dur=0.4):
    a = A(dur)
    a.scale("Controller", [(0, 1.16, 0.82), (0.15, 0.95, 1.06), (dur, 1, 1)])
    arms(a, [(0, 40), (dur, 0)], [(0, 40), (dur, 0)])
    a.event(0, "soundeffects", string="land", int=1)
    return a

def arrival(dur=2.5):
    """The splash entrance: the doll drops in from above, lands, and waves."""
    a = A(dur)
    a.move("Controller", [(0, 0, 3.0), (0.6, 0, 0), (0.72, 0, 0.1), (0.85, 0, 0), (dur, 0, 0)], curve=[0.5, 0, 0.9, 0.5])
    a.scale("Controller", [(0, 0.9, 1.12), (0.6, 1.15, 0.84), (0.8, 0.96, 1.05), (1.0, 1, 1), (dur, 1, 1)])
    arms(a, [(0, 160), (0.6, 30), (1.0, 0), (dur, 0)], [(0, 160), (0.6, 30), (1.0, 150), (1.3, 120), (1.6, 150), (1.9, 120), (dur, 0)])
    expression(a, "eyes_happy", "mouth_open", until=dur - 0.2)
    a.event(0.6, "soundeffects", string="land", int=1)
    return a

def ease(curve, p):
    """A key's easing: a cubic bezier from (0, 0) to (1, 1) through (x1, y1) and (x2, y2), as the engine reads it."""
    if not curve: return p
    x1, y1, x2, y2 = curve
    cubic = lambda c1, c2, t: 3 * (1 - t) ** 2 * t * c1 + 3 * (1 - t) * t * t * c2 + t ** 3
    lo, hi = 0.0, 1.0
    for _ in range(30):
        mid = (lo + hi) / 2
        lo, hi = (mid, hi) if cubic(x1, x2, mid) < p else (lo, mid)
    return cubic(y1, y2, (lo + hi) / 2)

def at(keys, t, field, rest=0.0):
    """A timeline's value at time t (rest where the timeline is missing or the key leaves the field out)."""
    if not keys: return rest
    if t <= keys[0]["time"]: return keys[0].get(field, rest)
    for a, b in zip(keys, keys[1:]):
        if t <= b["time"]:
            p = ease(a.get("curve"), (t - a["time"]) / (b["time"] - a["time"])) if b["time"] > a["time"] else 1
            return a.get(field, rest) + (b.get(field, rest) - a.get(field, rest)) * p
    return keys[-1].get(field, rest)

HIP = 0.56  # the body bone above the Controller: the legs turn with the body about this point
SPIN = 12  # degrees of body turn beyond which the board turns with the shoes

def on_board(a, crouched=False, body_moves_feet=True):
    """Lifts the doll RIDE onto the board's deck and keeps the board under the shoes as the body sways and bobs
    (a crouch, the sitting pose, keeps it on the ground). Sampled every 0.05 s on top of the board's own keys."""
    keys = a.bones.setdefault("Controller", {}).get("translate")
    if keys:
        for k in keys: k["y"] = round(k.get("y", 0) + RIDE, 3)
    else:
        a.move("Controller", [(0, 0, RIDE), (a.dur, 0, RIDE)], curve=None)
    body, own = a.bones.get("body", {}), a.bones.get("board", {})
    n = max(1, round(a.dur / 0.05)); times = [a.dur * i / n for i in range(n + 1)]
    lift = 0.22 if crouched else 0.0
    if "rotate" not in body and not ("translate" in body and body_moves_feet):
        if lift: a.move("board", [(0, 0, lift), (a.dur, 0, lift)], curve=None)
        return a
    move, turn = [], []
    for t in times:
        th = math.radians(at(body.get("rotate"), t, "angle"))
        dx = at(body.get("translate"), t, "x") if body_moves_feet else 0.0
        dy = at(body.get("translate"), t, "y") if body_moves_feet else 0.0
        move.append((t, HIP * math.sin(th) + dx + at(own.get("translate"), t, "x"), HIP * (1 - math.cos(th)) + dy + lift + at(own.get("translate"), t, "y")))
        turn.append((t, math.degrees(th)))
    a.move("board", move, curve=None)
    # a lean keeps the board flat on the ground; a spin turns it with the shoes
    if max(abs(v) for _, v in turn) > SPIN: a.rot("board", turn, curve=None)
    return a

def kickflip(a, t0, t1, drop):
    """The board turns over once under the shoes between t0 and t1 (seen from the side: its height flips through zero)."""
    mid = (t0 + t1) / 2
    a.scale("board", [(t0, 1, 1), (mid, 1, -1), (t1, 1, 1)])
    a.move("board", [(t0, 0, 0), (mid, 0, -drop), (t1, 0, 0)])
    return a

def push_step(dur=0.7):
    """A push-off on the board: the back foot leaves the deck, kicks the ground behind and steps back on."""
    a = A(dur)
    a.rot("body", [(0, -4), (0.28, -9), (0.42, -9), (0.56, -6), (dur, -4)])
    a.move("body", [(0, 0, 0), (0.28, 0, -0.08), (0.42, 0, -0.07), (0.56, 0, -0.02), (dur, 0, 0)])
    a.scale("leg_r", [(0, 1, 1), (0.28, 1, 0.86), (0.42, 1, 0.88), (0.56, 1, 0.97), (dur, 1, 1)])
    a.rot("leg_l", [(0, 0), (0.12, -4), (0.28, -8), (0.42, -20), (0.56, -8), (dur, 0)])
    a.scale("leg_l", [(0, 1, 1), (0.12, 1, 0.92), (0.28, 1, 1.22), (0.42, 1, 1.3), (0.56, 1, 0.95), (dur, 1, 1)])
    a.move("leg_l", [(0, 0, 0), (0.12, 0, 0.05), (0.28, 0, 0), (0.42, 0, 0), (0.56, 0, 0.04), (dur, 0, 0)])
    arms(a, [(0, 0), (0.28, 28), (0.42, 34), (dur, 0)], [(0, 0), (0.28, -12), (0.42, -16), (dur, 0)])
    a.osc_rot("head", 0, 3)
    a.face("mouth", [(0, "mouth_smile")])
    a.event(0.28, "soundeffects", string="step", int=0)
    return a

def doll_animations():
    an = {}
    # life on the street and in buildings
    an["idle"] = idle(); an["idle_sad"] = idle(2.0, sad=True)
    an["walk"] = walk(); an["walk_sad"] = walk(1.0, sad=True, speed=0.7)
    an["run"] = run(); an["grabbed"] = grabbed(); an["jump"] = hop(0.8, 0.7)
    an["dance"] = spin_dance(1.6); an["fall"] = fall_loop(); an["land"] = land()
    an["happy"] = happy(); an["sit"] = action(2.0, sit=True, l=(10, 4, 1, 0), r=(10, 4, 1, 0))
    # expressions and reacting figures
    an["sad"] = sad(); an["surprise"] = surprise(); an["scare"] = scare(); an["no"] = shake_no()
    an["hi"] = wave(); an["hi2"] = wave(0.9, "l"); an["happy01"] = hop(1.0, 0.35, 150)
    an["point_right"] = action(1.0, r=(90, 6, 1, 0), l=(0, 4, 1, 0), eyes="eyes_happy", mouth="mouth_open")
    an["idle_look"] = action(2.0, l=(0, 4, 1, 0), r=(0, 4, 1, 0), head_amp=14)
    an["idle_stretch"] = arms(A(1.6), [(0, 0), (0.5, 170), (1.1, 170), (1.6, 0)], [(0, 0), (0.5, 170), (1.1, 170), (1.6, 0)]).face("eyes", [(0.4, "eyes_closed"), (1.2, "eyes_open")])
    an["idle_yawn"] = expression(arms(A(1.6), [(0, 0), (0.5, 120), (1.6, 0)], [(0, 0), (1.6, 0)]), "eyes_closed", "mouth_o", until=1.4)
    an["touch_giggle"] = spin_dance(1.0, 2, 8, 0.03, 40)
    an["touch_spin"] = hop(0.9, 0.4, 90)
    an["join_game"] = hop(1.0, 0.5, 160)
    an["good"] = hop(0.7, 0.3, 130)
    an["win1"] = hop(1.2, 0.8, 170); an["win2"] = spin_dance(1.6, 2, 18, 0.08, 150)
    an["angry"] = shake_no(1.0); an["talk"] = action(1.0, r=(40, 20, 2, 0), l=(10, 6, 1, 0), mouth="mouth_open")
    an["talk"].face("mouth", [(0, "mouth_open"), (0.25, "mouth_smile"), (0.5, "mouth_open"), (0.75, "mouth_smile")])
    an["llegada3"] = arrival()
    # collection cards: a locked doll waits on her card, cheerful (normal), proud (vip) or in a star pose (super vip)
    an["ball_buy_idle"] = action(1.6, l=(20, 16, 2, 0), r=(20, 16, 2, 0.5), bob=0.03, eyes="eyes_happy", mouth="mouth_open")
    vip = action(2.0, l=(-20, 4, 1, 0), r=(-20, 4, 1, 0), lean=-3, body_amp=2, head_amp=2, eyes="eyes_happy", mouth="mouth_smile")
    vip.rot("head", [(0, 6), (1.0, 8), (2.0, 6)]); an["ball_buy_idle_vip"] = vip
    star = action(1.6, l=(100, 5, 1, 0), r=(100, 5, 1, 0.5), bob=0.025, head_amp=4, eyes="eyes_happy", mouth="mouth_open")
    star.rot("leg_l", [(0, -10), (1.6, -10)], curve=None).rot("leg_r", [(0, 10), (1.6, 10)], curve=None); an["ball_buy_idle_supervip"] = star
    # props (eating, drinking and reading also exist while sitting)
    an["eat"] = action(1.2, r=(80, 30, 2, 0), mouth="mouth_open", evs=[(1.1, "destroyitem")])
    an["drink"] = action(1.2, r=(110, 10, 1, 0), eyes="eyes_closed")
    an["magazine"] = action(2.0, l=(60, 4, 1, 0), r=(60, 4, 1, 0), head_amp=6)
    an["brush"] = action(1.0, r=(150, 20, 2, 0), eyes="eyes_happy")
    an["play"] = action(1.0, l=(60, 40, 2, 0), r=(60, 40, 2, 0.5), bob=0.04, eyes="eyes_happy", mouth="mouth_open")
    for n in ("eat", "drink", "magazine"):
        sit_version = A(an[n].dur); sit_version.bones = json.loads(json.dumps(an[n].bones)); sit_version.slots = an[n].slots; sit_version.events = list(an[n].events)
        an[n + "_sit"] = sitting(sit_version)
    # furniture: (pre, loop, post) built from one description per action
    F = {
        "pose": dict(l=(0, 10, 1, 0), r=(140, 10, 1, 0), lean=6, body_amp=4, eyes="eyes_happy"),
        "sit": dict(l=(10, 4, 1, 0), r=(10, 4, 1, 0), sit=True),
        "sew": dict(l=(60, 8, 4, 0), r=(60, 8, 4, 0.5), sit=True),
        "sleep": None,
        "eat": dict(r=(80, 30, 2, 0), sit=True, mouth="mouth_open"),
        "sing": dict(l=(30, 10, 1, 0), r=(120, 20, 2, 0), mouth="mouth_open", eyes="eyes_happy", body_amp=5),
        "makeup": dict(r=(130, 12, 3, 0), l=(50, 4, 1, 0), sit=True, eyes="eyes_happy"),
        "bike": dict(l=(70, 4, 1, 0), r=(70, 4, 1, 0), sit=True, bob=0.03, eyes="eyes_happy"),
        "run": dict(l=(0, 35, 2, 0), r=(0, 35, 2, 0.5), bob=0.05),
    }
    for n, spec in F.items():
        if spec is None:
            an["sleep_start"] = lie_down(0.6); an["sleep_loop"] = sleep_loop(); an["sleep_end"] = lie_down(0.6, False)
            continue
        an[n + "_loop"] = action(1.6, **spec)
        if n == "run": an["run_loop"] = run(0.5)
        s = spec.get("sit")
        an[n + "_start"] = transition(0.5, True if s else None, (spec.get("l", (0,))[0], spec.get("r", (0,))[0]))
        an[n + "_end"] = transition(0.5, False if s else None, (0, 0))
    loops = {
        "browse_loop": dict(r=(70, 20, 1, 0), head_amp=10), "catwalk_loop": None, "change_loop": dict(l=(90, 30, 2, 0), r=(90, 30, 2, 0.5), body_amp=6),
        "balance_loop": dict(l=(90, 14, 1, 0), r=(90, 14, 1, 0.5), body_amp=8), "bounce_loop": dict(l=(40, 20, 2, 0), r=(40, 20, 2, 0), bob=0.1, eyes="eyes_happy", mouth="mouth_open"),
        "bubbles_loop": dict(r=(100, 10, 2, 0), mouth="mouth_o"), "cheer_loop": dict(l=(150, 20, 2, 0), r=(150, 20, 2, 0.5), bob=0.06, eyes="eyes_happy", mouth="mouth_open"),
        "cook_loop": dict(r=(70, 25, 3, 0), l=(40, 4, 1, 0)), "dj_loop": dict(l=(60, 8, 2, 0), r=(150, 20, 4, 0), bob=0.04, eyes="eyes_happy"),
        "dribble_loop": None, "drink_loop": dict(r=(110, 10, 1, 0), eyes="eyes_closed"), "grind_loop": dict(l=(100, 10, 1, 0), r=(100, 10, 1, 0.5), body_amp=10, lean=-8),
        "jump_loop": None, "lean_loop": dict(l=(-10, 3, 1, 0), r=(40, 3, 1, 0), lean=10), "lift_loop": dict(l=(160, 20, 2, 0), r=(160, 20, 2, 0), bob=0.03, mouth="mouth_flat"),
        "magic_loop": dict(r=(130, 30, 3, 0), l=(20, 6, 1, 0), eyes="eyes_happy", mouth="mouth_o"), "open_chest_loop": dict(l=(90, 20, 1, 0), r=(90, 20, 1, 0), eyes="eyes_wide", mouth="mouth_o"),
        "open_locker_loop": dict(r=(90, 25, 1, 0), head_amp=8), "order_loop": dict(r=(100, 15, 2, 0), mouth="mouth_open"), "shoot_loop": None,
        "skate_loop": dict(l=(60, 8, 1, 0), r=(60, 8, 1, 0.5), body_amp=6, lean=-5), "skate_trick_loop": None, "swing_loop": dict(l=(150, 6, 1, 0), r=(150, 6, 1, 0), body_amp=14, sit=True, eyes="eyes_happy"),
        "tie_skates_loop": dict(l=(-30, 10, 3, 0), r=(-30, 10, 3, 0.5), sit=True), "wig_loop": dict(l=(150, 14, 2, 0), r=(150, 14, 2, 0.5), eyes="eyes_happy"),
        "yoga_loop": dict(l=(90, 3, 1, 0), r=(90, 3, 1, 0), sit=True, eyes="eyes_closed"), "dance_loop": None,
    }
    for n, spec in loops.items():
        if spec is not None: an[n] = action(1.6, **spec)
    an["catwalk_loop"] = walk(1.2, speed=0.8); an["catwalk_loop"].rot("head", [(0, 6), (1.2, 6)], curve=None)
    an["dribble_loop"] = dribble(0, action(1.6, r=(20, 6, 4, 0)))
    an["jump_loop"] = hop(0.8, 0.5, 140, land_event=False)
    an["shoot_loop"] = throw(1.2, "r", 0.3)
    an["skate_trick_loop"] = spin_dance(1.6, 1, 20, 0.15, 120)
    an["dance_loop"] = spin_dance(1.6)
    # minigame skill poses shown in the level cards and the finish screen
    an["skill_basket_1"] = dribble(0, action(1.6, r=(20, 6, 4, 0), bob=0.02)); an["skill_basket_2"] = throw(1.2, "r", 0.4)
    an["skill_dance_1"] = spin_dance(1.6); an["skill_dance_2"] = spin_dance(1.6, 2, 20, 0.08, 150)
    an["skill_skate_1"] = action(1.6, l=(60, 8, 1, 0), r=(60, 8, 1, 0.5), body_amp=6, lean=-5); an["skill_skate_2"] = spin_dance(1.6, 1, 20, 0.15, 120)
    an["skill_paint_1"] = action(1.6, r=(110, 30, 2, 0), eyes="eyes_happy"); an["skill_paint_2"] = action(1.6, r=(150, 20, 3, 0), l=(40, 10, 1, 0), eyes="eyes_happy")
    # basket run: the plain names, the dribbling "_ball" forms and the "_improved" moves and slides
    basket = {
        "run1": lambda: run(0.5), "move_left": lambda: side_move(0.4, -1), "move_right": lambda: side_move(0.4, 1),
        "jump_up": lambda: hop(0.8, 0.2, 150, land_event=False), "jump_down1": lambda: land(0.4), "jump_pose1": lambda: spin_dance(0.8, 1, 20, 0.0, 160),
        "slide": lambda: slide(), "trip": lambda: scare(0.8), "lose_ball": lambda: surprise(0.8),
        "throw_left": lambda: throw(0.6, "l"), "throw_right": lambda: throw(0.6, "r"), "throw_left2": lambda: throw(0.8, "l", 0.3),
        "dunk": lambda: throw(1.0, "r", 0.6, 175), "slam_left": lambda: throw(1.0, "l", 0.5, 175), "slam_right": lambda: throw(1.0, "r", 0.5, 175),
        "triplet": lambda: throw(1.0, "r", 0.3), "idle": lambda: idle(), "shoot": lambda: throw(1.0, "r", 0.4),
        "end_bad": lambda: sad(1.2), "end_good": lambda: happy(1.0), "pre_shoot": lambda: action(0.8, r=(60, 20, 1, 0)),
        "end_jump": lambda: hop(1.0, 0.5),
    }
    for n, make in basket.items():
        if n != "idle": an[n] = make()
        an[n + "_ball"] = dribble(0, make())
    for n in ("move_left", "move_right"):
        d = 1 if n.endswith("right") else -1
        an[n + "_improved"] = side_move(0.4, d, True); an[n + "_ball_improved"] = dribble(0, side_move(0.4, d, True))
    an["slide_improved"] = slide(1.0, True); an["slide_ball_improved"] = dribble(0, slide(1.0, True))
    an["hit"] = scare(1.0); an["finish_basket"] = spin_dance(1.6, 2, 16, 0.1, 160)
    # skate run
    an["Skate/skate_idle"] = action(1.2, l=(50, 6, 1, 0), r=(50, 6, 1, 0.5), body_amp=3, lean=-4)
    an["Skate/skate_up"] = hop(0.6, 0.3, 110, land_event=False); an["Skate/skate_jump2"] = spin_dance(0.8, 1, 30, 0.2, 160)
    an["Skate/skate_down"] = transition(0.3, None, (80, 80)); an["Skate/skate_land"] = land(0.4)
    an["Skate/skate_crouch"] = sitting(action(0.8, l=(90, 6, 1, 0), r=(90, 6, 1, 0)))
    an["Skate/skate_fall"] = scare(0.8); an["Skate/skate_fall_idle"] = sad(1.2)
    an["Skate/skate_good1"] = happy(0.8); an["Skate/skate_good2"] = hop(0.8, 0.3, 160)
    an["Skate/skate_wrong1"] = shake_no(0.8); an["Skate/skate_wrong2"] = surprise(0.8)
    an["Skate/skate_special1"] = spin_dance(1.2, 2, 24, 0.1, 150); an["Skate/skate_special2"] = kickflip(hop(1.0, 0.6, 170), 0.3, 0.8, 0.15)
    kickflip(an["Skate/skate_jump2"], 0.05, 0.35, 0.1)
    an["Skate/skate_step"] = push_step()
    for n, a in an.items():
        # the skate poses of the level cards are shown in "skate_gear" too
        if n.startswith("Skate/") or n.startswith("skill_skate_"): on_board(a, crouched=n == "Skate/skate_crouch", body_moves_feet=n != "Skate/skate_step")
    # dance game: the waiting pose and the special dances with their emoji beats
    an["Emoji_Dances/emoji_idle"] = action(1.0, l=(20, 10, 2, 0), r=(20, 10, 2, 0.5), bob=0.03, eyes="eyes_happy")
    for i, (n, amp, up) in enumerate([(2, 12, 90), (3, 18, 140), (2, 24, 160), (4, 10, 120)], start=1):
        dur = 2.4 + 0.4 * (i % 2)
        an[f"Emoji_Dances/dance{i}"] = spin_dance(dur, n, amp, 0.06, up, events=[dur * k / 4 for k in range(4)])
    # the later dances: (length in seconds, emoji beats, swings, sway, arms) with one emoji on each beat
    later = [(3.0, 5, 3, 16, 130), (3.2, 4, 2, 22, 100), (2.5, 5, 5, 12, 150), (3.6, 6, 3, 20, 140),
             (2.8, 4, 4, 26, 110), (4.0, 6, 4, 14, 160), (3.0, 6, 6, 18, 120)]
    for i, (dur, beats, n, amp, up) in enumerate(later, start=5):
        an[f"Emoji_Dances/dance{i}"] = spin_dance(dur, n, amp, 0.04 + 0.01 * (i % 3), up, events=[round(dur * k / beats, 4) for k in range(beats)])
    an["dance_wrong"] = shake_no(0.8)
    return an

# ---------------------------------------------------------------- pets

PETS = {
    "dog": {"biscuit": ("#F3D2A6", "#D9A66B", "#FFF3E0"), "pepper": ("#B9B3C4", "#8A8299", "#F2F0F7"), "cocoa": ("#C69C7C", "#93664A", "#F6E3CF")},
    "cat": {"whiskers": ("#C9C3D6", "#9A92AD", "#FFFFFF"), "ginger": ("#FFC79A", "#F0935A", "#FFF3E0"), "midnight": ("#6E6480", "#4A4158", "#D9D3E6")},
    "bunny": {"hoppy": ("#FFFFFF", "#EFE6F3", "#FFD6E8"), "cocoa": ("#D9B999", "#B38B66", "#FFF3E0"), "cloud": ("#E4ECF7", "#C2CFE3", "#FFD6E8")},
}

def pet_parts(kind, skin, c):
    top, bot, belly = c; g = grad("f", top, bot)
    parts = {}
    parts["body"] = (0.9, 0.72, svg(0.9, 0.72, f'<ellipse cx="45" cy="38" rx="40" ry="32" fill="url(#f)" {STROKE}/><ellipse cx="45" cy="44" rx="22" ry="20" fill="{belly}"/>', g, f"{kind} body: {skin}"))
    if kind == "dog":
        head = f'<ellipse cx="45" cy="40" rx="40" ry="35" fill="url(#f)" {STROKE}/><ellipse cx="45" cy="56" rx="20" ry="14" fill="{belly}" {STROKE}/><ellipse cx="45" cy="48" rx="7" ry="5" fill="{PLUM}"/>'
        ear = svg(0.3, 0.5, f'<path d="M15 4 Q28 6 26 30 Q24 46 14 46 Q4 46 4 30 Q2 6 15 4 Z" fill="{bot}" {STROKE}/>', note=f"dog ear: {skin}")
        tail = svg(0.2, 0.44, f'<path d="M10 40 Q4 20 12 4" fill="none" stroke="{PLUM}" stroke-width="14" stroke-linecap="round"/><path d="M10 40 Q4 20 12 4" fill="none" stroke="{bot}" stroke-width="7" stroke-linecap="round"/>', note=f"dog tail: {skin}")
    elif kind == "cat":
        head = f'<ellipse cx="45" cy="42" rx="40" ry="33" fill="url(#f)" {STROKE}/><ellipse cx="45" cy="52" rx="6" ry="4" fill="#FF8FC8" {STROKE}/>' + "".join(f'<path d="M{x1} {y1} L{x2} {y2}" stroke="{PLUM}" stroke-width="2.5"/>' for x1, y1, x2, y2 in [(28, 52, 6, 48), (28, 56, 6, 60), (62, 52, 84, 48), (62, 56, 84, 60)])
        ear = svg(0.3, 0.34, f'<path d="M4 30 L14 4 L26 30 Z" fill="url(#f)" {STROKE}/><path d="M10 27 L14 14 L20 27 Z" fill="#FFB3DA"/>', g, f"cat ear: {skin}")
        tail = svg(0.26, 0.6, f'<path d="M8 56 Q24 36 10 20 Q2 10 14 4" fill="none" stroke="{PLUM}" stroke-width="14" stroke-linecap="round"/><path d="M8 56 Q24 36 10 20 Q2 10 14 4" fill="none" stroke="{bot}" stroke-width="7" stroke-linecap="round"/>', note=f"cat tail: {skin}")
    else:
        head = f'<ellipse cx="45" cy="42" rx="38" ry="34" fill="url(#f)" {STROKE}/><ellipse cx="45" cy="54" rx="5" ry="4" fill="#FF8FC8" {STROKE}/><path d="M45 58 L45 64" {STROKE}/>'
        ear = svg(0.24, 0.6, f'<ellipse cx="12" cy="30" rx="9" ry="26" fill="url(#f)" {STROKE}/><ellipse cx="12" cy="32" rx="4" ry="18" fill="{belly}"/>', g, f"bunny ear: {skin}")
        tail = svg(0.24, 0.24, f'<circle cx="12" cy="12" r="9" fill="{belly}" {STROKE}/>', note=f"bunny tail: {skin}")
    blush = '<ellipse cx="16" cy="54" rx="6" ry="4" fill="#FF8FC8" opacity="0.5"/><ellipse cx="74" cy="54" rx="6" ry="4" fill="#FF8FC8" opacity="0.5"/>'
    parts["head"] = (0.9, 0.8, svg(0.9, 0.8, head + blush, g, f"{kind} head: {skin}"))
    parts["ear"] = ear; parts["tail"] = tail
    parts["leg"] = (0.2, 0.3, svg(0.2, 0.3, f'<rect x="3" y="3" width="14" height="24" rx="7" fill="url(#f)" {STROKE}/>', g, f"{kind} paw: {skin}"))
    return parts

def build_pet(kind):
    sp = Sprites(kind)
    ear_y = {"dog": 0.5, "cat": 0.62, "bunny": 0.7}[kind]
    ear_x = {"dog": 0.42, "cat": 0.24, "bunny": 0.16}[kind]
    bones = [
        {"name": "root"}, {"name": "Pivot2", "parent": "root"},
        {"name": "body", "parent": "Pivot2", "y": 0.42},
        {"name": "leg_bl", "parent": "body", "x": -0.3, "y": -0.2}, {"name": "leg_br", "parent": "body", "x": 0.3, "y": -0.2},
        {"name": "leg_fl", "parent": "body", "x": -0.14, "y": -0.24}, {"name": "leg_fr", "parent": "body", "x": 0.14, "y": -0.24},
        {"name": "tail", "parent": "body", "x": 0.36, "y": -0.05, "rotation": -30},
        {"name": "head", "parent": "body", "y": 0.26},
        {"name": "ear_l", "parent": "head", "x": -ear_x, "y": ear_y, "rotation": 30 if kind == "dog" else 8},
        {"name": "ear_r", "parent": "head", "x": ear_x, "y": ear_y, "rotation": -30 if kind == "dog" else -8},
    ]
    slots = [{"name": n, "bone": n, "attachment": a} for n, a in
             [("tail", "tail"), ("leg_bl", "leg"), ("leg_br", "leg"), ("body", "body"), ("leg_fl", "leg"), ("leg_fr", "leg")]]
    if kind != "dog": slots += [{"name": "ear_l", "bone": "ear_l", "attachment": "ear"}, {"name": "ear_r", "bone": "ear_r", "attachment": "ear"}]
    slots += [{"name": "head", "bone": "head", "attachment": "head"}, {"name": "eyes", "bone": "head", "attachment": "eyes_open"},
              {"name": "mouth", "bone": "head", "attachment": "mouth_smile"}]
    if kind == "dog": slots += [{"name": "ear_l", "bone": "ear_l", "attachment": "ear"}, {"name": "ear_r", "bone": "ear_r", "attachment": "ear"}]
    def skin_of(name, c):
        p = pet_parts(kind, name, c); s = {}
        ew, eh = {"dog": (0.3, 0.5), "cat": (0.3, 0.34), "bunny": (0.24, 0.6)}[kind]
        ey = {"dog": -0.18, "cat": 0.1, "bunny": 0.22}[kind]
        tw, th = {"dog": (0.2, 0.44), "cat": (0.26, 0.6), "bunny": (0.24, 0.24)}[kind]
        s["body"] = {"body": {"sprite": sp.add(f"body_{name}", p["body"][2]), "width": 0.9, "height": 0.72}}
        s["head"] = {"head": {"sprite": sp.add(f"head_{name}", p["head"][2]), "y": 0.3, "width": 0.9, "height": 0.8}}
        ear = sp.add(f"ear_{name}", p["ear"])
        s["ear_l"] = {"ear": {"sprite": ear, "y": ey, "width": ew, "height": eh}}
        s["ear_r"] = {"ear": {"sprite": ear, "y": ey, "scaleX": -1, "width": ew, "height": eh}}
        s["tail"] = {"tail": {"sprite": sp.add(f"tail_{name}", p["tail"]), "y": th / 2 - 0.05, "width": tw, "height": th}}
        leg = sp.add(f"leg_{name}", p["leg"][2])
        for l in ("leg_bl", "leg_br", "leg_fl", "leg_fr"): s[l] = {"leg": {"sprite": leg, "y": -0.1, "width": 0.2, "height": 0.3}}
        return s
    names = list(PETS[kind].items())
    default = skin_of(*names[0])
    default["eyes"] = {f"eyes_{k}": {"sprite": sp.add(f"eyes_{k}", eyes_svg(k, 0.46, 0.28)), "y": 0.36, "width": 0.46, "height": 0.28}
                       for k in ("open", "closed", "happy", "wide", "sad", "angry")}
    default["mouth"] = {f"mouth_{k}": {"sprite": sp.add(f"mouth_{k}", mouth_svg(k)), "y": 0.08, "width": 0.24, "height": 0.16}
                        for k in ("smile", "open", "sad", "o", "flat")}
    skins = {"default": default}
    for n, c in names: skins[n] = skin_of(n, c)
    an = pet_animations(kind)
    return sp, {"bones": bones, "slots": slots, "skins": skins, "events": {"soundeffects": {"string": "step"}, "destroyitem": {}, "goBack": {}, "goFront": {}},
                "animations": {k: v.json() for k, v in an.items()}}

def pet_animations(kind):
    an = {}
    wag = lambda a, n=2, amp=25: a.osc_rot("tail", 0, amp, n)
    def pidle(dur=2.0, sad=False):
        a = A(dur); a.scale("body", [(0, 1, 1), (dur / 2, 1.03, 0.97), (dur, 1, 1)])
        a.osc_rot("head", -6 if sad else 0, 4); wag(a, 1, 8 if sad else 18)
        a.osc_rot("ear_l", 0, 6, 1).osc_rot("ear_r", 0, 6, 1, 0.5)
        if sad: expression(a, "eyes_sad", "mouth_sad")
        else: blink(a, dur * 0.8)
        return a
    def pwalk(dur=0.6, sad=False, speed=1.0):
        a = A(dur); a.osc_move("body", 0, 0.04 * speed, 2, bounce=True)
        for leg, ph in (("leg_fl", 0), ("leg_br", 0), ("leg_fr", 0.5), ("leg_bl", 0.5)): a.osc_move(leg, 0, 0.06 * speed, 1, ph, bounce=True)
        wag(a, 2, 12 if sad else 25); a.osc_rot("head", -6 if sad else 0, 3, 2)
        a.event(dur / 4, "soundeffects", string="step", int=0).event(3 * dur / 4, "soundeffects", string="step", int=0)
        if sad: expression(a, "eyes_sad", "mouth_sad")
        return a
    def phop(dur=0.8, h=0.5, eyes="eyes_happy", mouth="mouth_open", ev=True):
        a = A(dur); up, top, down = dur * 0.22, dur * 0.55, dur * 0.85
        a.move("Pivot2", [(0, 0, 0), (up, 0, 0), (top, 0, h), (down, 0, 0), (dur, 0, 0)], curve=[0.3, 0.6, 0.5, 1])
        a.scale("Pivot2", [(0, 1, 1), (up, 1.14, 0.84), (up + 0.1, 0.9, 1.12), (top, 1, 1), (down, 1, 1), (down + 0.06, 1.14, 0.86), (dur, 1, 1)])
        a.rot("ear_l", [(0, 0), (top, 30), (dur, 0)]).rot("ear_r", [(0, 0), (top, -30), (dur, 0)]); wag(a, 2, 30)
        expression(a, eyes, mouth, until=dur)
        if ev: a.event(down, "soundeffects", string="land", int=1)
        return a
    def psit(a):
        a.move("body", [(0, 0, -0.08), (a.dur, 0, -0.08)], curve=None)
        for l in ("leg_bl", "leg_br"): a.scale(l, [(0, 1.2, 0.6), (a.dur, 1.2, 0.6)], curve=None)
        return a
    def ploop(dur=1.6, bob=0.0, head=4, tail=20, eyes=None, mouth=None, sit=False, spin=0, paws=0):
        a = A(dur); a.osc_rot("head", 0, head); wag(a, 2, tail)
        if bob: a.osc_move("Pivot2", 0, bob, 2, bounce=True)
        if spin: a.osc_rot("body", 0, spin, 2)
        if paws: a.osc_move("leg_fl", 0, paws, 2, bounce=True).osc_move("leg_fr", 0, paws, 2, 0.5, bounce=True)
        if sit: psit(a)
        if eyes or mouth: a.face("eyes", [(0, eyes or "eyes_open")]).face("mouth", [(0, mouth or "mouth_smile")])
        else: blink(a, dur * 0.7)
        return a
    def ptrans(dur, into):
        a = A(dur); s, e = (0.0, -0.08) if into else (-0.08, 0.0)
        a.move("body", [(0, 0, s), (dur / 2, 0, (s + e) / 2 + 0.06), (dur, 0, e)])
        for l in ("leg_bl", "leg_br"): a.scale(l, [(0, 1, 1) if into else (0, 1.2, 0.6), (dur, 1.2, 0.6) if into else (dur, 1, 1)])
        return a
    def plie(dur, start):
        a = A(dur); s, e = (0, -0.12) if start else (-0.12, 0)
        a.move("body", [(0, 0, s), (dur, 0, e)]); a.scale("body", [(0, 1, 1) if start else (0, 1.1, 0.85), (dur, 1.1, 0.85) if start else (dur, 1, 1)])
        a.face("eyes", [(0, "eyes_open" if start else "eyes_closed"), (dur * 0.6, "eyes_closed" if start else "eyes_open")])
        return a
    an["idle"] = pidle(); an["idle_sad"] = pidle(2.0, True)
    an["walk"] = pwalk(); an["walk_sad"] = pwalk(0.8, True, 0.7); an["run"] = pwalk(0.4, speed=1.6)
    an["grabbed"] = ploop(0.8, tail=35, eyes="eyes_happy", mouth="mouth_open", paws=0.06)
    an["jump"] = phop(); an["dance"] = ploop(1.2, bob=0.08, spin=12, tail=35, eyes="eyes_happy", mouth="mouth_open")
    fall = ploop(0.6, tail=30, eyes="eyes_wide", mouth="mouth_o", paws=0.08); an["fall"] = fall
    l = A(0.4); l.scale("Pivot2", [(0, 1.18, 0.8), (0.15, 0.94, 1.06), (0.4, 1, 1)]); l.event(0, "soundeffects", string="land", int=1); an["land"] = l
    an["happy"] = phop(0.9, 0.3); an["sit"] = psit(pidle(2.0))
    an["sad"] = expression(pidle(1.4, True), "eyes_sad", "mouth_sad"); an["no"] = expression(A(1.0).rot("head", [(0, 0), (0.15, 14), (0.35, -14), (0.55, 14), (0.75, -14), (1.0, 0)]), "eyes_angry", "mouth_flat", until=1.0)
    s = A(1.0); s.scale("Pivot2", [(0, 1, 1), (0.1, 0.9, 1.14), (0.3, 1, 1), (1.0, 1, 1)]); s.rot("ear_l", [(0, 0), (0.1, 25), (1, 0)]).rot("ear_r", [(0, 0), (0.1, -25), (1, 0)])
    an["surprise"] = expression(s, "eyes_wide", "mouth_o", until=1.0)
    sc = A(1.0); sc.move("Pivot2", [(0, 0, 0), (0.08, -0.05, 0), (0.16, 0.05, 0), (0.24, -0.05, 0), (0.32, 0.05, 0), (0.4, 0, 0), (1.0, 0, 0)], curve=None)
    sc.scale("body", [(0, 1, 1), (0.1, 1.06, 0.9), (0.8, 1.06, 0.9), (1.0, 1, 1)]); an["scare"] = expression(sc, "eyes_wide", "mouth_o", until=1.0)
    # furniture pieces open to pets
    an["sit_start"] = ptrans(0.5, True); an["sit_loop"] = ploop(1.6, sit=True, tail=10); an["sit_end"] = ptrans(0.5, False)
    an["eat_start"] = ptrans(0.5, True); an["eat_end"] = ptrans(0.5, False)
    an["eat_loop"] = ploop(1.2, head=10, sit=True, mouth="mouth_open")
    an["eat_loop"].rot("head", [(0, -6), (0.3, -14), (0.6, -6), (0.9, -14), (1.2, -6)])
    an["eat"] = ploop(1.2, head=10, mouth="mouth_open"); an["eat"].event(1.1, "destroyitem")
    an["drink"] = ploop(1.2, head=8, eyes="eyes_closed"); an["play"] = ploop(1.0, bob=0.06, tail=35, paws=0.08, eyes="eyes_happy", mouth="mouth_open")
    an["sleep_start"] = plie(0.6, True); an["sleep_end"] = plie(0.6, False)
    sl = A(3.0); sl.move("body", [(0, 0, -0.12), (3.0, 0, -0.12)], curve=None); sl.scale("body", [(0, 1.1, 0.85), (1.5, 1.14, 0.88), (3.0, 1.1, 0.85)])
    an["sleep_loop"] = sl.face("eyes", [(0, "eyes_closed")]).face("mouth", [(0, "mouth_o")])
    an["bounce_loop"] = ploop(0.8, bob=0.14, tail=30, eyes="eyes_happy", mouth="mouth_open")
    an["bubbles_loop"] = ploop(1.6, head=10, paws=0.1, eyes="eyes_wide", mouth="mouth_o")
    an["dance_loop"] = ploop(1.2, bob=0.08, spin=14, tail=35, eyes="eyes_happy", mouth="mouth_open")
    an["dribble_loop"] = ploop(0.8, bob=0.04, paws=0.1, tail=30)
    an["jump_loop"] = phop(0.8, 0.4, ev=False)
    an["open_chest_loop"] = ploop(1.2, paws=0.12, head=6, eyes="eyes_wide", mouth="mouth_o")
    an["swing_loop"] = ploop(1.6, spin=12, sit=True, eyes="eyes_happy")
    an["yoga_loop"] = ploop(2.0, head=2, tail=6, sit=True, eyes="eyes_closed")
    an["touch_giggle"] = ploop(1.0, bob=0.05, spin=8, tail=35, eyes="eyes_happy", mouth="mouth_open")
    an["win1"] = phop(1.2, 0.7)
    # collection cards: a locked pet waits on its card, wagging and bobbing
    an["ball_buy_idle"] = ploop(1.2, bob=0.04, head=6, tail=32, eyes="eyes_happy", mouth="mouth_open")
    return an

# ---------------------------------------------------------------- write

def write_rig(name, sp, data, comment):
    sp.write()
    path = os.path.join(ROOT, "content/skeletons", name + ".json")
    with open(path, "w") as fh:
        fh.write("// " + comment + "\n// Generated by tests/Game.Tests/Figures/RigSource/make_characters.py; edit that script, not this file.\n")
        fh.write(json.dumps(data, indent=1, ensure_ascii=False))
        fh.write("\n")
    return data

if __name__ == "__main__":
    rigs = {}
    sp, d = build_doll(); rigs["doll"] = write_rig("doll", sp, d, "The doll: feet at the origin, about 2.2 units tall; one skin per configured doll and per minigame outfit.")
    for k in PETS:
        sp, d = build_pet(k); rigs[k] = write_rig(k, sp, d, f"The {k}: paws at the origin, about 1.5 units tall; one skin per coat colour.")
    for k, d in rigs.items():
        print(k, len(d["bones"]), "bones,", len(d["skins"]), "skins,", len(d["animations"]), "animations")
