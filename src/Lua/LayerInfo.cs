/*
 * Declares an empty static class, with no members or behaviour.
 */
namespace Engine.Scripting;
internal static class LayerInfo { }
