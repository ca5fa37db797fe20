/*
 * Gives the animation tests a world without a window, a way to put an animator in it, and
 * ready-made controllers. A test creates its object with Animator, then moves time on with Run or
 * World.Step in fixed frames of 1/60 s, so results do not depend on the real clock.
 */
using Velmora.Engine.Animation;
using Velmora.Engine.Core;
using Velmora.Engine.Persistence;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Animation;

/// <summary>A headless world and a helper to run it for a while.</summary>
internal sealed class AnimationWorld
{
    public const float Frame = 1f / 60f;

    public AnimationWorld() => World = new World(PlatformLog.Memory(), new MemoryPrefStore(), new FakePlatform());

    public World World { get; }

    /// <summary>
    /// The other components go on first, so event receivers are already present when the animator
    /// joins the object.
    /// </summary>
    public Animator Animator(AnimatorController? controller, params Component[] others)
    {
        var go = World.CreateObject("Hero");
        foreach (var c in others) go.AddComponent(c);
        var a = new Animator { runtimeAnimatorController = controller };
        go.AddComponent(a);
        return a;
    }

    /// <summary>
    /// Time is rounded to whole frames: 0.25 s is 15 steps, and less than half a frame is none.
    /// Truncating could lose a frame when the division lands just below a whole number.
    /// </summary>
    public void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    /// <summary>Idle, Walk and Run on speed; Jump from anywhere on a trigger; Punch from Idle, back by exit time.</summary>
    public static AnimatorController Locomotion()
    {
        var c = new AnimatorController { name = "locomotion" };
        c.AddFloat("Speed").AddBool("Grounded", true).AddTrigger("Jump").AddTrigger("Punch").AddInt("Weapon");
        var idle = c.AddState("Idle", 2f);
        var walk = c.AddState("Walk", 1f);
        var run = c.AddState("Run", 0.6f);
        var jump = c.AddState("Jump", 0.5f, loop: false);
        var punch = c.AddState("Punch", 0.4f, loop: false);
        // The comparisons are strict, so at exactly 0.1 neither Idle nor Walk leaves for the
        // other.
        idle.AddTransition("Walk", 0).When("Speed", AnimatorConditionMode.Greater, 0.1f);
        walk.AddTransition("Idle", 0).When("Speed", AnimatorConditionMode.Less, 0.1f);
        walk.AddTransition("Run", 0).When("Speed", AnimatorConditionMode.Greater, 3f);
        run.AddTransition("Walk", 0).When("Speed", AnimatorConditionMode.Less, 3f);
        idle.AddTransition("Punch", 0).When("Punch");
        punch.AddTransition("Idle", 0).ExitTime(1f);
        // Walk alone leads to Jump; in Idle or Run the trigger waits.
        walk.AddTransition("Jump", 0).When("Jump");
        jump.AddTransition("Idle", 0).ExitTime(1f).When("Grounded");
        return c;
    }

    /// <summary>A to B on a single condition, for testing comparisons one at a time.</summary>
    public static AnimatorController OneCondition(AnimatorParameterType type, AnimatorConditionMode mode, float threshold)
    {
        var c = new AnimatorController { name = "one" };
        c.parameters.Add(new AnimatorParameter { name = "P", type = type });
        // B is named before it is added, so the target cannot be looked up at this point.
        c.AddState("A").AddTransition("B", 0).When("P", mode, threshold);
        c.AddState("B");
        return c;
    }
}
