/*
 * Records each call in public state, a running count for footsteps and lists in call order for the
 * rest, so a test can read back what reached the component.
 */
using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Animation;

/// <summary>Counts the operations animation events call on it.</summary>
internal sealed class EventProbe : Component
{
    public int Steps;
    public readonly List<int> Hits = new();
    public readonly List<string> Said = new();

    public void Footstep() => Steps++;
    public void Hit(int strength) => Hits.Add(strength);
    public void Say(string line) => Said.Add(line);
}
