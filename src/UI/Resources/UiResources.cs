using Engine;

namespace UI;

/// <summary>
/// What the toolkit gets from outside and gives back: the package items that loaders and
/// images name by url (<see cref="Items"/>, installed by the package side), and the
/// notifications raised when textures and sounds lent to the toolkit are done with
/// (the resource manager subscribes and counts them back).
/// </summary>
public static class UiResources
{
    /// <summary>Finds package items by url; null while no packages are installed.</summary>
    public static IItemSource? Items { get; set; }

    /// <summary>A texture lent with <see cref="TextureRelease.Custom"/> was released by the toolkit.</summary>
    public static event Action<Texture2D>? TextureCustomDestroyed;

    /// <summary>A sound lent with the custom release method was released by the toolkit.</summary>
    public static event Action<AudioClip>? AudioCustomDestroyed;

    public static void RaiseTextureCustomDestroyed(Texture2D texture) => TextureCustomDestroyed?.Invoke(texture);

    public static void RaiseAudioCustomDestroyed(AudioClip clip) => AudioCustomDestroyed?.Invoke(clip);

    /// <summary>The texture a url names through the installed item source, or null.</summary>
    public static UiTexture? FindTexture(string? url) => string.IsNullOrEmpty(url) ? null : Items?.FindTexture(url);

    [ProcessReset]
    internal static void Reset()
    {
        Items = null;
        TextureCustomDestroyed = null;
        AudioCustomDestroyed = null;
    }
}
