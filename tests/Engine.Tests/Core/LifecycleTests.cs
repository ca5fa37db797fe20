/*
 * Pins down when component hooks run as objects are created, activated, enabled, copied and
 * destroyed, and which objects World's searches return. Most tests compare the full list of calls
 * on a Recorder, so an extra, missing or reordered hook fails them. Awake and OnEnable run as soon
 * as a component joins an active object, while Start and Update wait for the next World.Step.
 */
using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_order_and_destroy_waits_for_the_end_of_the_frame()
    {
        var w = TestWorld.Create();
        var r = w.CreateObject("a").AddComponent<Recorder>();
        Assert.Equal(["Awake", "OnEnable"], r.Calls);
        w.Step(TestWorld.Frame);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], r.Calls);
        w.Destroy(r.GameObject);
        Assert.True(r.GameObject.IsDestroyed);
        // Destruction has two stages: IsDestroyed is set and Find stops returning the object at
        // once, but IsGone, OnDisable and OnDestroy wait for the next step.
        Assert.False(r.GameObject.IsGone);
        Assert.Null(w.Find("a"));
        w.Step(TestWorld.Frame);
        Assert.True(r.GameObject.IsGone);
        Assert.Equal(["OnDisable", "OnDestroy"], r.Calls.TakeLast(2));
        Assert.Null(w.Find("a"));
    }

    [Fact]
    public void Inactive_object_is_not_awoken_until_activated_and_children_follow_their_parent()
    {
        var w = TestWorld.Create();
        var parent = w.CreateObject("p");
        parent.SetActive(false);
        // The child is active itself, yet its parent is not, so none of its hooks may run.
        var child = w.CreateObject("c", parent.Transform).AddComponent<Recorder>();
        Assert.Empty(child.Calls);
        w.Step(TestWorld.Frame);
        Assert.Empty(child.Calls);
        parent.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], child.Calls);
        w.Step(TestWorld.Frame);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], child.Calls);
        parent.SetActive(false);
        Assert.Equal("OnDisable", child.Calls[^1]);
        Assert.False(child.GameObject.ActiveInHierarchy);
        // ActiveSelf is the child's own flag and is untouched by the parent; ActiveInHierarchy is
        // the one that follows it.
        Assert.True(child.GameObject.ActiveSelf);
    }

    [Fact]
    public void Disabled_component_gets_no_update_but_is_awoken()
    {
        var w = TestWorld.Create();
        var go = w.CreateObject("a");
        // Enabled is cleared before the component is attached, because attaching an enabled one to
        // an active object would run OnEnable straight away.
        var r = new Recorder { Enabled = false };
        go.AddComponent(r);
        w.Step(TestWorld.Frame);
        Assert.Equal(["Awake"], r.Calls);
        r.Enabled = true;
        w.Step(TestWorld.Frame);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], r.Calls);
    }

    private sealed class Spawner : Component
    {
        /// <summary>
        /// One list shared by all spawners shows how hooks of different objects interleave. Being
        /// static, it must be cleared before use.
        /// </summary>
        public static readonly List<string> Order = new();
        public GameObject? template;
        protected internal override void Awake()
        {
            Order.Add($"{Name}.Awake-begin");
            // Copies of X have no template, so the nesting stops after one level.
            if (template is not null) World.Instantiate(template);
            Order.Add($"{Name}.Awake-end");
        }
        protected internal override void OnEnable() => Order.Add($"{Name}.OnEnable");
    }

    [Fact]
    public void A_copy_made_inside_Awake_does_not_wake_the_rest_of_the_scene_early()
    {
        var w = TestWorld.Create();
        Spawner.Order.Clear();
        var template = w.CreatePrototype("X");
        template.AddComponent<Spawner>();
        // Suspending holds the hooks back until both A and B exist. After Resume, A's Awake makes
        // a copy of X, which must finish its own Awake and OnEnable inside A's Awake, while B
        // keeps waiting for its turn.
        w.Lifecycle.Suspend();
        w.CreateObject("A").AddComponent(new Spawner { template = template });
        w.CreateObject("B").AddComponent<Spawner>();
        w.Lifecycle.Resume();
        Assert.Equal(["A.Awake-begin", "X.Awake-begin", "X.Awake-end", "X.OnEnable", "A.Awake-end", "A.OnEnable", "B.Awake-begin", "B.Awake-end", "B.OnEnable"], Spawner.Order);
    }

    [Fact]
    public void Searches_skip_inactive_objects_unless_asked()
    {
        var w = TestWorld.Create();
        var go = w.CreateObject("hidden");
        go.Tag = "Player";
        go.AddComponent<Recorder>();
        go.SetActive(false);
        Assert.Null(w.Find("hidden"));
        Assert.NotNull(w.Find("hidden", includeInactive: true));
        Assert.Null(w.FindWithTag("Player"));
        Assert.Null(w.FindObjectOfType<Recorder>());
        Assert.NotNull(w.FindObjectOfType<Recorder>(includeInactive: true));
    }

    [Fact]
    public void Find_by_path_walks_children()
    {
        var w = TestWorld.Create();
        var canvas = w.CreateObject("Canvas");
        var panel = w.CreateObject("Panel", canvas.Transform);
        var button = w.CreateObject("Ok", panel.Transform);
        Assert.Same(button, w.Find("Canvas/Panel/Ok"));
        Assert.Same(button, w.Find("/Canvas/Panel/Ok"));
        // Each path segment must name a direct child, so leaving out Panel finds nothing.
        Assert.Null(w.Find("Canvas/Ok"));
        Assert.Equal("Canvas/Panel/Ok", button.Path);
    }
}
