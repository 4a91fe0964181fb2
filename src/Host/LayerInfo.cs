/*
 * Declares one empty static class, which holds no state or behaviour.
 */
namespace Game;
internal static class LayerInfo { }
