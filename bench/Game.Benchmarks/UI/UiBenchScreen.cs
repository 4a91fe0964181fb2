using System.Numerics;
using System.Text;
using Engine;
using UI;
using Color = Engine.Color;
using Image = UI.Image;

namespace Game.Benchmarks;

/// <summary>
/// The screen the UI benchmarks draw: 200 images from one 512x512 atlas, 200 texts, and a list
/// of 100 buttons (each with its title) in a 400-high view that scrolls two design units per
/// frame, down and back up. It keeps what the raw drawing needs to draw the same: the places,
/// the atlas regions and the strings as UTF-8.
/// </summary>
internal sealed class UiBenchScreen
{
    public const int W = 1280, H = 720, Images = 200, Texts = 200, Rows = 100;
    public const float RowHeight = 44, RowGap = 4, ListHeight = 400, ListX = 880, ListY = 20, ListWidth = 380;

    public readonly RectF[] ImageRects = new RectF[Images];
    public readonly RectF[] ImageRegions = new RectF[Images];
    public readonly byte[][] LabelUtf8 = new byte[Texts][];
    public readonly Vector2[] LabelAt = new Vector2[Texts];
    public readonly byte[][] RowUtf8 = new byte[Rows][];
    public Texture2D Atlas { get; }
    public ListView List { get; }
    int _frame;

    public UiBenchScreen()
    {
        var pixels = new byte[512 * 512 * 4];
        for (int y = 0; y < 512; y++)
            for (int x = 0; x < 512; x++)
            {
                int tile = y / 64 * 8 + x / 64, i = (y * 512 + x) * 4;
                pixels[i] = (byte)(tile * 37);
                pixels[i + 1] = (byte)(tile * 91);
                pixels[i + 2] = (byte)(255 - tile * 13);
                pixels[i + 3] = 255;
            }
        Atlas = new Texture2D(512, 512, pixels, "atlas");
        var page = new UiTexture(Atlas);
        var root = UiRoot.Instance;
        root.AddChild(new Shape { Width = W, Height = H, FillColor = new Color(0.08f, 0.09f, 0.12f), Touchable = false });
        for (int i = 0; i < Images; i++)
        {
            int tile = i % 64;
            ImageRegions[i] = new RectF(tile % 8 * 64, tile / 8 * 64, 64, 64);
            ImageRects[i] = new RectF(20 + i % 20 * 42, 20 + i / 20 * 42, 40, 40);
            root.AddChild(new Image { Texture = new UiTexture(page, ImageRegions[i]), X = ImageRects[i].X, Y = ImageRects[i].Y, Width = 40, Height = 40 });
        }
        for (int i = 0; i < Texts; i++)
        {
            string label = "Item " + i;
            LabelUtf8[i] = Utf8(label);
            LabelAt[i] = new Vector2(20 + i % 10 * 84, 460 + i / 10 * 12);
            root.AddChild(new TextField { Text = label, FontSize = 14, X = LabelAt[i].X, Y = LabelAt[i].Y });
        }
        List = root.AddChild(new ListView { X = ListX, Y = ListY, Width = ListWidth, Height = ListHeight, LineGap = RowGap });
        List.Scroller!.ScrollBars = ScrollBarMode.Never;
        var titles = new string[Rows];
        for (int i = 0; i < Rows; i++)
        {
            titles[i] = "Button " + i;
            RowUtf8[i] = Utf8(titles[i]);
        }
        List.ItemFactory = () => new Button { Width = ListWidth, Height = RowHeight, TitleFontSize = 20 };
        List.ItemRenderer = (index, item) => ((Button)item).Title = titles[index];
        List.NumItems = Rows;
    }

    static byte[] Utf8(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    /// <summary>The list's scroll position for the next frame.</summary>
    public float NextScroll()
    {
        int period = (int)((Rows * (RowHeight + RowGap) - ListHeight) / 2);
        int step = _frame++ % (2 * period);
        return 2 * (step < period ? step : 2 * period - step);
    }

    /// <summary>One frame of the toolkit: the list scrolls, the engine frame runs (the root's hit test and ticks), the tree draws.</summary>
    public void Frame(ICanvas canvas)
    {
        List.Scroller!.ScrollTo(0, NextScroll());
        Input.BeginFrame();
        FrameLoop.Tick(1f / 60f);
        UiRoot.Instance.Draw(canvas);
    }
}
