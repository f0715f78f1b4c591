#!/usr/bin/env python3
"""Wires the selection scene (scenes/choose) for play: the controller and the drag, the heroes'
limp switch and greying, the ring button, the refusal message, the fade, the tutorial hand and
hint texts, and the merge and opened-hero effects. Runs on the scene that tools/make_scenes.py
writes and can be run again: python3 tools/make_selection.py
"""
import json, os, sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from content_json import ROOT, load as read, write as write_json  # noqa: E402

SCENE = "scenes/choose"
HERO_LAYER = 8
PLAYER_LAYER = 9

# Tutorial steps per level index: the heroes the hand leads to the player's figure, in order.
TUTORIAL = [["Electro", "Spiderman"], ["Rider"]]

ADDED = ("Selection", "SelectionUI", "MergeVfxParent")


def write(path, obj, header):
    full = os.path.join(ROOT, path + ".json")
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "w") as f:
        f.write(header)
        f.write(json.dumps(obj, indent=1))
        f.write("\n")


def header_of(path):
    with open(os.path.join(ROOT, path + ".json")) as f:
        lines = []
        for line in f:
            if not line.lstrip().startswith("//"):
                break
            lines.append(line)
    return "".join(lines)


# ---- what a hero template holds: its renderers and effects, by path below the root

def template_root_name(ref):
    return read(ref[1:]).get("name", "Object")


def name_of(node):
    return node.get("name") or (template_root_name(node["template"]) if "template" in node else "Object")


def collect(node, path, renderers, effects):
    """Renderers and effects of an object (a template copy counts with its template's) and its children."""
    parts = [node]
    if "template" in node:
        parts.insert(0, read(node["template"][1:]))
    for part in parts:
        for c in part.get("components", []):
            if c["type"] == "MeshRenderer":
                renderers.append(path)
            if c["type"] == "ParticleSystem":
                effects.append(path)
        for child in part.get("children", []):
            collect(child, path + "/" + name_of(child), renderers, effects)


def wire_hero(hero):
    """The limp switch and the greying, on the hero as it stands in the scene."""
    name = hero["name"]
    base = f"#Heroes/{name}"
    renderers, effects = [], []
    for child in read(hero["template"][1:]).get("children", []):
        collect(child, name_of(child), renderers, effects)
    comps = [c for c in hero.get("components", []) if c["type"] not in ("RagdollBodyPart", "DeselectChoosedHero")]
    comps.append({"type": "RagdollBodyPart"})
    comps.append({"type": "DeselectChoosedHero", "_deselectMaterial": "@materials/heroes/locked",
                  "_particleSystems": [f"{base}/{p}:ParticleSystem" for p in effects],
                  "_renderers": [f"{base}/{p}:MeshRenderer" for p in renderers],
                  "_collider": f"{base}:CapsuleCollider"})
    hero["components"] = comps


# ---- screen overlay (design units 720 x 1280, y up from the bottom)

def rect(anchor, position, size, pivot=(0.5, 0.5)):
    return {"type": "RectTransform", "AnchorMin": list(anchor), "AnchorMax": list(anchor), "Pivot": list(pivot),
            "AnchoredPosition": list(position), "SizeDelta": list(size)}


def text(name, value, anchor, position, size, font, colour="#FFFFFF", extra=()):
    return {"name": name, "components": [rect(anchor, position, size),
            {"type": "Text", "Value": value, "FontSize": font, "Bold": True, "Color": colour, "Outline": True,
             "OutlineColor": "#1B2340", "OutlineWidth": 3, "Alignment": "Center"}, *extra]}


def tutorial_levels():
    levels = []
    for heroes in TUTORIAL:
        levels.append({"_points": [{"_useCurrentPosition": False, "_startPoint": f"#Heroes/{h}", "_endPoint": "#PlayerFigureParent"} for h in heroes],
                       "_colliders": [f"#Heroes/{h}:CapsuleCollider" for h in heroes]})
    return levels


def overlay():
    # Clear of the 100-unit bottom ad banner even at the top of its pulse (x1.2).
    button = {"name": "RingButton", "components": [
        rect((0.5, 0), (0, 196), (380, 140)),
        {"type": "Image", "Color": "#FF5A36", "CornerRadius": 40},
        {"type": "UiGroup"},
        {"type": "Button", "OnClickCalls": [{"Target": "#Selection:ChoosePerson", "Method": "ToRingScene"}]}],
        "children": [text("Label", "FIGHT!", (0.5, 0.5), (0, 0), (360, 120), 72)]}
    refusal = {"name": "MaxMergeMessage", "components": [rect((0.5, 0.5), (0, 330), (640, 150)), {"type": "UiGroup", "BlocksPointer": False}],
               "children": [text("Line1", "NO MORE HEROES!", (0.5, 0.5), (0, 30), (640, 80), 60, "#FFD23F"),
                            text("Line2", "Three make a fighter. Go and fight!", (0.5, 0.5), (0, -40), (640, 50), 34)]}
    drag_hint = {"name": "DragHint", "components": [rect((0.5, 1), (0, -170), (680, 130)), {"type": "TutorialText"}],
                 "children": [text("Line1", "DRAG A HERO", (0.5, 0.5), (0, 32), (680, 64), 52),
                              text("Line2", "ONTO YOUR FIGHTER", (0.5, 0.5), (0, -32), (680, 56), 40, "#FFE9A8")]}
    tap_hint = text("TapHint", "THEN TAP FIGHT!", (0.5, 0), (0, 300), (680, 60), 36, "#FFE9A8", [{"type": "TutorialText"}])
    hand = {"name": "TutorialHand", "components": [
        rect((0.5, 0.5), (0, 0), (150, 180), pivot=(0.35, 1.0)),
        {"type": "Image", "Shape": "Hand", "Color": "#FFE6D0", "RaycastTarget": False},
        {"type": "TutorialFinger", "_movePositions": tutorial_levels(), "_choosePerson": "#Selection:ChoosePerson"}]}
    # Top right, above the hint texts: opens the privacy data settings.
    settings = {"name": "SettingsButton", "components": [
        rect((1, 1), (-62, -62), (84, 84)),
        {"type": "Image", "Shape": "Circle", "Color": "#1B2340B0"},
        {"type": "Button", "OnClickCalls": [{"Target": "#SelectionUI/SettingsButton:SettingsButton", "Method": "ShowSettings"}]},
        {"type": "SettingsButton"}],
        "children": [{"name": "Icon", "components": [rect((0.5, 0.5), (0, 0), (60, 60)),
                                                     {"type": "Image", "Shape": "Gear", "Color": "#FFFFFF", "RaycastTarget": False}]}]}
    # Words on the scene: the level, the next opponent, what a locked hero waits for, a newly opened hero.
    level = text("LevelLabel", "LEVEL 1", (0, 1), (150, -62), (260, 70), 44)
    enemy_tag = text("EnemyTag", "NEXT OPPONENT", (0.5, 0.5), (0, 0), (300, 44), 28, "#FFD0D0")
    locked = {"name": "LockedLabel", "components": [rect((0.5, 0.5), (0, 0), (500, 56)), {"type": "UiGroup", "Alpha": 0, "BlocksPointer": False}],
              "children": [text("Text", "UNLOCKS AT LEVEL 2", (0.5, 0.5), (0, 0), (500, 56), 34, "#FFE9A8")]}
    reveal = {"name": "NewHeroLabel", "components": [rect((0.5, 0.5), (0, 0), (360, 64)), {"type": "UiGroup", "Alpha": 0, "BlocksPointer": False}],
              "children": [text("Text", "NEW HERO!", (0.5, 0.5), (0, 0), (360, 64), 46, "#7CF5FF")]}
    fade = {"name": "FadePanel", "components": [
        {"type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0]},
        {"type": "Image", "Color": "#0B0E1A", "RaycastTarget": False},
        {"type": "UiGroup", "Alpha": 0, "BlocksPointer": False, "Interactable": False}]}
    return {"name": "SelectionUI", "components": [
        {"type": "Canvas", "SortOrder": 10},
        {"type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0]}],
        "children": [level, enemy_tag, locked, reveal, button, refusal, drag_hint, tap_hint, settings, hand, fade]}


def controller(opening):
    """opening: the heroes in opening order (at level index L heroes 0 to L + 1 are open), as the stage lists them."""
    return {"name": "Selection", "components": [
        {"type": "ChoosePerson", "_personMergeData": "@records/player", "_levelData": "@records/levels",
         "_demonstrationPersonParent": "#PlayerFigureParent", "_vfxParent": "#MergeVfxParent",
         "_mergedVfx": "@templates/effects/merged", "_fadePanel": "#SelectionUI/FadePanel:UiGroup",
         "_buttonTranslateToRing": "#SelectionUI/RingButton:UiGroup", "_maxMergePerson": "#SelectionUI/MaxMergeMessage:UiGroup",
         "_openedParticlePrefab": "@templates/effects/hero_opened", "_countCanChoosePersons": 3,
         "_deselectChoosedHeroes": [f"#Heroes/{h}:DeselectChoosedHero" for h in opening]},
        {"type": "DragAndDrop", "_choosePerson": "#Selection:ChoosePerson", "_playerLayer": [HERO_LAYER],
         "_choosePlayerPersonLayer": [PLAYER_LAYER], "_dropHighlight": "#DropHighlight"},
        {"type": "SelectionSounds", "_choosePerson": "#Selection:ChoosePerson", "_dragAndDrop": "#Selection:DragAndDrop"},
        {"type": "SelectionLabels", "_choosePerson": "#Selection:ChoosePerson", "_levelText": "#SelectionUI/LevelLabel:Text",
         "_enemyTag": "#SelectionUI/EnemyTag:RectTransform", "_enemyAnchor": "#EnemyMarker",
         "_lockedLabel": "#SelectionUI/LockedLabel:UiGroup", "_lockedText": "#SelectionUI/LockedLabel/Text:Text",
         "_revealLabel": "#SelectionUI/NewHeroLabel:UiGroup"}]}


# ---- effects

def burst(name, colour, colours, count, speed, size, lifetime, loop=False, rate=0, shape="Sphere", radius=0.3, gravity=0.0):
    ps = {"type": "ParticleSystem", "SimulationSpace": "World", "Additive": True, "Shape": shape, "ShapeRadius": radius,
          "ShapeRandomDirection": 1, "RateOverTime": rate, "Loop": loop, "Duration": 1.5, "PlayOnAwake": True,
          "StopAction": "None" if loop else "Destroy", "Bursts": [{"Time": 0, "Count": count}] if count else [],
          "StartLifetime": list(lifetime), "StartSpeed": list(speed), "StartSize": list(size), "StartColor": colour,
          "ColorOverLifetime": colours, "SizeOverLifetime": [1, 0.2], "GravityModifier": gravity, "MaxParticles": 160,
          "Material": "@materials/items/fire"}
    return {"name": name, "components": [ps]}


def effects():
    write_json("templates/effects/merged", burst("MergedVfx", "#FFE066", ["#FFFFFFFF", "#FFD23FFF", "#FF7A1A00"], 70, (2.5, 5), (0.08, 0.2), (0.4, 0.9)),
               "A hero merges into the player's fighter: a golden burst over the pedestal.", "make_selection.py")
    write_json("templates/effects/hero_opened", burst("HeroOpenedVfx", "#7CF5FF", ["#FFFFFFFF", "#7CF5FFFF", "#3A6BFF00"], 40, (0.4, 1.2), (0.06, 0.14),
                                                 (0.8, 1.6), loop=True, rate=28, shape="Sphere", radius=0.45, gravity=-0.2),
               "Sparkles over a hero that the last win has opened.", "make_selection.py")


def main():
    effects()
    header = header_of(SCENE)
    scene = read(SCENE)
    objects = [o for o in scene["objects"] if o.get("name") not in ADDED]
    heroes = next(o for o in objects if o.get("name") == "Heroes")
    opening = []
    for hero in heroes["children"]:
        if "template" in hero and hero["template"].startswith("@templates/heroes/"):
            wire_hero(hero)
            opening.append(hero["name"])
    stand = next(o for o in objects if o.get("name") == "PlayerFigureParent")
    objects.append({"name": "MergeVfxParent", "position": [stand["position"][0], stand["position"][1] + 1.2, stand["position"][2]]})
    # The hints read "isShowOpenedHero" before the controller clears it: the overlay starts first.
    objects.append(overlay())
    objects.append(controller(opening))
    scene["objects"] = objects
    if "Wired for play by tools/make_selection.py" not in header:
        header += "// Wired for play by tools/make_selection.py.\n"
    write(SCENE, scene, header)


if __name__ == "__main__":
    main()
