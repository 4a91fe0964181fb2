/*
 * Declares one empty static class, which holds no state or behaviour.
 */
namespace Engine.Desktop;
internal static class LayerInfo { }
