/*
 * Checks that engine messages sent from a worker thread are held until a frame on the main thread,
 * and that the clipboard and network probe can be set from outside.
 */
using Engine;

namespace Game.Tests;

public sealed class PlatformPiecesTests : EngineTest
{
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
        // The sender has been joined, so an empty list means the message is queued, not late.
        Assert.Empty(listener.Received);
        Frame();
        Assert.Equal(["{\"ok\":1}"], listener.Received);

        // A missing target is noticed only on delivery, so the warning needs a frame.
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
        // The real probe's answer depends on the machine; only its being a defined value can be
        // checked.
        Assert.True(Enum.IsDefined(Network.DesktopProbe()));
    }
}
