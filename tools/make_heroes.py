#!/usr/bin/env python3
"""Writes the seven heroes (display figures dressed with their features, carrying their merge
rules), the player's description, the enemies and the level list.
The heroes start from the display figures that tools/fighter_content.py writes.
Run after fighter_content.py and make_items.py: python3 tools/make_heroes.py
"""
import copy, os, sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from content_json import load, write as write_json  # noqa: E402


def out(path, obj, header):
    write_json(path, obj, header, "make_heroes.py")

BODY = "@materials/figures/body"


def walk(node, path, visit):
    visit(node, path)
    for child in node.get("children", []):
        walk(child, (path + "/" if path else "") + child.get("name", ""), visit)


def dressed(kind, material, controller, dress, root_name, extra_components, arms=2, pick=True):
    """A display figure in one hero material with the hero's items placed under its anchors.
    dress: {anchor path suffix: [template refs]}; "Forearm/Hand" matches the hand of every active arm."""
    root = copy.deepcopy(load("templates/figures/" + ("fighter-demo" if kind == "stickman" else "hulk-demo")))
    root["name"] = root_name
    if controller:
        root["components"][0]["Controller"] = controller

    def visit(node, path):
        for c in node.get("components", []):
            if c["type"] == "MeshRenderer" and c.get("materials") == [BODY]:
                c["materials"] = [material]
        arm = path.split("/Arm")[1][0] if "/Arm" in path else None
        for suffix, refs in dress.items():
            if (path == suffix or path.endswith("/" + suffix)) and (arm is None or int(arm) < arms):
                node.setdefault("children", []).extend({"template": r} for r in refs)
        if arm is not None and path.endswith("/Arm" + arm) and int(arm) < arms:
            node.pop("active", None)
    for child in root["children"]:
        walk(child, child["name"], visit)
    if pick:
        height = 1.95 if kind == "stickman" else 2.1
        radius = 0.38 if kind == "stickman" else 0.55
        root["components"].append({"type": "CapsuleCollider", "Center": [0, height / 2, 0], "Radius": radius, "Height": height})
    root["components"].extend(extra_components)
    return root

HERO_LAYER = 8
MATS = [f"@materials/heroes/{h}" for h in ("electro", "hulk", "rider", "spiderman", "swordsman", "thor")]
T = "@templates/"
FIG = {"stickman": (T + "figures/fighter", T + "figures/fighter-demo"), "hulk": (T + "figures/hulk", T + "figures/hulk-demo")}
CTRL = {"unarmed": "@animation/fighters/unarmed", "armed": "@animation/fighters/armed"}

ARMS = "Forearm/Hand"
HANDDECO = "Forearm/HandDeco"
HANDFX = "Forearm/HandFx"

# Hit-effect priorities: equal ranks keep the earlier hero's effect, so the order of the drops shows.
HEROES = {
    "electro": dict(cls="ElectroMergeData", kind="stickman", style="unarmed", mat=MATS[0], order=3,
                    own={"_rightHandDecoration": T + "decorations/electro_glove_right", "_leftHandDecoration": T + "decorations/electro_glove_left",
                         "_rightFootDecoration": T + "decorations/electro_boot_right", "_leftFootDecoration": T + "decorations/electro_boot_left",
                         "_rightHandParticle": T + "effects/electro_sparks", "_leftHandParticle": T + "effects/electro_sparks",
                         "_rightArmParticle": T + "effects/electro_lightning", "_leftArmParticle": T + "effects/electro_lightning"},
                    dress=lambda o: {"Arm0/" + HANDDECO: [o["_rightHandDecoration"]], "Arm1/" + HANDDECO: [o["_leftHandDecoration"]],
                                     "RightFootAnchor": [o["_rightFootDecoration"]], "LeftFootAnchor": [o["_leftFootDecoration"]],
                                     HANDFX: [o["_rightHandParticle"]], "ArmFx": [o["_rightArmParticle"]]}),
    "hulk": dict(cls="HulkMergeData", kind="hulk", style="unarmed", mat=MATS[1], order=2, own={}, dress=lambda o: {}),
    "rider": dict(cls="RiderMergeData", kind="stickman", style="unarmed", mat=MATS[2], order=3,
                  own={"_headParticle": T + "effects/rider_flame", "_rightHandParticle": T + "effects/rider_hand_fire",
                       "_leftHandParticle": T + "effects/rider_hand_fire"},
                  dress=lambda o: {"HeadAnchor": [o["_headParticle"]], HANDFX: [o["_rightHandParticle"]]}),
    "solider": dict(cls="SoliderMergeData", kind="stickman", style="armed", mat="@materials/heroes/solider", order=1,
                    own={"_weapon": T + "weapons/rifle", "_chestDecoration": T + "decorations/solider_armour"},
                    dress=lambda o: {"Arm0/" + ARMS: [o["_weapon"] + "-shown"], "ChestAnchor": [o["_chestDecoration"]]}),
    "spiderman": dict(cls="SpiderManMergeData", kind="stickman", style="unarmed", mat=MATS[3], order=1, own={}, arms=4,
                      dress=lambda o: {}),
    "swordsman": dict(cls="SwordsmanMergeData", kind="stickman", style="armed", mat=MATS[4], order=2,
                      own={"_weaponPrefab": T + "weapons/lightsaber", "_backDecoration": T + "decorations/swordsman_scabbard"},
                      dress=lambda o: {"Arm0/" + ARMS: [o["_weaponPrefab"] + "-shown"], "BackAnchor": [o["_backDecoration"]]}),
    "thor": dict(cls="ThorMergeData", kind="stickman", style="armed", mat=MATS[5], order=4,
                 own={"_weaponPrefab": T + "weapons/hammer", "_chestDecoration": T + "decorations/thor_plate", "_backDecoration": T + "decorations/thor_cape"},
                 dress=lambda o: {"Arm0/" + ARMS: [o["_weaponPrefab"] + "-shown"], "ChestAnchor": [o["_chestDecoration"]], "BackAnchor": [o["_backDecoration"]]}),
}

for hero, h in HEROES.items():
    fight, show = FIG[h["kind"]]
    data = {"type": h["cls"], "_mergePersonData": "@records/player", "_personPrefab": fight, "_personDemonstrationPrefab": show,
            "_materials": MATS, "_controller": CTRL[h["style"]], "_damageParticle": T + f"effects/hit_{hero}",
            "_orderInDamageParticle": h["order"]}
    data.update(h["own"])
    # On show the heroes idle (the display figure's own controller); their fighting style is what they merge.
    root = dressed(h["kind"], h["mat"], None, h["dress"](h["own"]), hero.capitalize(), [data], arms=h.get("arms", 2))
    root["layer"] = HERO_LAYER
    out(f"templates/heroes/{hero}", root, f"{hero.capitalize()} as it stands in the selection scene: dressed, with its merge rules and pick collider.")

out("records/player", {"type": "PersonMergeData", "Name": "player"}, "The player's fighter: reset by the selection scene, merged into, fought with.")

# ---- enemies: later levels carry more features
E = T
def enemy(name, kind, style, hit, colours, **items):
    fight, show = FIG[kind]
    d = {"type": "PersonMergeData", "Name": name, "PersonPrefab": fight, "PersonPrefabForDemonstration": show,
         "HeroController": CTRL[style], "DamageParticle": T + f"effects/hit_{hit}", "OrderInParticleDamage": 1,
         "Materials": MATS, "CountArms": 2}
    keys = ("PelvisMaterialIndex", "SpineMaterialIndex", "RightArmsMaterialIndex", "LeftArmsMaterialIndex",
            "RightLegsMaterialIndex", "LeftLegsMaterialIndex")
    d.update(dict(zip(keys, colours)))
    d.update(items)
    return d

GLOVES = dict(RightHandDecoration=E + "decorations/electro_glove_right", LeftHandDecoration=E + "decorations/electro_glove_left")
BOOTS = dict(RightFootDecoration=E + "decorations/electro_boot_right", LeftFootDecoration=E + "decorations/electro_boot_left")
SPARKS = dict(RightHandParticle=E + "effects/electro_sparks", LeftHandParticle=E + "effects/electro_sparks")
BOLTS = dict(RightArmParticle=E + "effects/electro_lightning", LeftArmParticle=E + "effects/electro_lightning")
FIRE = dict(RightHandParticle=E + "effects/rider_hand_fire", LeftHandParticle=E + "effects/rider_hand_fire")

# In play order: the unarmed enemies first, then the armed ones from the lightest weapon to the
# heaviest, with the enemy health that keeps every fight between about 2 and 20 s of tapping and the
# win rate falling gently (measured with the fight probe over every hero set).
LEVELS = [
    (1, 7, enemy("Brawler", "stickman", "unarmed", "rider", [2, 2, 2, 2, 2, 2])),
    (1, 9, enemy("Spark", "stickman", "unarmed", "electro", [0, 0, 0, 0, 0, 0], **GLOVES)),
    (2, 11, enemy("Hothead", "stickman", "unarmed", "rider", [2, 2, 2, 2, 2, 2], HeadParticle=E + "effects/rider_flame", **FIRE)),
    (1, 14, enemy("Weaver", "stickman", "unarmed", "spiderman", [3, 3, 3, 3, 2, 2], CountArms=4, UseAllWeaponParents=True, **BOOTS, **SPARKS)),
    (2, 13, enemy("Smasher", "hulk", "unarmed", "hulk", [1, 1, 1, 1, 1, 1], CanCrambling=True, **FIRE)),
    (1, 19.5, enemy("Trooper", "stickman", "armed", "spiderman", [4, 3, 3, 3, 4, 4], Weapon=E + "weapons/rifle",
                  ChestDecoration=E + "decorations/solider_armour")),
    (2, 18, enemy("Blade", "stickman", "armed", "swordsman", [4, 4, 4, 4, 4, 4], Weapon=E + "weapons/sword",
                  BackDecoration=E + "decorations/swordsman_scabbard", **GLOVES)),
    (1, 20, enemy("Thunder", "stickman", "armed", "thor", [5, 5, 5, 5, 5, 5], Weapon=E + "weapons/hammer",
                  BackDecoration=E + "decorations/thor_cape", ChestDecoration=E + "decorations/thor_plate", **BOLTS)),
    (2, 20.5, enemy("Stormcaller", "stickman", "armed", "electro", [5, 0, 0, 5, 0, 5], Weapon=E + "weapons/hammer",
                  BackDecoration=E + "decorations/thor_cape", ChestDecoration=E + "decorations/thor_plate", **GLOVES, **BOOTS, **SPARKS, **BOLTS)),
    (1, 15, enemy("Warlord", "hulk", "armed", "thor", [1, 1, 3, 5, 4, 2], Weapon=E + "weapons/sword", CountArms=4, UseAllWeaponParents=False,
                  HeadParticle=E + "effects/rider_flame", BackDecoration=E + "decorations/swordsman_scabbard",
                  ChestDecoration=E + "decorations/thor_plate", **BOOTS, **FIRE, **BOLTS)),
]
items = []
for i, (scene, health, d) in enumerate(LEVELS, 1):
    path = f"records/enemies/level_{i:02d}"
    out(path, d, f"Level {i}'s enemy: {d['Name']}.")
    items.append({"_enemyMergeData": "@" + path, "_sceneIndex": scene, "_healthPointEnemy": health})
out("records/levels", {"type": "LevelData", "_levelDataItem": items},
      "The levels in play order: enemy, ring scene by build index (1: arena, 2: rooftop), enemy health.")
