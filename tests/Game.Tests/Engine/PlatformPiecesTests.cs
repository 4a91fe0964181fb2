using System.Numerics;
using Engine;
using Game.Tests.Support;

namespace Game.Tests.Engine;

public sealed class PlatformPiecesTests : EngineTest
{
    [Fact]
    public void The_mouse_stands_in_for_touch_0_while_its_button_is_held()
    {
        var feed = new MouseAsTouch();
        var phases = new List<string>();
        void Step(float x, bool held)
        {
            feed.Feed(new Vector2(x, 0), held);
            phases.Add(Input.TouchCount == 0 ? "none" : $"{Input.GetTouch(0).Phase}@{Input.GetTouch(0).Position.X}");
        }
        Step(1, false);
        Step(2, true);
        Step(2, true);
        Step(5, true);
        Step(6, false);
        Step(6, false);
        Assert.Equal(["none", "Began@2", "Stationary@2", "Moved@5", "Ended@6", "none"], phases);
    }

    sealed class Listener : Component
    {
        public readonly List<string> Received = new();
        public void OnResult(string text) => Received.Add(text);
    }

    [Fact]
    public void Engine_messages_from_another_thread_arrive_on_the_main_thread_in_a_later_frame()
    {
        var listener = new SceneObject("Listener").AddComponent<Listener>();
        var sender = new Thread(() => EngineMessages.Send("Listener", "OnResult", "{\"ok\":1}"));
        sender.Start();
        sender.Join();
        Assert.Empty(listener.Received);
        Frame();
        Assert.Equal(["{\"ok\":1}"], listener.Received);

        EngineMessages.Send("Nobody", "OnResult", "x");
        Frame();
        Assert.Contains("Engine message OnResult to \"Nobody\": no such object.", Logs.OfType(LogType.Warning));
    }

    [Fact]
    public void The_clipboard_and_the_reachability_probe_are_pluggable()
    {
        Clipboard.Text = "a";
        Assert.Equal("a", Clipboard.Text);
        Network.Probe = () => Reachability.ViaCarrierDataNetwork;
        Assert.Equal(Reachability.ViaCarrierDataNetwork, Network.Reachability);
        Assert.True(Enum.IsDefined(Network.DesktopProbe()));
    }
}
