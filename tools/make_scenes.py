#!/usr/bin/env python3
"""Writes the selection scene (build index 0) and the build list.
Run: python3 tools/make_scenes.py
"""
import json, os, sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from content_json import ROOT, write as write_json  # noqa: E402


def out(path, obj, header):
    write_json(path, obj, header, "make_scenes.py")

M = "@materials/items/"


def disc(name, radius, height, material, position):
    return {"name": name, "position": position, "components": [
        {"type": "MeshFilter", "Mesh": f"@mesh/cylinder?radius={radius:g}&height={height:g}&segments=48"},
        {"type": "MeshRenderer", "materials": [material]}]}


FACING = [0, 180, 0]  # figures face +Z; the camera looks down +Z at them

# Opening order: the first two are open from the start, one more after every win.
HEROES = ["electro", "spiderman", "rider", "swordsman", "hulk", "thor", "solider"]
SPOTS = [(-2.05, -0.55), (2.05, -0.55), (-2.25, 1.55), (-0.75, 1.7), (0.75, 1.7), (2.25, 1.55), (-1.5, 3.6)]

heroes = []
for name, (x, z) in zip(HEROES, SPOTS):
    heroes.append(disc(name.capitalize() + "Pad", 0.42, 0.06, M + "hero_pad", [x, 0.03, z]))
for name, (x, z) in zip(HEROES, SPOTS):
    heroes.append({"template": f"@templates/heroes/{name}", "name": name.capitalize(), "position": [x, 0.06, z], "rotation": FACING})

selection = {"name": "choose", "objects": [
    {"name": "Main Camera", "tag": "MainCamera", "position": [0, 7.4, -7.4], "rotation": [38, 0, 0], "components": [
        {"type": "Camera", "FieldOfView": 52, "SkyGradient": True, "SkyTop": "#6EC6FF", "SkyBottom": "#FFF1D2",
         "BackgroundColor": "#BFE6FF", "NearClip": 0.3, "FarClip": 80},
        # Every pad stays on screen in tall windows; wide ones keep the authored height.
        {"type": "CameraConstantWidth", "KeepWholeView": True}]},
    {"name": "Sun", "rotation": [52, -28, 0], "components": [
        {"type": "Light", "Color": "#FFF6E8", "Intensity": 1.15, "Ambient": "#9AA6BE", "Shadows": "Soft", "ShadowStrength": 0.45}]},
    {"name": "Stage", "children": [
        disc("Floor", 6.5, 0.2, M + "stage", [0, -0.1, 1.2]),
        disc("Rim", 6.8, 0.16, M + "stage_rim", [0, -0.14, 1.2]),
    ]},
    {"name": "Pedestal", "children": [
        disc("Base", 0.75, 0.3, M + "gold", [0, 0.15, -0.9]),
        disc("Top", 0.68, 0.06, M + "pedestal_top", [0, 0.32, -0.9]),
    ]},
    # The player's figure on show: the first child is replaced after every merge. Heroes are dropped onto its collider.
    {"name": "PlayerFigureParent", "layer": 9, "position": [0, 0.35, -0.9], "rotation": FACING,
     "components": [{"type": "CapsuleCollider", "Center": [0, 1.0, 0], "Radius": 0.55, "Height": 2.1}],
     "children": [{"template": "@templates/figures/fighter-demo", "name": "PlainFigure"}]},
    # The platform takes a dropped hero like the figure does.
    {"name": "PedestalDropZone", "layer": 9, "position": [0, 0, -0.9],
     "components": [{"type": "BoxCollider", "Center": [0, 0.2, 0], "Size": [1.5, 0.45, 1.5], "IsTrigger": True}]},
    # Lit while a hero is held: here it can go.
    {"name": "DropHighlight", "position": [0, 0.37, -0.9], "children": [
        {"name": "Ring", "components": [
            {"type": "MeshFilter", "Mesh": "@mesh/torus?majorRadius=0.74&minorRadius=0.05&majorSegments=48&minorSegments=10"},
            {"type": "MeshRenderer", "materials": [M + "drop_glow"], "CastShadows": False}]},
        {"name": "Glow", "position": [0, 0.005, 0], "components": [
            {"type": "MeshFilter", "Mesh": "@mesh/cylinder?radius=0.7&height=0.01&segments=48"},
            {"type": "MeshRenderer", "materials": [M + "drop_glow_fill"], "CastShadows": False}]}]},
    {"name": "Heroes", "children": heroes},
    {"name": "EnemyCorner", "children": [
        disc("EnemyPad", 0.6, 0.06, M + "enemy_pad", [1.5, 0.03, 3.6]),
    ]},
    {"name": "EnemyParent", "position": [1.5, 0.06, 3.6], "rotation": FACING},
    {"name": "EnemyMarker", "template": "@templates/effects/enemy_marker", "position": [1.5, 3.0, 3.6]},
    {"name": "Systems", "components": [{"type": "EntitySpawner"}]},
    {"name": "StartingHeroes", "components": [
        {"type": "StartingHeroes", "_choosePerson": "#Selection:ChoosePerson",
         "_heroes": [f"#Heroes/{h.capitalize()}" for h in HEROES]}]},
    {"name": "EnemyPreview", "components": [
        {"type": "SettingEnemyDemonstration", "_entitySpawner": "#Systems", "_entityParent": "#EnemyParent",
         "_levelData": "@records/levels", "_pointer": "#EnemyMarker"}]},
]}
out("scenes/choose", selection, "Scene 0: the player's figure on its pedestal, the heroes around it, the next enemy behind.")
# The controller, drag, greying, UI and tutorial go onto the stage written above.
import make_selection  # noqa: E402
make_selection.main()


# The two rings (build indices 1 and 2) are written by tools/make_rings.py.

with open(os.path.join(ROOT, "scenes", "build.json"), "w") as f:
    f.write("// Build list: a scene's build index is its place in this list.\n")
    f.write("// 0: hero selection; 1 and 2: the rings that levels name by index.\n")
    f.write(json.dumps({"scenes": ["scenes/choose", "scenes/ring_arena", "scenes/ring_rooftop"]}, indent=1))
    f.write("\n")
