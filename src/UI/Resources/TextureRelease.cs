namespace UI;

/// <summary>What happens to the engine texture when a <see cref="UiTexture"/> that holds it is disposed.</summary>
public enum TextureRelease
{
    /// <summary>The engine texture is destroyed.</summary>
    Destroy,
    /// <summary>The toolkit raises <see cref="UiResources.TextureCustomDestroyed"/> and leaves the texture to whoever lent it (the resource manager counts it back).</summary>
    Custom,
    /// <summary>Nothing: the texture belongs to someone else.</summary>
    Keep,
}
