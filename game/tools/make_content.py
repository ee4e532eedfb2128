#!/usr/bin/env python3
"""Writes the level's object templates, behaviour trees and battle scene from one description.

Run from anywhere: python3 game/tools/make_content.py. Colours come from lua/data/palette.lua, so the
templates draw exactly the colours the scripts and the tests name. The output is committed; edit this
script, not the JSON it writes.
"""
import json
import math
import os
import re
import struct
import zlib

GAME = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
PREFABS = os.path.join(GAME, "resources", "Prefabs")
TEXTURES = os.path.join(GAME, "resources", "Textures")
AI = os.path.join(GAME, "resources", "AI")

PALETTE = dict(re.findall(r'(\w+)\s*=\s*"(#[0-9A-Fa-f]{6,8})"', open(os.path.join(GAME, "lua", "data", "palette.lua")).read()))


def col(name):
    c = PALETTE[name]
    return c if len(c) == 9 else c + "FF"


def write(path, obj, header):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        f.write("// " + header + " Written by tools/make_content.py.\n")
        f.write(json.dumps(obj, indent=1, ensure_ascii=False))
        f.write("\n")


def shape(name, kind, colour, position=(0, 0, 0), scale=(1, 1, 1), rotation=None, order=0, layer=None, **extra):
    o = {"name": name, "position": list(position), "scale": list(scale),
         "components": [{"type": "PrimitiveShape", "shape": kind, "color": col(colour), "sortingOrder": order}]}
    if rotation is not None:
        o["rotation"] = list(rotation)
    if layer is not None:
        o["layer"] = layer
    o.update(extra)
    return o


def rect(anchor_min=(0.5, 0.5), anchor_max=(0.5, 0.5), pos=(0, 0), size=(100, 100), pivot=None):
    r = {"type": "RectTransform", "AnchorMin": list(anchor_min), "AnchorMax": list(anchor_max),
         "AnchoredPosition": list(pos), "SizeDelta": list(size)}
    if pivot is not None:
        r["Pivot"] = list(pivot)
    return r


def text(name, value, size, pos, box, colour="#ECF0F4FF", anchor=(0.5, 0.5), align="MiddleCenter"):
    return {"name": name, "layer": "UI",
            "components": [rect(anchor, anchor, pos, box),
                           {"type": "Text", "text": value, "FontSize": size, "Alignment": align, "Color": colour, "RaycastTarget": False}]}


def button(name, label, pos, colour, size=(420, 130)):
    return {"name": name, "layer": "UI",
            "components": [rect(pos=pos, size=size),
                           {"type": "Image", "Sprite": "Textures/button", "Color": colour}, {"type": "Button"}],
            "children": [{"name": "label", "layer": "UI",
                          "components": [rect((0, 0), (1, 1), (0, 0), (0, 0)),
                                         {"type": "Text", "text": label, "FontSize": 56, "Alignment": "MiddleCenter", "Color": "#FFFFFFFF", "RaycastTarget": False}]}]}


# ---- characters ---------------------------------------------------------------------------------------

def health_bar():
    # A screen-space bar the enemy copies under "3DCanvas"; the original stays hidden in the template.
    return {"name": "bar", "layer": "UI", "active": False,
            "components": [rect(size=(130, 30)), {"type": "Image", "Color": col("healthBarBack")},
                           {"type": "BloodBarBase", "image_bloodbar": {"ref": "bar/fill"}, "height": 1.1}],
            "children": [{"name": "fill", "layer": "UI",
                          "components": [rect((0, 0), (1, 1), (0, 0), (-6, -6)),
                                         {"type": "Image", "Color": col("healthBar"), "Type": "Filled", "FillMethod": "Horizontal", "FillAmount": 1}]}]}


def enemy(name, body, speed, tree, extra_components=(), extra_children=(), hit_move=0.3):
    comps = [
        {"type": "SphereCollider", "Radius": 0.4, "Center": [0, 0.5, 0]},
        {"type": "EnemyDataBase", "hp": 30, "hpMax": 30, "moveSpeed": speed, "HitMoveDistance": hit_move, "HitMoveDuration": 0.08},
        {"type": "CharacterEventBase"},
        {"type": "NavMeshAgent", "Speed": speed, "Radius": 0.35, "Height": 1, "Acceleration": 30, "AngularSpeed": 720, "StoppingDistance": 0.3},
        {"type": "MoveAble"},
    ] + list(extra_components) + [
        {"type": "EnemyNav", "bloodbar": {"ref": "bar"}, **({"TestSkills": [{"ref": "skill"}]} if any(c.get("name") == "skill" for c in extra_children) else {})},
        {"type": "BehaviourTreeOwner", "treeAsset": "AI/" + tree, "repeat": True},
    ]
    body = dict(body, layer="Enemy")
    return {"name": name, "tag": "Enemy", "layer": "Enemy", "components": comps,
            "children": [body, health_bar()] + list(extra_children)}


def player():
    return {"name": "Player", "tag": "Player", "layer": "Character", "position": [0, 0, -3],
            "components": [
                # The capsule floats 2 cm over the ground: resting exactly on it, every sideways sweep would
                # start in contact with the ground and the player could not walk off its spawn point.
                {"type": "CharacterController", "Radius": 0.35, "Height": 1.0, "Center": [0, 0.52, 0], "StepOffset": 0.1},
                {"type": "CharacterDataBase", "hp": 120, "hpMax": 120, "moveSpeed": 1.6, "turnSpeed": 18, "hardDef": 0},
                {"type": "CharacterEventBase"},
                {"type": "PlayerBehavior", "defaultFireSkill": {"ref": "Player/skill"}},
                # The hit-back push: the host's hurt state only holds the player still, the script pushes.
                {"type": "MoveAble"},
            ],
            "children": [
                shape("body", "Cylinder", "player", (0, 0.5, 0), (0.8, 0.5, 0.8), order=2, layer="Character"),
                shape("nose", "Cube", "bulletPlayer", (0, 0.55, 0.42), (0.22, 0.22, 0.22), order=3, layer="Character"),
                # Shown while the player is frozen: a wide pale slab of ice at its feet, the body still seen on it.
                shape("ice", "Cylinder", "frozen", (0, 0.03, 0), (1.5, 0.04, 1.5), order=1, layer="Character", active=False),
                {"name": "skill", "components": [{"type": "LuaSkill", "skillName": "PlayerShot"}]},
            ]}


def emitter():
    import math
    fan = []
    for a in (-24, -8, 8, 24):
        r = math.radians(a)
        fan.append({"position": [0, 0.5, 0.4], "forward": [round(math.sin(r), 4), 0, round(math.cos(r), 4)]})
    return {"type": "Emits", "groups": [
        {"nodes": fan, "delay": 0},
        {"nodes": [{"position": [0, 0.5, 0.3], "forward": [0, 0, 1], "delay": 0}], "delay": 0.45},
    ]}


# ---- bullets and effects ------------------------------------------------------------------------------

def bullet(name, kind, colour, scale):
    # The host hides the "bullet" child when the bullet ends and reclaims the object a second later.
    return {"name": name, "layer": "Bullet", "children": [shape("bullet", kind, colour, (0, 0, 0), scale, order=5)]}


def area(name, child):
    return {"name": name, "layer": "Bullet", "children": [dict(child, name="bullet")]}


def warning(name, lane):
    return {"name": name, "components": [{"type": "WarningEffect", "warningType": "Circle", "_warningCircle": {"sizeRoot": {"ref": "size"}}}],
            "children": [{"name": "size", "children": [lane]}]}


def qmul(a, b):
    # Hamilton product of (x, y, z, w) quaternions: b turns first, then a.
    ax, ay, az, aw = a
    bx, by, bz, bw = b
    return (aw * bx + ax * bw + ay * bz - az * by, aw * by - ax * bz + ay * bw + az * bx,
            aw * bz + ax * by - ay * bx + az * bw, aw * bw - ax * bx - ay * by - az * bz)


def qaxis(axis, degrees):
    h = math.radians(degrees) / 2
    return tuple(math.sin(h) * c for c in axis) + (math.cos(h),)


def qrotate(q, v):
    x, y, z, _ = qmul(qmul(q, tuple(v) + (0,)), (-q[0], -q[1], -q[2], q[3]))
    return (x, y, z)


def shadow_projector(camera_pitch, camera_distance):
    # The characters' shadows: a projector hung on the camera rig, so it follows the camera, turned like a
    # light that falls from the left at 60 degrees. It aims at the point the camera looks at, from as far
    # away, so its square covers what the camera sees. The pose is worked out in the camera's frame (the
    # camera only pitches) because a child's position and rotation are its parent's local ones.
    light_pitch = 60
    cam = qaxis((1, 0, 0), camera_pitch)
    light = qmul(qaxis((0, 1, 0), 90), qaxis((1, 0, 0), light_pitch))
    cam_forward = qrotate(cam, (0, 0, 1))
    light_forward = qrotate(light, (0, 0, 1))
    # Both look at the origin from camera_distance away; the offset between them, in world axes.
    offset = tuple(camera_distance * (c - l) for c, l in zip(cam_forward, light_forward))
    inv = (-cam[0], -cam[1], -cam[2], cam[3])
    position = [round(c, 4) for c in qrotate(inv, offset)]
    rotation = [round(c, 6) for c in qmul(inv, light)]
    characters = (1 << 8) | (1 << 9)  # the layers "Enemy" and "Character"
    bullets = 1 << 16  # "Bullet": flying shots are not ground, nothing darkens them
    return {"name": "shadow", "position": position, "rotation": rotation,
            "components": [{"type": "Projector", "FarClipPlane": 60},
                           {"type": "ProjectorShadow", "mRenderTexSize": 512,
                            "mLayerCaster": characters, "mLayerIgnoreReceiver": characters | bullets}]}


# ---- the arena's pieces ------------------------------------------------------------------------------

# Map pieces of the theme "arena": each is a template in resources/Maps/THEME/NAME/NAME.json, listed in the
# map controller's references under "THEME/NAME/NAME.json". The level script takes them from the object pool
# and places them; where they stand is the script's (battle/arena.lua).
THEME = "arena"
PIECES = {
    # name: (size, colour, obstacle type)
    "wall_long": ((10.5, 1.2, 0.5), "wall", "WALL"),
    "wall_side": ((0.5, 1.2, 16.5), "wall", "WALL"),
    "rock_wide": ((1.8, 1.0, 1.0), "obstacle", "WALL"),
    "rock_long": ((1.0, 1.0, 1.8), "obstacle", "WALL"),
    "rock_small": ((0.9, 1.0, 0.9), "obstacle", "WALL"),
    "water": ((3.0, 0.2, 2.0), "water", "WATER"),
}


def map_piece(name):
    size, colour, kind = PIECES[name]
    if kind == "WATER":
        # The slowing water: a trigger box (nobody bumps into it) that the map bakes as the navmesh's costly
        # "water" area, so enemies path round it; the scripts slow whoever still walks in.
        return {"name": name,
                "components": [{"type": "BoxCollider", "Size": list(size), "Center": [0, size[1] / 2, 0], "IsTrigger": True},
                               {"type": "Game.Map.Obstacle", "Type": kind}],
                "children": [shape("look", "Cube", colour, (0, -0.005, 0), (size[0], 0.02, size[2]), order=-5)]}
    # A wall or a rock: solid for the characters and the bullets, and cut out of the navigation mesh by the
    # map's bake as a "wall" obstacle.
    return {"name": name, "layer": "Wall",
            "components": [{"type": "BoxCollider", "Size": list(size), "Center": [0, size[1] / 2, 0]},
                           {"type": "Game.Map.Obstacle", "Type": kind}],
            "children": [shape("look", "Cube", colour, (0, size[1] / 2, 0), size, order=1)]}


def piece_path(name):
    return f"{THEME}/{name}/{name}.json"


def battle_scene():
    # The mesh is baked for the characters' own radius (0.35): with a wider margin the ground by the rocks,
    # where the player walks and stands, would lie off the mesh and no push could start there. The walls,
    # rocks and water are not here: the level script places them from the pool under "Environment".
    environment = {"name": "Environment", "tag": "Environment",
                   "components": [{"type": "NavMeshSurface", "AgentRadius": 0.35}], "children": [
        {"name": "ground", "tag": "Ground", "layer": "Ground",
         "components": [{"type": "BoxCollider", "Size": [10, 1, 16], "Center": [0, -0.5, 0]}],
         "children": [shape("look", "Cube", "ground", (0, -0.5, 0), (10, 1, 16), order=-10)]},
    ]}
    # The map: its description and its controller, made before the navigation controller, so the map
    # controller finds no navigation controller when it is made and has not baked when the level script
    # places the pieces; the script then has it bake over them (else it would on its first frame). The tile grid starts at the map
    # object and covers the ground with its walls (17 x 0.64 = 10.88 across, 27 x 0.64 = 17.28 deep from
    # z = -8.64), so a dash stops at the arena's edge and nowhere inside it.
    references = {"Prefabs": [{"Path": piece_path(n), "Prefab": f"Maps/{THEME}/{n}/{n}"} for n in PIECES]}
    map_object = {"name": "Map", "position": [0, 0, -8.64], "components": [
        {"type": "Game.Map.MapBehaviour", "Theme": THEME, "TileXCount": 17, "TileYCount": 27},
        {"type": "Game.Controller.MapController", "References": references},
    ]}
    controllers = {"name": "Controllers", "components": [
        {"type": "Game.Controller.NavController"},
        {"type": "EnemyController"},
        {"type": "CoinController", "CoinTemplate": "Prefabs/coin"},
        {"type": "EffectController"},
    ]}
    camera = {"name": "BattleCamera", "tag": "MainCamera", "position": [0, 12, -14],
              "components": [{"type": "Camera", "Orthographic": True, "OrthographicSize": 7, "ClearFlags": "SolidColor",
                              "BackgroundColor": "#0A0E14FF", "Depth": 1},
                             {"type": "GameCamera", "followTag": "Player", "groundTag": "Ground", "distance": 16, "lookAtAngle": 60, "dampSpeed": 6,
                              # Wide enough for the whole arena across: the player sees what comes at it.
                              "scaleEx": 1.4}],
              "children": [shadow_projector(60, 16)]}

    def numbers():
        out = []
        for kind, count, colour, size in (("enemy", 10, col("damageText"), 60), ("player", 4, col("hurtText"), 68)):
            for i in range(1, count + 1):
                out.append(text(f"{kind}{i}", "", size, (0, 0), (200, 70), colour))
        return out

    # The level's canvases sort below the panels, which the panel manager numbers from 0 up.
    hud = {"name": "HUD", "layer": "UI",
           "components": [{"type": "RectTransform"}, {"type": "Canvas", "SortingOrder": -10}, {"type": "CanvasScaler"}, {"type": "GraphicRaycaster"}],
           "children": [
               {"name": "joystick", "layer": "UI",
                "components": [rect((0, 0), (1, 1), (0, 0), (0, 0)), {"type": "Image", "Color": "#00000000"},
                               {"type": "MobileJoystick", "isFollowJoy": True, "isAutoResetPos": True, "saveDragDistance": 6},
                               {"type": "GameInput"}, {"type": "PlayerController", "targetAction": {"ref": "Player"}}],
                "children": [{"name": "main", "layer": "UI", "components": [rect(pos=(0, -640), size=(10, 10))],
                              "children": [
                                  {"name": "range", "layer": "UI", "components": [rect(size=(300, 300)), {"type": "Image", "Color": "#FFFFFF22", "RaycastTarget": False}]},
                                  {"name": "touch", "layer": "UI", "components": [rect(size=(120, 120)), {"type": "Image", "Color": "#FFFFFF66", "RaycastTarget": False}]},
                                  {"name": "direct", "layer": "UI", "active": False, "components": [rect(pos=(0, 0), size=(20, 200), pivot=(0.5, 0)), {"type": "Image", "Color": "#FFFFFF44", "RaycastTarget": False}]},
                              ]}]},
               {"name": "top", "layer": "UI", "components": [rect((0, 1), (1, 1), (0, -70), (0, 140))],
                "children": [text("wave", "", 48, (-330, 10), (400, 80)), text("coins", "", 48, (0, 10), (360, 80)),
                             text("time", "", 48, (330, 10), (400, 80))]},
               {"name": "player_hp", "layer": "UI", "components": [rect((0.5, 1), (0.5, 1), (0, -170), (700, 36)), {"type": "Image", "Color": col("healthBarBack")}],
                "children": [{"name": "fill", "layer": "UI", "components": [rect((0, 0), (1, 1), (0, 0), (-8, -8)),
                                                                           {"type": "Image", "Color": col("playerHealth"), "Type": "Filled", "FillMethod": "Horizontal", "FillAmount": 1}]}]},
               {"name": "numbers", "layer": "UI", "components": [rect((0, 0), (1, 1), (0, 0), (0, 0))], "children": numbers()},
           ]}
    bars = {"name": "3DCanvas", "layer": "UI", "components": [{"type": "RectTransform"}, {"type": "Canvas", "SortingOrder": -20}, {"type": "CanvasScaler"}]}
    return {"name": "battle", "objects": [environment, map_object, controllers, player(), {"name": "Enemies"}, bars, camera, hud]}


def panel(name, background, children):
    return {"name": name, "layer": "UI", "components": [rect((0, 0), (1, 1), (0, 0), (0, 0)), {"type": "Image", "Color": background}],
            "children": children}


def frame(children):
    return {"name": "frame", "layer": "UI", "components": [rect(size=(860, 1000)), {"type": "Image", "Color": "#1B2633F0"}], "children": children}


# ---- the front end ----------------------------------------------------------------------------------

LATIN_FONT = "Fonts/DejaVuSans"   # every language but Chinese draws with it; Chinese keeps the UI's CJK font


def png(path, width, height, pixel):
    """Writes an RGBA PNG whose pixel (x, y from the top) is pixel(x, y) -> (r, g, b, a)."""
    rows = b"".join(b"\x00" + b"".join(bytes(pixel(x, y)) for x in range(width)) for y in range(height))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b""))


def star_inside(px, py, cx, cy, r):
    # A five-pointed star as the union of its five triangles (centre, tip, the tip's two inner corners).
    inner = r * 0.382
    pts = [(cx + (r if i % 2 == 0 else inner) * math.sin(math.pi * i / 5), cy - (r if i % 2 == 0 else inner) * math.cos(math.pi * i / 5)) for i in range(10)]
    def tri(a, b, c):
        d1 = (px - b[0]) * (a[1] - b[1]) - (a[0] - b[0]) * (py - b[1])
        d2 = (px - c[0]) * (b[1] - c[1]) - (b[0] - c[0]) * (py - c[1])
        d3 = (px - a[0]) * (c[1] - a[1]) - (c[0] - a[0]) * (py - a[1])
        return not ((d1 < 0 or d2 < 0 or d3 < 0) and (d1 > 0 or d2 > 0 or d3 > 0))
    return any(tri((cx, cy), pts[i], pts[(i + 1) % 10]) for i in range(10))


def language_badges():
    # The language badge the menu shows: red with a gold star for Chinese, the Union flag for English (a plain
    # white-and-red cross on blue alone reads as Iceland's flag).
    w, h = 96, 64
    png(os.path.join(TEXTURES, "flag_zh.png"), w, h,
        lambda x, y: (0xFF, 0xDE, 0x00, 255) if star_inside(x, y, 24, 22, 14) else (0xDE, 0x29, 0x10, 255))
    def en(x, y):
        red, white = (0xC8, 0x10, 0x2E, 255), (255, 255, 255, 255)
        if abs(x - w / 2) < 6 or abs(y - h / 2) < 6: return red
        if abs(x - w / 2) < 11 or abs(y - h / 2) < 11: return white
        px, py = x + 0.5, y + 0.5
        diagonals = [abs(px * h - py * w), abs(px * h - (h - py) * w)]
        if min(diagonals) / math.hypot(w, h) < 2.5: return red
        if min(diagonals) / math.hypot(w, h) < 7: return white
        return (0x01, 0x21, 0x69, 255)
    png(os.path.join(TEXTURES, "flag_en.png"), w, h, en)
    # The generated default avatar frame: a round face on a soft square (the profile tints it per device).
    def avatar(x, y):
        d = math.hypot(x - 63.5, y - 63.5)
        head = math.hypot(x - 63.5, y - 50) < 24
        body = y > 78 and math.hypot(x - 63.5, y - 128) < 50
        if head or body: return (0xEC, 0xF0, 0xF4, 255)
        return (0x3F, 0x6F, 0x9F, 255) if d < 62 else (0x3F, 0x6F, 0x9F, 0)
    png(os.path.join(TEXTURES, "avatar_default.png"), 128, 128, avatar)


def ltext(name, key, size, pos, box, colour="#ECF0F4FF", align="MiddleCenter", anchor=(0.5, 0.5), latin=True):
    """A text that shows the localised text of `key` (set later from the scripts when empty)."""
    o = text(name, "", size, pos, box, colour, anchor, align)
    o["components"].append({"type": "LanguageTextAdapter", "m_key": key})
    if latin:
        o["components"].append({"type": "FontByLanguage", "japaneseFont": LATIN_FONT})
    return o


def latin(o):
    """A text whose words come from elsewhere (a player's name) drawn in the language's font."""
    o["components"].append({"type": "FontByLanguage", "japaneseFont": LATIN_FONT})
    return o


def lbutton(name, key, pos, colour, size=(420, 130), font=56):
    b = button(name, "", pos, colour, size)
    label = b["children"][0]
    label["components"][1]["FontSize"] = font
    label["components"] += [{"type": "LanguageTextAdapter", "m_key": key}, {"type": "FontByLanguage", "japaneseFont": LATIN_FONT}]
    return b


def stretch(name, children=(), colour=None, size=(0, 0), pos=(0, 0), extra=()):
    comps = [rect((0, 0), (1, 1), pos, size)]
    if colour is not None:
        comps.append({"type": "Image", "Color": colour})
    return {"name": name, "layer": "UI", "components": comps + list(extra), "children": list(children)}


def scroll_list(name, root, pos, size):
    """A vertical scroll view (clipped, dragged, wheeled, with inertia) and its bar; the scripts fill "content"."""
    view = {"name": name, "layer": "UI",
            "components": [rect(pos=pos, size=size), {"type": "Image", "Color": "#101B27FF"},
                           {"type": "ScrollRect", "Horizontal": False, "Content": {"ref": root + name + "/viewport/content"},
                            "Viewport": {"ref": root + name + "/viewport"}, "VerticalScrollbar": {"ref": root + name + "_bar"},
                            "Movement": "Elastic", "Inertia": True}],
            "children": [stretch("viewport", [
                {"name": "content", "layer": "UI", "components": [rect((0, 1), (1, 1), (0, 0), (0, 0), pivot=(0.5, 1))]}],
                extra=[{"type": "RectMask2D"}])]}
    bar = {"name": name + "_bar", "layer": "UI",
           "components": [rect(pos=(pos[0] + size[0] / 2 + 26, pos[1]), size=(28, size[1])), {"type": "Image", "Color": "#1B2633FF"},
                          {"type": "Scrollbar", "HandleRect": {"ref": root + name + "_bar/handle"}, "BarDirection": "BottomToTop"}],
           "children": [stretch("handle", colour="#5B7A99FF")]}
    return [view, bar]


MENU_PAGES = ["battle", "hero", "settings", "shop"]
UPGRADES = ["attack", "hp", "rate", "skill"]


def menu_panel():
    header = {"name": "header", "layer": "UI",
              "components": [rect((0, 1), (1, 1), (0, -90), (0, 180)), {"type": "Image", "Color": "#152231FF"}],
              "children": [lbutton("back", "back", (-420, 0), "#59626FFF", (200, 110), 48),
                           lbutton("profile", "profile", (-190, 0), "#3F6F9FFF", (220, 110), 48),
                           ltext("coins", "wallet", 56, (170, 0), (420, 100), col("coin")),
                           {"name": "flag", "layer": "UI", "components": [rect(pos=(450, 0), size=(96, 64)), {"type": "Image", "RaycastTarget": False},
                                                                          {"type": "LanguageImageAdapter", "m_key": "flag", "m_keepNativeSize": False}]}]}
    battle = stretch("battle", [
        ltext("heading", "title", 120, (0, 660), (1000, 170)),
        ltext("chapter", "", 52, (0, 520), (1000, 90), "#9FB3C8FF"),
        lbutton("Start", "start", (0, 370), "#2F9E6EFF", (480, 150)),
        ltext("hint", "hint", 38, (0, 250), (1000, 70), "#6B7C8FFF"),
    ] + scroll_list("chapters", "pages/battle/", (-20, -300), (900, 860)))
    rows = []
    for i, up in enumerate(UPGRADES):
        rows.append({"name": "up_" + up, "layer": "UI", "components": [rect(pos=(0, 420 - i * 220), size=(960, 190)), {"type": "Image", "Color": "#1B2633FF"}],
                     "children": [ltext("name", "up_" + up, 50, (-230, 40), (460, 70), align="MiddleLeft"),
                                  ltext("level", "up_level", 40, (-230, -40), (460, 60), "#9FB3C8FF", align="MiddleLeft"),
                                  ltext("value", "up_value_" + up, 40, (90, 0), (260, 120), col("critText")),
                                  lbutton("buy", "buy_cost", (340, 0), "#2F9E6EFF", (240, 120), 42)]})
    hero = stretch("hero", [ltext("heading", "hero_heading", 80, (0, 660), (1000, 120))] + rows + [
        ltext("note", "", 44, (0, -520), (1000, 120), "#9FB3C8FF")])
    settings = stretch("settings", [
        ltext("heading", "settings_heading", 80, (0, 660), (1000, 120)),
        lbutton("sfx", "sfx_on", (0, 460), "#3F6F9FFF", (700, 130)),
        lbutton("music", "music_on", (0, 290), "#3F6F9FFF", (700, 130)),
        ltext("language", "language", 50, (0, 130), (1000, 80)),
        button("lang_zh", "中文", (-190, 0), "#59626FFF", (340, 120)),
        button("lang_en", "English", (190, 0), "#59626FFF", (340, 120)),
        {"name": "flag", "layer": "UI", "components": [rect(pos=(0, -140), size=(192, 128)), {"type": "Image", "RaycastTarget": False},
                                                       {"type": "LanguageImageAdapter", "m_key": "flag", "m_keepNativeSize": False}]},
        lbutton("reset", "reset", (0, -420), "#B0413EFF", (600, 130)),
    ])
    packs = []
    for i in range(3):
        packs.append({"name": "pack%d" % (i + 1), "layer": "UI", "components": [rect(pos=(0, 440 - i * 220), size=(960, 190)), {"type": "Image", "Color": "#1B2633FF"}],
                      "children": [ltext("name", "pack_coins", 52, (-200, 30), (520, 80), col("coin"), align="MiddleLeft"),
                                   ltext("price", "price", 40, (-200, -45), (520, 60), "#9FB3C8FF", align="MiddleLeft"),
                                   lbutton("buy", "buy", (330, 0), "#2F9E6EFF", (240, 120), 46)]})
    shop = stretch("shop", [ltext("heading", "shop_heading", 80, (0, 660), (1000, 120))] + packs + [
        ltext("answer", "", 44, (0, -320), (960, 240), "#9FB3C8FF")])
    pages = {"name": "pages", "layer": "UI", "components": [rect((0, 0), (1, 1), (0, 10), (0, -380))],
             "children": [battle, hero, settings, shop]}
    xs = [-405, -135, 135, 405]
    tabs = {"name": "tabs", "layer": "UI", "components": [rect((0, 0), (1, 0), (0, 100), (0, 200)), {"type": "Image", "Color": "#152231FF"}],
            "children": [lbutton("tab_" + p, "tab_" + p, (xs[i], 0), "#2A3A4DFF", (250, 150), 48) for i, p in enumerate(MENU_PAGES)]}

    def page(shown):
        defines = [{"defineType": "GameObject", "gameObjectDefine": {"gameObject": {"ref": "pages/" + p}, "active": p == shown}} for p in MENU_PAGES]
        defines += [{"defineType": "Button", "buttonDefine": {"button": {"ref": "tabs/tab_" + p}, "interactable": p != shown}} for p in MENU_PAGES]
        return {"name": shown, "defines": defines}
    # "none" hides the authored pages, for a page added by a module at run time.
    controller = {"type": "PageController", "controllers": [{"name": "tab", "pages": [page(p) for p in MENU_PAGES] + [page("none")]}]}
    o = panel("MenuPanel", "#0D1620FF", [pages, header, tabs])
    o["components"].append(controller)
    return o


def dialog(name, children, size=(860, 640)):
    # A dim background over the whole screen takes every pointer event meant for the screens beneath.
    return panel(name, "#000000B0", [{"name": "frame", "layer": "UI", "components": [rect(size=size), {"type": "Image", "Color": "#1B2633F8"}], "children": children}])


def profile_panel():
    return dialog("ProfilePanel", [
        ltext("title", "profile", 80, (0, 660), (900, 120)),
        {"name": "avatar", "layer": "UI", "components": [rect(pos=(0, 480), size=(220, 220)), {"type": "Image", "Sprite": "Textures/avatar_default", "RaycastTarget": False}]},
        ltext("device", "device_id", 34, (0, 320), (900, 80), "#9FB3C8FF"),
        ltext("log_heading", "results_log", 50, (0, 220), (900, 80)),
    ] + scroll_list("log", "frame/", (-20, -230), (820, 760)) + [
        lbutton("close", "close", (0, -690), "#59626FFF", (360, 120)),
    ], size=(960, 1560))


def chapter_entry():
    return {"name": "ChapterEntry", "layer": "UI",
            "components": [rect((0.5, 1), (0.5, 1), (0, 0), (860, 150), pivot=(0.5, 1)), {"type": "Image", "Sprite": "Textures/button", "Color": "#2A3A4DFF"}, {"type": "Button"}],
            "children": [ltext("name", "", 46, (-150, 22), (520, 70), align="MiddleLeft"),
                         ltext("mix", "", 32, (-150, -38), (520, 50), "#9FB3C8FF", align="MiddleLeft"),
                         ltext("best", "", 36, (270, 0), (300, 120), col("critText")),
                         # The gold edge of the chosen chapter, inside the entry's rounded ends.
                         {"name": "mark", "layer": "UI", "active": False, "components": [rect((0, 0), (0, 1), (11, 0), (10, -60)),
                                                                                         {"type": "Image", "Color": "#F2C14EFF", "RaycastTarget": False}]}]}


def log_entry():
    return {"name": "LogEntry", "layer": "UI",
            "components": [rect((0.5, 1), (0.5, 1), (0, 0), (800, 80), pivot=(0.5, 1)), {"type": "Image", "Color": "#22303FFF", "RaycastTarget": False}],
            "children": [ltext("text", "", 34, (0, 0), (780, 70), align="MiddleLeft")]}


def leaderboard_row():
    # One player of the leaderboard: the picture from the avatar server (the default one until it has
    # arrived, or when the player has none or the server cannot be reached), the place, the name and the
    # battle's figures; "mine" marks the player's own row.
    return {"name": "LeaderboardRow", "layer": "UI",
            "components": [rect((0.5, 1), (0.5, 1), (0, 0), (960, 90), pivot=(0.5, 1)), {"type": "Image", "Color": "#1B2633FF", "RaycastTarget": False}],
            "children": [text("rank", "", 44, (-420, 0), (90, 80), col("critText")),
                         {"name": "avatar", "layer": "UI", "components": [rect(pos=(-325, 0), size=(80, 80)),
                                                                          {"type": "Image", "Sprite": "Textures/avatar_default", "RaycastTarget": False}]},
                         latin(text("name", "", 42, (-110, 0), (320, 80), align="MiddleLeft")),
                         ltext("stats", "lb_stats", 34, (240, 0), (400, 80), "#9FB3C8FF", align="MiddleLeft"),
                         {"name": "mine", "layer": "UI", "active": False, "components": [rect((0, 0), (0, 1), (6, 0), (12, 0)),
                                                                                         {"type": "Image", "Color": "#F2C14EFF", "RaycastTarget": False}]}]}


def front_end(ui):
    language_badges()
    write(os.path.join(ui, "MenuPanel.json"), menu_panel(), "The main menu: tabs of pages switched by its page controller.")
    write(os.path.join(ui, "ConfirmPanel.json"), dialog("ConfirmPanel", [
        ltext("text", "", 52, (0, 120), (780, 260)),
        lbutton("yes", "yes", (-200, -200), "#B0413EFF", (340, 130)), lbutton("no", "no", (200, -200), "#59626FFF", (340, 130))]),
        "A question with yes and no, above every other screen.")
    write(os.path.join(ui, "MessagePanel.json"), dialog("MessagePanel", [
        ltext("text", "", 48, (0, 120), (780, 300)), lbutton("ok", "ok", (0, -200), "#2F9E6EFF", (340, 130))]),
        "A message to read and close.")
    write(os.path.join(ui, "ProfilePanel.json"), profile_panel(), "The player's avatar, device id and past results.")
    write(os.path.join(ui, "ChapterEntry.json"), chapter_entry(), "One chapter of the chapter list.")
    write(os.path.join(ui, "LogEntry.json"), log_entry(), "One past result of the results log.")
    write(os.path.join(ui, "LeaderboardRow.json"), leaderboard_row(), "One player of the leaderboard page.")
    write(os.path.join(ui, "TabButton.json"), lbutton("tab", "", (0, 0), "#2A3A4DFF", (250, 150), 48),
          "A tab of the main menu for a page a module adds at run time.")


def main():
    write(os.path.join(PREFABS, "coin.json"), {"name": "coin", "children": [shape("look", "Cylinder", "coin", (0, 0.06, 0), (0.2, 0.03, 0.2), order=4)]},
          "A dropped coin.")
    write(os.path.join(PREFABS, "enemy_chaser.json"), enemy("enemy_chaser", shape("body", "Cube", "chaser", (0, 0.45, 0), (0.8, 0.9, 0.8), order=2), 2.3, "chaser"),
          "The melee chaser: walks round obstacles to the player and telegraphs a circular strike.")
    write(os.path.join(PREFABS, "enemy_shooter.json"),
          enemy("enemy_shooter", shape("body", "Cylinder", "shooter", (0, 0.5, 0), (0.9, 0.5, 0.9), order=2), 1.4, "shooter",
                extra_components=[emitter()],
                extra_children=[{"name": "skill", "components": [{"type": "LuaSkill", "skillName": "EnemyVolley"}]}]),
          "The ranged shooter: keeps its distance and fires a fan and a lob through its emitter.")
    write(os.path.join(PREFABS, "enemy_dasher.json"), enemy("enemy_dasher", shape("body", "Sphere", "dasher", (0, 0.45, 0), (0.9, 0.9, 0.9), order=2), 1.8, "dasher", hit_move=0.15),
          "The dasher: closes in, telegraphs a rush line and dashes along it, landing with a shock wave.")
    write(os.path.join(PREFABS, "bullet_player.json"), bullet("bullet_player", "Sphere", "bulletPlayer", (0.3, 0.3, 0.3)), "The player's basic shot.")
    write(os.path.join(PREFABS, "bullet_wave.json"), bullet("bullet_wave", "Cube", "bulletPlayerWave", (0.5, 0.2, 0.25)), "The player's piercing wave shot.")
    write(os.path.join(PREFABS, "bullet_seeker.json"), bullet("bullet_seeker", "Sphere", "bulletPlayerSeeker", (0.36, 0.36, 0.36)), "The player's homing shot.")
    write(os.path.join(PREFABS, "bullet_enemy.json"), bullet("bullet_enemy", "Sphere", "bulletEnemy", (0.3, 0.3, 0.3)), "The shooter's straight shot.")
    write(os.path.join(PREFABS, "bullet_lob.json"), bullet("bullet_lob", "Sphere", "bulletEnemyLob", (0.5, 0.5, 0.5)), "The shooter's lob.")
    write(os.path.join(PREFABS, "bullet_quake.json"), bullet("bullet_quake", "Cube", "bulletEnemy", (0.35, 0.15, 0.35)), "The dasher's hopping shock wave.")
    write(os.path.join(PREFABS, "strike_area.json"), area("strike_area", shape("x", "Cylinder", "chaser", (0, -0.45, 0), (2.5, 0.01, 2.5), order=-1)), "The chaser's strike.")
    write(os.path.join(PREFABS, "rush_area.json"), area("rush_area", {"name": "x"}), "The dasher's body during a dash.")
    write(os.path.join(PREFABS, "warning_circle.json"), warning("warning_circle", shape("disc", "Cylinder", "warning", (0, 0, 0), (1, 0.01, 1), order=-2)),
          "The telegraph of a circular strike, scaled to its diameter.")
    write(os.path.join(PREFABS, "warning_rush.json"), warning("warning_rush", shape("lane", "Cube", "warning", (0, 0, 1.6), (0.9, 0.01, 3.2), order=-2)),
          "The telegraph of a dash, grown to its full length.")
    write(os.path.join(PREFABS, "hit_spark.json"), {"name": "hit_spark", "children": [shape("look", "Sphere", "damageText", (0, 0, 0), (0.35, 0.35, 0.35), order=6)]}, "A hit.")
    write(os.path.join(PREFABS, "death_burst.json"), {"name": "death_burst", "children": [shape("look", "Cylinder", "critText", (0, 0, 0), (1.4, 0.01, 1.4), order=-1)]}, "A death.")

    ui = os.path.join(PREFABS, "ui")
    front_end(ui)
    write(os.path.join(ui, "ResultPanel.json"), panel("ResultPanel", "#000000B0", [frame([
        ltext("title", "won", 96, (0, 360), (800, 140), col("critText")),
        ltext("kills", "result_kills", 56, (0, 170), (800, 90)), ltext("coins", "result_coins", 56, (0, 70), (800, 90)),
        ltext("time", "result_time", 56, (0, -30), (800, 90)), ltext("best", "", 44, (0, -130), (800, 80), "#9FB3C8FF"),
        lbutton("Again", "again", (-200, -300), "#2F9E6EFF", (340, 130)), lbutton("Back", "back", (200, -300), "#59626FFF", (340, 130)),
    ])]), "The result panel after a won battle.")
    write(os.path.join(ui, "DefeatPanel.json"), panel("DefeatPanel", "#000000B0", [frame([
        ltext("title", "lost", 96, (0, 360), (800, 140), col("hurtText")),
        ltext("kills", "result_kills", 56, (0, 170), (800, 90)), ltext("time", "result_time", 56, (0, 70), (800, 90)),
        lbutton("Again", "again", (-200, -300), "#2F9E6EFF", (340, 130)), lbutton("Back", "back", (200, -300), "#59626FFF", (340, 130)),
    ])]), "The defeat panel after the player died.")
    # The battle's pause button: a panel with no background of its own, so the pointer reaches the joystick
    # everywhere but on the button; the pause panel above it covers the battle while the game stands still.
    write(os.path.join(ui, "BattleBar.json"), stretch("BattleBar", [
        lbutton("pause", "pause", (440, 700), "#3F6F9FD0", (170, 100), 42)]), "The battle's pause button.")
    write(os.path.join(ui, "PausePanel.json"), panel("PausePanel", "#000000B0", [frame([
        ltext("title", "paused", 96, (0, 300), (800, 140)),
        lbutton("resume", "resume", (0, 60), "#2F9E6EFF", (500, 130)),
        lbutton("giveup", "give_up", (0, -140), "#B0413EFF", (500, 130)),
        ltext("hint", "give_up_hint", 38, (0, -300), (800, 80), "#9FB3C8FF"),
    ])]), "The battle stands still: resume it or give it up.")
    write(os.path.join(ui, "LeaderboardPage.json"), stretch("leaderboard", [
        ltext("heading", "tab_leaderboard", 80, (0, 660), (1000, 120)),
        text("status", "", 40, (0, 560), (1000, 70), "#9FB3C8FF"),
        # The scripts put one LeaderboardRow per player under "rows", from its top down.
        {"name": "rows", "layer": "UI", "components": [rect(pos=(0, -20), size=(960, 1000))]},
        ltext("empty", "lb_empty", 44, (0, 400), (960, 80), "#9FB3C8FF"),
        text("me", "", 42, (0, -580), (1000, 80), "#F2C14EFF"),
    ]), "The menu's leaderboard page: the chapter's best results from the game server.")
    # Panels fill their root (the panel manager stretches them), so the strip sits at the top inside a
    # full-screen panel that has nothing to catch the pointer.
    write(os.path.join(ui, "NoticePanel.json"), {"name": "NoticePanel", "layer": "UI", "components": [rect((0, 0), (1, 1), (0, 0), (0, 0))],
                                                 "children": [{"name": "box", "layer": "UI", "components": [rect((0, 1), (1, 1), (0, -150), (-80, 120)), {"type": "Image", "Color": "#1B2633E8"}],
                                                               "children": [latin(text("text", "", 40, (0, 0), (960, 110)))]}]},
          "A notice from the game server across the top of the screen.")

    def lua(name):
        return {"type": "Action", "task": {"type": "LuaAction", "TaskName": name, "ActionType": "Update", "Parameters": []}}

    write(os.path.join(AI, "chaser.json"), {"root": {"type": "Sequence", "children": [
        lua("Chase"), lua("Strike"), {"type": "TaskMove", "seconds": 0.6}]}}, "The chaser's tree.")
    write(os.path.join(AI, "shooter.json"), {"root": {"type": "Sequence", "children": [
        lua("KeepAway"), {"type": "TaskSkill", "SkillTime": 0.8, "SkillDistance": 6}, {"type": "TaskMove", "seconds": 0.9}]}}, "The shooter's tree.")
    write(os.path.join(AI, "dasher.json"), {"root": {"type": "Sequence", "children": [
        lua("Chase"), lua("Aim"), lua("Dash"), {"type": "TaskMove", "seconds": 1.0}]}}, "The dasher's tree.")

    for name in PIECES:
        write(os.path.join(GAME, "resources", "Maps", THEME, name, name + ".json"), map_piece(name), f"A piece of the map theme '{THEME}'.")
    write(os.path.join(GAME, "scenes", "battle.json"), battle_scene(), "The level: arena, controllers, player, camera and HUD; the scripts add the enemies.")


if __name__ == "__main__":
    main()
