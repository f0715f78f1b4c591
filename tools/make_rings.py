#!/usr/bin/env python3
"""Writes the ring scenes and what they use into content/.

  content/scenes/ring_arena, ring_rooftop      the two rings (build indices 1 and 2)
  content/templates/ui/popup                   the hit popup (a short bold word)
  content/haptics/hit                          the hit vibration
  content/materials/ring/*                     floor, apron, posts, ropes, crowd

Both rings share one layout: a square ring on the floor with corner posts and three ropes a
side, the player on -Z facing +Z, the enemy on +Z facing -Z, 1.5 apart (the
blows of the fighters' clips land at that distance), the camera behind the player and a
little to the right. The ring controller builds the fighters from records/player and the level
list.

Run from the repository root: python3 tools/make_rings.py [content folder]
"""
import json, os, sys

ROOT = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content")
R = "@materials/ring/"


def write(path, obj, header):
    full = os.path.join(ROOT, path + ".json")
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "w") as f:
        f.write("// " + header + "\n// Written by tools/make_rings.py; change it there.\n")
        f.write(json.dumps(obj, indent=1))
        f.write("\n")


def material(name, color, gloss=0.2, shader="lit", emission=None):
    m = {"type": "Material", "Name": name, "Shader": shader, "Color": color, "Glossiness": gloss}
    if emission:
        m["Emission"] = emission
    return m


def mesh(name, spec, mat, position, rotation=None, collider=None, scale=None):
    o = {"name": name, "position": position, "components": [
        {"type": "MeshFilter", "Mesh": "@mesh/" + spec},
        {"type": "MeshRenderer", "materials": [mat], "CastShadows": True}]}
    if rotation:
        o["rotation"] = rotation
    if scale:
        o["scale"] = scale
    if collider:
        o["components"].append(collider)
    return o


def rect(anchor_min=(0.5, 0.5), anchor_max=(0.5, 0.5), pos=(0, 0), size=(100, 100), pivot=(0.5, 0.5)):
    return {"type": "RectTransform", "AnchorMin": list(anchor_min), "AnchorMax": list(anchor_max),
            "Pivot": list(pivot), "AnchoredPosition": list(pos), "SizeDelta": list(size)}


def text(value, size, color="#FFFFFF", bold=True, outline=True):
    return {"type": "Text", "Value": value, "FontSize": size, "Bold": bold, "Color": color,
            "Outline": outline, "OutlineColor": "#1B1030", "OutlineWidth": 3, "Alignment": "Center"}


# ---------------------------------------------------------------- shared assets

SKINS = {
    "arena": dict(canvas="#E9E4DA", apron="#B8322F", post="#D9D9D9", pad="#B8322F",
                  ropes=["#E23B3B", "#F5F5F5", "#2F5BD8"], ground="#3A2C3F", crowd="#5B4A6B",
                  sky_top="#FF9F6E", sky_bottom="#FFE6C4", sun=[50, 25, 0], ambient="#8A7F94"),
    "rooftop": dict(canvas="#D6E3C8", apron="#2F6B4F", post="#3C3F46", pad="#E0A73A",
                    ropes=["#E0A73A", "#F2F2F2", "#E0A73A"], ground="#4A4F5C", crowd="#2E3340",
                    sky_top="#3B4C8C", sky_bottom="#F4A38A", sun=[35, -40, 0], ambient="#7C7FA0"),
}

for skin, s in SKINS.items():
    write(f"materials/ring/{skin}_canvas", material(f"{skin} canvas", s["canvas"], 0.1), "Ring canvas.")
    write(f"materials/ring/{skin}_apron", material(f"{skin} apron", s["apron"], 0.25), "Ring apron.")
    write(f"materials/ring/{skin}_post", material(f"{skin} post", s["post"], 0.7), "Ring posts.")
    write(f"materials/ring/{skin}_pad", material(f"{skin} pad", s["pad"], 0.3), "Turnbuckle pads.")
    write(f"materials/ring/{skin}_ground", material(f"{skin} ground", s["ground"], 0.05), "Floor around the ring.")
    write(f"materials/ring/{skin}_crowd", material(f"{skin} crowd", s["crowd"], 0.05), "Stands around the ring.")
    for i, c in enumerate(s["ropes"]):
        write(f"materials/ring/{skin}_rope{i}", material(f"{skin} rope {i}", c, 0.5), "A rope of the ring.")

write("haptics/hit", {"type": "VibrationPattern", "Name": "hit", "Durations": [45, 25, 30], "Strengths": [1, 0, 0.55]},
      "The buzz of a hit on the enemy: a hard knock and a short echo.")

# World-space popup: the root is scaled so the drift of 2.5 units a second is a gentle rise.
write("templates/ui/popup", {
    "name": "Popup",
    "scale": 0.15,
    "components": [
        {"type": "Canvas", "RenderMode": "WorldSpace", "FaceCamera": True, "SortOrder": 5},
        {"type": "PopupText", "_rectTransform": "#Word:RectTransform", "_text": "#Word:Text"},
    ],
    "children": [
        {"name": "Word", "components": [
            {"type": "RectTransform", "SizeDelta": [10, 3.2]},
            {"type": "Text", "Value": "POW!", "FontSize": 2.6, "Bold": True, "Color": "#FFD23F",
             "Outline": True, "OutlineColor": "#7A1E1E", "OutlineWidth": 0.25, "Alignment": "Center"}]},
    ],
}, "The hit popup: a short bold word that rises and fades above the fighter that was hit.")

# ---------------------------------------------------------------- rings

HALF = 3.2        # half the ring's side, rope to rope
POST_H = 1.5
ROPE_Y = [0.55, 0.9, 1.25]


def ring_objects(skin, s):
    objs = []
    box = lambda size: {"type": "BoxCollider", "Size": size}
    objs.append(mesh("Ground", "box?size=40,0.2,40", R + f"{skin}_ground", [0, -0.62, 0], collider=box([40, 0.2, 40])))
    objs.append(mesh("Apron", f"box?size={2*HALF+1.2:g},0.5,{2*HALF+1.2:g}", R + f"{skin}_apron", [0, -0.27, 0]))
    # The canvas top is y = 0, where the figures stand and the fallen fighter lies.
    objs.append(mesh("Canvas", f"box?size={2*HALF+0.6:g},0.04,{2*HALF+0.6:g}", R + f"{skin}_canvas", [0, -0.02, 0],
                     collider=box([2*HALF+0.6, 0.04, 2*HALF+0.6])))
    posts = []
    for i, (x, z) in enumerate([(-1, -1), (1, -1), (1, 1), (-1, 1)]):
        px, pz = x * HALF, z * HALF
        posts.append(mesh(f"Post{i}", f"cylinder?radius=0.07&height={POST_H:g}&segments=20", R + f"{skin}_post", [px, POST_H / 2, pz],
                          collider={"type": "CapsuleCollider", "Radius": 0.07, "Height": POST_H}))
        for j, y in enumerate(ROPE_Y):
            posts.append(mesh(f"Pad{i}_{j}", "box?size=0.2,0.16,0.2", R + f"{skin}_pad", [px, y, pz]))
    objs.append({"name": "Posts", "children": posts})
    ropes = []
    sides = [((0, -HALF), 0), ((HALF, 0), 90), ((0, HALF), 0), ((-HALF, 0), 90)]
    for i, ((x, z), yaw) in enumerate(sides):
        for j, y in enumerate(ROPE_Y):
            ropes.append(mesh(f"Rope{i}_{j}", f"cylinder?radius=0.028&height={2*HALF:g}&segments=12", R + f"{skin}_rope{j}",
                              [x, y, z], rotation=[0, yaw, 90]))
    objs.append({"name": "Ropes", "children": ropes})
    stands = []
    for i, ((x, z), yaw) in enumerate([((0, 9), 0), ((9, 0), 90), ((-9, 0), 90)]):
        for k in range(3):
            d = 1.2 * k
            ox = (d if x > 0 else -d) if x != 0 else 0
            oz = d if z > 0 else 0
            stands.append(mesh(f"Stand{i}_{k}", "box?size=16,0.6,1.1", R + f"{skin}_crowd", [x + ox, 0.3 + 0.6 * k - 0.5, z + oz], rotation=[0, yaw, 0]))
    objs.append({"name": "Stands", "children": stands})
    return objs


def confetti(name, x, colors):
    return {"name": name, "position": [x, 0.2, 0.4], "rotation": [-70, 0, 0], "components": [{
        "type": "ParticleSystem", "PlayOnAwake": False, "Loop": False, "Duration": 2.5,
        "StartLifetime": [2.2, 3.2], "StartSpeed": [5, 8], "StartSize": [0.06, 0.12], "StartColor": colors[0],
        "GravityModifier": 0.35, "MaxParticles": 260, "RateOverTime": 0,
        "Bursts": [{"Time": 0, "Count": 90}, {"Time": 0.35, "Count": 70}, {"Time": 0.8, "Count": 60}],
        "Shape": "Cone", "ShapeRadius": 0.2, "ShapeAngle": 30, "ShapeRandomDirection": 0.2,
        "ColorOverLifetime": colors, "SimulationSpace": "World"}]}


def ui():
    stretch = rect((0, 0), (1, 1), (0, 0), (0, 0))
    win = {"name": "WinPanel", "components": [stretch, {"type": "UiGroup", "Alpha": 0, "Interactable": False}], "children": [
        {"name": "Shade", "components": [rect((0, 0), (1, 1), (0, 0), (0, 0)), {"type": "Image", "Color": "#0B0E1A66", "RaycastTarget": False}]},
        {"name": "Banner", "components": [rect(pos=(0, 330), size=(600, 170)), {"type": "Image", "Color": "#FFC53D", "CornerRadius": 40}], "children": [
            {"name": "Title", "components": [rect((0, 0), (1, 1), (0, 0), (0, 0)), text("VICTORY!", 92, "#FFFFFF")]}]},
        {"name": "NextButton", "components": [
            rect(pos=(0, -420), size=(420, 130)),
            {"type": "Image", "Color": "#3DDC84", "CornerRadius": 36},
            {"type": "Button", "OnClickCalls": [{"Target": "#Game:Game", "Method": "LoadStartScene"}]}], "children": [
            {"name": "Label", "components": [rect((0, 0), (1, 1), (0, 0), (0, 0)), text("NEXT", 64)]}]},
    ]}
    # Starts black; drawn last so it covers everything while it is opaque, and never takes the pointer.
    fade = {"name": "FadePanel", "components": [
        stretch, {"type": "UiGroup", "Alpha": 1, "Interactable": False, "BlocksPointer": False},
        {"type": "Image", "Color": "#000000", "RaycastTarget": False}]}
    return {"name": "UI", "components": [{"type": "Canvas", "SortOrder": 10}], "children": [win, fade]}


# Props a lightsaber cuts: tall poles, a dummy and a tower of crates at the player's sides, where
# the armed clips' level sweep (about 1.3 m out, 1.6 to 2.2 m up) passes, clear of the camera.
PROPS = [("PoleLeft", "pole", [-1.0, 1.1, 0.0], [0, 0, 0]),
         ("PoleRight", "pole", [1.0, 1.1, 0.05], [0, 0, 0]),
         ("TrainingDummy", "training-dummy", [1.2, 0.95, -0.5], [0, 0, 0])]
PROPS += [(f"Crate{i}", "crate", [-1.25, 0.25 + 0.5 * i, -0.45], [0, 15 * (i % 2), 0]) for i in range(4)]


def props():
    return {"name": "Props", "children": [
        {"name": name, "template": "@templates/props/" + path, "position": pos, "rotation": rot} for name, path, pos, rot in PROPS]}


def ring(skin):
    s = SKINS[skin]
    objs = [
        {"name": "Main Camera", "tag": "MainCamera", "position": [1.5, 2.9, -6.6], "rotation": [14, -12, 0], "components": [
            {"type": "Camera", "FieldOfView": 50, "SkyGradient": True, "SkyTop": s["sky_top"], "SkyBottom": s["sky_bottom"]},
            {"type": "CameraConstantWidth", "WidthOrHeight": 0},
            {"type": "RotateCamera", "_rotationSpeed": 1.5}]},
        {"name": "Sun", "rotation": s["sun"], "components": [
            {"type": "Light", "Intensity": 1.1, "Ambient": s["ambient"], "Shadows": "Soft"}]},
    ]
    objs += ring_objects(skin, s)
    objs.append(props())
    objs += [
        {"name": "PlayerParent", "position": [0, 0, -0.75]},
        {"name": "EnemyParent", "position": [0, 0, 0.75], "rotation": [0, 180, 0]},
        confetti("ConfettiLeft", -2.2, ["#FF4D6D", "#FFD23F", "#3DDC84", "#4D96FF"]),
        confetti("ConfettiRight", 2.2, ["#FFD23F", "#4D96FF", "#FF4D6D", "#B15CFF"]),
        {"name": "Game", "components": [
            {"type": "EntitySpawner"},
            {"type": "Game",
             "_playerPersonMergeData": "@records/player",
             "_levelData": "@records/levels",
             "_rotateCamera": "#Main Camera:RotateCamera",
             "_entitySpawner": "#Game:EntitySpawner",
             "_playerParent": "#PlayerParent",
             "_enemyParent": "#EnemyParent",
             "_fadePanel": "#UI/FadePanel:UiGroup",
             "_winParticles": ["#ConfettiLeft:ParticleSystem", "#ConfettiRight:ParticleSystem"],
             "_playerSetting": {"_healthPoint": 10, "_timeReload": 0.5},
             "_enemySetting": {"_healthPoint": 10, "_timeReload": 1.1},
             "_winPanel": "#UI/WinPanel:UiGroup"},
            {"type": "FightSounds"}]},
        # The analytics manager lives with its scene: it starts the SDK the level reports go to.
        {"name": "Analytics", "components": [{"type": "KorvantaAnalyticsManager"}]},
        {"name": "Popups", "components": [{"type": "PopupTextPool", "_poolCount": 10, "_popupTextPrefab": "@templates/ui/popup"}]},
        {"name": "Vibration", "components": [
            {"type": "VibrationPlayer", "Patterns": ["@haptics/hit"]},
            {"type": "Vibration", "vibrationPlayer": "#Vibration:VibrationPlayer"}]},
        ui(),
    ]
    return {"name": f"ring_{skin}", "objects": objs}


write("scenes/ring_arena", ring("arena"), "Ring scene 1, the arena: the fight between the player's fighter and the level's enemy.")
write("scenes/ring_rooftop", ring("rooftop"), "Ring scene 2, the rooftop: the same fight under an evening sky.")
