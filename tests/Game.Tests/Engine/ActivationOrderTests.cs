/*
 * Switches small object trees on and records what each component can see at the moment it is
 * created. The trees are built under an inactive top object, so no component is created until
 * SetActive(true), and the tests then read the counts that Looks stored.
 */
using Engine;

namespace Game.Tests;

/// <summary>Activating a hierarchy turns all of it active before any component of it is made.</summary>
public sealed class ActivationOrderTests : EngineTest
{
    sealed class Looks : Component
    {
        /// <summary>
        /// Remains -1 until OnCreate runs, so it also tells whether the component was ever made.
        /// </summary>
        public int ActiveBelow = -1;
        public Action<Looks>? OnMade;

        protected internal override void OnCreate()
        {
            var found = new List<Looks>();
            SceneObject.GetComponentsInChildren(found);
            ActiveBelow = found.Count;
            // Runs after the count is taken, so a callback that changes the tree does not alter
            // this component's own result.
            OnMade?.Invoke(this);
        }
    }

    [Fact]
    public void A_component_made_with_its_object_finds_the_active_objects_below_it_and_not_the_inactive_ones()
    {
        var top = new SceneObject("top");
        top.SetActive(false);
        var looks = top.AddComponent<Looks>();
        var child = new SceneObject("child", top.Transform);
        child.AddComponent<Looks>();
        new SceneObject("grandchild", child.Transform).AddComponent<Looks>();
        var off = new SceneObject("off", top.Transform);
        off.AddComponent<Looks>();
        off.SetActive(false);
        top.SetActive(true);
        Assert.Equal(3, looks.ActiveBelow);          // itself, the child and the grandchild
        Assert.False(off.ActiveInHierarchy);
        Assert.Equal(2, child.GetComponent<Looks>()!.ActiveBelow);
    }

    [Fact]
    public void A_child_switched_off_by_its_parents_creation_is_never_made()
    {
        var top = new SceneObject("top");
        top.SetActive(false);
        var child = new SceneObject("child", top.Transform);
        var childLooks = child.AddComponent<Looks>();
        // The top's OnCreate switches the child off while the activation is still under way, so
        // the child must be checked again before its own turn.
        top.AddComponent<Looks>().OnMade = _ => child.SetActive(false);
        top.SetActive(true);
        Assert.False(child.ActiveInHierarchy);
        Assert.Equal(-1, childLooks.ActiveBelow);
        child.SetActive(true);
        // Switching the child on later makes its component then, and the count of 1 is the
        // component itself.
        Assert.Equal(1, childLooks.ActiveBelow);
    }
}
