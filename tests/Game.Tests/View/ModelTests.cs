/*
 * Exercises Model on a small object tree made in code: clips played through its ClipPlayer,
 * property overrides on its renderers, dye, and effects. Build assembles the tree under an
 * inactive root and activates it last, so the model starts with its renderer lists already
 * assigned. The tests then call the model and read the outcome from animation states, from the
 * position of the Bone child, or from a renderer's property block through Overrides. Which list a
 * renderer is in decides which setters reach it.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>The model's overrides, dye and clips on small hand-made models.</summary>
public sealed class ModelTests : EngineTest
{
    /// <summary>A clip moving the child "Bone" from x = 0 to x = 1 over one second.</summary>
    static AnimationClip Slide(string name, float to = 1, bool loop = false) =>
        new(name, [new TransformCurve("Bone", CurveProperty.Position, [0, 1], [0, 0, 0, to, 0, 0])], loop);

    /// <summary>
    /// Makes a new material on each call, so tinting the one for the particles leaves the body's
    /// material as it was.
    /// </summary>
    static Material Plain() => new(Shader.Find(Shader.UnlitAlphaTint)!);

    /// <summary>A model with a clip player of "a", "b" (which loop) and "once", a quad on a child, a particle system on another, and a dye quad.</summary>
    static (Model Model, GroundQuad Body, ParticleSystem Sparks, GroundQuad Dyed) Build(bool listRenderers = true)
    {
        var root = new SceneObject("model");
        root.SetActive(false);
        var player = root.AddComponent<ClipPlayer>();
        // The clips differ in how far they move the bone: "b" goes to x = 2, the others to 1. Only
        // "once" comes to an end by itself.
        player.Clips.AddRange([Slide("a", 1, loop: true), Slide("b", 2, loop: true), Slide("once")]);
        new SceneObject("Bone", root.Transform);
        var body = new SceneObject("Body", root.Transform).AddComponent<GroundQuad>();
        body.Material = Plain();
        var sparks = new SceneObject("Sparks", root.Transform).AddComponent<ParticleSystem>();
        // Keeps the particles from starting when the root is activated; the tests need only the
        // renderer's material and overrides.
        sparks.PlayOnEnable = false;
        var tinted = Plain();
        // The four channels all differ, so a test can see that only alpha changed. Halving the
        // alpha of 0.8 gives the 0.4 expected by the mask test.
        tinted.SetColor("_TintColor", new Color(0.2f, 0.4f, 0.6f, 0.8f));
        sparks.Material = tinted;
        var dyed = new SceneObject("Dyed", root.Transform).AddComponent<GroundQuad>();
        var model = root.AddComponent<Model>();
        // Without this assignment the model has to find its renderers itself when the root is
        // activated.
        if (listRenderers) model.m_Renderers = [body, sparks];
        // The dye quad is left out of m_Renderers on purpose, which lets a test tell the dye
        // setter from the generic ones.
        model.m_DyeRenderers = [dyed];
        root.SetActive(true);
        return (model, body, sparks, dyed);
    }

    /// <summary>
    /// Reads into a new block each time, so values from an earlier renderer or an earlier state
    /// cannot slip into the result.
    /// </summary>
    static ShaderPropertySet Overrides(Renderer r)
    {
        var block = new PropertyOverrideBlock();
        r.GetPropertyBlock(block);
        return block;
    }

    [Fact]
    public void Play_below_a_hundredth_of_a_second_starts_at_once_and_from_a_hundredth_on_cross_fades()
    {
        var (model, _, _, _) = Build();
        var first = model.Play("a", 1, 0)!;
        // 0.009 is below the 0.01 limit, so "a" is dropped at once and "b" is the only state, at
        // full weight without a frame being stepped.
        var now = model.Play("b", 2, 0.009f)!;
        Assert.False(first.IsLive);
        Assert.Equal([now], model.m_Animation!.States);
        Assert.Equal((1f, 2f), (now.Weight, now.Speed));

        // Exactly 0.01 already cross-fades: the new state enters at weight 0 while the old one
        // stays live beside it.
        var faded = model.Play("a", 0.5f, 0.01f)!;
        Assert.True(now.IsLive);
        Assert.Equal(0f, faded.Weight);
        Assert.Equal(2, model.m_Animation.States.Count);
        // 0.005 of 0.01 s has passed, so both weights are 0.5. The second half ends the fade and
        // removes the old state.
        Frame(0.005f);                       // half-way through the fade
        Assert.Equal(0.5f, faded.Weight, 3);
        Assert.Equal(0.5f, now.Weight, 3);
        Frame(0.005f);
        Assert.False(now.IsLive);
        Assert.Equal(1f, faded.Weight);
        Assert.Equal(("a", 0.5f), (model.GetAnimName(), faded.Speed));
    }

    [Fact]
    public void Play_of_a_clip_the_player_lacks_returns_nothing_and_the_current_clip_runs_on()
    {
        var (model, _, _, _) = Build();
        var a = model.Play("a", 1, 0)!;
        // Tried with and without a fade time, since either way of starting a clip must leave the
        // current one alone when the name is unknown.
        Assert.Null(model.Play("missing", 1, 0));
        Assert.Null(model.Play("missing", 1, 0.5f));
        Assert.True(a.IsLive);
        Assert.Equal("a", model.GetAnimName());
        // Thirty frames of 1/60 s are 0.5 s into a one-second clip at speed 1.
        Frames(30);
        Assert.Equal(0.5f, model.GetAnimTime(), 2);
        Assert.Equal(1f, model.GetAnimMaxTime());
    }

    [Fact]
    public void Anim_times_are_zero_before_any_play_and_once_a_clip_that_does_not_loop_has_ended()
    {
        var (model, _, _, _) = Build();
        Assert.Equal((0f, 0f), (model.GetAnimTime(), model.GetAnimMaxTime()));
        model.Play("once", 1, 0);
        Frames(30);
        Assert.Equal(0.5f, model.GetAnimTime(), 2);
        Assert.True(model.GetAnimationPlaying());
        // Seventy frames in all make about 1.17 s, which is past the end of the one-second clip.
        Frames(40);
        Assert.Equal((0f, 0f), (model.GetAnimTime(), model.GetAnimMaxTime()));
        Assert.False(model.GetAnimationPlaying());
        Assert.Equal(1f, model.Transform.Find("Bone")!.LocalPosition.X); // the last pose stays
    }

    [Fact]
    public void ApplyAllFloat_applies_a_change_of_mask_once_and_particle_alpha_comes_back()
    {
        var (model, body, sparks, dyed) = Build();
        model.ApplyAllFloat(model.Transform, "_Alpha", true);   // a new model stands unmasked: nothing to do
        Assert.False(body.HasPropertyBlock);
        Assert.False(sparks.HasPropertyBlock);

        // Masking writes 0.5 to "_Alpha" on the quads, but on the particle system it scales the
        // alpha of the tint: 0.8 becomes 0.4.
        model.ApplyAllFloat(model.Transform, "_Alpha", false);
        Assert.Equal(0.5f, Overrides(body).GetFloat("_Alpha"));
        Assert.Equal(0.5f, Overrides(dyed).GetFloat("_Alpha"));  // every renderer under the parent, not the list
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.4f), Overrides(sparks).GetColor("_TintColor"));

        model.ApplyAllFloat(model.Transform, "_Alpha", false);   // the same state again: the tint is not halved twice
        Assert.Equal(0.4f, Overrides(sparks).GetColor("_TintColor").A, 5);

        // Unmasking must return the tint to the material's 0.8, not to 1, whereas the quads do go
        // to 1.
        model.ApplyAllFloat(model.Transform, "_Alpha", true);
        Assert.Equal(1f, Overrides(body).GetFloat("_Alpha"));
        Assert.Equal(0.8f, Overrides(sparks).GetColor("_TintColor").A, 5);
    }

    [Fact]
    public void SetMaterialAlpha_keeps_a_particle_tints_colour_and_sets_alpha_on_the_others()
    {
        var (model, body, sparks, _) = Build();
        // The value replaces the tint's alpha and is not multiplied into it: the result is 0.25,
        // where a product with 0.8 would give 0.2.
        model.SetMaterialAlpha(0.25f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), Overrides(sparks).GetColor("_TintColor"));
        Assert.False(Overrides(sparks).HasProperty("_Alpha"));
        Assert.Equal(0.25f, Overrides(body).GetFloat("_Alpha"));

        // An override of the tint set before is what stays, not the material's.
        model.SetMaterialColor("_TintColor", new Color(1, 0, 0, 1));
        model.SetMaterialAlpha(0.5f);
        Assert.Equal(new Color(1, 0, 0, 0.5f), Overrides(sparks).GetColor("_TintColor"));
        Assert.Equal(0.5f, Overrides(body).GetFloat("_Alpha")); // other overrides of the renderer stay as they were
        Assert.Equal(new Color(1, 0, 0, 1), Overrides(body).GetColor("_TintColor"));
    }

    [Fact]
    public void The_dye_goes_only_on_the_dye_renderers_and_the_generic_setters_only_on_the_model_renderers()
    {
        var (model, body, sparks, dyed) = Build();
        model.SetDye(120, 0.5f, -0.25f);
        Assert.Equal((120f, 0.5f, -0.25f), (Overrides(dyed).GetFloat("_Hue"), Overrides(dyed).GetFloat("_Saturation"), Overrides(dyed).GetFloat("_Value")));
        Assert.False(body.HasPropertyBlock);
        Assert.False(sparks.HasPropertyBlock);

        model.SetMaterialFloat("_Glow", 2);
        model.SetMaterialInt("_Steps", 3);
        // The value 4 is read back with no frame stepped in between, so this call writes it at
        // once.
        model.DOMaterialFloat(4, "_Fade", 10);
        Assert.Equal((2f, 3, 4f), (Overrides(body).GetFloat("_Glow"), Overrides(body).GetInt("_Steps"), Overrides(body).GetFloat("_Fade")));
        Assert.Equal(2f, Overrides(sparks).GetFloat("_Glow"));
        Assert.False(Overrides(dyed).HasProperty("_Glow"));
        Assert.Equal(120f, Overrides(dyed).GetFloat("_Hue"));
        // The shared materials are never touched.
        Assert.False(body.Material!.HasProperty("_Glow"));
    }

    [Fact]
    public void Renderers_the_template_lists_stay_and_without_a_list_the_direct_childrens_are_taken()
    {
        var (listed, body, sparks, _) = Build(listRenderers: true);
        Assert.Equal<Renderer>([body, sparks], listed.m_Renderers!);

        var (found, b, s, d) = Build(listRenderers: false);
        // The order is that of the children. Bone has no renderer and adds nothing, while the dye
        // quad is now included because no list kept it out.
        Assert.Equal<Renderer>([b, s, d], found.m_Renderers!);

        // No child draws: the first renderer anywhere below.
        var root = new SceneObject("deep");
        root.SetActive(false);
        // The holder sits between the root and the quad, so a search of the direct children alone
        // comes back empty.
        var holder = new SceneObject("holder", root.Transform);
        var deep = new SceneObject("deep quad", holder.Transform).AddComponent<GroundQuad>();
        var model = root.AddComponent<Model>();
        root.SetActive(true);
        Assert.Equal<Renderer>([deep], model.m_Renderers!);

        // None at all: nothing to change, and the setters do nothing.
        var bare = new SceneObject("bare").AddComponent<Model>();
        Assert.Empty(bare.m_Renderers!);
        bare.SetMaterialAlpha(0.5f);
        bare.SetDye(1, 1, 1);
    }

    [Fact]
    public void After_dispose_clips_and_effects_are_gone_and_overrides_still_work()
    {
        var (model, body, _, _) = Build();
        var effect = new SceneObject("effect", model.Transform);
        // The effects are assigned after the model has started, so SetEffectActive has to read the
        // list when it is called.
        model.m_Effects = [effect.Transform];
        model.SetEffectActive(false);
        Assert.False(effect.ActiveSelf);
        var state = model.Play("a", 1, 0)!;
        model.Dispose();
        Assert.False(state.IsLive);
        Assert.Null(model.m_Animation);
        Assert.Null(model.Play("a", 1, 0));
        Assert.False(model.GetAnimationPlaying());
        // After Dispose this call has no effect: the object still exists but stays switched off.
        model.SetEffectActive(true);
        Assert.False(effect.ActiveSelf);
        model.SetMaterialFloat("_Alpha", 0.3f);
        Assert.Equal(0.3f, Overrides(body).GetFloat("_Alpha"));
    }

    [Fact]
    public void EnableAnimation_holds_the_pose_and_speed_follows_setAnimSpeed()
    {
        var (model, _, _, _) = Build();
        var bone = model.Transform.Find("Bone")!;
        model.Play("a", 1, 0);
        Frames(15);
        model.EnableAnimation(false);
        // About 0.25 after fifteen frames. The same number of frames with the animation disabled
        // must not move the bone at all.
        float held = bone.LocalPosition.X;
        Frames(15);
        Assert.Equal(held, bone.LocalPosition.X);
        model.EnableAnimation(true);
        // Acts on the clip already playing. Fifteen frames at double speed add 2 × 0.25 = 0.5,
        // ending near 0.75, so the looping clip does not wrap and spoil the sum.
        model.setAnimSpeed(2);
        Frames(15);
        Assert.Equal(held + 0.5f, bone.LocalPosition.X, 3);
    }
}
