/*
 * Declares an empty static class that holds no members or behaviour.
 */
namespace Engine.Assets;
internal static class LayerInfo { }
