#!/usr/bin/env python3
"""Makes the sample content's maps and actors: textures (PNG), materials, the map templates with
their block templates, mask cells and navigation sources, and the actor templates.

    python3 content/sample/tools/make_maps.py

Everything comes from the tables below and a fixed random seed, so running it again gives the
same files. Change a table (a house, a wall, the number of blocks) and run it again; the packer
bakes the navigation sources into NavMesh.asset when it builds the content.

Coordinates are world units on the ground (x right, z up the screen). A map is a grid of blocks
(columns along x, rows along z); block i is (row i // cols, column i % cols). The navigation grid
has cells of one unit; props stand on blocked cells, and the cells just behind a house (where an
actor is drawn behind it) are mask cells, area 4 on the navigation mesh.
"""
import json
import math
import os
import random
import struct
import zlib

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
RES = "Res"

MAPS = [
    {
        "id": 1001, "rows": 8, "cols": 8, "block": 8, "ground": "meadow",
        "props": {"tree": 46, "rock": 14},
        # x, z of the bottom-left cell, width and depth in cells
        "houses": [(10, 40, 3, 2), (30, 44, 3, 2), (46, 12, 3, 2), (50, 34, 3, 2)],
        # walls of one row of cells: z, from x, to x (exclusive)
        "walls": [(24, 4, 36), (40, 40, 60)],
        "portal": (58, 58), "spawn": (8, 8),
    },
    {
        "id": 1002, "rows": 8, "cols": 10, "block": 8, "ground": "dunes",
        "props": {"cactus": 40, "rock": 24},
        "houses": [(20, 20, 3, 2), (60, 40, 3, 2), (36, 50, 3, 2)],
        "walls": [(32, 24, 72)],
        "portal": (6, 6), "spawn": (72, 56),
    },
]

TEXTURE_SIZE = 64


# --- PNG ------------------------------------------------------------------------------------
def write_png(path, width, height, pixels):
    """pixels: a function (x, y) -> (r, g, b, a), y from the top."""
    raw = bytearray()
    for y in range(height):
        raw.append(0)
        for x in range(width):
            raw.extend(bytes(pixels(x, y)))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    write_bytes(path, png)


def write_bytes(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    if os.path.exists(path):
        with open(path, "rb") as f:
            if f.read() == data:
                return  # unchanged: keep its time, so the content is not rebuilt for nothing
    with open(path, "wb") as f:
        f.write(data)


def to_json(value, indent=""):
    """JSON with one member a line, but short lists and lists of numbers on one line."""
    inner = indent + "  "
    if isinstance(value, dict):
        if not value:
            return "{}"
        if len(value) == 1 and not isinstance(next(iter(value.values())), (dict, list)):
            return json.dumps(value, ensure_ascii=False)  # {"$asset": ...}, {"$ref": ...}
        items = [f"{inner}{json.dumps(k)}: {to_json(v, inner)}" for k, v in value.items()]
        return "{\n" + ",\n".join(items) + "\n" + indent + "}"
    if isinstance(value, list):
        flat = [json.dumps(v, ensure_ascii=False, separators=(",", ":")) for v in value]
        if value and all(isinstance(v, str) for v in value) and len(value) > 4:
            return "[\n" + ",\n".join(inner + v for v in flat) + "\n" + indent + "]"  # grid rows
        if all(not isinstance(v, (dict, list)) or (isinstance(v, list) and all(not isinstance(w, (dict, list)) for w in v)) for v in value):
            if len(value) <= 4 or all(not isinstance(v, (dict, list)) for v in value) and len(value) <= 16:
                return "[" + ", ".join(flat) + "]"
            # Long lists of pairs (mask cells): ten a line.
            lines = [",".join(flat[i:i + 10]) for i in range(0, len(flat), 10)]
            return "[\n" + ",\n".join(inner + line for line in lines) + "\n" + indent + "]"
        return "[\n" + ",\n".join(inner + to_json(v, inner) for v in value) + "\n" + indent + "]"
    return json.dumps(value, ensure_ascii=False)


def write_json(path, value):
    write_bytes(path, (to_json(value) + "\n").encode("utf-8"))


def clamp(v):
    return max(0, min(255, int(v)))


def noise(x, y, seed):
    h = (x * 374761393 + y * 668265263 + seed * 2147483647) & 0xFFFFFFFF
    h = ((h ^ (h >> 13)) * 1274126177) & 0xFFFFFFFF
    return ((h ^ (h >> 16)) & 0xFF) / 255.0


# --- pictures -------------------------------------------------------------------------------
GROUNDS = {
    "meadow": [(86, 140, 62), (96, 150, 66), (80, 132, 58), (104, 146, 70)],
    "dunes": [(214, 184, 122), (222, 192, 128), (206, 176, 116), (226, 198, 140)],
}


def ground(colour, seed):
    r, g, b = colour

    def px(x, y):
        n = noise(x, y, seed) * 18 - 9
        tuft = 10 if noise(x // 3, y // 3, seed + 7) > 0.86 else 0
        edge = -14 if x == 0 or y == 0 else 0  # a faint seam shows where one block meets the next
        return clamp(r + n + edge - tuft), clamp(g + n + edge + tuft), clamp(b + n + edge), 255
    return px


def disc(cx, cy, radius, x, y):
    return (x - cx) ** 2 + (y - cy) ** 2 <= radius ** 2


def tree(x, y):
    if disc(32, 24, 22, x, y):
        shade = 30 if disc(26, 18, 10, x, y) else 0
        return 40 + shade, 110 + shade, 44, 255
    if 28 <= x < 36 and 40 <= y < 63:
        return 110, 74, 40, 255
    return 0, 0, 0, 0


def cactus(x, y):
    body = 26 <= x < 38 and 8 <= y < 63
    arm_left = (14 <= x < 22 and 24 <= y < 40) or (14 <= x < 30 and 36 <= y < 42)
    arm_right = (42 <= x < 50 and 16 <= y < 32) or (36 <= x < 50 and 28 <= y < 34)
    if body or arm_left or arm_right:
        stripe = 16 if x % 6 == 0 else 0
        return 60 + stripe, 140 + stripe, 70, 255
    return 0, 0, 0, 0


def rock(x, y):
    if ((x - 32) / 28) ** 2 + ((y - 40) / 20) ** 2 <= 1:
        light = 28 if y < 34 else 0
        return 120 + light, 120 + light, 128 + light, 255
    return 0, 0, 0, 0


def house(x, y):
    # a roof over a wall with a door, seen a little from the front
    if y < 30 and abs(x - 32) <= 30 - y + 2:
        return 168, 52, 40, 255
    if 30 <= y < 64 and 6 <= x < 58:
        if 26 <= x < 38 and y >= 46:
            return 90, 56, 30, 255
        if (12 <= x < 22 or 42 <= x < 52) and 36 <= y < 44:
            return 150, 200, 230, 255
        return 226, 210, 170, 255
    return 0, 0, 0, 0


def wall(x, y):
    if y >= 20:
        brick = ((x + (8 if (y // 8) % 2 else 0)) % 16 == 0) or y % 8 == 0
        return (110, 100, 92, 255) if brick else (150, 140, 128, 255)
    return 0, 0, 0, 0


def portal(x, y):
    d = math.hypot(x - 32, y - 32)
    if d <= 30:
        swirl = (math.atan2(y - 32, x - 32) * 3 + d / 4) % (2 * math.pi)
        v = 0.5 + 0.5 * math.sin(swirl)
        return clamp(120 + 100 * v), clamp(40 + 60 * v), clamp(200 + 55 * v), 255
    return 0, 0, 0, 0


def facing_ring(x, y):
    # A ring on the ground with an arrow toward the picture's top: +z when not turned.
    d = math.hypot(x - 32, y - 32)
    if 24 <= d <= 30:
        return 255, 255, 255, 255
    if y < 32 and abs(x - 32) <= (32 - y) * 0.35 and y >= 4:
        return 255, 220, 60, 255
    return 0, 0, 0, 0


def badge(x, y):
    return (255, 210, 40, 255) if abs(x - 32) + abs(y - 32) <= 28 else (0, 0, 0, 0)


def write_texture(folder, name, px, size=TEXTURE_SIZE):
    write_png(os.path.join(ROOT, RES, folder, "Textures", name + ".png"), size, size, px)


def write_material(folder, name, texture, queue=None):
    mat = {"shader": "Unlit/Texture", "properties": {"_MainTex": {"$asset": f"Assets/{RES}/{folder}/Textures/{texture}.png"}}}
    if queue is not None:
        mat["renderQueue"] = queue
    write_json(os.path.join(ROOT, RES, folder, "Materials", name + ".mat"), mat)
    return {"$asset": f"Assets/{RES}/{folder}/Materials/{name}.mat"}


# --- maps -----------------------------------------------------------------------------------
PROP_SHAPES = {
    # picture, size of the standing quad (width, height), cells it blocks around its foot (w, d)
    "tree": (tree, (1.8, 2.4), (1, 1)),
    "cactus": (cactus, (1.2, 2.0), (1, 1)),
    "rock": (rock, (1.2, 0.9), (1, 1)),
}


def make_map(spec):
    mid, rows, cols, size = spec["id"], spec["rows"], spec["cols"], spec["block"]
    width, depth = cols * size, rows * size
    folder = f"Map/{mid}"
    rng = random.Random(mid)

    grounds = []
    for k, colour in enumerate(GROUNDS[spec["ground"]]):
        write_texture(folder, f"ground_{k}", ground(colour, mid + k))
        grounds.append(write_material(folder, f"ground_{k}", f"ground_{k}"))
    materials = {}
    for name in set(spec["props"]) | {"house", "wall", "portal"}:
        picture = {"house": house, "wall": wall, "portal": portal}.get(name) or PROP_SHAPES[name][0]
        write_texture(folder, name, picture)
        materials[name] = write_material(folder, name, name)

    blocked = [[False] * width for _ in range(depth)]
    mask = [[False] * width for _ in range(depth)]
    reserved = [[False] * width for _ in range(depth)]
    props = []  # (name, foot x, foot z, quad size)

    def reserve(x0, z0, x1, z1):
        for z in range(max(z0, 0), min(z1, depth)):
            for x in range(max(x0, 0), min(x1, width)):
                reserved[z][x] = True

    for x, z in (spec["spawn"], spec["portal"]):
        reserve(x - 3, z - 3, x + 4, z + 4)
    for z, x0, x1 in spec["walls"]:
        for x in range(x0, x1):
            blocked[z][x] = True
            props.append(("wall", x + 0.5, z + 0.05, (1.02, 1.4)))
        reserve(x0 - 1, z - 1, x1 + 1, z + 2)
    for x0, z0, w, d in spec["houses"]:
        for z in range(z0, z0 + d):
            for x in range(x0, x0 + w):
                blocked[z][x] = True
        # The picture stands 3 units tall: behind the house, up to its roof, an actor is hidden by it.
        for z in range(z0 + d, z0 + 3):
            for x in range(x0, x0 + w):
                mask[z][x] = True
        props.append(("house", x0 + w / 2, z0 + 0.05, (w + 0.2, 3.2)))
        reserve(x0 - 1, z0 - 1, x0 + w + 1, z0 + 4)
    for name, count in sorted(spec["props"].items()):
        placed = 0
        while placed < count:
            x, z = rng.randrange(1, width - 1), rng.randrange(1, depth - 2)
            if reserved[z][x] or blocked[z][x]:
                continue
            blocked[z][x] = True
            reserve(x - 1, z - 1, x + 2, z + 2)
            props.append((name, x + 0.5, z + 0.3, PROP_SHAPES[name][1]))
            placed += 1

    # Blocks: the ground piece, and the props whose foot lies on the block, placed from its centre.
    by_block = {}
    for prop in props:
        _, fx, fz, _ = prop
        index = int(fx // size) + int(fz // size) * cols
        by_block.setdefault(index, []).append(prop)
    for index in range(rows * cols):
        r, c = divmod(index, cols)
        cx, cz = (c + 0.5) * size, (r + 0.5) * size
        children = []
        for n, (name, fx, fz, (qw, qh)) in enumerate(sorted(by_block.get(index, []), key=lambda p: (p[2], p[1]))):
            # Seen from above, standing quads lie over each other: those nearer the bottom of the screen draw in front.
            lift = 0.05 + (depth - fz) * 0.002
            children.append({
                "name": f"{name}_{n}",
                "position": [round(fx - cx, 3), round(lift, 4), round(fz - cz, 3)],
                "components": [{"type": "UprightQuad", "fields": {"Size": [qw, qh], "Facing": "Camera", "Material": materials[name]}}],
            })
        variant = (r * 7 + c * 3) % len(grounds)
        block = {
            "name": f"{mid}_{index}",
            "components": [{"type": "GroundQuad", "fields": {"Size": [size, size], "Material": grounds[variant]}}],
        }
        if children:
            block["children"] = children
        write_json(os.path.join(ROOT, RES, folder, "Blocks", f"{mid}_{index}.prefab"), block)

    # The navigation source: one character a cell, row 0 at the lowest z.
    grid_rows = []
    for z in range(depth):
        grid_rows.append("".join("#" if blocked[z][x] else "m" if mask[z][x] else "." for x in range(width)))
    write_json(os.path.join(ROOT, RES, folder, "NavMesh.navsource.json"), {
        "grid": {"origin": [0, 0], "y": 0, "cellSize": 1, "legend": {".": 0, "m": 4, "#": None}, "rows": grid_rows},
    })

    # Mask cells, as the block map keys them: (truncate(x × 10), truncate(z × 10)) of every tenth of a unit.
    mask_list = []
    for z in range(depth):
        for x in range(width):
            if mask[z][x]:
                mask_list.extend([x * 10 + i, z * 10 + j] for j in range(10) for i in range(10))
    px, pz = spec["portal"]
    template = {
        "name": f"Map{mid}",
        "components": [
            {"type": "Map", "fields": {
                "m_ResId": mid, "m_BlockSize": [size, 0, size], "m_Size": [width, 0, depth],
                "m_MapRowCnt": rows, "m_MapColCnt": cols, "m_MaskList": mask_list}},
            {"type": "AudioSource"},
        ],
        "children": [{
            # The map stands at y = -5 once committed: the portal's local 5 puts it on the walkers' ground, y = 0.
            "name": "Portal", "position": [px, 5, pz],
            "components": [
                {"type": "UprightQuad", "fields": {"Size": [2.4, 2.4], "Pivot": [0.5, 0.5], "Facing": "Camera", "Material": materials["portal"]}},
                {"type": "BoxCollider", "fields": {"Center": [0, 0.5, 0], "Size": [2.4, 1, 2.4]}},
            ],
        }],
    }
    write_json(os.path.join(ROOT, RES, folder, f"Map{mid}.prefab"), template)


# --- actors ---------------------------------------------------------------------------------
ACTORS = [("Hero", (60, 110, 220), 6), ("Companion", (230, 140, 40), 5)]


# The actors wear the animated model of make_presentation.py (run it first): its clips, its
# attachment points, its body in a dye of their own, and a projected shadow each.
PRESENTATION = "Assets/Res/Prefabs/Presentation"
PLAYER_LAYER = 8  # GameLayers.Player: what the shadows draw


def make_actors():
    folder = "Prefabs/Actors"
    write_texture(folder, "facing", facing_ring)
    write_texture(folder, "badge", badge)
    ring = write_material(folder, "facing", "facing")
    mark = write_material(folder, "badge", "badge")
    # References go from the template's root: the model's nodes hang under "Visual".
    bones = "Visual/Armature/Hips"
    for name, colour, speed in ACTORS:
        def asset(path):
            return {"$asset": f"{PRESENTATION}/{path}"}
        write_json(os.path.join(ROOT, RES, folder, name + ".prefab"), {
            "name": name,
            "components": [
                {"type": "ActorUI", "fields": {"m_Objects": [{"$ref": "Visual"}, {"$ref": "Badge"}]}},
                {"type": "MapWalker", "fields": {"m_MoveSpeed": speed}},
                {"type": "BoxCollider", "fields": {"Center": [0, 0.9, 0], "Size": [1.0, 1.8, 1.0]}},
            ],
            "children": [
                # Object 0, the visual the walker turns: the model, and a ring with an arrow on the ground that shows where it faces.
                {"name": "Visual", "layer": PLAYER_LAYER, "model": asset("Actor/actor.glb"),
                 "components": [
                     {"type": "ClipPlayer", "fields": {"AutoPlay": "idle"}},
                     {"type": "Model", "fields": {
                         "m_HeadNode": {"$ref": f"{bones}/Spine/Head/HeadNode"}, "m_BodyNode": {"$ref": f"{bones}/Spine/BodyNode"},
                         "m_BackNode": {"$ref": f"{bones}/Spine/BackNode"}, "m_WeaponNode": {"$ref": f"{bones}/Spine/ArmR/WeaponNode"},
                         "m_RideNode": {"$ref": f"{bones}/RideNode"}, "m_AdornNode": {"$ref": f"{bones}/Spine/Head/AdornNode"},
                         "m_DragonNode": {"$ref": f"{bones}/Spine/DragonNode"},
                         "m_Renderers": [{"$ref": "Visual/Body", "component": "SkinnedMeshRenderer"}, {"$ref": "Visual/Face", "component": "SkinnedMeshRenderer"}],
                         "m_DyeRenderers": [{"$ref": "Visual/Body", "component": "SkinnedMeshRenderer"}],
                     }},
                 ],
                 "children": [
                     {"name": "Body", "components": [{"type": "SkinnedMeshRenderer", "fields": {"Material": asset(f"Actor/dye_{name.lower()}.mat")}}]},
                     {"name": "Face", "components": [{"type": "SkinnedMeshRenderer", "fields": {"Material": asset("Actor/plain.mat")}}]},
                     {"name": "Armature", "children": [{"name": "Hips", "children": [{"name": "Spine", "children": [{"name": "ArmR", "children": [
                         {"name": "WeaponNode", "children": [{"name": "Sword", "components": [{"type": "MeshRenderer", "fields": {"Material": asset("Actor/plain.mat")}}]}]}]}]}]}]},
                     {"name": "Facing", "layer": 0, "position": [0, 0.02, 0], "components": [{"type": "GroundQuad", "fields": {"Size": [1.6, 1.6], "Material": ring}}]},
                 ]},
                # Object 1, a head-up marker above the figure (on the screen: beyond its head).
                {"name": "Badge", "position": [0, 2.3, 0.3], "components": [{"type": "UprightQuad", "fields": {"Size": [0.5, 0.5], "Pivot": [0.5, 0.5], "Facing": "Camera", "Material": mark}}]},
                # The actor's shadow: its casters drawn from the light into a small texture and thrown
                # on the ground. The map's ground lies 6 units below the walkers (the map stands at
                # y = -5, its blocks 0.99 below it), so the projector reaches only a little below the
                # feet, where the catcher, a see-through square that takes projections, receives it.
                {"name": "Shadow", "components": [
                    {"type": "Camera", "fields": {"Orthographic": True}},
                    {"type": "Projector", "fields": {"NearClip": 0.1, "FarClip": 3.2}},
                    {"type": "ShadowShaderReplacement", "fields": {"replacementShader": "Shadow/Caster"}},
                    {"type": "MobileFastShadow", "fields": {
                        "FollowTarget": {"$ref": ""}, "LayerCaster": 1 << PLAYER_LAYER, "LayerIgnoreReceiver": 1 << PLAYER_LAYER,
                        "Size": [128, 128], "Color": "#101018FF", "Intensity": 0.6, "ProjectionSize": 1.8,
                        "Direction": [60, -35, 0], "FalloffTex": asset("Shadow/falloff.png"), "ProjectorShadow": "Shadow/Projector"}},
                ]},
                {"name": "ShadowCatcher", "position": [0, 0.01, 0], "components": [
                    {"type": "GroundQuad", "fields": {"Size": [4.4, 4.4], "Material": asset("Shadow/catcher.mat")}}]},
            ],
        })


if __name__ == "__main__":
    for spec in MAPS:
        make_map(spec)
    make_actors()
    print(f"maps {', '.join(str(m['id']) for m in MAPS)} and actors {', '.join(a[0] for a in ACTORS)} written under {os.path.join(ROOT, RES)}")
