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

GAME = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
PREFABS = os.path.join(GAME, "resources", "Prefabs")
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
                {"type": "CharacterController", "Radius": 0.35, "Height": 1.0, "Center": [0, 0.5, 0], "StepOffset": 0.1},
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


def battle_scene():
    def wall(name, pos, size, colour="wall"):
        return {"name": name, "layer": "Wall", "position": list(pos),
                "components": [{"type": "BoxCollider", "Size": list(size), "Center": [0, size[1] / 2, 0]}],
                "children": [shape("look", "Cube", colour, (0, size[1] / 2, 0), size, order=1)]}

    # The mesh is baked for the characters' own radius (0.35): with a wider margin the ground by the rocks,
    # where the player walks and stands, would lie off the mesh and no push could start there.
    environment = {"name": "Environment", "tag": "Environment",
                   "components": [{"type": "NavMeshSurface", "AgentRadius": 0.35}], "children": [
        {"name": "ground", "tag": "Ground", "layer": "Ground",
         "components": [{"type": "BoxCollider", "Size": [10, 1, 16], "Center": [0, -0.5, 0]}],
         "children": [shape("look", "Cube", "ground", (0, -0.5, 0), (10, 1, 16), order=-10)]},
        wall("wall_north", (0, 0, 8.25), (10.5, 1.2, 0.5)),
        wall("wall_south", (0, 0, -8.25), (10.5, 1.2, 0.5)),
        wall("wall_east", (5.25, 0, 0), (0.5, 1.2, 16.5)),
        wall("wall_west", (-5.25, 0, 0), (0.5, 1.2, 16.5)),
        wall("rock_a", (2.2, 0, 1.2), (1.8, 1.0, 1.0), "obstacle"),
        wall("rock_b", (-1.8, 0, 3.6), (1.0, 1.0, 1.8), "obstacle"),
        wall("rock_c", (1.0, 0, -2.6), (0.9, 1.0, 0.9), "obstacle"),
        # The slowing water: a trigger box (nobody bumps into it) that the map bakes as the navmesh's costly
        # "water" area, so enemies path round it; the scripts slow whoever still walks in.
        {"name": "water", "position": [-3.1, 0, -0.2],
         "components": [{"type": "BoxCollider", "Size": [3.0, 0.2, 2.0], "Center": [0, 0.1, 0], "IsTrigger": True},
                        {"type": "Game.Map.Obstacle", "Type": "WATER"}],
         "children": [shape("look", "Cube", "water", (0, -0.005, 0), (3.0, 0.02, 2.0), order=-5)]},
    ]}
    controllers = {"name": "Controllers", "components": [
        {"type": "Game.Controller.NavController"},
        {"type": "Game.Controller.MapController"},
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
    return {"name": "battle", "objects": [environment, controllers, player(), {"name": "Enemies"}, bars, camera, hud]}


def panel(name, background, children):
    return {"name": name, "layer": "UI", "components": [rect((0, 0), (1, 1), (0, 0), (0, 0)), {"type": "Image", "Color": background}],
            "children": children}


def frame(children):
    return {"name": "frame", "layer": "UI", "components": [rect(size=(860, 1000)), {"type": "Image", "Color": "#1B2633F0"}], "children": children}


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
    write(os.path.join(ui, "TitlePanel.json"), panel("TitlePanel", "#0D1620FF", [
        text("title", "Norvale", 150, (0, 380), (1000, 220)),
        text("subtitle", "Clear three waves", 56, (0, 200), (1000, 100), "#9FB3C8FF"),
        text("hint", "Drag or WASD to move, stand still to fire", 40, (0, -420), (1000, 80), "#6B7C8FFF"),
        button("Start", "Start", (0, -160), "#2F9E6EFF", (480, 150)),
        button("Leaderboard", "Leaderboard", (0, -330), "#3A6EA5FF", (480, 120)),
        text("online", "", 36, (0, -520), (1000, 60), "#6B7C8FFF"),
    ]), "The title screen.")
    write(os.path.join(ui, "ResultPanel.json"), panel("ResultPanel", "#000000B0", [frame([
        text("title", "Victory", 96, (0, 360), (800, 140), col("critText")),
        text("kills", "", 56, (0, 170), (800, 90)), text("coins", "", 56, (0, 70), (800, 90)), text("time", "", 56, (0, -30), (800, 90)),
        button("Again", "Again", (-200, -300), "#2F9E6EFF", (340, 130)), button("Back", "Back", (200, -300), "#59626FFF", (340, 130)),
    ])]), "The result panel after a won battle.")
    write(os.path.join(ui, "DefeatPanel.json"), panel("DefeatPanel", "#000000B0", [frame([
        text("title", "Defeated", 96, (0, 360), (800, 140), col("hurtText")),
        text("kills", "", 56, (0, 170), (800, 90)), text("time", "", 56, (0, 70), (800, 90)),
        button("Again", "Again", (-200, -300), "#2F9E6EFF", (340, 130)), button("Back", "Back", (200, -300), "#59626FFF", (340, 130)),
    ])]), "The defeat panel after the player died.")
    write(os.path.join(ui, "LeaderboardPanel.json"), panel("LeaderboardPanel", "#0D1620F5", [
        text("title", "Leaderboard", 96, (0, 760), (1000, 140)),
        text("status", "", 40, (0, 660), (1000, 70), "#9FB3C8FF"),
        text("rows", "", 48, (0, 40), (960, 1100), align="UpperLeft"),
        text("me", "", 44, (0, -600), (1000, 80), "#F2C14EFF"),
        button("Back", "Back", (0, -760), "#59626FFF", (340, 130)),
    ]), "The leaderboard of the chapter, from the game server.")
    write(os.path.join(ui, "NoticePanel.json"), {"name": "NoticePanel", "layer": "UI", "components": [rect((0, 1), (1, 1), (0, -90), (0, 120))],
                                                 "children": [{"name": "box", "layer": "UI", "components": [rect((0, 0), (1, 1), (0, 0), (-80, 0)), {"type": "Image", "Color": "#1B2633E8"}],
                                                               "children": [text("text", "", 40, (0, 0), (960, 110))]}]},
          "A notice from the game server across the top of the screen.")

    def lua(name):
        return {"type": "Action", "task": {"type": "LuaAction", "TaskName": name, "ActionType": "Update", "Parameters": []}}

    write(os.path.join(AI, "chaser.json"), {"root": {"type": "Sequence", "children": [
        lua("Chase"), lua("Strike"), {"type": "TaskMove", "seconds": 0.6}]}}, "The chaser's tree.")
    write(os.path.join(AI, "shooter.json"), {"root": {"type": "Sequence", "children": [
        lua("KeepAway"), {"type": "TaskSkill", "SkillTime": 0.8, "SkillDistance": 6}, {"type": "TaskMove", "seconds": 0.9}]}}, "The shooter's tree.")
    write(os.path.join(AI, "dasher.json"), {"root": {"type": "Sequence", "children": [
        lua("Chase"), lua("Aim"), lua("Dash"), {"type": "TaskMove", "seconds": 1.0}]}}, "The dasher's tree.")

    write(os.path.join(GAME, "scenes", "battle.json"), battle_scene(), "The level: arena, controllers, player, camera and HUD; the scripts add the enemies.")


if __name__ == "__main__":
    main()
