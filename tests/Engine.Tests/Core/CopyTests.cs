/*
 * Checks what World.Instantiate does with a prototype tree: references between members of the tree
 * move to the copy's own members, while references that lead outside it stay as they were. Each
 * test hangs Recorder components on a prototype, instantiates it, and reads the recorded calls to
 * tell which hooks ran on the copy and that none ran on the prototype.
 */
using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Core;

public class CopyTests
{
    [Fact]
    public void Copy_points_inner_references_into_itself_and_keeps_outer_ones()
    {
        var w = TestWorld.Create();
        var outside = w.CreateObject("outside");
        var proto = w.CreatePrototype("car");
        var wheel = w.CreatePrototype("wheel", proto.Transform);
        wheel.Transform.LocalPosition = new Vector3(1, 0, 2);
        var a = proto.AddComponent<Recorder>();
        var b = wheel.AddComponent<Recorder>();
        // Covers three kinds of reference: to an object inside the tree, to a component inside it,
        // and to an object beyond it.
        a.other = wheel;
        a.peer = b;
        b.other = outside;
        Assert.Empty(a.Calls);

        var copy = w.Instantiate(proto);
        var ca = copy.GetComponent<Recorder>()!;
        var cWheel = copy.Transform.GetChild(0).GameObject;
        var cb = cWheel.GetComponent<Recorder>()!;
        Assert.Same(cWheel, ca.other);
        Assert.Same(cb, ca.peer);
        Assert.Same(outside, cb.other);
        Assert.Equal(new Vector3(1, 0, 2), cWheel.Transform.LocalPosition);
        Assert.Equal(["Awake", "OnEnable"], ca.Calls);
        // Two copies never share their insides.
        var copy2 = w.Instantiate(proto);
        Assert.NotSame(ca.other, copy2.GetComponent<Recorder>()!.other);
        // The original stays out of the scene.
        Assert.DoesNotContain(proto, w.Objects);
        Assert.Empty(a.Calls);
    }

    [Fact]
    public void Copy_of_inactive_template_stays_inactive_until_activated()
    {
        var w = TestWorld.Create();
        var proto = w.CreatePrototype("p");
        proto.SetActive(false);
        proto.AddComponent<Recorder>();
        var copy = w.Instantiate(proto);
        var r = copy.GetComponent<Recorder>()!;
        // The copy takes over the inactive state, so even Awake is held back until
        // SetActive(true).
        Assert.Empty(r.Calls);
        copy.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], r.Calls);
    }
}
