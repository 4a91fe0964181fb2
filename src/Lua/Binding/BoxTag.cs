using Engine;
using System.Numerics;

namespace Lua;

/// <summary>
/// The first four bytes of every userdata the binding makes, so a userdata can be recognised
/// without a metatable lookup. Host objects hold a handle after the tag; values hold their
/// components.
/// </summary>
internal enum BoxTag : uint
{
    HostObject = 0x4C4F424A,
    Vector2 = 0x5EC70002,
    Vector3 = 0x5EC70003,
    Vector4 = 0x5EC70004,
    Quaternion = 0x5EC70005,
    Color = 0x5EC70006,
    Vector2Int = 0x5EC70007,
    Vector3Int = 0x5EC70008,
}
