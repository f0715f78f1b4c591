#!/usr/bin/env python3
"""Writes weapons, decorations, hero effects and hit effects into content/templates/.

Anchors: a weapon's +Y runs out of the fist along the blade; decorations sit on their anchor's
surface; effects emit in world space so they trail the moving figure.
Run: python3 tools/make_items.py
"""
import os, sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from content_json import write as write_json  # noqa: E402


def out(path, obj, header):
    write_json(path, obj, header, "make_items.py")

M = "@materials/items/"


def part(name, mesh, material, position=(0, 0, 0), rotation=None, scale=None, extra=(), children=None, shadows=True):
    o = {"name": name, "position": list(position),
         "components": [{"type": "MeshFilter", "Mesh": mesh}, {"type": "MeshRenderer", "materials": [material], "CastShadows": shadows}] + list(extra)}
    if rotation: o["rotation"] = list(rotation)
    if scale is not None: o["scale"] = scale
    if children: o["children"] = children
    return o


def box(x, y, z): return f"@mesh/box?size={x:g},{y:g},{z:g}"
def cyl(r, h, seg=18): return f"@mesh/cylinder?radius={r:g}&height={h:g}&segments={seg}"
def sph(r): return f"@mesh/sphere?radius={r:g}&segments=16&rings=10"
def cap(r, h): return f"@mesh/capsule?radius={r:g}&height={h:g}&segments=16&rings=5"
def cone(r, h): return f"@mesh/cone?radius={r:g}&height={h:g}&segments=18"
def torus(R, r): return f"@mesh/torus?majorRadius={R:g}&minorRadius={r:g}&majorSegments=24&minorSegments=8"


def weapon(name, damage, colliders, meshes, path, header):
    """Two templates: the fighting weapon, whose striking part is one kinematic body (its own body so
    a contact names the part, and one body per weapon so the fighter's ragdoll switch stays on its
    pads), and the same look without body or colliders for the heroes on show, which go limp when
    dragged and would drop a loose weapon."""
    strike = {"name": "Strike", "components": [
        {"type": "RigidBody", "IsKinematic": True, "UseGravity": False, "Mass": 1.5},
        *colliders,
        # One hit a swing: a blade sweeping through a figure touches many body parts at once, and
        # four armed hands would multiply that into a blow that ends a fight by itself.
        {"type": "WeaponPart", "_damage": damage, "_hitsPerSwing": 1}], "children": meshes}
    out("templates/weapons/" + path, {"name": name, "components": [{"type": "Weapon", "_weaponParts": ["#Strike:WeaponPart"]}],
                                      "children": [strike]}, header)
    out("templates/weapons/" + path + "-shown", {"name": name, "children": meshes}, header + " On show, it cannot strike.")

# ---- weapons

weapon("Sword", 0.9, [{"type": "BoxCollider", "Center": [0, 0.56, 0], "Size": [0.09, 0.88, 0.05]}], [
    part("Grip", cyl(0.024, 0.2), M + "dark_leather"),
    part("Pommel", sph(0.04), M + "gold", (0, -0.12, 0)),
    part("Guard", box(0.24, 0.035, 0.06), M + "gold", (0, 0.115, 0)),
    part("Blade", box(0.065, 0.82, 0.016), M + "steel", (0, 0.54, 0),
         children=[part("Tip", cone(0.046, 0.12), M + "steel", (0, 0.47, 0), scale=[1, 1, 0.3])]),
], "sword", "Swordsman's sword: the blade strikes.")

weapon("Hammer", 0.9, [{"type": "BoxCollider", "Center": [0, 0.44, 0], "Size": [0.36, 0.22, 0.22]}], [
    part("Handle", cyl(0.028, 0.55), M + "wood", (0, 0.12, 0)),
    part("Wrap", cyl(0.032, 0.16), M + "dark_leather", (0, -0.02, 0)),
    part("Strap", torus(0.04, 0.01), M + "dark_leather", (0, -0.19, 0), rotation=(90, 0, 0)),
    part("Head", box(0.34, 0.2, 0.2), M + "steel", (0, 0.44, 0),
         children=[part("BandLeft", box(0.03, 0.215, 0.215), M + "gold", (-0.1, 0, 0)),
                   part("BandRight", box(0.03, 0.215, 0.215), M + "gold", (0.1, 0, 0))]),
], "hammer", "Thor's hammer: the head strikes.")

weapon("Rifle", 0.9, [{"type": "BoxCollider", "Center": [0, 0.8, 0.02], "Size": [0.06, 0.22, 0.04]},
                    {"type": "CapsuleCollider", "Center": [0, 0.5, 0.02], "Radius": 0.04, "Height": 0.42}], [
    part("Stock", box(0.06, 0.26, 0.1), M + "wood", (0, -0.12, -0.03)),
    part("Body", box(0.07, 0.34, 0.1), M + "olive", (0, 0.14, 0)),
    part("Magazine", box(0.05, 0.08, 0.14), M + "dark_leather", (0, 0.12, -0.09)),
    part("Barrel", cyl(0.02, 0.42), M + "steel", (0, 0.5, 0.02)),
    part("Bayonet", box(0.04, 0.2, 0.008), M + "steel", (0, 0.8, 0.02)),
], "rifle", "Solider's rifle with a bayonet: bayonet and barrel strike.")

# ---- decorations

def glove(side):
    return {"name": f"Glove{side}", "children": [
        part("Fist", sph(0.092), M + "electric_glove"),
        part("Cuff", cyl(0.078, 0.07), M + "electric_glove", (0, 0.1, 0)),
        part("Bolt", box(0.02, 0.08, 0.1), M + "gold", (0, 0.1, 0.07), rotation=(0, 0, 25)),
    ]}
for s in ("Right", "Left"):
    out(f"templates/decorations/electro_glove_{s.lower()}", glove(s), f"Electro's {s.lower()} glove, over the fist.")

def boot(side):
    return {"name": f"Boot{side}", "children": [
        part("Shoe", cap(0.078, 0.27), M + "electric_glove", (0, -0.012, 0.055), rotation=(90, 0, 0)),
        part("Shaft", cyl(0.074, 0.16), M + "electric_glove", (0, 0.07, 0)),
        part("Stripe", torus(0.075, 0.012), M + "gold", (0, 0.12, 0)),
    ]}
for s in ("Right", "Left"):
    out(f"templates/decorations/electro_boot_{s.lower()}", boot(s), f"Electro's {s.lower()} boot, over the foot.")

armour = {"name": "ChestArmour", "children": [
    part("Plate", box(0.3, 0.26, 0.06), M + "olive", (0, -0.04, 0.01)),
    part("Collar", box(0.32, 0.05, 0.07), M + "dark_leather", (0, 0.1, 0.0)),
    part("PouchLeft", box(0.08, 0.07, 0.04), M + "dark_leather", (0.08, -0.12, 0.05)),
    part("PouchRight", box(0.08, 0.07, 0.04), M + "dark_leather", (-0.08, -0.12, 0.05)),
    part("Star", cyl(0.04, 0.012, 5), M + "gold", (0, 0.01, 0.045), rotation=(90, 0, 0)),
    part("StrapLeft", box(0.05, 0.05, 0.22), M + "dark_leather", (0.1, 0.14, -0.1)),
    part("StrapRight", box(0.05, 0.05, 0.22), M + "dark_leather", (-0.1, 0.14, -0.1)),
]}
out("templates/decorations/solider_armour", armour, "Solider's armour over the chest.")

scabbard = {"name": "Scabbard", "rotation": [0, 0, 32], "children": [
    part("Sheath", cyl(0.042, 0.78), M + "dark_leather", (0, -0.05, -0.05)),
    part("Throat", cyl(0.05, 0.06), M + "gold", (0, 0.34, -0.05)),
    part("Chape", cone(0.045, 0.08), M + "gold", (0, -0.47, -0.05), rotation=(180, 0, 0)),
    part("Belt", box(0.05, 0.5, 0.02), M + "leather", (0.0, 0.0, -0.015)),
]}
out("templates/decorations/swordsman_scabbard", scabbard, "Swordsman's scabbard, slung across the back.")

cape = {"name": "Cape", "rotation": [8, 0, 0], "children": [
    part("Cloth", box(0.4, 0.86, 0.018), M + "cape", (0, -0.38, -0.02)),
    part("Hem", box(0.44, 0.06, 0.02), M + "cape", (0, -0.8, -0.03), rotation=(-10, 0, 0)),
    part("ClaspLeft", sph(0.035), M + "gold", (0.15, 0.03, 0.0)),
    part("ClaspRight", sph(0.035), M + "gold", (-0.15, 0.03, 0.0)),
]}
out("templates/decorations/thor_cape", cape, "Thor's cape, from the shoulders down the back.")

discs = [part(f"Disc{i}", cyl(0.035, 0.02), M + "steel", (x, y, 0.03), rotation=(90, 0, 0))
         for i, (x, y) in enumerate(((-0.06, 0.03), (0.06, 0.03), (-0.06, -0.06), (0.06, -0.06)))]
plate = {"name": "ChestPlate", "children": [part("Plate", box(0.26, 0.22, 0.04), M + "steel", (0, -0.02, 0.0))] + discs}
out("templates/decorations/thor_plate", plate, "Thor's chest plate with its four discs.")

# ---- effects on the figure

def particles(name, rotation=None, **fields):
    ps = {"type": "ParticleSystem", "SimulationSpace": "World", "Additive": False}
    ps.update(fields)
    o = {"name": name, "components": [ps]}
    if rotation: o["rotation"] = list(rotation)
    return o

sparks = particles("HandSparks", Shape="Sphere", ShapeRadius=0.09, RateOverTime=34, StartLifetime=[0.18, 0.35],
                   StartSpeed=[0.5, 1.6], StartSize=[0.03, 0.07], StartColor="#D8F8FF", ShapeRandomDirection=1,
                   ColorOverLifetime=["#FFFFFFFF", "#7FDBFFFF", "#2F7BFF00"], SizeOverLifetime=[1, 0.3],
                   Material=M + "lightning", MaxParticles=60)
# Sparks you can see even between bursts: little bolts jutting from the fist.
sparks["children"] = [part(f"Spark{i}", box(0.018, 0.09, 0.018), M + "bolt", (0.1 * x, 0.1 * y, 0.1 * z), rotation=(rx, 0, rz), shadows=False)
                      for i, (x, y, z, rx, rz) in enumerate(((1, 0.3, 0.4, 30, -60), (-1, 0.2, 0.5, -20, 55), (0.2, -0.9, 0.6, 70, 10),
                                                              (0.5, 0.6, -0.8, -50, 30)))]
out("templates/effects/electro_sparks", sparks, "Electro: crackling sparks around the hands.")

bolts = particles("ArmLightning", Shape="Edge", ShapeEdgeFrom=[0, 0.16, 0], ShapeEdgeTo=[0, -0.16, 0], RateOverTime=40,
                  StartLifetime=[0.08, 0.18], StartSpeed=[0.1, 0.5], StartSize=[0.04, 0.09], StartColor="#E8FCFF",
                  ShapeRandomDirection=1, ColorOverLifetime=["#FFFFFFFF", "#6FD0FFCC", "#3A7BFF00"],
                  Material=M + "lightning", SimulationSpace="Local", MaxParticles=50)
# A zigzag of lightning painted down the front of the arm.
bolts["children"] = [part(f"Zig{i}", box(0.02, 0.12, 0.012), M + "bolt", (0.025 * (1 if i % 2 else -1), 0.12 - i * 0.09, 0.055),
                          rotation=(0, 0, 35 if i % 2 else -35), shadows=False) for i in range(4)]
out("templates/effects/electro_lightning", bolts, "Electro: lightning running along the arms.")

flame = particles("Particles", rotation=(-90, 0, 0), Shape="Cone", ShapeRadius=0.13, ShapeAngle=18, RateOverTime=70,
                  StartLifetime=[0.35, 0.7], StartSpeed=[0.7, 1.3], StartSize=[0.12, 0.24], StartColor="#FFE27A",
                  ColorOverLifetime=["#FFF3A0FF", "#FF9A1EFF", "#E0300ACC", "#40101000"], SizeOverLifetime=[1, 0.8, 0.2],
                  GravityModifier=-0.2, Material=M + "fire", MaxParticles=90)
tongues = []
for i, (x, z, h, r) in enumerate(((0, 0, 0.42, 0.12), (0.1, 0.05, 0.3, 0.08), (-0.1, 0.05, 0.32, 0.08), (0.07, -0.09, 0.28, 0.08),
                                  (-0.08, -0.08, 0.3, 0.08), (0, 0.12, 0.24, 0.07))):
    tongues.append(part(f"Tongue{i}", cone(r, h), M + "flame_outer", (x, 0.1 + h / 2, z), rotation=(x * 60, 0, -x * 80), shadows=False,
                        children=[part("Core", cone(r * 0.55, h * 0.6), M + "flame_inner", (0, -h * 0.12, 0), shadows=False)]))
flame = {"name": "HeadFlame", "children": [flame] + tongues}
out("templates/effects/rider_flame", flame, "Rider: the flaming head.")

hand_fire = particles("Particles", rotation=(90, 0, 0), Shape="Cone", ShapeRadius=0.06, ShapeAngle=20, RateOverTime=40,
                      StartLifetime=[0.25, 0.5], StartSpeed=[0.4, 0.9], StartSize=[0.06, 0.13], StartColor="#FFD36A",
                      ColorOverLifetime=["#FFF0A0FF", "#FF8A1EFF", "#D0280A00"], SizeOverLifetime=[1, 0.2],
                      GravityModifier=-0.15, Material=M + "fire", MaxParticles=50)
# Out of the fist, away from the elbow.
hand_fire = {"name": "HandFire", "children": [hand_fire] + [
    part(f"Tongue{i}", cone(r, h), M + "flame_outer", (x, -0.06 - h / 2, z), rotation=(180, 0, 0), shadows=False,
         children=[part("Core", cone(r * 0.55, h * 0.6), M + "flame_inner", (0, -h * 0.12, 0), shadows=False)])
    for i, (x, z, h, r) in enumerate(((0, 0, 0.26, 0.075), (0.05, 0.03, 0.18, 0.05), (-0.05, -0.02, 0.19, 0.05)))]}
out("templates/effects/rider_hand_fire", hand_fire, "Rider: fire in the hands.")

# ---- hit effects: one burst where a blow lands, then gone

HITS = {
    "electro": dict(StartColor="#BFF4FF", ColorOverLifetime=["#FFFFFFFF", "#4FC8FFFF", "#1E5BFF00"], Material=M + "lightning", Count=28, speed=(2, 4.5), size=(0.04, 0.09), gravity=0),
    "hulk": dict(StartColor="#7CFF5A", ColorOverLifetime=["#C8FF9AFF", "#3FCB2AFF", "#1A6A1000"], Material=M + "fire", Count=22, speed=(1.5, 3.5), size=(0.08, 0.16), gravity=1.2),
    "rider": dict(StartColor="#FFB347", ColorOverLifetime=["#FFF3A0FF", "#FF7A12FF", "#A0200000"], Material=M + "fire", Count=30, speed=(1.2, 3), size=(0.1, 0.2), gravity=-0.4),
    "solider": dict(StartColor="#FFE680", ColorOverLifetime=["#FFFFFFFF", "#FFD040FF", "#80602000"], Material=M + "fire", Count=18, speed=(2.5, 5), size=(0.03, 0.06), gravity=0.8),
    "spiderman": dict(StartColor="#FFFFFF", ColorOverLifetime=["#FFFFFFFF", "#FF5A5AFF", "#C0101000"], Material=M + "fire", Count=24, speed=(1.5, 3.5), size=(0.05, 0.1), gravity=0.4),
    "swordsman": dict(StartColor="#E0C8FF", ColorOverLifetime=["#FFFFFFFF", "#B07BFFFF", "#5020A000"], Material=M + "lightning", Count=26, speed=(3, 5.5), size=(0.03, 0.07), gravity=0.2),
    "thor": dict(StartColor="#DDF6FF", ColorOverLifetime=["#FFFFFFFF", "#9FE8FFFF", "#2F56C900"], Material=M + "lightning", Count=36, speed=(2.5, 6), size=(0.05, 0.12), gravity=0),
}
for hero, h in HITS.items():
    ps = particles("Hit" + hero.capitalize(), Shape="Sphere", ShapeRadius=0.08, ShapeRandomDirection=1, RateOverTime=0,
                   Loop=False, Duration=0.5, PlayOnAwake=True, StopAction="Destroy",
                   Bursts=[{"Time": 0, "Count": h["Count"]}], StartLifetime=[0.25, 0.55], StartSpeed=list(h["speed"]),
                   StartSize=list(h["size"]), StartColor=h["StartColor"], ColorOverLifetime=h["ColorOverLifetime"],
                   SizeOverLifetime=[1, 0.1], GravityModifier=h["gravity"], Material=h["Material"], MaxParticles=60)
    out(f"templates/effects/hit_{hero}", ps, f"Where {hero.capitalize()}'s blows land.")

# ---- selection-scene marker above the enemy's head

marker = {"name": "EnemyMarker", "children": [
    part("Arrow", cone(0.13, 0.26), M + "marker", (0, 0, 0), rotation=(180, 0, 0), shadows=False),
    part("Ring", torus(0.13, 0.03), M + "marker", (0, 0.2, 0), shadows=False),
]}
out("templates/effects/enemy_marker", marker, "The marker over the next enemy's head.")
