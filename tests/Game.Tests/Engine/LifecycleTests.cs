/*
 * Checks when component callbacks run and how objects are activated, destroyed, found and kept
 * across scene loads. Recorder components append each callback to one static list, and a test
 * compares that list with the exact order it expects. Work happens either inside a direct call
 * such as AddComponent or SetActive, or when Frame() from the base class runs a frame, so the
 * place of each Frame() call is part of what is tested. OnEnableDoes and OnDestroyDoes run a
 * delegate inside a callback, to change the hierarchy while the engine is still walking it.
 */
using Engine;

namespace Game.Tests;

public sealed class LifecycleTests : EngineTest
{
    sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so recorders on different objects write into one list and their relative order
        /// can be compared.
        /// </summary>
        public static readonly List<string> Calls = new();
        /// <summary>
        /// On an active object OnCreate and OnEnable have run before AddComponent returns, so a tag
        /// set afterwards shows only in later calls.
        /// </summary>
        public string Tag = "";
        void Add(string what) => Calls.Add(Tag + what);
        protected internal override void OnCreate() => Add(":create");
        protected internal override void OnEnable() => Add(":enable");
        protected internal override void OnDisable() => Add(":disable");
        protected internal override void OnFirstFrame() => Add(":first");
        protected internal override void OnUpdate() => Add(":update");
        protected internal override void OnAfterUpdates() => Add(":after");
        protected internal override void OnDestroy() => Add(":destroy");
    }

    /// <summary>
    /// The list outlives a test instance; without this, entries from an earlier test would break
    /// the exact comparisons.
    /// </summary>
    public LifecycleTests() => Recorder.Calls.Clear();

    [Fact]
    public void Component_added_to_an_active_object_is_created_inside_the_add_then_starts_before_its_first_update()
    {
        var o = new SceneObject("a");
        o.AddComponent<Recorder>();
        Assert.Equal([":create", ":enable"], Recorder.Calls);
        Frame();
        Assert.Equal([":create", ":enable", ":first", ":update", ":after"], Recorder.Calls);
    }

    [Fact]
    public void Components_on_an_inactive_object_are_created_when_it_first_becomes_active()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child", parent.Transform);
        child.AddComponent<Recorder>();
        Frame();
        // The child's own flag is still on; the inactive parent alone holds back creation, even
        // across a frame.
        Assert.Empty(Recorder.Calls);
        parent.SetActive(true);
        Assert.Equal([":create", ":enable"], Recorder.Calls);
        parent.SetActive(false);
        parent.SetActive(true);
        // The second activation gives only an enable, because creation happens once in a
        // component's life.
        Assert.Equal([":create", ":enable", ":disable", ":enable"], Recorder.Calls);
    }

    sealed class OnEnableDoes : Component
    {
        /// <summary>
        /// Has to be set while the object is inactive: on an active one OnEnable would run inside
        /// AddComponent, with this still null.
        /// </summary>
        public Action<OnEnableDoes>? Action;
        protected internal override void OnEnable() => Action?.Invoke(this);
    }

    [Fact]
    public void A_child_that_deactivates_its_parent_while_it_activates_leaves_its_siblings_inactive()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        // Made before the sibling, so that it is activated first and switches the parent off
        // before the walk gets to the second child.
        new SceneObject("first", parent.Transform).AddComponent<OnEnableDoes>().Action = _ => parent.SetActive(false);
        var sibling = new SceneObject("second", parent.Transform).AddComponent<Recorder>();
        parent.SetActive(true);
        Assert.False(parent.ActiveInHierarchy);
        Assert.False(sibling.SceneObject.ActiveInHierarchy);
        // Not even ":create" is recorded: the walk stopped before the sibling was activated.
        Assert.Empty(Recorder.Calls);
    }

    [Fact]
    public void A_component_destroyed_at_once_while_its_object_activates_does_not_cost_the_next_one_its_creation()
    {
        var o = new SceneObject("o");
        o.SetActive(false);
        // The component removes itself from the object's component list during the walk over it. A
        // walk by index that ignored the removal would step over the Recorder that moved into the
        // freed place.
        o.AddComponent<OnEnableDoes>().Action = self => EngineObject.DestroyNow(self);
        var next = o.AddComponent<Recorder>();
        o.SetActive(true);
        Assert.Equal([":create", ":enable"], Recorder.Calls);
        Assert.True(next.IsActiveAndEnabled);
    }

    [Fact]
    public void Destroy_marks_and_tears_down_at_the_end_of_the_frame()
    {
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        Frame();
        // Drops the create, enable and first-frame calls, so that the final comparison holds only
        // what follows Destroy.
        Recorder.Calls.Clear();
        EngineObject.Destroy(o);
        // Destroy has only marked the object: until the frame ends it is not destroyed, and its
        // component still exists.
        Assert.False(o.IsDestroyed);
        Assert.True(EngineObject.Exists(r));
        Frame();
        Assert.True(o.IsDestroyed);
        Assert.True(r.IsDestroyed);
        Assert.False(EngineObject.Exists(o));
        // Marked during no frame: the update of that frame still ran, then it went.
        Assert.Equal([":update", ":after", ":disable", ":destroy"], Recorder.Calls);
        Assert.Null(SceneObject.Find("a"));
    }

    [Fact]
    public void DestroyNow_tears_down_children_and_components_at_once()
    {
        var o = new SceneObject("a");
        var child = new SceneObject("b", o.Transform);
        // The tag comes after the add, so create and enable are recorded without it; they are
        // cleared on the next line anyway.
        child.AddComponent<Recorder>().Tag = "b";
        Recorder.Calls.Clear();
        EngineObject.DestroyNow(o);
        // No Frame() comes between, so the teardown of the child must have finished inside
        // DestroyNow.
        Assert.True(child.IsDestroyed);
        Assert.Equal(["b:disable", "b:destroy"], Recorder.Calls);
    }

    sealed class OnDestroyDoes : Component
    {
        public Action<OnDestroyDoes>? Action;
        /// <summary>
        /// Shows whether OnDestroy ran more than once, which IsDestroyed alone could not tell.
        /// </summary>
        public int Destroys;
        protected internal override void OnDestroy()
        {
            // Counted, and acted on only the first time, so a repeated teardown shows instead of recursing.
            if (++Destroys == 1) Action?.Invoke(this);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // Destroy outside play (the program's shutdown) tears down at once too
    public void A_child_that_destroys_its_parent_from_its_own_teardown_is_torn_down_once(bool atOnce)
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        var sibling = new SceneObject("sibling", parent.Transform).AddComponent<Recorder>();
        var killer = child.AddComponent<OnDestroyDoes>();
        // Runs while the child is being torn down. Destroying the parent leads back to that same
        // child, which must be passed over, while the sibling must still go.
        killer.Action = _ => { if (atOnce) EngineObject.DestroyNow(parent); else EngineObject.Destroy(parent); };
        // Outside play Destroy does not wait for the end of a frame, so both cases can be checked
        // without running one.
        if (!atOnce) Application.IsPlaying = false;
        EngineObject.DestroyNow(child);
        Assert.Equal(1, killer.Destroys);
        Assert.True(parent.IsDestroyed && child.IsDestroyed && sibling.IsDestroyed);
        // The list was not cleared, so it starts with the sibling's own creation; a second
        // teardown would add another ":disable" and ":destroy".
        Assert.Equal([":create", ":enable", ":disable", ":destroy"], Recorder.Calls);
    }

    [Fact]
    public void What_a_teardown_callback_adds_to_its_dying_object_goes_with_it()
    {
        var o = new SceneObject("o");
        SceneObject? lateChild = null;
        o.AddComponent<OnDestroyDoes>().Action = self =>
        {
            lateChild = new SceneObject("late", self.Transform);
            lateChild.AddComponent<Recorder>();
            // This add is refused with an exception, which the engine logs. It stands last in the
            // callback because nothing after it would run.
            self.SceneObject.AddComponent<Recorder>();
        };
        EngineObject.Destroy(o);
        Frame();
        Assert.True(lateChild!.IsDestroyed);
        // One set of four calls belongs to the recorder on the late child; the one refused on the
        // dying object leaves no trace.
        Assert.Equal([":create", ":enable", ":disable", ":destroy"], Recorder.Calls);
        Assert.Contains(Logs.Entries, e => e.Type == LogType.Exception && e.Message.Contains("while it is being destroyed"));
        // More frames would bring out an update or a second teardown if the late recorder were
        // still registered.
        Frames(2);
        Assert.Equal(4, Recorder.Calls.Count);
    }

    [Fact]
    public void Per_frame_calls_follow_creation_order_even_after_a_re_enable()
    {
        var a = new SceneObject("a").AddComponent<Recorder>();
        a.Tag = "a";
        var b = new SceneObject("b").AddComponent<Recorder>();
        b.Tag = "b";
        Frame();
        // If re-enabling put a component at the end of the update list, "b:update" would come
        // first in the next frame.
        a.Enabled = false;
        a.Enabled = true;
        Recorder.Calls.Clear();
        Frame();
        // The after-update calls form a second pass: both updates are done before "a:after".
        Assert.Equal(["a:update", "b:update", "a:after", "b:after"], Recorder.Calls);
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_others_still_run()
    {
        // Created first, so its update throws before the turn of the "ok" recorder comes.
        new SceneObject("bad").AddComponent<Thrower>();
        var ok = new SceneObject("ok").AddComponent<Recorder>();
        ok.Tag = "ok";
        Frame();
        Assert.Contains("ok:update", Recorder.Calls);
        Assert.Contains(Logs.Entries, e => e.Type == LogType.Exception && e.Message.Contains("boom"));
    }

    sealed class Thrower : Component
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_component_and_the_transform_carry_the_name_their_object_has_now()
    {
        var o = new SceneObject("Item");
        var recorder = o.AddComponent<Recorder>();
        o.Name = "Item_3";
        Assert.Equal(("Item_3", "Item_3"), (o.Transform.Name, recorder.Name));
        // Renaming goes the other way too: the component has no name of its own, so setting it
        // renames the object.
        recorder.Name = "Item_4";
        Assert.Same(o, SceneObject.Find("Item_4"));
    }

    [Fact]
    public void Find_by_name_sees_active_objects_and_paths_only()
    {
        var root = new SceneObject("root");
        var panel = new SceneObject("panel", root.Transform);
        var btn = new SceneObject("btn", panel.Transform);
        // A bare name matches at any depth, while a name with slashes is followed from the root.
        Assert.Same(btn, SceneObject.Find("btn"));
        Assert.Same(btn, SceneObject.Find("root/panel/btn"));
        panel.SetActive(false);
        // The button's own flag is untouched; its inactive parent is enough to hide it from Find.
        Assert.Null(SceneObject.Find("btn"));
        Assert.Same(btn, SceneManager.FindIncludingInactive("btn"));
    }

    [Fact]
    public void Objects_kept_across_scene_loads_survive_and_the_rest_go()
    {
        var kept = new SceneObject("kept");
        var child = new SceneObject("child", kept.Transform);
        // Called on the root only; the child survives because it belongs to that root.
        kept.KeepAcrossSceneLoads();
        var gone = new SceneObject("gone");
        SceneManager.LoadScene("next");
        Assert.True(kept.IsAlive);
        Assert.True(child.IsAlive);
        // The old scene's objects are gone when LoadScene returns, without a frame in between.
        Assert.True(gone.IsDestroyed);
        Assert.Same(child, SceneObject.Find("child"));
    }

    [Fact]
    public void An_object_moved_out_of_a_kept_root_goes_with_the_loaded_scene_and_says_so()
    {
        var kept = new SceneObject("kept");
        var mid = new SceneObject("mid", kept.Transform);
        var leaf = new SceneObject("leaf", mid.Transform);
        kept.KeepAcrossSceneLoads();
        Assert.True(leaf.SurvivesSceneLoads);
        // With no parent, mid becomes a root in the active scene, and its leaf moves along with
        // it.
        mid.Transform.SetParent(null);
        Assert.Same(SceneManager.ActiveScene, leaf.Scene);
        Assert.False(leaf.SurvivesSceneLoads);
        var holder = new SceneObject("holder");
        // Survival follows the current root: under a holder that is not kept, the object loses
        // what KeepAcrossSceneLoads gave it.
        kept.Transform.SetParent(holder.Transform);
        Assert.False(kept.SurvivesSceneLoads);
        SceneManager.LoadScene("next");
        Assert.True(kept.IsDestroyed);
        Assert.True(leaf.IsDestroyed);
    }

    [Fact]
    public void Engine_messages_reach_a_named_method_with_one_string()
    {
        var o = new SceneObject("SdkListener");
        var l = o.AddComponent<Listener>();
        // The result tells whether a component had a method of that name, so an unknown name gives
        // false rather than an exception.
        Assert.True(o.SendMessage("SdkCallback", "{\"a\":1}"));
        Assert.Equal("{\"a\":1}", l.Got);
        Assert.False(o.SendMessage("Missing", "x"));
    }

    sealed class Listener : Component
    {
        public string? Got;
        public void SdkCallback(string text) => Got = text;
    }
}
