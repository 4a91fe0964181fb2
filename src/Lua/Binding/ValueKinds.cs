/*
 * Links each value type that crosses into Lua to its tag, host type, script name and component
 * layout. Tags, Types and Names are parallel arrays, so an index from either IndexOf picks the
 * same kind in each of them and in the environment's ValueMetatables.
 */
using Engine;
using System.Numerics;

namespace Lua;

/// <summary>The value types that cross as userdata values, their tags and their field names.</summary>
internal static class ValueKinds
{
    public const int Count = 7;

    public static readonly BoxTag[] Tags =
        [BoxTag.Vector2, BoxTag.Vector3, BoxTag.Vector4, BoxTag.Quaternion, BoxTag.Color, BoxTag.Vector2Int, BoxTag.Vector3Int];

    public static readonly Type[] Types =
        [typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Color), typeof(Vector2Int), typeof(Vector3Int)];

    public static readonly string[] Names = ["Vector2", "Vector3", "Vector4", "Quaternion", "Color", "Vector2Int", "Vector3Int"];

    /// <summary>
    /// The subtraction works only while the tags are consecutive in the arrays' order; a tag below
    /// Vector2 wraps to a huge uint, fails the range check and gives -1.
    /// </summary>
    public static int IndexOf(BoxTag tag) => (uint)tag - (uint)BoxTag.Vector2 is var i && i < Count ? (int)i : -1;

    public static int IndexOf(Type type) => Array.IndexOf(Types, type);

    /// <summary>Component count and whether the components are integers.</summary>
    public static (int Components, bool Integers) Shape(BoxTag tag) => tag switch
    {
        BoxTag.Vector2 => (2, false),
        BoxTag.Vector3 => (3, false),
        BoxTag.Vector4 or BoxTag.Quaternion or BoxTag.Color => (4, false),
        BoxTag.Vector2Int => (2, true),
        BoxTag.Vector3Int => (3, true),
        _ => (0, false),
    };

    /// <summary>The component a one-letter field name selects, or -1.</summary>
    public static int Field(BoxTag tag, byte letter)
    {
        if (tag == BoxTag.Color)
            return letter switch { (byte)'r' => 0, (byte)'g' => 1, (byte)'b' => 2, (byte)'a' => 3, _ => -1 };
        int i = letter switch { (byte)'x' => 0, (byte)'y' => 1, (byte)'z' => 2, (byte)'w' => 3, _ => -1 };
        // Rejects letters beyond the shape: 'z' is 2, so a Vector2 gives -1, as does a tag with no
        // components.
        return i < Shape(tag).Components ? i : -1;
    }
}
