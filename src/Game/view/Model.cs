using Engine;

namespace Game;

/// <summary>
/// The root of a character, mount or object model: its attachment points, its size for layout,
/// its effect objects, its clip player and the colour, alpha and dye of its renderers. Every
/// change of colour, alpha or dye is a per-renderer override written through one block shared
/// by all models, so no material is copied or changed and models that share materials stay
/// independent.
/// </summary>
public sealed class Model : Component
{
    /// <summary>The alpha of a masked model.</summary>
    public const float MASK_ALPHA = 0.5f;

    // Below this cross-fade time a clip starts at once (compared as the single-precision value
    // scripts pass, widened: 0.01 itself fades).
    const double PlayNowBelow = 0.01f;

    static readonly int Alpha = ShaderProperty.Alpha;
    static readonly int TintColor = ShaderProperty.TintColor;
    static readonly int Hue = ShaderProperty.Hue;
    static readonly int Saturation = ShaderProperty.Saturation;
    static readonly int Value = ShaderProperty.Value;

    /// <summary>The one scratch block of all models: each setter fills it, writes it to one renderer and moves on.</summary>
    static PropertyOverrideBlock? m_PropertyBlock;

    [NotProcessState("a scratch list, emptied after each use")]
    static readonly List<Renderer> s_found = new();

    [LuaExposed] public Transform? m_BackNode;
    [LuaExposed] public Transform? m_BodyNode;
    [LuaExposed] public Transform? m_HeadNode;
    [LuaExposed] public Transform? m_WeaponNode;
    [LuaExposed] public Transform? m_RideNode;
    [LuaExposed] public Transform? m_AdornNode;
    [LuaExposed] public Transform? m_DragonNode;

    /// <summary>The renderers the generic overrides act on (the template's, else found on creation).</summary>
    public List<Renderer>? m_Renderers;

    /// <summary>Materials the model owns, destroyed on dispose.</summary>
    public List<Material>? m_MaterialList;

    /// <summary>The renderers that take the dye.</summary>
    [LuaExposed] public Renderer[]? m_DyeRenderers;

    [LuaExposed] public float m_AniSpeed = 1f;
    [LuaExposed] public float m_SizeX = 1.2f;
    [LuaExposed] public float m_SizeY = 2.4f;
    [LuaExposed] public float m_SizeZ = 1.4f;

    /// <summary>Effect objects switched on and off together.</summary>
    [LuaExposed] public Transform[]? m_Effects;

    /// <summary>The state of the last clip started by <see cref="Play"/>.</summary>
    public ClipState? m_State;

    bool _bChangeAlpha = true;

    /// <summary>The model's clip player, found on its object on creation.</summary>
    [LuaExposed] public ClipPlayer? m_Animation;

    [LuaExposed] public int m_Id;

    string? m_AnimationName;

    protected override void OnCreate()
    {
        m_Animation = GetComponent<ClipPlayer>();
        if (m_Renderers is null || m_Renderers.Count == 0)
        {
            m_Renderers = new List<Renderer>();
            foreach (var child in Transform.Children)
                if (child.SceneObject.GetComponent<Renderer>() is { } r) m_Renderers.Add(r);
            // No child draws: the first renderer anywhere in the model (a model without one has none to change).
            if (m_Renderers.Count == 0 && SceneObject.GetComponentInChildren<Renderer>(includeInactive: true) is { } first) m_Renderers.Add(first);
        }
        m_PropertyBlock ??= new PropertyOverrideBlock();
        m_MaterialList = new List<Material>();
    }

    protected override void OnDestroy() => Dispose();

    [ProcessReset]
    static void Reset() => m_PropertyBlock = null;

    static PropertyOverrideBlock Block => m_PropertyBlock ??= new PropertyOverrideBlock();

    // --- overrides -----------------------------------------------------------------------------
    [LuaExposed] public void SetMaterialInt(string name, int value) => SetFloatOnAll(ShaderProperty.ToId(name), value);

    [LuaExposed] public void SetMaterialFloat(string name, float value) => SetFloatOnAll(ShaderProperty.ToId(name), value);

    [LuaExposed] public void SetMaterialColor(string name, Color value)
    {
        int id = ShaderProperty.ToId(name);
        var block = Block;
        for (int i = 0; i < (m_Renderers?.Count ?? 0); i++)
        {
            if (m_Renderers![i] is not { IsDestroyed: false } r) continue;
            r.GetPropertyBlock(block);
            block.SetColor(id, value);
            r.SetPropertyBlock(block);
        }
    }

    /// <summary>"_Alpha" on every renderer; on a particle renderer the alpha of its "_TintColor", its colour kept.</summary>
    [LuaExposed] public void SetMaterialAlpha(float alpha)
    {
        var block = Block;
        for (int i = 0; i < (m_Renderers?.Count ?? 0); i++)
        {
            if (m_Renderers![i] is not { IsDestroyed: false } r) continue;
            r.GetPropertyBlock(block);
            if (r.IsParticleRenderer)
            {
                var tint = TintOf(r, block);
                tint.A = alpha;
                block.SetColor(TintColor, tint);
            }
            else block.SetFloat(Alpha, alpha);
            r.SetPropertyBlock(block);
        }
    }

    /// <summary>
    /// Shows the mask state on every renderer under <paramref name="parent"/> (active objects):
    /// alpha 1 when <paramref name="bMask"/> is set, <see cref="MASK_ALPHA"/> when not; particle
    /// tints have their alpha doubled or halved instead, so turning the mask off and on again
    /// gives them back their alpha. Nothing happens when the state is the one applied last
    /// (a new model starts with it set). <paramref name="name"/> is not used.
    /// </summary>
    [LuaExposed] public void ApplyAllFloat(Transform parent, string name, bool bMask)
    {
        if (bMask == _bChangeAlpha) return;
        _bChangeAlpha = bMask;
        if (parent.IsNull()) return;
        var block = Block;
        s_found.Clear();
        parent.SceneObject.GetComponentsInChildren(s_found);
        try
        {
            foreach (var r in s_found)
            {
                r.GetPropertyBlock(block);
                if (r.IsParticleRenderer)
                {
                    var tint = TintOf(r, block);
                    tint.A *= bMask ? 2f : MASK_ALPHA;
                    block.SetColor(TintColor, tint);
                }
                else block.SetFloat(Alpha, bMask ? 1f : MASK_ALPHA);
                r.SetPropertyBlock(block);
            }
        }
        finally
        {
            s_found.Clear();
        }
    }

    /// <summary>"_Hue", "_Saturation" and "_Value" on the dye renderers only.</summary>
    [LuaExposed] public void SetDye(float h, float s, float v)
    {
        var block = Block;
        for (int i = 0; i < (m_DyeRenderers?.Length ?? 0); i++)
        {
            if (m_DyeRenderers![i] is not { IsDestroyed: false } r) continue;
            r.GetPropertyBlock(block);
            block.SetFloat(Hue, h);
            block.SetFloat(Saturation, s);
            block.SetFloat(Value, v);
            r.SetPropertyBlock(block);
        }
    }

    /// <summary>Sets the float at once, as <see cref="SetMaterialFloat"/> does; <paramref name="duration"/> is not used.</summary>
    [LuaExposed] public void DOMaterialFloat(float endValue, string property, float duration) => SetMaterialFloat(property, endValue);

    /// <summary>The render queue of every material the model owns.</summary>
    [LuaExposed] public void ResetMaterial(int queue)
    {
        if (m_MaterialList is null) return;
        foreach (var m in m_MaterialList)
            if (!m.IsNull()) m.RenderQueue = queue;
    }

    /// <summary>Accepted and ignored.</summary>
    [LuaExposed] public void SetMaterial(Material meterial, bool bSaveOld) { }

    /// <summary>Accepted and ignored.</summary>
    [LuaExposed] public void SetMaterialQueue(int queue) { }

    [LuaExposed] public void SetEffectActive(bool show)
    {
        if (m_Effects is null) return;
        foreach (var t in m_Effects)
            if (!t.IsNull()) t.SceneObject.SetActive(show);
    }

    void SetFloatOnAll(int id, float value)
    {
        var block = Block;
        for (int i = 0; i < (m_Renderers?.Count ?? 0); i++)
        {
            if (m_Renderers![i] is not { IsDestroyed: false } r) continue;
            r.GetPropertyBlock(block);
            block.SetFloat(id, value);
            r.SetPropertyBlock(block);
        }
    }

    /// <summary>The tint a particle renderer draws with: its override, else its material's, else white.</summary>
    static Color TintOf(Renderer r, PropertyOverrideBlock overrides) =>
        overrides.TryGetColor(TintColor, out var own) ? own
        : r.MaterialOrDefault.Properties.TryGetColor(TintColor, out var shared) ? shared
        : Color.White;

    // --- animation -----------------------------------------------------------------------------
    /// <summary>
    /// Starts the clip: at once when <paramref name="time"/> is below 0.01 (everything else
    /// stopped), else cross-fading to it over <paramref name="time"/> seconds; at
    /// <paramref name="speed"/>. Null, and nothing changes, when the player has no such clip.
    /// </summary>
    [LuaExposed] public ClipState? Play(string animation, float speed, float time)
    {
        if (m_Animation.IsNull() || m_Animation!.FindClip(animation) is null) return null;
        ClipState? state;
        if ((double)time < PlayNowBelow)
        {
            m_Animation.StopAll();
            state = m_Animation.PlayNow(animation);
        }
        else state = m_Animation.CrossFadeTo(animation, time);
        if (state is null) return null;
        state.Speed = speed;
        m_State = state;
        m_AnimationName = animation;
        return state;
    }

    /// <summary>The normalised time of the last clip started, or 0 when none is playing any more.</summary>
    [LuaExposed] public float GetAnimTime() => m_State is { IsLive: true } s ? s.NormalizedTime : 0f;

    /// <summary>The length in seconds of the last clip started, or 0 when none is playing any more.</summary>
    [LuaExposed] public float GetAnimMaxTime() => m_State is { IsLive: true } s ? s.Length : 0f;

    [LuaExposed] public void setAnimSpeed(float speed)
    {
        if (m_State is null)
        {
            Log.Warning($"Model {Name}: setAnimSpeed({speed}) before any animation was started; nothing to change.");
            return;
        }
        m_State.Speed = speed;
    }

    [LuaExposed] public string? GetAnimName() => m_AnimationName;

    [LuaExposed] public void EnableAnimation(bool bEnable)
    {
        if (!m_Animation.IsNull()) m_Animation!.Enabled = bEnable;
    }

    [LuaExposed] public bool GetAnimationPlaying() => !m_Animation.IsNull() && m_Animation!.IsPlaying;

    /// <summary>Destroys the owned materials, stops and lets go of the clip player, stops the model's tweens and lets go of the effects. Overrides still work afterwards.</summary>
    [LuaExposed] public void Dispose()
    {
        if (m_MaterialList is not null)
        {
            foreach (var m in m_MaterialList) EngineObject.Destroy(m);
            m_MaterialList.Clear();
            m_MaterialList = null;
        }
        if (m_Animation is not null)
        {
            if (!m_Animation.IsNull()) m_Animation.StopAll();
            m_Animation = null;
        }
        Tweens.KillTweens(this);
        m_Effects = null;
    }
}
