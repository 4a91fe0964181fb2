using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>The sample actor as its template builds it: the model file's nodes under it, its parts found by path, its clips playing.</summary>
public sealed class SampleActorTests : EngineTest
{
    const string ActorLocation = "Assets/Res/Prefabs/Presentation/Actor/Actor.prefab";

    [Fact]
    public void The_template_places_the_model_files_nodes_and_fills_the_model_from_them()
    {
        var files = SampleFiles.Install();
        var actor = files.Instantiate(ActorLocation);
        Frame();
        var model = actor.GetComponent<Model>()!;
        Assert.NotNull(model.m_Animation);
        Assert.Equal(["idle", "walk", "attack"], model.m_Animation!.Clips.Select(c => c.Name));
        Assert.Equal("HeadNode", model.m_HeadNode!.Name);
        Assert.Equal("WeaponNode", model.m_WeaponNode!.Name);
        Assert.All(new[] { model.m_BackNode, model.m_BodyNode, model.m_RideNode, model.m_AdornNode, model.m_DragonNode }, Assert.NotNull);
        Assert.Equal(3, model.m_Renderers!.Count);
        var body = Assert.IsType<SkinnedMeshRenderer>(Assert.Single(model.m_DyeRenderers!));
        Assert.Equal("Unlit/Dye", body.Material!.Shader.Name);
        Assert.Equal(7, body.Bones.Length);
        // The template's own "Body" child added to the placed node instead of making another.
        Assert.Single(actor.Transform.Children, c => c.SceneObject.Name == "Body");
        Assert.Equal(GameLayers.Player, body.SceneObject.Layer);
    }

    [Fact]
    public void Walking_moves_the_legs_and_the_skinned_body_follows_them()
    {
        var files = SampleFiles.Install();
        var actor = files.Instantiate(ActorLocation);
        Frame();
        var model = actor.GetComponent<Model>()!;
        var leg = actor.Transform.Find("Armature/Hips/LegL")!;
        var body = (SkinnedMeshRenderer)model.m_DyeRenderers![0];
        var rest = leg.LocalRotation;
        Assert.NotNull(model.Play("walk", 1, 0));
        Frames(12); // 0.2 s: a quarter of the stride, the leg at its furthest
        float swing = 2 * MathF.Acos(Math.Clamp(Quaternion.Dot(rest, leg.LocalRotation), -1, 1)) * 180 / MathF.PI;
        Assert.InRange(swing, 25, 35);
        body.Skin();
        var moved = body.SkinnedMesh!.Vertices;
        var still = body.SharedMesh!.Vertices;
        Assert.Contains(Enumerable.Range(0, still.Length), v => Vector3.Distance(moved[v], still[v]) > 0.1f);
    }
}
