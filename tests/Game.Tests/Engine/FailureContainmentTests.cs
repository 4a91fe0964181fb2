/*
 * Makes callbacks, routines, templates and messages fail or stop on purpose, then checks both the
 * damage and what goes on working beside it. Most tests step the loop with Frame or Frames,
 * because tweens, routines and destruction advance with it. The log is checked for exactly one
 * entry where a failure could otherwise repeat every frame.
 */
using System.Collections;
using Engine;

namespace Game.Tests;

/// <summary>One failing piece of game code is logged and ends; the frame loop and everything else go on.</summary>
public sealed class FailureContainmentTests : EngineTest
{
    sealed class Host : Component
    {
        /// <summary>
        /// Each method of Host writes a different text here, so the value shows which one ran, if
        /// any.
        /// </summary>
        public string SeenByPrivate = "";
        void Secret(string text) => SeenByPrivate = text;
        public void Open(string text) => SeenByPrivate = "open:" + text;
        IEnumerator SecretRoutine() { SeenByPrivate = "routine"; yield break; }
    }

    [Fact]
    public void A_tween_whose_setter_throws_ends_and_later_tweens_still_run()
    {
        global::Engine.Tweens.Float(null, 0, 1, 1f, _ => throw new InvalidOperationException("setter failed"));
        float seen = -1;
        Frame();
        global::Engine.Tweens.Float(null, 0, 1, 0.1f, v => seen = v);
        Frames(10);
        Assert.Equal(1f, seen);
        // The failing tween lasts a full second and would throw again on each step if it were
        // kept; a single entry shows that it ended at the first.
        Assert.Single(Logs.Entries, e => e.Type == LogType.Exception && e.Message.Contains("setter failed"));
    }

    [Fact]
    public void A_WaitUntil_condition_that_throws_ends_its_routine_only()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        int ticks = 0;
        IEnumerator Bad() { yield return new WaitUntil(() => throw new InvalidOperationException("condition failed")); }
        IEnumerator Good() { while (true) { ticks++; yield return null; } }
        var bad = host.StartRoutine(Bad());
        host.StartRoutine(Good());
        Frames(3);
        Assert.True(bad.Faulted);
        // One tick comes from StartRoutine, which runs the routine up to its first yield, and
        // three from the frames.
        Assert.Equal(4, ticks);
        Assert.Single(Logs.Entries, e => e.Type == LogType.Exception && e.Message.Contains("condition failed"));
    }

    [Fact]
    public void Stopping_a_routine_runs_its_finally_blocks()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        var released = new List<string>();
        IEnumerator Holding(string name)
        {
            try { while (true) yield return null; }
            finally { released.Add(name); }
        }
        var a = host.StartRoutine(Holding("a"));
        host.StartRoutine(Holding("b"));
        Frame();
        // Stopping one handle must release that routine alone. The other is released by destroying
        // its host, which is checked one frame later.
        a.Stop();
        Assert.Equal(["a"], released);
        EngineObject.Destroy(host.SceneObject);
        Frame();
        Assert.Equal(["a", "b"], released);
    }

    [Fact]
    public void A_routine_that_stops_itself_still_runs_its_finally_blocks()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        bool released = false;
        IEnumerator Self()
        {
            try
            {
                yield return null;
                // The stop comes while the iterator itself is running, and an iterator cannot be
                // disposed in mid-step. Its finally block has to run once it has yielded again,
                // which is why a second yield follows.
                host.StopAllRoutines();
                yield return null;
            }
            finally { released = true; }
        }
        host.StartRoutine(Self());
        Frames(2);
        Assert.True(released);
    }

    [Fact]
    public void A_template_that_fails_halfway_leaves_nothing_behind()
    {
        // The bad layer sits on the child, not on the root, so the failure comes from inside the
        // tree; the empty root list then shows that no part of it stayed in the scene.
        var template = ObjectTemplate.Parse("""{ "name": "bad", "children": [ { "name": "child", "layer": 40 } ] }"""u8, "Bad");
        var e = Assert.Throws<FormatException>(() => template.Instantiate());
        Assert.Contains("Bad", e.Message);
        Assert.Empty(SceneManager.ActiveScene.RootObjects);
    }

    [Fact]
    public void Engine_messages_reach_public_methods_only()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        Assert.False(host.SceneObject.SendMessage("Secret", "x"));
        Assert.False(host.SceneObject.SendMessage("OnDestroy", null));
        // Nor the members every component has from the engine.
        Assert.False(host.SceneObject.SendMessage("StartRoutine", "SecretRoutine"));
        Assert.False(host.SceneObject.SendMessage("set_Name", "renamed"));
        Assert.False(host.SceneObject.SendMessage("GetComponent", null));
        // A false result alone would not prove that nothing ran, so the name and the recorded text
        // are checked too. The call to Open then shows that messages do arrive when the method is
        // public.
        Assert.Equal("h", host.SceneObject.Name);
        Assert.Equal("", host.SeenByPrivate);
        Assert.True(host.SceneObject.SendMessage("Open", "x"));
        Assert.Equal("open:x", host.SeenByPrivate);
        Assert.True(host.IsAlive);
    }
}
