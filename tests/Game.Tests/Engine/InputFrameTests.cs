/*
 * Checks the order of work within a frame by letting each participant add its name to a shared
 * list, and checks how long typed characters and the consumed flag last by calling
 * Input.BeginFrame directly.
 */
using Engine;

namespace Game.Tests;

/// <summary>What the UI layer needs of the engine's input: a frame step before everything else, typed text, and the consumed flag.</summary>
public sealed class InputFrameTests : EngineTest
{
    sealed class Recorder(List<string> order, string name) : IFrameSystem
    {
        public void Step() => order.Add(name);
    }

    sealed class Updating : Component
    {
        public List<string>? Order;
        protected internal override void OnUpdate() => Order!.Add("update");
    }

    [Fact]
    public void Input_systems_run_first_in_the_frame_before_posted_work_and_components()
    {
        var order = new List<string>();
        new SceneObject("c").AddComponent<Updating>().Order = order;
        // Registered before the input system on purpose: the order must follow from the phase, not
        // from the order of registration.
        FrameLoop.AddSystem(new Recorder(order, "before"), FramePhase.BeforeUpdates);
        FrameLoop.AddSystem(new Recorder(order, "input"), FramePhase.Input);
        Frame();
        // The first frame is only a warm-up; its entries are dropped so that the list holds
        // exactly one frame.
        order.Clear();
        MainThread.Post(() => order.Add("posted"));
        Frame();
        Assert.Equal(["input", "posted", "before", "update"], order);
    }

    [Fact]
    public void Typed_characters_last_one_frame_and_control_characters_are_left_out()
    {
        Input.BeginFrame();
        // Of the eight codes three are kept. Backspace, newline and 127 are control characters,
        // 0xD800 is a lone surrogate, and 0x110000 is one past the last Unicode code point.
        foreach (int c in new[] { 'a', 0x4E16, '\b', '\n', 0x1F600, 0xD800, 127, 0x110000 }) Input.AddTypedCharacter(c);
        Assert.Equal(3, Input.TypedCharacterCount);
        Assert.Equal(['a', 0x4E16, 0x1F600], Enumerable.Range(0, 3).Select(Input.GetTypedCharacter));
        Input.ConsumePointer();
        Assert.True(Input.PointerConsumedByUI);
        Input.BeginFrame();
        Assert.Equal(0, Input.TypedCharacterCount);
        Assert.False(Input.PointerConsumedByUI);
    }
}
