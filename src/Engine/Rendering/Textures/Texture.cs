namespace Engine;

/// <summary>
/// Anything a shader can sample: an image in memory (<see cref="Texture2D"/>) or a picture a
/// camera draws (<see cref="RenderTexture"/>). The backend keeps its GPU copy in
/// <see cref="BackendHandle"/>.
/// </summary>
public abstract class Texture : EngineObject
{
    protected Texture(string name) : base(name) { }

    public abstract int Width { get; }

    public abstract int Height { get; }

    /// <summary>Owned by the drawing backend (for example a GPU texture); null until first drawn.</summary>
    public object? BackendHandle { get; set; }
}
