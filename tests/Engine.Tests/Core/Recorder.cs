/*
 * Appends a string to Calls for each hook, delayed call or coroutine step, which tests compare as
 * a whole list or by prefix. Tests also start Outer and Blink by name from string literals, so
 * renaming a method or an entry breaks them without a compile error.
 */
using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Core;

/// <summary>Records its lifecycle calls and delayed calls so tests can check their order and timing.</summary>
public sealed class Recorder : Component
{
    public readonly List<string> Calls = new();
    public GameObject? other;
    public Recorder? peer;

    protected internal override void Awake() => Calls.Add("Awake");
    protected internal override void OnEnable() => Calls.Add("OnEnable");
    protected internal override void Start() => Calls.Add("Start");
    protected internal override void Update() => Calls.Add("Update");
    protected internal override void OnDisable() => Calls.Add("OnDisable");
    protected internal override void OnDestroy() => Calls.Add("OnDestroy");

    public void Ping() => Calls.Add($"Ping@{Time.Now:0.00}");

    /// <summary>
    /// Both stamps use real time, even the one after the game-time wait. The real wait begins only
    /// once the game wait has ended.
    /// </summary>
    public IEnumerator<Wait> Waits(float game, float real)
    {
        Calls.Add("seq:begin");
        yield return Wait.Seconds(game);
        Calls.Add($"seq:game@{Time.RealtimeSinceStartup:0.00}");
        yield return Wait.RealSeconds(real);
        Calls.Add($"seq:real@{Time.RealtimeSinceStartup:0.00}");
    }

    public IEnumerator<Wait> Outer()
    {
        Calls.Add("outer:begin");
        yield return Wait.For(Inner());
        Calls.Add("outer:end");
    }

    /// <summary>
    /// Returns IEnumerable where Outer returns IEnumerator, so starting by name is tried with both
    /// shapes.
    /// </summary>
    public IEnumerable<Wait> Blink()
    {
        Calls.Add("blink:on");
        yield return Wait.Seconds(0.2f);
        Calls.Add("blink:off");
    }

    private IEnumerator<Wait> Inner()
    {
        Calls.Add("inner:begin");
        yield return Wait.Seconds(0.5f);
        Calls.Add("inner:end");
    }
}
