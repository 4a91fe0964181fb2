#!/usr/bin/env python3
"""Writes quad.glb beside this script: the glTF binary fixture of the mesh tests.

One square of 1 x 1 in glTF's x-y plane, its front facing +z, placed by a node 0.5 up; with
normals, texture coordinates, 16-bit indices and a base colour texture embedded in the binary
chunk: a 2 x 2 PNG whose top-left texel is red, top-right green, bottom-left blue and
bottom-right white, so a test can tell how the picture lands on the square. Run it again after
changing anything here; the output is the same bytes every time.
"""
import json
import os
import struct
import zlib


def png(width, height, rows):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    raw = b"".join(b"\x00" + bytes(row) for row in rows)
    return (b"\x89PNG\r\n\x1a\n"
            + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9))
            + chunk(b"IEND", b""))


def pad(data, byte=b"\x00"):
    return data + byte * (-len(data) % 4)


positions = [(-0.5, -0.5, 0.0), (0.5, -0.5, 0.0), (0.5, 0.5, 0.0), (-0.5, 0.5, 0.0)]
normals = [(0.0, 0.0, 1.0)] * 4
uvs = [(0.0, 1.0), (1.0, 1.0), (1.0, 0.0), (0.0, 0.0)]
indices = [0, 1, 2, 0, 2, 3]  # counter-clockwise seen from +z: glTF's front
image = png(2, 2, [[255, 0, 0, 255, 0, 255, 0, 255], [0, 0, 255, 255, 255, 255, 255, 255]])

parts = [
    b"".join(struct.pack("<3f", *p) for p in positions),
    b"".join(struct.pack("<3f", *n) for n in normals),
    b"".join(struct.pack("<2f", *t) for t in uvs),
    b"".join(struct.pack("<H", i) for i in indices),
    image,
]
views, binary = [], b""
for part in parts:
    views.append({"buffer": 0, "byteOffset": len(binary), "byteLength": len(part)})
    binary += pad(part)

gltf = {
    "asset": {"version": "2.0", "generator": "make_quad_glb.py"},
    "scene": 0,
    "scenes": [{"nodes": [0]}],
    "nodes": [{"mesh": 0, "translation": [0.0, 0.5, 0.0]}],
    "meshes": [{"primitives": [{"attributes": {"POSITION": 0, "NORMAL": 1, "TEXCOORD_0": 2}, "indices": 3, "material": 0}]}],
    "materials": [{"pbrMetallicRoughness": {"baseColorFactor": [1.0, 1.0, 1.0, 1.0], "baseColorTexture": {"index": 0}}}],
    "textures": [{"source": 0}],
    "images": [{"bufferView": 4, "mimeType": "image/png"}],
    "buffers": [{"byteLength": len(binary)}],
    "bufferViews": views,
    "accessors": [
        {"bufferView": 0, "componentType": 5126, "count": 4, "type": "VEC3", "min": [-0.5, -0.5, 0.0], "max": [0.5, 0.5, 0.0]},
        {"bufferView": 1, "componentType": 5126, "count": 4, "type": "VEC3"},
        {"bufferView": 2, "componentType": 5126, "count": 4, "type": "VEC2"},
        {"bufferView": 3, "componentType": 5123, "count": 6, "type": "SCALAR"},
    ],
}
text = pad(json.dumps(gltf, separators=(",", ":")).encode("utf-8"), b" ")
body = struct.pack("<II", len(text), 0x4E4F534A) + text + struct.pack("<II", len(binary), 0x004E4942) + binary
glb = struct.pack("<III", 0x46546C67, 2, 12 + len(body)) + body
with open(os.path.join(os.path.dirname(os.path.abspath(__file__)), "quad.glb"), "wb") as f:
    f.write(glb)
