#!/usr/bin/env python3
"""Writes the fighter figures into content/templates/figures/ (fighter, fighter-demo, hulk, hulk-demo).
The clips are written by tools/Herofuse.ContentTools.

Both figures share one skeleton with the same leg lengths and hip height, so every clip fits both.
Figures face +Z; their right side is -X. Arm 0 and 2 are right arms, 1 and 3 left; 2 and 3 start
inactive. Rotations are euler degrees applied Z, then X, then Y (the engine's order): on arms and
thighs a negative X raises the limb forward; on forearms a negative X bends the elbow; on shins a
positive X bends the knee. Each pose is grounded: the hips drop until the lower sole touches y = 0.

Run from the repository root: python3 tools/fighter_content.py [--no-bodyparts]
"""
import json, math, os, sys

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content")
BODYPARTS = "--no-bodyparts" not in sys.argv

BODY = "@materials/figures/body"
EYE = "@materials/figures/eye"


def write(path, obj, header):
    full = os.path.join(ROOT, path + ".json")
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "w") as f:
        f.write("// " + header + "\n// Written by tools/fighter_content.py; change it there.\n")
        f.write(json.dumps(obj, indent=1))
        f.write("\n")


def r(v, n=4):
    return [round(float(x), n) for x in v]


# ---------------------------------------------------------------- proportions

LEGS = dict(hip_y=-0.03, thigh=0.44, shin=0.42, sole=0.06)  # shared: clips ground the same way
HIPS_Y = LEGS["hip_y"] * -1 + LEGS["thigh"] + LEGS["shin"] + LEGS["sole"]  # soles on y = 0

KINDS = {
    "fighter": dict(
        hip_x=0.1, thigh_r=0.062, shin_r=0.056, foot_r=0.055, foot_len=0.22,
        pelvis_r=0.085, pelvis_w=0.3, spine=0.24, spine_r=0.07, chest=0.24, chest_r=0.1, chest_scale=[1.25, 1, 0.85],
        neck=0.1, neck_r=0.04, head_r=0.165, eye_r=0.024, eye_gap=0.055,
        shoulder_x=0.17, shoulder_y=0.2, low_shoulder_y=0.06, upper=0.28, upper_r=0.05, fore=0.26, fore_r=0.045, hand_r=0.064,
        mass=dict(hips=30, spine=12, chest=16, head=6, thigh=7, shin=4, upper=3, fore=2),
        bar_width=0.82),
    "hulk": dict(
        hip_x=0.16, thigh_r=0.12, shin_r=0.108, foot_r=0.085, foot_len=0.3,
        pelvis_r=0.15, pelvis_w=0.42, spine=0.24, spine_r=0.15, chest=0.28, chest_r=0.2, chest_scale=[1.4, 1, 0.9],
        neck=0.05, neck_r=0.09, head_r=0.15, eye_r=0.022, eye_gap=0.05,
        shoulder_x=0.33, shoulder_y=0.24, low_shoulder_y=0.08, upper=0.3, upper_r=0.11, fore=0.28, fore_r=0.1, hand_r=0.13,
        mass=dict(hips=45, spine=18, chest=26, head=7, thigh=11, shin=7, upper=6, fore=4),
        bar_width=1.0),
}

# The weapon anchor turns the weapon's +Y half-way between "up out of the fist" and "along the
# forearm": a raised arm holds the blade up and forward, a low arm points it ahead.
GRIP_ROTATION = (135, 0, 0)

PATHS = {
    "hips": "Hips", "spine": "Hips/Spine", "chest": "Hips/Spine/Chest", "head": "Hips/Spine/Chest/Head",
    "rthigh": "Hips/RightUpLeg", "rshin": "Hips/RightUpLeg/RightLeg",
    "lthigh": "Hips/LeftUpLeg", "lshin": "Hips/LeftUpLeg/LeftLeg",
}
for _i in range(4):
    PATHS[f"arm{_i}"] = f"Hips/Spine/Chest/Arm{_i}"
    PATHS[f"fore{_i}"] = f"Hips/Spine/Chest/Arm{_i}/Forearm"
BONES = list(PATHS)


def capsule(radius, length):
    """A capsule mesh whose straight part is length long (caps add radius at each end)."""
    return f"@mesh/capsule?radius={radius:g}&height={round(length + 2 * radius, 4):g}&segments=20&rings=6"


def sphere(radius):
    return f"@mesh/sphere?radius={radius:g}&segments=24&rings=16"


def mesh(name, mesh_ref, position=(0, 0, 0), rotation=None, scale=None, material=BODY, shadows=True):
    o = {"name": name, "position": r(position), "components": [
        {"type": "MeshFilter", "Mesh": mesh_ref},
        {"type": "MeshRenderer", "materials": [material], "CastShadows": shadows}]}
    if rotation:
        o["rotation"] = r(rotation)
    if scale:
        o["scale"] = scale
    return o


def anchor(name, position, rotation=None):
    o = {"name": name, "position": r(position)}
    if rotation:
        o["rotation"] = r(rotation)
    return o


class Figure:
    """One figure template: a ragdoll of kinematic bodies under an animated root."""

    def __init__(self, kind, fighting):
        self.p = KINDS[kind]
        self.kind = kind
        self.fighting = fighting
        self.bodies = 0
        self.renderers = {k: [] for k in ("pelvis", "spines", "rarms", "larms", "rlegs", "llegs")}

    def bone(self, name, path, position, mass, collider, parent, twist, swing, axis=(0, -1, 0), rotation=None):
        comps = [{"type": "RigidBody", "Mass": mass, "IsKinematic": True, "Drag": 0.05, "AngularDrag": 0.8}, collider]
        if parent:
            comps.append({"type": "CharacterJoint", "ConnectedBody": "#" + PATHS[parent], "Anchor": [0, 0, 0],
                          "Axis": list(axis), "SwingAxis": [1, 0, 0], "LowTwistLimit": twist[0], "HighTwistLimit": twist[1],
                          "Swing1Limit": swing, "Swing2Limit": swing})
        if self.fighting and BODYPARTS:
            # Weapon contacts on this part hurt the fighter the part belongs to.
            comps.append({"type": "EntityBodypart"})
        self.bodies += 1
        o = {"name": name, "position": r(position), "components": comps, "children": []}
        if rotation:
            o["rotation"] = r(rotation)
        return o

    def renderer(self, key, path):
        self.renderers[key].append("#" + path + ":MeshRenderer")

    def limb(self, bone_obj, path, key, length, radius, up=False):
        """The limb's rounded capsule, from the bone's origin along -Y (or +Y)."""
        s = 1 if up else -1
        bone_obj["children"].append(mesh("Mesh", capsule(radius, length), (0, s * length / 2, 0)))
        self.renderer(key, path + "/Mesh")

    @staticmethod
    def capsule_collider(length, radius, up=False, direction=1):
        s = 1 if up else -1
        center = [0, s * length / 2, 0] if direction == 1 else [0, 0, 0]
        return {"type": "CapsuleCollider", "Center": r(center), "Radius": radius, "Height": round(length + 2 * radius, 4), "Direction": direction}

    def build(self):
        p, L, m = self.p, LEGS, self.p["mass"]
        anchors = {}

        hips = self.bone("Hips", "Hips", (0, HIPS_Y, 0), m["hips"],
                         self.capsule_collider(p["pelvis_w"] - 2 * p["pelvis_r"], p["pelvis_r"], direction=0), None, (0, 0), 0)
        hips["children"].append(mesh("PelvisMesh", capsule(p["pelvis_r"], p["pelvis_w"] - 2 * p["pelvis_r"]), rotation=(0, 0, 90)))
        self.renderer("pelvis", "Hips/PelvisMesh")

        # Torso first: the pelvis' first child carries the chest, the arms and the head.
        spine = self.bone("Spine", PATHS["spine"], (0, 0.03, 0), m["spine"],
                          self.capsule_collider(p["spine"], p["spine_r"], up=True), "hips", (-20, 20), 30, axis=(0, 1, 0))
        self.limb(spine, PATHS["spine"], "spines", p["spine"], p["spine_r"], up=True)
        chest = self.bone("Chest", PATHS["chest"], (0, p["spine"], 0), m["chest"],
                          self.capsule_collider(p["chest"], p["chest_r"], up=True), "spine", (-15, 15), 25, axis=(0, 1, 0))
        chest["children"].append(mesh("Mesh", capsule(p["chest_r"], p["chest"]), (0, p["chest"] / 2, 0), scale=p["chest_scale"]))
        self.renderer("spines", PATHS["chest"] + "/Mesh")
        front = p["chest_r"] * p["chest_scale"][2]
        chest_anchor = anchor("ChestAnchor", (0, p["chest"] * 0.6, front + 0.005))
        chest["children"].append(chest_anchor)
        chest["children"].append(anchor("BackAnchor", (0, p["chest"] * 0.6, -front - 0.005)))
        anchors["chest"] = PATHS["chest"] + "/ChestAnchor"
        anchors["back"] = PATHS["chest"] + "/BackAnchor"

        head_y = p["neck"] + p["head_r"] * 0.9
        head = self.bone("Head", PATHS["head"], (0, p["chest"] + p["chest_r"] * 0.4, 0), m["head"],
                         {"type": "SphereCollider", "Center": [0, round(head_y, 4), 0], "Radius": p["head_r"]},
                         "chest", (-40, 40), 40, axis=(0, 1, 0))
        head["children"].append(mesh("NeckMesh", capsule(p["neck_r"], p["neck"]), (0, p["neck"] / 2, 0)))
        self.renderer("spines", PATHS["head"] + "/NeckMesh")
        head["children"].append(mesh("HeadMesh", sphere(p["head_r"]), (0, head_y, 0)))
        self.renderer("spines", PATHS["head"] + "/HeadMesh")
        for side, sx in (("Right", -1), ("Left", 1)):
            # Two dark eyes on the face: the figure reads as a character, not a mannequin.
            ex, ey, ez = sx * p["eye_gap"], head_y + p["head_r"] * 0.18, p["head_r"] * 0.9
            head["children"].append(mesh(f"{side}Eye", sphere(p["eye_r"]), (ex, ey, ez), scale=[1, 1.35, 0.6], material=EYE, shadows=False))
        head["children"].append(anchor("HeadAnchor", (0, head_y, 0)))
        anchors["head"] = PATHS["head"] + "/HeadAnchor"
        chest["children"].append(head)

        arms = {"objects": [], "weapons": [], "rdeco": [], "ldeco": [], "rarm": [], "larm": [], "rhand": [], "lhand": []}
        for i in range(4):
            right = i % 2 == 0
            sx = -1 if right else 1
            key = "rarms" if right else "larms"
            y = p["shoulder_y"] if i < 2 else p["low_shoulder_y"]
            splay = (6 if i < 2 else 16) * sx
            arm_path, fore_path = PATHS[f"arm{i}"], PATHS[f"fore{i}"]
            arm = self.bone(f"Arm{i}", arm_path, (sx * p["shoulder_x"], y, 0), m["upper"],
                            self.capsule_collider(p["upper"], p["upper_r"]), "chest", (-70, 70), 110, rotation=(0, 0, splay))
            if i >= 2:
                arm["active"] = False
            self.limb(arm, arm_path, key, p["upper"], p["upper_r"])
            arm["children"].append(anchor("ArmFx", (0, -p["upper"] * 0.5, 0)))
            fore = self.bone("Forearm", fore_path, (0, -p["upper"], 0), m["fore"],
                             self.capsule_collider(p["fore"], p["fore_r"]), f"arm{i}", (-30, 30), 100)
            self.limb(fore, fore_path, key, p["fore"], p["fore_r"])
            hand_y = -p["fore"] - p["hand_r"] * 0.35
            fore["children"].append(mesh("HandMesh", sphere(p["hand_r"]), (0, hand_y, 0)))
            self.renderer(key, fore_path + "/HandMesh")
            fore["children"].append(anchor("Hand", (0, hand_y, 0), rotation=GRIP_ROTATION))
            fore["children"].append(anchor("HandDeco", (0, hand_y, 0)))
            fore["children"].append(anchor("HandFx", (0, hand_y, 0)))
            arm["children"].append(fore)
            chest["children"].append(arm)
            arms["objects"].append("#" + arm_path)
            arms["weapons"].append("#" + fore_path + "/Hand")
            arms["rdeco" if right else "ldeco"].append("#" + fore_path + "/HandDeco")
            arms["rarm" if right else "larm"].append("#" + arm_path + "/ArmFx")
            arms["rhand" if right else "lhand"].append("#" + fore_path + "/HandFx")
        spine["children"].append(chest)
        hips["children"].append(spine)

        for side, sx, key in (("Right", -1, "rlegs"), ("Left", 1, "llegs")):
            t, s = ("rthigh", "rshin") if sx < 0 else ("lthigh", "lshin")
            thigh = self.bone(f"{side}UpLeg", PATHS[t], (sx * p["hip_x"], L["hip_y"], 0), m["thigh"],
                              self.capsule_collider(L["thigh"], p["thigh_r"]), "hips", (-25, 25), 90)
            self.limb(thigh, PATHS[t], key, L["thigh"], p["thigh_r"])
            shin = self.bone(f"{side}Leg", PATHS[s], (0, -L["thigh"], 0), m["shin"],
                             self.capsule_collider(L["shin"], p["shin_r"]), t, (-10, 10), 100)
            self.limb(shin, PATHS[s], key, L["shin"], p["shin_r"])
            # The sole sits on y = 0 whatever the foot's thickness.
            foot_y = -L["shin"] - L["sole"] + p["foot_r"]
            shin["children"].append(mesh("FootMesh", capsule(p["foot_r"], p["foot_len"] - 2 * p["foot_r"]),
                                         (0, foot_y, p["foot_len"] * 0.28), rotation=(90, 0, 0)))
            self.renderer(key, PATHS[s] + "/FootMesh")
            shin["children"].append(anchor(f"{side}FootAnchor", (0, foot_y, 0.03)))
            anchors[side + "Foot"] = PATHS[s] + f"/{side}FootAnchor"
            thigh["children"].append(shin)
            hips["children"].append(thigh)

        children = []
        if self.fighting:
            # The fighter's ragdoll switch turns its first colliders (as many as it has bodies) off
            # while animated. These inert pads come first and take that role, so the limbs' and
            # weapons' colliders stay live for hits during the fight.
            pads = [{"type": "SphereCollider", "Enabled": False, "IsTrigger": True, "Radius": 0.01, "Center": [0, -50, 0]}
                    for _ in range(self.bodies + 8)]
            children.append({"name": "SwitchPads", "components": pads})
            # The health bar floats above the head, hung from the chest anchor where the fighter looks for it.
            # A light rim round a dark frame keeps it readable against the crowd, the sky and the canvas.
            bar_y = p["chest"] * 0.4 + p["chest_r"] * 0.4 + head_y + p["head_r"] + 0.24
            bw = p["bar_width"]
            chest_anchor["children"] = [{
                "name": "HealthBar", "position": r((0, bar_y, -front - 0.005)),
                "components": [{"type": "Canvas", "RenderMode": "WorldSpace", "FaceCamera": True}, {"type": "Billboard"}],
                "children": [
                    {"name": "Rim", "components": [
                        {"type": "RectTransform", "SizeDelta": r((bw + 0.1, 0.21))},
                        {"type": "Image", "Color": "#FFFFFFEE", "CornerRadius": 0.105, "RaycastTarget": False}]},
                    {"name": "Frame", "components": [
                        {"type": "RectTransform", "SizeDelta": r((bw + 0.06, 0.17))},
                        {"type": "Image", "Color": "#1B1030", "CornerRadius": 0.085, "RaycastTarget": False}]},
                    {"name": "Bar", "components": [
                        {"type": "RectTransform", "SizeDelta": r((bw, 0.11))},
                        {"type": "Slider", "MinValue": 0, "MaxValue": 10, "_value": 10, "Interactable": False,
                         "FillColor": "#5EE04A", "BackgroundColor": "#D7263D", "CornerRadius": 0.055}]},
                ]}]
        children.append(hips)

        info = {"type": "EntitySkeletonInfo",
                "Arms": arms["objects"], "WeaponParents": arms["weapons"],
                "HeadParticleParent": "#" + anchors["head"],
                "ChestDecorationParent": "#" + anchors["chest"],
                "BackDecorationParent": "#" + anchors["back"],
                "RightHandDecorationParent": arms["rdeco"], "LeftHandDecorationParent": arms["ldeco"],
                "RightFootDecorationParent": "#" + anchors["RightFoot"], "LeftFootDecorationParent": "#" + anchors["LeftFoot"],
                "RightArmParticleParent": arms["rarm"], "LeftArmParticleParent": arms["larm"],
                "RightHandParticleParent": arms["rhand"], "LeftHandParticleParent": arms["lhand"],
                "MeshRendererPelvis": self.renderers["pelvis"][0],
                "MeshRendererRightArms": self.renderers["rarms"], "MeshRendererLeftArms": self.renderers["larms"],
                "MeshRendererSpines": self.renderers["spines"],
                "MeshRendererRightLegs": self.renderers["rlegs"], "MeshRendererLeftLegs": self.renderers["llegs"]}
        controller = "@animation/fighters/unarmed" if self.fighting else "@animation/fighters/demo"
        name = {"fighter": "Fighter", "hulk": "Hulk"}[self.kind] + ("" if self.fighting else "Demo")
        return {"name": name, "components": [
            {"type": "Animator", "Controller": controller},
            info,
            # Clip events arrive on this object; the collectors pass them on to their emitters.
            {"type": "StartAnimationEventCollector"},
            {"type": "EndAnimationCollector"},
            {"type": "ResetEventCollector"},
        ], "children": children}


# ---------------------------------------------------------------- poses and grounding

def qmul(a, b):
    aw, ax, ay, az = a
    bw, bx, by, bz = b
    return (aw * bw - ax * bx - ay * by - az * bz, aw * bx + ax * bw + ay * bz - az * by,
            aw * by - ax * bz + ay * bw + az * bx, aw * bz + ax * by - ay * bx + az * bw)


def axis_angle(axis, deg):
    h = math.radians(deg) / 2
    s = math.sin(h)
    return (math.cos(h), axis[0] * s, axis[1] * s, axis[2] * s)


def euler(e):
    return qmul(qmul(axis_angle((0, 1, 0), e[1]), axis_angle((1, 0, 0), e[0])), axis_angle((0, 0, 1), e[2]))


def rotate(q, v):
    w, x, y, z = q
    p = qmul(qmul(q, (0, v[0], v[1], v[2])), (w, -x, -y, -z))
    return p[1:]


def add(a, b):
    return tuple(x + y for x, y in zip(a, b))


def lowest_sole(pose):
    """How far below the hips' origin the lower of the two soles reaches (positive)."""
    qh = euler(pose["hips"])
    low = 0.0
    for sx, t, s in ((-1, "rthigh", "rshin"), (1, "lthigh", "lshin")):
        hip = rotate(qh, (sx * 0.1, LEGS["hip_y"], 0))
        qt = qmul(qh, euler(pose[t]))
        knee = add(hip, rotate(qt, (0, -LEGS["thigh"], 0)))
        qs = qmul(qt, euler(pose[s]))
        for point in ((0, -LEGS["shin"] - LEGS["sole"], -0.03), (0, -LEGS["shin"] - LEGS["sole"], 0.15)):
            low = max(low, -add(knee, rotate(qs, point))[1])
    return low


NEUTRAL = {b: (0, 0, 0) for b in BONES}


def pose(base, **over):
    p = dict(base)
    for k, v in over.items():
        if k not in p and k not in ("at", "lift"):
            raise KeyError(k)
        p[k] = v
    return p


def key_pose(p):
    """Hips position of a pose: ahead/aside as authored, height from the grounding plus any lift."""
    at = p.get("at", (0, 0))
    y = lowest_sole(p) + p.get("lift", 0.0)
    return (at[0], y, at[1])


def clip(name, length, keys, loop=False, events=()):
    """keys: [(time, pose)]; every key names every bone, so cross-fades blend whole poses."""
    curves = []
    for bone in BONES:
        c = {"Path": PATHS[bone], "Interpolation": "Smooth",
             "Rotation": [{"Time": round(t, 3), "Value": r(p[bone], 2)} for t, p in keys]}
        if bone == "hips":
            c["Position"] = [{"Time": round(t, 3), "Value": r(key_pose(p), 4)} for t, p in keys]
        curves.append(c)
    return {"type": "AnimationClip", "Name": name, "Length": length, "Loop": loop, "Curves": curves,
            "Events": [{"Time": round(t, 3), "FunctionName": f} for t, f in sorted(events)]}


def attack_events(length, swing_from, swing_to, impact=None):
    """Relay notices around the clip, the weapons armed over the swing (the fighter's weapon relay
    carries Attack and EndAttack down to the hands), the unarmed blow's impact."""
    ev = [(0.02, "StartAnimation"), (swing_from, "Attack"), (swing_to, "EndAttack"),
          (round(length - 0.06, 3), "EndAnimation"), (round(length - 0.01, 3), "Reset")]
    if impact is not None:
        ev.append((impact, "GiveDamage"))
    return ev


def extra(arm, fore):
    """The lower pair of a four-armed figure, arm 2 as given and arm 3 its mirror image. They sit
    wide and low like a spider's legs: the upper arm out to the side, the forearm bent back down,
    well apart from the main arms in every pose."""
    return dict(arm2=arm, fore2=fore, arm3=(arm[0], -arm[1], -arm[2]), fore3=(fore[0], -fore[1], -fore[2]))


# Unarmed guard: fists up, left foot ahead, weight low.
GUARD = pose(NEUTRAL,
             hips=(0, -14, 0), spine=(8, 7, 0), chest=(4, 7, 0), head=(-6, 0, 0),
             arm0=(-32, 0, -22), fore0=(-118, 0, 0), arm1=(-52, 0, 16), fore1=(-100, 0, 0),
             **extra((10, 0, -62), (-84, 0, 30)),
             rthigh=(12, 0, -6), rshin=(22, 0, 0), lthigh=(-24, 0, 5), lshin=(24, 0, 0))

# Armed guard: the weapon hand forward and high, the blade up before the face.
ARMED = pose(GUARD, arm0=(-40, 0, -16), fore0=(-55, 0, 0), **extra((-34, 0, -76), (-50, 0, 40)),
             arm1=(-40, 0, 22), fore1=(-95, 0, 0))


def breathe(base, name, length=2.0, depth=1.0):
    inhale = pose(base, spine=(base["spine"][0] - 2 * depth, base["spine"][1], base["spine"][2]),
                  chest=(base["chest"][0] - 4 * depth, base["chest"][1], base["chest"][2]),
                  head=(base["head"][0] - 2 * depth, base["head"][1], base["head"][2]),
                  arm0=(base["arm0"][0] - 4 * depth, base["arm0"][1], base["arm0"][2] - 3 * depth),
                  arm1=(base["arm1"][0] - 4 * depth, base["arm1"][1], base["arm1"][2] + 3 * depth),
                  rshin=(base["rshin"][0] - 3 * depth, 0, 0), lshin=(base["lshin"][0] - 3 * depth, 0, 0))
    half = length / 2
    return clip(name, length, [(0, base), (half, inhale), (length, base)], loop=True)


# ---------------------------------------------------------------- armed blows

def armed_clips():
    c = {}
    # 1: overhead chop, stepping in.
    L = 0.7
    raise_ = pose(ARMED, spine=(-8, 0, 0), chest=(-8, -8, 0), head=(-10, 0, 0),
                  arm0=(-170, 0, -8), fore0=(-45, 0, 0), **extra((-50, 0, -84), (-40, 0, 40)),
                  arm1=(-20, 0, 30), fore1=(-70, 0, 0), lift=0.02)
    # The blow lands at a key, where the ease holds the blade in the opponent for a moment.
    chop = pose(ARMED, spine=(14, 0, 0), chest=(8, 4, 0), head=(-10, 0, 0),
                arm0=(-86, 16, -4), fore0=(-6, 0, 0), **extra((-24, 0, -70), (-50, 0, 40)),
                arm1=(-10, 0, 28), fore1=(-40, 0, 0),
                lthigh=(-48, 0, 5), lshin=(56, 0, 0), rthigh=(22, 0, -6), rshin=(14, 0, 0), at=(0, 0.34))
    follow = pose(chop, spine=(28, 0, 0), chest=(14, 4, 0), arm0=(-40, 16, -6), fore0=(-4, 0, 0), at=(0, 0.38))
    c["attack_1"] = clip("Attack_1", L, [(0, ARMED), (0.22, raise_), (0.34, chop), (0.44, follow), (L, ARMED)],
                         events=attack_events(L, 0.22, 0.46))
    # 2: side slash from the right across the body.
    L = 0.65
    wind = pose(ARMED, hips=(0, -40, 0), spine=(6, -14, 0), chest=(2, -24, 0), head=(-6, 40, 0),
                arm0=(-80, -50, -6), fore0=(-20, 0, 0),
                arm1=(-40, 0, 30), fore1=(-90, 0, 0))
    slash = pose(ARMED, hips=(0, 2, 0), spine=(12, 4, 0), chest=(6, 8, 0), head=(-6, -8, 0),
                 arm0=(-84, -10, -4), fore0=(-8, 0, 0),
                 arm1=(-20, 0, 40), fore1=(-60, 0, 0),
                 lthigh=(-38, 0, 6), lshin=(40, 0, 0), rthigh=(18, 0, -6), rshin=(18, 0, 0), at=(0, 0.32))
    through = pose(slash, hips=(0, 24, 0), spine=(12, 14, 0), chest=(6, 36, 0), head=(-6, -30, 0),
                   arm0=(-72, 70, 0), at=(0, 0.34))
    c["attack_2"] = clip("Attack_2", L, [(0, ARMED), (0.2, wind), (0.32, slash), (0.42, through), (L, ARMED)],
                         events=attack_events(L, 0.2, 0.44))
    # 3: lunging thrust.
    L = 0.6
    draw = pose(ARMED, hips=(0, -26, 0), spine=(2, -8, 0), chest=(0, -16, 0), head=(-6, 26, 0),
                arm0=(-22, 0, -30), fore0=(-112, 0, 0),
                rthigh=(14, 0, -6), rshin=(34, 0, 0), lthigh=(-22, 0, 5), lshin=(34, 0, 0), at=(0, -0.06))
    lunge = pose(ARMED, hips=(0, 6, 0), spine=(18, 8, 0), chest=(8, 18, 0), head=(-16, -14, 0),
                 arm0=(-80, 4, -4), fore0=(-2, 0, 0), **extra((-58, 0, -72), (-40, 0, 40)),
                 arm1=(-10, 0, 40), fore1=(-30, 0, 0),
                 lthigh=(-62, 0, 5), lshin=(70, 0, 0), rthigh=(32, 0, -6), rshin=(6, 0, 0), at=(0, 0.32))
    hold = pose(lunge, arm0=(-84, 4, -4), at=(0, 0.34))
    c["attack_3"] = clip("Attack_3", L, [(0, ARMED), (0.18, draw), (0.28, lunge), (0.38, hold), (L, ARMED)],
                         events=attack_events(L, 0.2, 0.4))
    # 4: a full spin with the blade held out, finishing across the front.
    L = 0.8
    coil = pose(ARMED, hips=(0, 30, 0), chest=(4, 20, 0), arm0=(-85, -20, -10), fore0=(-15, 0, 0),
                arm1=(-30, 0, 50), fore1=(-60, 0, 0))
    out = dict(arm0=(-88, -60, -10), fore0=(-4, 0, 0),
               arm1=(-20, 0, 70), fore1=(-30, 0, 0), chest=(2, 0, 0), spine=(4, 0, 0), head=(-6, 0, 0))
    spin = [pose(ARMED, hips=(0, y, 0), lift=lift, **out) for y, lift in ((-70, 0.05), (-160, 0.09), (-250, 0.09), (-330, 0.04))]
    finish = pose(ARMED, hips=(0, -374, 0), spine=(14, 10, 0), chest=(8, 20, 0), arm0=(-80, 50, -4), fore0=(-6, 0, 0),
                  arm1=(-20, 0, 50), fore1=(-50, 0, 0),
                  lthigh=(-40, 0, 6), lshin=(42, 0, 0), rthigh=(20, 0, -6), rshin=(16, 0, 0), at=(0, 0.16))
    settle = pose(ARMED, hips=(0, -374, 0))
    c["attack_4"] = clip("Attack_4", L, [(0, ARMED), (0.12, coil), (0.22, spin[0]), (0.31, spin[1]), (0.4, spin[2]),
                                         (0.48, spin[3]), (0.56, finish), (L, settle)],
                         events=attack_events(L, 0.2, 0.6))
    return c


# ---------------------------------------------------------------- unarmed blows

def unarmed_clips():
    c = {}
    # 1: jab with the lead hand, then the right cross lands.
    L = 0.6
    jab = pose(GUARD, chest=(6, -6, 0), arm1=(-86, 0, 4), fore1=(-8, 0, 0), arm3=(-58, 0, 58), fore3=(-30, 0, -22))
    load = pose(GUARD, hips=(0, -24, 0), chest=(4, -14, 0), arm0=(-26, 0, -26), fore0=(-125, 0, 0))
    cross = pose(GUARD, hips=(0, 12, 0), spine=(12, 12, 0), chest=(8, 28, 0), head=(-10, -20, 0),
                 arm0=(-86, 10, -2), fore0=(-4, 0, 0), arm2=(-62, 10, -56), fore2=(-20, 0, 24),
                 arm1=(-40, 0, 24), fore1=(-110, 0, 0),
                 rthigh=(18, 0, -6), rshin=(24, 0, 0), lthigh=(-30, 0, 5), lshin=(32, 0, 0), at=(0, 0.1))
    c["attack_1"] = clip("Attack_1", L, [(0, GUARD), (0.1, jab), (0.2, load), (0.3, cross), (0.38, cross), (L, GUARD)],
                         events=attack_events(L, 0.22, 0.4, impact=0.3))
    # 2: uppercut from a deep crouch.
    L = 0.65
    dip = pose(GUARD, spine=(18, -6, 0), chest=(10, -14, 0), arm0=(-14, 0, -18), fore0=(-100, 0, 0),
               **extra((-14, 0, -66), (-60, 0, 40)),
               rthigh=(-6, 0, -6), rshin=(60, 0, 0), lthigh=(-44, 0, 5), lshin=(62, 0, 0))
    upper = pose(GUARD, hips=(0, 8, 0), spine=(-6, 12, 0), chest=(-10, 26, 0), head=(-14, -20, 0),
                 arm0=(-112, 12, -4), fore0=(-42, 0, 0), arm2=(-96, 10, -62), fore2=(-40, 0, 30),
                 arm1=(-50, 0, 26), fore1=(-110, 0, 0),
                 rthigh=(14, 0, -6), rshin=(8, 0, 0), lthigh=(-26, 0, 5), lshin=(14, 0, 0), lift=0.03, at=(0, 0.16))
    c["attack_2"] = clip("Attack_2", L, [(0, GUARD), (0.2, dip), (0.32, upper), (0.42, upper), (L, GUARD)],
                         events=attack_events(L, 0.24, 0.44, impact=0.32))
    # 3: front kick with the right leg.
    L = 0.7
    chamber = pose(GUARD, spine=(-4, 4, 0), chest=(-4, 4, 0), rthigh=(-88, 0, -4), rshin=(105, 0, 0),
                   lthigh=(-6, 0, 5), lshin=(14, 0, 0), arm0=(-20, 0, -44), fore0=(-100, 0, 0))
    kick = pose(chamber, spine=(-16, 4, 0), chest=(-10, 4, 0), head=(8, 0, 0), rthigh=(-92, 0, -4), rshin=(4, 0, 0),
                lthigh=(6, 0, 5), lshin=(8, 0, 0), arm0=(-10, 0, -50), fore0=(-70, 0, 0), arm1=(-30, 0, 40), fore1=(-90, 0, 0), at=(0, 0.04))
    c["attack_3"] = clip("Attack_3", L, [(0, GUARD), (0.2, chamber), (0.33, kick), (0.42, kick), (0.54, chamber), (L, GUARD)],
                         events=attack_events(L, 0.24, 0.46, impact=0.33))
    # 4: roundhouse kick, the hips turning the leg around.
    L = 0.8
    turn = pose(GUARD, hips=(0, -40, 0), spine=(0, 10, -8), chest=(0, 10, -6), head=(-6, 30, 0),
                rthigh=(-40, 0, -40), rshin=(90, 0, 0), lthigh=(-6, 0, 5), lshin=(16, 0, 0), arm0=(-10, 0, -50), fore0=(-80, 0, 0))
    sweep = pose(GUARD, hips=(0, 46, 0), spine=(0, 6, -22), chest=(0, 6, -14), head=(-4, -40, 14),
                 rthigh=(-30, 0, -82), rshin=(10, 0, 0), lthigh=(-4, 0, 8), lshin=(10, 0, 0),
                 arm0=(-10, 0, -70), fore0=(-60, 0, 0), arm1=(-40, 0, 40), fore1=(-100, 0, 0), lift=0.02)
    past = pose(sweep, hips=(0, 70, 0), rthigh=(-30, 0, -70), rshin=(30, 0, 0))
    land = pose(GUARD, hips=(0, 10, 0), rthigh=(-30, 0, -12), rshin=(50, 0, 0))
    c["attack_4"] = clip("Attack_4", L, [(0, GUARD), (0.18, turn), (0.34, sweep), (0.44, past), (0.6, land), (L, GUARD)],
                         events=attack_events(L, 0.24, 0.48, impact=0.36))
    return c


# ---------------------------------------------------------------- shared states

def hit_clip():
    L = 0.45
    recoil = pose(GUARD, hips=(0, -20, 0), spine=(-16, 0, 6), chest=(-14, -12, 0), head=(-26, -14, 10),
                  arm0=(-12, 0, -46), fore0=(-44, 0, 0), arm1=(-22, 0, 44), fore1=(-60, 0, 0),
                  **extra((26, 0, -84), (-30, 0, 50)),
                  rthigh=(20, 0, -6), rshin=(30, 0, 0), lthigh=(-8, 0, 6), lshin=(20, 0, 0), at=(0, -0.14))
    sag = pose(recoil, spine=(-6, 0, 4), chest=(-4, -6, 0), head=(-8, -6, 4), at=(0, -0.12))
    # A hit that cuts a swing short must not leave the weapon armed.
    return clip("Hit", L, [(0, GUARD), (0.08, recoil), (0.2, sag), (L, GUARD)], events=[(0.01, "EndAttack"), (0.43, "Reset")])


def walk_clip():
    L = 0.9

    def step(s):
        return pose(GUARD, hips=(0, -8 + 6 * s, 0), spine=(6, 4, 0), chest=(4, -6 * s, 0),
                    rthigh=(-28 * s, 0, -3), rshin=(12 if s > 0 else 40, 0, 0),
                    lthigh=(28 * s, 0, 3), lshin=(40 if s > 0 else 12, 0, 0),
                    arm0=(-30 + 20 * s, 0, -22), arm1=(-50 - 20 * s, 0, 16),
                    arm2=(-28 - 16 * s, 0, -72), arm3=(-28 + 16 * s, 0, 72))

    def pass_(s):
        return pose(step(0), rshin=(10 if s > 0 else 55, 0, 0), lshin=(55 if s > 0 else 10, 0, 0), lift=0.025)

    return clip("Walk", L, [(0, step(1)), (0.225, pass_(-1)), (0.45, step(-1)), (0.675, pass_(1)), (L, step(1))], loop=True)


def dance_clip():
    L = 1.2

    def sway(s):
        return pose(NEUTRAL, hips=(0, 14 * s, 6 * s), spine=(0, 8 * s, -8 * s), chest=(-6, 10 * s, -6 * s), head=(-12, -12 * s, 12 * s),
                    arm0=(-20, 0, -150 + 24 * s), fore0=(-30 - 30 * s, 0, 0), arm1=(-20, 0, 150 + 24 * s), fore1=(-30 + 30 * s, 0, 0),
                    arm2=(-60, 0, -80 + 20 * s), fore2=(-90, 0, 0), arm3=(-60, 0, 80 + 20 * s), fore3=(-90, 0, 0),
                    rthigh=(-22 if s > 0 else -2, 0, -10), rshin=(40 if s > 0 else 6, 0, 0),
                    lthigh=(-2 if s > 0 else -22, 0, 10), lshin=(6 if s > 0 else 40, 0, 0), at=(0.06 * s, 0))

    def bounce():
        return pose(sway(0), arm0=(-40, 0, -120), fore0=(-60, 0, 0), arm1=(-40, 0, 120), fore1=(-60, 0, 0),
                    rthigh=(-30, 0, -10), rshin=(50, 0, 0), lthigh=(-30, 0, 10), lshin=(50, 0, 0))

    return clip("Dance", L, [(0, sway(1)), (0.3, bounce()), (0.6, sway(-1)), (0.9, bounce()), (L, sway(1))], loop=True)


# Standing easy, for the selection scene: arms low, weight on both feet.
EASY = pose(NEUTRAL, hips=(0, 0, 0), spine=(2, 0, 0), chest=(-2, 0, 0), head=(-4, 0, 0),
            arm0=(-14, 0, -12), fore0=(-26, 0, 0), arm1=(-10, 0, 12), fore1=(-22, 0, 0),
            **extra((-10, 0, -64), (-26, 0, 40)),
            rthigh=(-2, 0, -4), rshin=(6, 0, 0), lthigh=(-4, 0, 4), lshin=(8, 0, 0))


def demo_idle():
    L = 2.4
    shift = pose(EASY, hips=(0, 4, 3), spine=(0, -2, -2), chest=(-4, -2, -1), head=(-6, 6, 2),
                 arm0=(-18, 0, -15), fore0=(-30, 0, 0), arm1=(-14, 0, 15), fore1=(-26, 0, 0),
                 **extra((-16, 0, -69), (-32, 0, 44)),
                 rshin=(3, 0, 0), lshin=(12, 0, 0))
    return clip("Idle", L, [(0, EASY), (L / 2, shift), (L, EASY)], loop=True)


# ---------------------------------------------------------------- controllers

def controller(name, clips_prefix):
    states = [{"Name": "Idle", "Clip": f"@animation/fighters/clips/{clips_prefix}_idle", "Loop": True}]
    for i in range(1, 5):
        states.append({"Name": f"Attack_{i}", "Clip": f"@animation/fighters/clips/{clips_prefix}_attack_{i}", "ExitDuration": 0.15})
    states += [{"Name": "Hit", "Clip": "@animation/fighters/clips/hit", "ExitDuration": 0.2},
               {"Name": "Walk", "Clip": "@animation/fighters/clips/walk", "Loop": True},
               {"Name": "Dance", "Clip": "@animation/fighters/clips/dance", "Loop": True}]
    return {"type": "AnimatorController", "Name": name, "DefaultState": "Idle", "States": states,
            "Parameters": [{"Name": "Walk"}],
            "Transitions": [{"From": "Idle", "To": "Walk", "Parameter": "Walk", "Value": True, "Duration": 0.1},
                            {"From": "Walk", "To": "Idle", "Parameter": "Walk", "Value": False, "Duration": 0.1}]}


def main():
    for kind in KINDS:
        for fighting in (True, False):
            f = Figure(kind, fighting)
            what = ("fighting" if fighting else "demonstration") + (" stick figure" if kind == "fighter" else " figure, bulky")
            write("templates/figures/" + kind + ("" if fighting else "-demo"), f.build(),
                  f"The {what}: anchors, ragdoll bodies (kinematic while animated), body renderers.")



if __name__ == "__main__":
    main()
