using Engine;
using UI;

namespace Game.Tests;

/// <summary>
/// A small package written in code: one 64x32 atlas page with two images ("a" and "b", "b"
/// with a nine-slice grid), a "club" variant of "a", a sound, and a component "panel" that
/// shows both images and a nested component "badge". Its loader records what it is asked
/// for and answers with textures made on the spot, lent with the custom release method.
/// </summary>
internal sealed class PackageFixture
{
    public const string Prefix = "ui/test";

    public static PackageDescription Description()
    {
        var d = new PackageDescription { Id = "test", Name = "test" };
        d.Branches.Add("club");
        d.Items.Add(new PackageItemDescription { Type = PackageItemType.Atlas, Id = "atlas0", Name = "atlas0", Width = 64, Height = 32, File = "atlas0", Extension = ".png" });
        d.Items.Add(new PackageItemDescription { Type = PackageItemType.Image, Id = "i:a", Name = "a", Width = 16, Height = 16, Atlas = "atlas0", Region = new RectF(2, 2, 16, 16) });
        d.Items.Add(new PackageItemDescription { Type = PackageItemType.Image, Id = "i:club:a", Name = "a", Branch = "club", Width = 16, Height = 16, Atlas = "atlas0", Region = new RectF(22, 2, 16, 16) });
        d.Items.Add(new PackageItemDescription { Type = PackageItemType.Image, Id = "i:b", Name = "b", Width = 20, Height = 12, Atlas = "atlas0", Region = new RectF(42, 2, 20, 12), Grid = new RectF(4, 4, 12, 4) });
        d.Items.Add(new PackageItemDescription { Type = PackageItemType.Sound, Id = "s:click", Name = "click", File = "sound_click", Extension = ".wav" });
        d.Items.Add(new PackageItemDescription
        {
            Type = PackageItemType.Component, Id = "c:badge", Name = "badge", Width = 40, Height = 20,
            Component = new ElementDescription { Name = "badge" }.Set("width", "40").Set("height", "20")
                .Add(new ElementDescription { Type = "image", Name = "icon" }.Set("url", "ui://test/b")),
        });
        d.Items.Add(new PackageItemDescription
        {
            Type = PackageItemType.Component, Id = "c:panel", Name = "panel", Width = 200, Height = 100,
            Component = new ElementDescription { Name = "panel" }.Set("width", "200").Set("height", "100")
                .AddController("c1", 0, "one", "two")
                .Add(new ElementDescription { Type = "image", Name = "left" }.Set("url", "ui://test/a").Set("x", "10"))
                .Add(new ElementDescription { Type = "image", Name = "right" }.Set("url", "ui://test/b").Set("x", "100"))
                .Add(new ElementDescription { Source = "ui://test/badge", Name = "badge" }.Set("y", "60")),
        });
        return d;
    }

    public static byte[] Bytes() => PackageWriter.Write(Description());

    public List<(string Name, string Extension, Type Type)> Requests { get; } = new();

    public List<PackageItem> Pending { get; } = new();

    /// <summary>Answer in the call (true) or leave requests pending until <see cref="AnswerAll"/>.</summary>
    public bool AnswerAtOnce { get; set; } = true;

    public void Load(string name, string extension, Type type, PackageItem item)
    {
        Requests.Add((name, extension, type));
        if (AnswerAtOnce) Answer(item);
        else Pending.Add(item);
    }

    public void AnswerAll()
    {
        foreach (var item in Pending.ToArray()) Answer(item);
        Pending.Clear();
    }

    static void Answer(PackageItem item)
    {
        EngineObject asset = item.Type == PackageItemType.Sound
            ? new AudioClip("click", 0.1f)
            : new Texture2D(item.Width, item.Height, new byte[item.Width * item.Height * 4], "atlas0");
        item.Owner.SetItemAsset(item, asset, TextureRelease.Custom);
    }

    public UiPackage Add() => UiPackage.AddPackage(Bytes(), Prefix, Load);
}
