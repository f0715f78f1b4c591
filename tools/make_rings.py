#!/usr/bin/env python3
"""Writes the ring scenes and what they use into content/.

  content/scenes/ring_arena, ring_rooftop      the two rings (build indices 1 and 2)
  content/templates/ui/popup                   the hit popup (a short bold word)
  content/haptics/hit                          the hit vibration
  content/materials/ring/*                     floor, apron, posts, ropes, crowd

Both rings share one layout: a square ring on the floor with corner posts and three ropes a
side, the player on -Z facing +Z, the enemy on +Z facing -Z, 1.5 apart (the
blows of the fighters' clips land at that distance), the camera off the player's right
shoulder, framing both. The ring controller builds the fighters from records/player and the level
list.

Run from the repository root: python3 tools/make_rings.py [content folder]
"""
import json, math, os, sys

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


def mesh(name, shape, mat, position, rotation=None, collider=None, scale=None):
    o = {"name": name, "position": position, "components": [
        {"type": "MeshFilter", "Mesh": "@mesh/" + shape},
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

# World-space popup. The fighter puts the root 2 units above its feet, level with its health bar;
# the word sits a little higher so it never covers the bar. The root's scale sets how fast the
# drift of 2.5 units a second rises in the world (0.5 m/s): quick enough that the words of blows
# half a second apart do not pile up on each other.
write("templates/ui/popup", {
    "name": "Popup",
    "scale": 0.2,
    "components": [
        {"type": "Canvas", "RenderMode": "WorldSpace", "FaceCamera": True, "SortOrder": 5},
        {"type": "PopupText", "_rectTransform": "#Word:RectTransform", "_text": "#Word:Text"},
    ],
    "children": [
        {"name": "Word", "components": [
            {"type": "RectTransform", "AnchoredPosition": [0, 1.7], "SizeDelta": [6, 1.8]},
            {"type": "Text", "Value": "POW!", "FontSize": 1.45, "Bold": True, "Color": "#FFE03A",
             "Outline": True, "OutlineColor": "#5A1016", "OutlineWidth": 0.13,
             "Shadow": True, "ShadowColor": "#1B103099", "ShadowOffset": [0.04, -0.24], "Alignment": "Center"}]},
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


CONFETTI_COLORS = [("Red", "#FF4D6D"), ("Yellow", "#FFD23F"), ("Green", "#3DDC84"), ("Blue", "#4D96FF"), ("Violet", "#B15CFF")]


def confetti(name, position):
    """A confetti cannon: one system per colour (a system has one start colour), fired together."""
    return {"name": name, "position": position, "rotation": [-72, 0, 0], "children": [
        {"name": cname, "components": [{
            "type": "ParticleSystem", "PlayOnAwake": False, "Loop": False, "Duration": 2.5,
            "StartLifetime": [2.4, 3.4], "StartSpeed": [5.5, 8.5], "StartSize": [0.1, 0.17], "StartColor": color,
            "GravityModifier": 0.3, "MaxParticles": 90, "RateOverTime": 0,
            "Bursts": [{"Time": 0.07 * i, "Count": 30}, {"Time": 0.4 + 0.05 * i, "Count": 22}, {"Time": 0.9, "Count": 16}],
            "Shape": "Cone", "ShapeRadius": 0.2, "ShapeAngle": 32, "ShapeRandomDirection": 0.25,
            # Full colour, fading out only at the end of its fall.
            "ColorOverLifetime": ["#FFFFFF", "#FFFFFF", "#FFFFFF", "#FFFFFF00"], "SimulationSpace": "World"}]}
        for i, (cname, color) in enumerate(CONFETTI_COLORS)]}


# After a win the camera turns level toward the player; the cannons stand either side of the
# player in that view, a step behind it.
CANNONS = [("ConfettiLeft", [-1.75, 0.2, -1.85]), ("ConfettiRight", [0.0, 0.2, 1.3])]
WIN_PARTICLES = [f"#{n}/{c}:ParticleSystem" for n, _ in CANNONS for c, _ in CONFETTI_COLORS]


def ui():
    stretch = rect((0, 0), (1, 1), (0, 0), (0, 0))
    win = {"name": "WinPanel", "components": [stretch, {"type": "UiGroup", "Alpha": 0, "Interactable": False}], "children": [
        {"name": "Shade", "components": [rect((0, 0), (1, 1), (0, 0), (0, 0)), {"type": "Image", "Color": "#0B0E1A40", "RaycastTarget": False}]},
        {"name": "Banner", "components": [rect(pos=(0, 330), size=(600, 170)), {"type": "Image", "Color": "#FFC53D", "CornerRadius": 40}], "children": [
            {"name": "Title", "components": [rect((0, 0), (1, 1), (0, 0), (0, 0)), text("VICTORY!", 92, "#FFFFFF")]}]},
        {"name": "NextButton", "components": [
            rect(pos=(0, -420), size=(420, 130)),
            {"type": "Image", "Color": "#3DDC84", "CornerRadius": 36},
            {"type": "Button", "OnClickCalls": [{"Target": "#Game:Game", "Method": "LoadStartScene"}]}], "children": [
            {"name": "Label", "components": [rect((0, 0), (1, 1), (0, 0), (0, 0)), text("NEXT", 64)]}]},
    ]}
    # Shown at once on a loss, through the wait before the fade back to selection; it takes no pointer.
    lose = {"name": "LosePanel", "components": [stretch, {"type": "UiGroup", "Alpha": 0, "Interactable": False, "BlocksPointer": False}], "children": [
        {"name": "Shade", "components": [rect((0, 0), (1, 1), (0, 0), (0, 0)), {"type": "Image", "Color": "#2A060C55", "RaycastTarget": False}]},
        {"name": "Banner", "components": [rect(pos=(0, 330), size=(600, 170)), {"type": "Image", "Color": "#D7263D", "CornerRadius": 40, "RaycastTarget": False}], "children": [
            {"name": "Title", "components": [rect((0, 0), (1, 1), (0, 0), (0, 0)), text("DEFEAT", 92, "#FFFFFF")]}]},
        {"name": "Line", "components": [rect(pos=(0, 200), size=(640, 70)), text("Fuse other heroes and try again", 40, "#FFFFFF")]},
    ]}
    # Starts black; drawn last so it covers everything while it is opaque, and never takes the pointer.
    fade = {"name": "FadePanel", "components": [
        stretch, {"type": "UiGroup", "Alpha": 1, "Interactable": False, "BlocksPointer": False},
        {"type": "Image", "Color": "#000000", "RaycastTarget": False}]}
    return {"name": "UI", "components": [{"type": "Canvas", "SortOrder": 10}], "children": [win, lose, fade]}


# Props a lightsaber cuts: tall poles, a dummy and a tower of crates at the player's sides, where
# the armed clips' level sweep (about 1.3 m out, 1.6 to 2.2 m up) passes, clear of the camera.
# All on the far side of the fighters from the camera (which stands at +x, -z), so they never hide the fight.
PROPS = [("PoleLeft", "pole", [-1.0, 1.1, 0.0], [0, 0, 0]),
         ("PoleBack", "pole", [-0.95, 1.1, -0.85], [0, 0, 0]),
         ("TrainingDummy", "training-dummy", [-1.35, 0.95, -0.45], [0, 0, 0])]
PROPS += [(f"Crate{i}", "crate", [-1.4, 0.25 + 0.5 * i, 0.6], [0, 15 * (i % 2), 0]) for i in range(4)]


# The layout above turned about the player toward its back-left, so from the camera off its right
# shoulder the props stand beside the player on screen rather than behind it.
PROPS_TURN = 30
PLAYER_Z = -0.75


def turned(pos):
    a = math.radians(PROPS_TURN)
    dx, dz = pos[0], pos[2] - PLAYER_Z
    return [round(dx * math.cos(a) - dz * math.sin(a), 3), pos[1], round(PLAYER_Z + dx * math.sin(a) + dz * math.cos(a), 3)]


def props():
    return {"name": "Props", "children": [
        {"name": name, "template": "@templates/props/" + path, "position": turned(pos), "rotation": rot} for name, path, pos, rot in PROPS]}


def look_from(azimuth, distance, height, target):
    """Camera position and Euler angles (pitch down, yaw) looking at target from the given side:
    azimuth in degrees from behind the player (-z) round to its right (+x)."""
    a = math.radians(azimuth)
    pos = [target[0] + distance * math.sin(a), height, target[2] - distance * math.cos(a)]
    d = [target[i] - pos[i] for i in range(3)]
    yaw = math.degrees(math.atan2(d[0], d[2]))
    pitch = math.degrees(math.atan2(-d[1], math.hypot(d[0], d[2])))
    return [round(v, 3) for v in pos], [round(pitch, 2), round(yaw, 2), 0]


# The camera stands off the player's right shoulder, far enough that both fighters fit side by
# side at much the same size, the player a little nearer, and the blows cross the screen.
CAMERA_POS, CAMERA_ROT = look_from(azimuth=68, distance=6.0, height=2.3, target=[0, 1.0, 0])


def ring(skin):
    s = SKINS[skin]
    objs = [
        {"name": "Main Camera", "tag": "MainCamera", "position": CAMERA_POS, "rotation": CAMERA_ROT, "components": [
            {"type": "Camera", "FieldOfView": 50, "SkyGradient": True, "SkyTop": s["sky_top"], "SkyBottom": s["sky_bottom"]},
            {"type": "CameraConstantWidth", "WidthOrHeight": 0},
            {"type": "RotateCamera", "_rotationSpeed": 1.5},
            {"type": "KnockoutFraming"}]},
        {"name": "Sun", "rotation": s["sun"], "components": [
            {"type": "Light", "Intensity": 1.1, "Ambient": s["ambient"], "Shadows": "Soft"}]},
    ]
    objs += ring_objects(skin, s)
    objs.append(props())
    objs += [
        {"name": "PlayerParent", "position": [0, 0, PLAYER_Z]},
        {"name": "EnemyParent", "position": [0, 0, 0.75], "rotation": [0, 180, 0]},
        *[confetti(n, pos) for n, pos in CANNONS],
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
             "_winParticles": WIN_PARTICLES,
             # With the levels' enemy health (tools/make_heroes.py): fights of about 2 to 20 s.
             "_playerSetting": {"_healthPoint": 8, "_timeReload": 0.5},
             "_enemySetting": {"_healthPoint": 10, "_timeReload": 0.9},
             "_winPanel": "#UI/WinPanel:UiGroup",
             "_losePanel": "#UI/LosePanel:UiGroup",
             "_knockoutFraming": "#Main Camera:KnockoutFraming"},
            {"type": "FightSounds"},
            {"type": "HitFeel"}]},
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
