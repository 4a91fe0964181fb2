namespace Engine;

/// <summary>One renderer as one camera draws it: with which material and shader, in which queue, at which depth.</summary>
public readonly struct DrawItem
{
    internal DrawItem(Renderer renderer, Material material, Shader shader, int queue, float depth, int order)
    {
        Renderer = renderer;
        Material = material;
        Shader = shader;
        Queue = queue;
        Depth = depth;
        Order = order;
    }

    public Renderer Renderer { get; }

    public Material Material { get; }

    /// <summary>The shader it draws with (the material's).</summary>
    public Shader Shader { get; }

    public int Queue { get; }

    /// <summary>Distance of the renderer's box centre in front of the camera, along its forward axis.</summary>
    public float Depth { get; }

    /// <summary>The renderer's place among the enabled ones; breaks ties so the order is the same every frame.</summary>
    public int Order { get; }

    public bool IsTransparent => RenderQueue.IsTransparent(Queue);

    /// <summary>The tint the shader gets (see <see cref="ShaderValues.Tint"/>).</summary>
    public Color Tint => ShaderValues.Tint(Renderer, Material);

    /// <summary>The texture drawn; null draws white.</summary>
    public Texture? MainTexture => ShaderValues.MainTexture(Renderer, Material);

    public float GetFloat(string name, float fallback = 0f) => ShaderValues.GetFloat(Renderer, Material, ShaderProperty.ToId(name), fallback);

    public Color GetColor(string name, Color fallback) => ShaderValues.GetColor(Renderer, Material, ShaderProperty.ToId(name), fallback);

    public override string ToString() => $"{Renderer.Name} queue {Queue} depth {Depth:0.###}";
}
