/*
 * Checks how the single GameNetMgr comes into being, is replaced and cleans up. Instance returns a
 * manager already in the scene or makes one, and sockets created through it stay in its list until
 * they are removed or it is destroyed. Rented array buffers serve as the measure of whether a
 * socket was really released.
 */
using Engine;

namespace Game.Tests;

/// <summary>The manager of connections: one for the process, found or made on first use, tearing its connections down when it goes.</summary>
public sealed class GameNetMgrTests : HostTest
{
    [Fact]
    public void The_instance_is_made_on_first_use_on_an_object_that_survives_scene_loads()
    {
        var manager = GameNetMgr.Instance;
        Assert.Equal("GameNetMgr", manager.SceneObject.Name);
        Assert.True(manager.SceneObject.SurvivesSceneLoads);
        SceneManager.LoadScene("Next");
        Assert.Same(manager, GameNetMgr.Instance);
    }

    [Fact]
    public void A_manager_already_in_the_scene_is_the_instance_and_a_second_one_removes_itself()
    {
        var first = new SceneObject("Boot").AddComponent<GameNetMgr>();
        Assert.Same(first, GameNetMgr.Instance);
        // The manager that came first wins; the later one gives up its whole scene object, which
        // the test sees after one frame.
        var second = new SceneObject("Another").AddComponent<GameNetMgr>();
        Frame();
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(first, GameNetMgr.Instance);
    }

    [Fact]
    public void Sockets_are_kept_in_creation_order_until_removed_and_null_removes_nothing()
    {
        var manager = GameNetMgr.Instance;
        // Counted before the first socket is made, so the differences below come from the sockets
        // alone: 2 × 3 = 6, then 3 after one removal.
        int inUse = ArrayPoolUsageTracker.InUseCount;
        var a = manager.CreateSocket();
        var b = manager.CreateSocket();
        Assert.Equal([a, b], manager.Sockets);
        // Each takes a send buffer, a receive buffer and its receive packet's buffer.
        Assert.Equal(6, ArrayPoolUsageTracker.InUseCount - inUse);
        manager.RemoveSocket(null);
        manager.RemoveSocket(a);
        Assert.Equal([b], manager.Sockets);
        Assert.Equal(3, ArrayPoolUsageTracker.InUseCount - inUse);
    }

    [Fact]
    public void A_destroyed_manager_tears_down_all_its_sockets()
    {
        var manager = GameNetMgr.Instance;
        int inUse = ArrayPoolUsageTracker.InUseCount;
        manager.CreateSocket();
        manager.CreateSocket();
        EngineObject.Destroy(manager.SceneObject);
        Frame();
        Assert.Empty(manager.Sockets);
        Assert.Equal(inUse, ArrayPoolUsageTracker.InUseCount);
        // Read last, because asking for Instance after the destruction makes a new manager.
        Assert.NotSame(manager, GameNetMgr.Instance);
    }
}
