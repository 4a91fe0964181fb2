namespace Engine;

/// <summary>
/// Shader values that one renderer draws with in place of its material's, so renderers that
/// share a material can differ (colour, alpha, tint, texture, dye) without copying it. Read a
/// renderer's overrides into a block (<see cref="Renderer.GetPropertyBlock"/>), change them,
/// write the block back (<see cref="Renderer.SetPropertyBlock"/>); the renderer keeps a copy,
/// so one block can serve many renderers in turn.
/// </summary>
public sealed class PropertyOverrideBlock : ShaderPropertySet
{
}
