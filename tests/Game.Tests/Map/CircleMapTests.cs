using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>The water strip: tiles move along local z and the one that reaches the far end goes behind the rearmost.</summary>
public sealed class CircleMapTests : EngineTest
{
    /// <summary>A strip of tiles 4 long at the given local z values (in any order), scrolling at the speed.</summary>
    static CircleMap Strip(float speed, params float[] zs)
    {
        var root = new SceneObject("water");
        root.SetActive(false);
        var tiles = zs.Select((z, i) =>
        {
            var tile = new SceneObject($"tile{i}", root.Transform);
            tile.Transform.LocalPosition = new Vector3(1, 2, z);
            tile.AddComponent<GroundQuad>().Size = new Vector2(8, 4);
            return tile;
        }).ToArray();
        var map = root.AddComponent<CircleMap>();
        map.m_Speed = speed;
        map.m_Warters = tiles;
        root.SetActive(true);
        return map;
    }

    static float[] Zs(CircleMap map) => map.m_Warters.Select(t => t.Transform.LocalPosition.Z).ToArray();

    [Fact]
    public void Set_up_sorts_the_tiles_rearmost_first_and_the_frontmost_wraps_on_the_first_frame()
    {
        var map = Strip(6, 8, 0, 4);
        Step(); // 0.1 s at 6 a second: 0.6 each; the tile at 8 (the far end) wraps behind the one at 0, which moved already
        Assert.Equal(8, map.m_MaxZ);
        Assert.Equal([-3.4f, 0.6f, 4.6f], Zs(map), new ToleranceComparer(1e-4f));
        Assert.Equal("tile0", map.m_TheFirst!.Name);
        Assert.All(map.m_Warters, t => Assert.Equal((1f, 2f), (t.Transform.LocalPosition.X, t.Transform.LocalPosition.Y)));
    }

    static void Step() => FrameLoop.Tick(0.1f);

    [Fact]
    public void With_speed_0_nothing_moves_and_nothing_wraps_not_even_the_tile_at_the_far_end()
    {
        var map = Strip(0, 0, 4, 8);
        for (int i = 0; i < 10; i++) Step();
        Assert.Equal([0f, 4f, 8f], Zs(map));
        Assert.Equal("tile0", map.m_TheFirst!.Name);
    }

    [Fact]
    public void A_tile_that_reaches_the_far_end_exactly_wraps_and_stopping_holds_the_strip()
    {
        var map = Strip(10, 0, 4, 8);
        Step(); // the tile at 8 wraps at once (it sits at the end)
        map.m_bStop = true;
        Step();
        var held = Zs(map);
        map.m_bStop = false;
        Step();
        Step(); // tiles at 1 + 2 = 3, 5 + 2 = 7 and -3 + 2 = -1: none reaches 8 yet
        var before = Zs(map);
        Assert.Equal(held.Select(z => z + 2), before, new ToleranceComparer(1e-4f));
        Step(); // 7 + 1 = 8: exactly the far end, and it wraps
        Assert.DoesNotContain(8f, Zs(map));
        Assert.Equal(Zs(map).Min(), map.m_TheFirst!.Transform.LocalPosition.Z);
    }

    [Fact]
    public void A_single_tile_wraps_behind_itself_by_its_length()
    {
        var map = Strip(5, 2);
        Step();
        // Its z before this frame's move (2) less its length times its z scale (4 x 1).
        Assert.Equal(-2f, Zs(map)[0], 4);
        map.m_Warters[0].Transform.LocalScale = new Vector3(1, 1, 0.5f);
        for (int i = 0; i < 8; i++) Step(); // -2 + 8 x 0.5 = 2: the far end again
        Assert.Equal(-0.5f, Zs(map)[0], 3);  // from 1.5, where it stood before this frame's move, back by 4 x 0.5
    }

    [Fact]
    public void PosCompare_truncates_so_tiles_less_than_a_unit_apart_compare_equal()
    {
        SceneObject At(float z)
        {
            var o = new SceneObject("t");
            o.Transform.LocalPosition = new Vector3(0, 0, z);
            return o;
        }
        Assert.Equal(0, CircleMap.PosCompare(At(1.9f), At(1.0f)));
        Assert.Equal(2, CircleMap.PosCompare(At(3.5f), At(1.0f)));
        Assert.Equal(-1, CircleMap.PosCompare(At(0f), At(1.5f)));
    }

    sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        public int GetHashCode(float f) => 0;
    }
}
