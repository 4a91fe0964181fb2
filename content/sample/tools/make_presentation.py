#!/usr/bin/env python3
"""Makes the sample content's presentation pieces under Res/Prefabs/Presentation:

    python3 content/sample/tools/make_presentation.py

- Actor/: an animated actor, actor.glb (a skinned body and face, a sword in the right hand,
  attachment points, and the clips "idle" and "walk", which loop, and "attack", which does not),
  its materials (the body takes the dye) and the template Actor.prefab with its Model;
- Arrival/: an effect that ends, Arrival.prefab: a burst of sparks and a ring that grows
  (arrival.glb holds the ring's clip), watched by ParticleAutoDestruction;
- House.prefab: a building with a build mask along its front;
- CoinFlip.prefab: a flip-book sprite on the screen (eight frames of a turning coin on a raw
  image of the UI toolkit);
- Water.prefab: a strip of water tiles that the circle map scrolls;
- PlayerShadow.prefab: the projected shadow of whatever is on the actors' layer;
- ModelViewer.prefab: a stage with an orbiting perspective camera.

Everything comes from the code and tables below: running it again gives the same bytes.

Coordinates are the engine's: x right, y up, z forward (up the screen of the top-down map).
The glTF file is written in glTF's own right-handed space (the engine mirrors x when it reads
it), with the actor facing +z.
"""
import json
import math
import os
import struct
import zlib

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
OUT = os.path.join(ROOT, "Res", "Prefabs", "Presentation")
LOC = "Assets/Res/Prefabs/Presentation"

PLAYER_LAYER = 8  # GameLayers.Player
GROUND_LAYER = 9  # GameLayers.Ground


# --- files ----------------------------------------------------------------------------------
def png(width, height, pixel):
    """pixel(x, y) -> (r, g, b, a), y from the top."""
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    raw = bytearray()
    for y in range(height):
        raw.append(0)
        for x in range(width):
            raw.extend(bytes(max(0, min(255, int(round(c)))) for c in pixel(x, y)))
    return (b"\x89PNG\r\n\x1a\n"
            + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(bytes(raw), 9))
            + chunk(b"IEND", b""))


def write(path, data):
    full = os.path.join(OUT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "wb") as f:
        f.write(data)


def write_json(path, value):
    write(path, (json.dumps(value, indent=2, ensure_ascii=False) + "\n").encode("utf-8"))


def asset(path):
    return {"$asset": f"{LOC}/{path}"}


def ref(path, component=None):
    r = {"$ref": path}
    if component:
        r["component"] = component
    return r


# --- glTF binary ------------------------------------------------------------------------------
class Glb:
    """Collects buffer views and accessors into one binary chunk."""

    def __init__(self):
        self.binary = b""
        self.views = []
        self.accessors = []

    def _view(self, data):
        self.views.append({"buffer": 0, "byteOffset": len(self.binary), "byteLength": len(data)})
        self.binary += data + b"\x00" * (-len(data) % 4)
        return len(self.views) - 1

    def floats(self, values, kind, width):
        data = b"".join(struct.pack(f"<{width}f", *v) for v in values)
        accessor = {"bufferView": self._view(data), "componentType": 5126, "count": len(values), "type": kind}
        if kind == "VEC3":
            accessor["min"] = [min(v[i] for v in values) for i in range(3)]
            accessor["max"] = [max(v[i] for v in values) for i in range(3)]
        if kind == "SCALAR":
            accessor["min"] = [min(values)[0]]
            accessor["max"] = [max(values)[0]]
        self.accessors.append(accessor)
        return len(self.accessors) - 1

    def joints(self, values):
        data = b"".join(struct.pack("<4B", *v) for v in values)
        self.accessors.append({"bufferView": self._view(data), "componentType": 5121, "count": len(values), "type": "VEC4"})
        return len(self.accessors) - 1

    def indices(self, values):
        data = b"".join(struct.pack("<H", i) for i in values)
        self.accessors.append({"bufferView": self._view(data), "componentType": 5123, "count": len(values), "type": "SCALAR"})
        return len(self.accessors) - 1

    def image(self, data):
        return self._view(data)

    def write(self, path, gltf):
        gltf["buffers"] = [{"byteLength": len(self.binary)}]
        gltf["bufferViews"] = self.views
        gltf["accessors"] = self.accessors
        text = json.dumps(gltf, separators=(",", ":")).encode("utf-8")
        text += b" " * (-len(text) % 4)
        body = struct.pack("<II", len(text), 0x4E4F534A) + text + struct.pack("<II", len(self.binary), 0x004E4942) + self.binary
        write(path, struct.pack("<III", 0x46546C67, 2, 12 + len(body)) + body)


def box(centre, size, bone, uv_rect, front_uv=None):
    """A box's 24 vertices (4 a face, so each face has its own normal) and 36 indices, counter-clockwise from outside (glTF's front).
    front_uv, when given, is the part of the texture on the face toward +z (the actor's front)."""
    cx, cy, cz = centre
    hx, hy, hz = size[0] / 2, size[1] / 2, size[2] / 2
    faces = [  # normal, then the face's right and up directions seen from outside
        ((0, 0, 1), (1, 0, 0), (0, 1, 0)),
        ((0, 0, -1), (-1, 0, 0), (0, 1, 0)),
        ((1, 0, 0), (0, 0, -1), (0, 1, 0)),
        ((-1, 0, 0), (0, 0, 1), (0, 1, 0)),
        ((0, 1, 0), (1, 0, 0), (0, 0, -1)),
        ((0, -1, 0), (1, 0, 0), (0, 0, 1)),
    ]
    half = lambda axis: abs(axis[0]) * hx + abs(axis[1]) * hy + abs(axis[2]) * hz
    positions, normals, uvs, joints, indices = [], [], [], [], []
    for n, r, u in faces:
        base = len(positions)
        u0, v0, u1, v1 = front_uv if front_uv and n == (0, 0, 1) else uv_rect
        hn, hr, hu = half(n), half(r), half(u)
        for sr, su, (tu, tv) in ((-1, -1, (u0, v1)), (1, -1, (u1, v1)), (1, 1, (u1, v0)), (-1, 1, (u0, v0))):
            positions.append(tuple(c + n[i] * hn + r[i] * sr * hr + u[i] * su * hu for i, c in enumerate((cx, cy, cz))))
            normals.append(n)
            uvs.append((tu, tv))
            joints.append((bone, 0, 0, 0))
        indices += [base, base + 1, base + 2, base, base + 2, base + 3]
    return positions, normals, uvs, joints, indices


def merge(parts):
    out = ([], [], [], [], [])
    for p in parts:
        base = len(out[0])
        for i in range(4):
            out[i].extend(p[i])
        out[4].extend(base + k for k in p[4])
    return out


def rot_x(deg):
    a = math.radians(deg) / 2
    return (math.sin(a), 0.0, 0.0, math.cos(a))


def rot_z(deg):
    a = math.radians(deg) / 2
    return (0.0, 0.0, math.sin(a), math.cos(a))


def rot_y(deg):
    a = math.radians(deg) / 2
    return (0.0, math.sin(a), 0.0, math.cos(a))


# --- the actor --------------------------------------------------------------------------------
# Bones: name, parent, position relative to the parent (glTF space, the actor facing +z, its
# left at +x in glTF, which the engine mirrors to its own left at -x).
BONES = [
    ("Hips", None, (0.0, 0.95, 0.0)),
    ("Spine", "Hips", (0.0, 0.1, 0.0)),
    ("Head", "Spine", (0.0, 0.62, 0.0)),
    ("ArmL", "Spine", (0.33, 0.52, 0.0)),
    ("ArmR", "Spine", (-0.33, 0.52, 0.0)),
    ("LegL", "Hips", (0.14, -0.05, 0.0)),
    ("LegR", "Hips", (-0.14, -0.05, 0.0)),
]
# Attachment points: name, bone, position relative to it.
POINTS = [
    ("HeadNode", "Head", (0.0, 0.45, 0.0)),
    ("BodyNode", "Spine", (0.0, 0.3, 0.12)),
    ("BackNode", "Spine", (0.0, 0.35, -0.16)),
    ("WeaponNode", "ArmR", (0.0, -0.62, 0.08)),
    ("RideNode", "Hips", (0.0, 0.0, 0.0)),
    ("AdornNode", "Head", (0.0, 0.2, 0.2)),
    ("DragonNode", "Spine", (0.0, 1.4, -0.4)),
]


# The dyes of the map's actors: hue turn in degrees, saturation and value changes (0 keeps them).
ACTOR_DYES = {"hero": (220, 0.0, 0.1), "companion": (35, -0.1, 0.15)}


def bone_world(name):
    x = y = z = 0.0
    while name:
        for n, parent, (px, py, pz) in BONES:
            if n == name:
                x, y, z, name = x + px, y + py, z + pz, parent
                break
    return (x, y, z)


def cloth(x, y):
    """The body's texture: cloth in a strong red (the dye turns its hue), with a light hem and belt."""
    if 26 <= y <= 30:
        return (70, 50, 30, 255)   # the belt
    if y >= 60:
        return (235, 225, 200, 255)  # the hem
    stripe = 24 if (x // 8) % 2 else 0
    return (200 - stripe, 40, 40 + stripe // 2, 255)


def face(x, y):
    """The head's texture: the face on the left half, hair on the right (the head's other sides)."""
    if x >= 32:
        return (80, 50, 30, 255) if y < 20 or (x // 4 + y // 4) % 5 else (95, 62, 38, 255)
    skin = (240, 200, 160, 255)
    if 10 <= y <= 14 and (8 <= x <= 11 or 20 <= x <= 23):
        return (30, 30, 40, 255)    # the eyes
    if 21 <= y <= 22 and 12 <= x <= 19:
        return (170, 80, 70, 255)   # the mouth
    if y < 6:
        return (80, 50, 30, 255)    # the hair
    return skin


def steel(x, y):
    shade = 150 + (x * 3 % 40)
    return (shade, shade, shade + 20, 255) if y > 6 else (110, 70, 40, 255)


def make_actor():
    glb = Glb()
    bone_index = {name: i for i, (name, _, _) in enumerate(BONES)}
    # Body: torso, arms and legs, each a box moved by one bone (whole uv halves: top cloth, bottom hem).
    parts = []
    w = lambda n: bone_world(n)
    hips, spine = w("Hips"), w("Spine")
    parts.append(box((spine[0], spine[1] + 0.28, spine[2]), (0.5, 0.62, 0.3), bone_index["Spine"], (0, 0, 1, 0.45)))
    parts.append(box((hips[0], hips[1] + 0.02, hips[2]), (0.46, 0.22, 0.28), bone_index["Hips"], (0, 0.4, 1, 0.5)))
    for side in ("L", "R"):
        arm = w("Arm" + side)
        parts.append(box((arm[0], arm[1] - 0.3, arm[2]), (0.16, 0.62, 0.16), bone_index["Arm" + side], (0, 0, 0.5, 0.3)))
        leg = w("Leg" + side)
        parts.append(box((leg[0], leg[1] - 0.45, leg[2]), (0.2, 0.9, 0.22), bone_index["Leg" + side], (0.5, 0.6, 1, 1)))
    body = merge(parts)
    head = w("Head")
    face_part = box((head[0], head[1] + 0.2, head[2]), (0.36, 0.4, 0.34), bone_index["Head"], (0.5, 0, 1, 1), front_uv=(0, 0, 0.5, 1))
    sword = box((0.0, -0.35, 0.0), (0.06, 0.8, 0.03), 0, (0, 0, 1, 1))

    def mesh(name, part, image, skinned):
        p, n, t, j, i = part
        attributes = {"POSITION": glb.floats(p, "VEC3", 3), "NORMAL": glb.floats(n, "VEC3", 3), "TEXCOORD_0": glb.floats(t, "VEC2", 2)}
        if skinned:
            attributes["JOINTS_0"] = glb.joints(j)
            attributes["WEIGHTS_0"] = glb.floats([(1.0, 0.0, 0.0, 0.0)] * len(p), "VEC4", 4)
        images.append({"bufferView": glb.image(image), "mimeType": "image/png"})
        textures.append({"source": len(images) - 1})
        materials.append({"name": name, "pbrMetallicRoughness": {"baseColorTexture": {"index": len(textures) - 1}}})
        meshes.append({"name": name, "primitives": [{"attributes": attributes, "indices": glb.indices(i), "material": len(materials) - 1}]})
        return len(meshes) - 1

    images, textures, materials, meshes = [], [], [], []
    body_mesh = mesh("Body", body, png(64, 64, cloth), True)
    face_mesh = mesh("Face", face_part, png(64, 32, face), True)
    sword_mesh = mesh("Sword", sword, png(8, 32, steel), False)

    # Nodes: 0 Body, 1 Face, 2 Armature, then the bones, then the points, then the sword.
    nodes = [
        {"name": "Body", "mesh": body_mesh, "skin": 0},
        {"name": "Face", "mesh": face_mesh, "skin": 0},
        {"name": "Armature", "children": []},
    ]
    index = {}
    for name, parent, position in BONES:
        index[name] = len(nodes)
        nodes.append({"name": name, "translation": list(position), "children": []})
        (nodes[index[parent]]["children"] if parent else nodes[2]["children"]).append(index[name])
    for name, bone, position in POINTS:
        nodes.append({"name": name, "translation": list(position)})
        nodes[index[bone]]["children"].append(len(nodes) - 1)
        if name == "WeaponNode":
            weapon = len(nodes) - 1
    nodes.append({"name": "Sword", "mesh": sword_mesh})
    nodes[weapon]["children"] = [len(nodes) - 1]
    for n in nodes:
        if "children" in n and not n["children"]:
            del n["children"]

    # The rest poses: bones are only moved, never turned, so each inverse is a move back.
    inverse = []
    for name, _, _ in BONES:
        x, y, z = bone_world(name)
        inverse.append((1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -x, -y, -z, 1))
    skin = {"joints": [index[n] for n, _, _ in BONES], "inverseBindMatrices": glb.floats(inverse, "MAT4", 16), "skeleton": index["Hips"]}

    def clip(name, length, keys, loop):
        """keys: bone -> list of (time, quaternion) for rotation; ("Hips", "t") -> (time, translation)."""
        channels, samplers = [], []
        for target, frames in keys.items():
            bone, path = target if isinstance(target, tuple) else (target, "r")
            times = glb.floats([(t,) for t, _ in frames], "SCALAR", 1)
            width = 4 if path == "r" else 3
            values = glb.floats([v for _, v in frames], "VEC4" if width == 4 else "VEC3", width)
            samplers.append({"input": times, "output": values, "interpolation": "LINEAR"})
            channels.append({"sampler": len(samplers) - 1, "target": {"node": index[bone], "path": "rotation" if path == "r" else "translation"}})
        animation = {"name": name, "channels": channels, "samplers": samplers}
        if loop:
            animation["extras"] = {"loop": True}
        return animation

    def swing(amplitude, length, steps=8, phase=0.0, axis=rot_x):
        return [(length * k / steps, axis(amplitude * math.sin(2 * math.pi * (k / steps + phase)))) for k in range(steps + 1)]

    hips_at = BONES[0][2]
    idle = clip("idle", 1.6, {
        "Spine": swing(3, 1.6),
        "Head": swing(4, 1.6, phase=0.25, axis=rot_y),
        "ArmL": swing(4, 1.6, axis=rot_z),
        "ArmR": swing(-4, 1.6, axis=rot_z),
        ("Hips", "t"): [(1.6 * k / 8, (hips_at[0], hips_at[1] - 0.02 * (1 - math.cos(2 * math.pi * k / 8)) / 2, hips_at[2])) for k in range(9)],
    }, loop=True)
    walk = clip("walk", 0.8, {
        "LegL": swing(32, 0.8),
        "LegR": swing(32, 0.8, phase=0.5),
        "ArmL": swing(28, 0.8, phase=0.5),
        "ArmR": swing(28, 0.8),
        "Spine": swing(4, 0.8, steps=8, phase=0.25, axis=rot_y),
        ("Hips", "t"): [(0.8 * k / 8, (hips_at[0], hips_at[1] + 0.04 * abs(math.sin(2 * math.pi * k / 8)), hips_at[2])) for k in range(9)],
    }, loop=True)
    attack = clip("attack", 0.6, {
        "ArmR": [(0.0, rot_x(0)), (0.18, rot_x(-150)), (0.34, rot_x(40)), (0.6, rot_x(0))],
        "Spine": [(0.0, rot_y(0)), (0.18, rot_y(-20)), (0.34, rot_y(25)), (0.6, rot_y(0))],
    }, loop=False)

    glb.write("Actor/actor.glb", {
        "asset": {"version": "2.0", "generator": "make_presentation.py"},
        "scene": 0,
        "scenes": [{"nodes": [0, 1, 2]}],
        "nodes": nodes,
        "meshes": meshes,
        "skins": [skin],
        "materials": materials,
        "textures": textures,
        "images": images,
        "animations": [idle, walk, attack],
    })

    # The body takes the dye; face and sword keep their colours. Both write depth (opaque queue)
    # and fade by "_Alpha", so a masked actor shows through.
    write_json("Actor/dye.mat", {"shader": "Unlit/Dye", "renderQueue": 2000})
    # The map's actors (content/sample/tools/make_maps.py) wear the same body in their own dyes.
    for name, (hue, saturation, value) in ACTOR_DYES.items():
        write_json(f"Actor/dye_{name}.mat", {"shader": "Unlit/Dye", "renderQueue": 2000,
                                              "properties": {"_Hue": hue, "_Saturation": saturation, "_Value": value}})
    write_json("Actor/plain.mat", {"shader": "Unlit/AlphaTint", "renderQueue": 2000})
    write(f"Actor/glow.png", png(16, 16, glow))
    write_json("Actor/aura.mat", {"shader": "Particles/Additive", "properties": {"_MainTex": asset("Actor/glow.png"), "_TintColor": "#80C0FFFF"}})
    bones = "Armature/Hips"
    points = {
        "HeadNode": f"{bones}/Spine/Head/HeadNode", "BodyNode": f"{bones}/Spine/BodyNode", "BackNode": f"{bones}/Spine/BackNode",
        "WeaponNode": f"{bones}/Spine/ArmR/WeaponNode", "RideNode": f"{bones}/RideNode", "AdornNode": f"{bones}/Spine/Head/AdornNode",
        "DragonNode": f"{bones}/Spine/DragonNode",
    }
    write_json("Actor/Actor.prefab", {
        "name": "Actor",
        "layer": PLAYER_LAYER,
        "model": asset("Actor/actor.glb"),
        "components": [
            {"type": "ClipPlayer", "fields": {"AutoPlay": "idle"}},
            {"type": "Model", "fields": {
                "m_BackNode": ref(points["BackNode"]), "m_BodyNode": ref(points["BodyNode"]), "m_HeadNode": ref(points["HeadNode"]),
                "m_WeaponNode": ref(points["WeaponNode"]), "m_RideNode": ref(points["RideNode"]), "m_AdornNode": ref(points["AdornNode"]),
                "m_DragonNode": ref(points["DragonNode"]),
                "m_Renderers": [ref("Body", "SkinnedMeshRenderer"), ref("Face", "SkinnedMeshRenderer"), ref(f"{points['WeaponNode']}/Sword", "MeshRenderer")],
                "m_DyeRenderers": [ref("Body", "SkinnedMeshRenderer")],
                "m_Effects": [ref("Aura")],
            }},
        ],
        "children": [
            {"name": "Body", "components": [{"type": "SkinnedMeshRenderer", "fields": {"Material": asset("Actor/dye.mat")}}]},
            {"name": "Face", "components": [{"type": "SkinnedMeshRenderer", "fields": {"Material": asset("Actor/plain.mat")}}]},
            {"name": "Armature", "children": [{"name": "Hips", "children": [{"name": "Spine", "children": [{"name": "ArmR", "children": [
                {"name": "WeaponNode", "children": [{"name": "Sword", "components": [{"type": "MeshRenderer", "fields": {"Material": asset("Actor/plain.mat")}}]}]}]}]}]}]},
            # Switched on and off by Model.SetEffectActive: a slow glow around the actor.
            {"name": "Aura", "active": False, "position": [0, 0.2, 0], "rotation": [-90, 0, 0], "components": [{"type": "ParticleSystem", "fields": {
                "Material": asset("Actor/aura.mat"), "Duration": 1, "Looping": True, "EmissionRate": 14, "MaxParticles": 40,
                "LifetimeRange": [1.0, 1.6], "SpeedRange": [0.4, 0.9], "SizeRange": [0.25, 0.4], "Shape": "Circle", "ShapeRadius": 0.45,
                "SizeOverLife": [0.6, 1.2], "DeathColor": "#FFFFFF00"}}]},
        ],
    })


def glow(x, y):
    d = math.hypot(x - 7.5, y - 7.5) / 7.5
    a = max(0.0, 1 - d) ** 1.6
    return (255, 255, 255, 255 * a)


# --- the arrival effect -------------------------------------------------------------------------
def ring(x, y):
    d = math.hypot(x - 31.5, y - 31.5) / 31.5
    a = max(0.0, 1 - abs(d - 0.8) / 0.16)
    return (255, 230, 140, 255 * a)


def make_arrival():
    glb = Glb()
    times = glb.floats([(0.0,), (0.25,), (0.8,)], "SCALAR", 1)
    scales = glb.floats([(0.2, 0.2, 0.2), (1.6, 1.0, 1.6), (3.0, 1.0, 3.0)], "VEC3", 3)
    spin_times = glb.floats([(0.0,), (0.4,), (0.8,)], "SCALAR", 1)
    spins = glb.floats([rot_y(0), rot_y(90), rot_y(180)], "VEC4", 4)
    glb.write("Arrival/arrival.glb", {
        "asset": {"version": "2.0", "generator": "make_presentation.py"},
        "scene": 0,
        "scenes": [{"nodes": [0]}],
        "nodes": [{"name": "Ring", "translation": [0, 0.03, 0]}],
        "animations": [{"name": "ring", "channels": [
            {"sampler": 0, "target": {"node": 0, "path": "scale"}},
            {"sampler": 1, "target": {"node": 0, "path": "rotation"}},
        ], "samplers": [
            {"input": times, "output": scales, "interpolation": "LINEAR"},
            {"input": spin_times, "output": spins, "interpolation": "LINEAR"},
        ]}],
    })
    write("Arrival/ring.png", png(64, 64, ring))
    write("Arrival/spark.png", png(16, 16, glow))
    write_json("Arrival/ring.mat", {"shader": "Unlit/AlphaTint", "properties": {"_MainTex": asset("Arrival/ring.png")}})
    write_json("Arrival/sparks.mat", {"shader": "Particles/Additive", "properties": {"_MainTex": asset("Arrival/spark.png")}})
    # The ring's node and clip come from arrival.glb (placed by "model"); the animator plays that
    # clip from the clip player the file brings along.
    write_json("Arrival/Arrival.prefab", {
        "name": "Arrival",
        "model": asset("Arrival/arrival.glb"),
        "components": [
            {"type": "ParticleAutoDestruction"},
            {"type": "Animator", "fields": {"States": [{"Name": "burst", "Clip": "ring"}]}},
        ],
        "children": [
            {"name": "Ring", "components": [{"type": "GroundQuad", "fields": {"Size": [1, 1], "Material": asset("Arrival/ring.mat")}}]},
            # The cone's axis is the object's forward: turned to point up.
            {"name": "Sparks", "rotation": [-90, 0, 0], "components": [{"type": "ParticleSystem", "fields": {
                "Material": asset("Arrival/sparks.mat"), "Duration": 0.5, "Looping": False, "EmissionRate": 30,
                "Bursts": [{"Time": 0, "Count": 40}], "MaxParticles": 120,
                "LifetimeRange": [0.5, 1.1], "SpeedRange": [2.0, 4.5], "SizeRange": [0.18, 0.36],
                "Shape": "Cone", "ShapeRadius": 0.3, "ConeAngle": 35, "Gravity": 4,
                "SizeOverLife": [1.0, 0.3], "BirthColor": "#FFF0A0FF", "DeathColor": "#FF603000", "Seed": 7}}]},
        ],
    })


# --- the house with its build mask ----------------------------------------------------------------
def house(x, y):
    if y < 26:  # the roof, narrowing to its ridge
        inset = (26 - y) * 0.8
        return (160, 60, 50, 255) if inset <= x <= 63 - inset else (0, 0, 0, 0)
    if 34 <= y <= 46 and (10 <= x <= 20 or 43 <= x <= 53):
        return (120, 170, 220, 255)  # the windows
    if y >= 40 and 27 <= x <= 36:
        return (90, 60, 40, 255)  # the door
    return (225, 205, 165, 255)


def make_house():
    write("House/house.png", png(64, 64, house))
    write_json("House/house.mat", {"shader": "Unlit/Texture", "properties": {"_MainTex": asset("House/house.png")}})
    # The front line runs along the foot of the wall, left to right; the mask's own position is its first point.
    write_json("House/House.prefab", {
        "name": "House",
        "components": [
            {"type": "UprightQuad", "fields": {"Size": [4, 3.4], "Pivot": [0, 0], "Material": asset("House/house.mat")}},
            {"type": "BuildMask"},
        ],
        "children": [{"name": "FrontRight", "position": [4, 0, 0]}],
    })


# --- the flip-book coin ---------------------------------------------------------------------------
def coin(frame):
    turn = math.cos(2 * math.pi * frame / 8)
    def pixel(x, y):
        dx = (x - 31.5) / (30 * max(abs(turn), 0.08))
        dy = (y - 31.5) / 30
        if dx * dx + dy * dy > 1:
            return (0, 0, 0, 0)
        edge = dx * dx + dy * dy > 0.7
        shade = 0.75 + 0.25 * turn if turn >= 0 else 0.6
        return (255 * shade, (200 if edge else 215) * shade, (40 if edge else 70) * shade, 255)
    return pixel


def make_coin():
    frames = []
    for f in range(8):
        write(f"Coin/coin_{f}.png", png(64, 64, coin(f)))
        frames.append(asset(f"Coin/coin_{f}.png"))
    write_json("Coin/CoinFlip.prefab", {
        "name": "CoinFlip",
        "layer": 5,
        "components": [
            # The raw image of the UI toolkit, in design units (1280 x 720), kept at the root's right edge.
            {"type": "ScreenRawImage", "fields": {"Image": {"X": 1160, "Y": 24, "Width": 96, "Height": 96, "AnchorX": "Right"}}},
            {"type": "SpriteFrameAnimation", "fields": {"SpriteFrames": frames, "Speed": 12, "Loop": True}},
        ],
    })


# --- the water strip ------------------------------------------------------------------------------
TILE_LENGTH, TILES = 4, 5


def water(x, y):
    wave = math.sin(2 * math.pi * (y / 32 + 0.15 * math.sin(2 * math.pi * x / 64))) * 0.5 + 0.5
    return (30 + 30 * wave, 90 + 50 * wave, 160 + 60 * wave, 255)


def make_water():
    write("Water/water.png", png(64, 32, water))
    write_json("Water/water.mat", {"shader": "Unlit/Texture", "properties": {"_MainTex": asset("Water/water.png")}})
    tiles = [{"name": f"Tile{i}", "position": [0, 0, i * TILE_LENGTH],
              "components": [{"type": "GroundQuad", "fields": {"Size": [8, TILE_LENGTH], "Material": asset("Water/water.mat")}}]}
             for i in range(TILES)]
    write_json("Water/Water.prefab", {
        "name": "Water",
        "layer": GROUND_LAYER,
        "components": [
            {"type": "CircleMap", "fields": {"m_Speed": 1.5, "m_Warters": [ref(f"Tile{i}") for i in range(TILES)]}},
            {"type": "AudioSource"},
        ],
        "children": tiles,
    })


# --- the shadow -----------------------------------------------------------------------------------
def falloff(x, y):
    return (255, 255, 255, 255 * max(0.0, 1 - x / 63) ** 0.5)


def make_shadow():
    write("Shadow/falloff.png", png(64, 4, falloff))
    # Draws nothing (its tint's alpha is 0) but takes projections: a floor for shadows where the
    # ground itself lies too far below (an opaque queue, as projectors fall on opaque renderers).
    write_json("Shadow/catcher.mat", {"shader": "Unlit/AlphaTint", "renderQueue": 2000, "properties": {"_Color": "#FFFFFF00"}})
    write_json("Shadow/PlayerShadow.prefab", {
        "name": "PlayerShadow",
        "components": [
            {"type": "Camera", "fields": {"Orthographic": True}},
            {"type": "Projector"},
            {"type": "ShadowShaderReplacement", "fields": {"replacementShader": "Shadow/Caster"}},
            {"type": "MobileFastShadow", "fields": {
                "LayerCaster": 1 << PLAYER_LAYER, "LayerIgnoreReceiver": 1 << PLAYER_LAYER, "Size": [256, 256],
                "Color": "#101018FF", "Intensity": 0.65, "ProjectionSize": 2.5, "Direction": [60, -35, 0],
                "FalloffTex": asset("Shadow/falloff.png"), "ProjectorShadow": "Shadow/Projector"}},
        ],
    })


# --- the model viewer -----------------------------------------------------------------------------
def floor(x, y):
    check = ((x // 8) + (y // 8)) % 2
    return (70 + 20 * check, 80 + 20 * check, 95 + 20 * check, 255)


def make_viewer():
    write("Viewer/floor.png", png(64, 64, floor))
    write_json("Viewer/floor.mat", {"shader": "Unlit/Texture", "properties": {"_MainTex": asset("Viewer/floor.png")}})
    write_json("Viewer/ModelViewer.prefab", {
        "name": "ModelViewer",
        "children": [
            {"name": "Viewer Camera", "rotation": [15, 0, 0], "components": [
                {"type": "Camera", "fields": {"Orthographic": False, "FieldOfView": 20, "BackgroundColor": "#283040FF", "Depth": 5}},
                {"type": "CameraController", "fields": {"target": ref("Stage"), "DistanceMin": 6, "DistanceMax": 20,
                                                         "yMinLimit": -5, "yMaxLimit": 35, "xMinLimit": -60, "xMaxLimit": 60}},
            ]},
            # Where the model stands; the camera orbits a point 1.2 units above its feet.
            {"name": "Stage", "position": [0, 1.2, 0]},
            {"name": "Floor", "components": [{"type": "GroundQuad", "fields": {"Size": [6, 6], "Material": asset("Viewer/floor.mat")}}]},
        ],
    })


if __name__ == "__main__":
    make_actor()
    make_arrival()
    make_house()
    make_coin()
    make_water()
    make_shadow()
    make_viewer()
    print(f"presentation content written under {OUT}")
