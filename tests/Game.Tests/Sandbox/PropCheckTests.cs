/*
 * Writes a small scene file, Yard, into a content folder, runs the library's CheckAll over it and
 * compares the messages with an expected one. Each case fills three slots of the Yard template:
 * the hinge line, the gate's swing and the dummy's ragdoll. The messages quote file lines, so the
 * template's line order is part of what is tested.
 */
using Velmora.Game.Tests.Content;

namespace Velmora.Game.Tests.Sandbox;

/// <summary>The content checks of the gate swing and the ragdoll: set-ups that load but would not move.</summary>
public class PropCheckTests
{
    /// <summary>A gate (its swing on line 8) and a dummy (its ragdoll on line 11) with two parts, and a crate apart.</summary>
    private static string Yard(string hinge, string swing, string ragdoll) => $"""
        scene: Yard
        buildIndex: 0
        objects:
          - name: Gate
            components:
              - Rigidbody: {"{}"}
              {hinge}
              - GateSwing: {swing}
          - name: Dummy
            components:
              - Ragdoll: {ragdoll}
            children:
              - {"{"} name: Arm, components: [ Rigidbody ] {"}"}
              - {"{"} name: Leg, components: [ Rigidbody ] {"}"}
          - {"{"} name: Crate, components: [ Rigidbody ] {"}"}
        """;

    private const string Hinge = "- HingeJoint: { useLimits: true, minAngle: -60, maxAngle: 60 }";
    private const string Parts = "{ parts: [/Dummy/Arm, /Dummy/Leg], pushBody: /Dummy/Arm }";

    /// <summary>
    /// Each faulty case changes one argument of the sound set-up in the first row, so the message
    /// can be traced to that change. A null expectation means no problem may be reported.
    /// </summary>
    public static TheoryData<string, string, string, string, string?> Cases() => new()
    {
        { "a swing and a ragdoll set up right", Hinge, "{}", Parts, null },
        {
            "a gate swing with no hinge beside it", "# no hinge", "{}", Parts,
            "content/scenes/Yard.yaml:8: Gate: GateSwing: needs a HingeJoint on the same object"
        },
        {
            "a gate swing on a hinge without limits", "- HingeJoint: {}", "{}", Parts,
            "content/scenes/Yard.yaml:8: Gate: GateSwing: turns back at the hinge's limits: set useLimits on its HingeJoint"
        },
        {
            "a gate swing that does not move", Hinge, "{ speed: 0 }", Parts,
            "content/scenes/Yard.yaml:8: Gate: field 'speed': speed must be more than 0"
        },
        {
            "a ragdoll with no parts", Hinge, "{}", "{}",
            "content/scenes/Yard.yaml:11: Dummy: field 'parts': a ragdoll needs its parts"
        },
        {
            "a ragdoll pushing a body that is not one of its parts", Hinge, "{}", "{ parts: [/Dummy/Arm, /Dummy/Leg], pushBody: /Crate }",
            "content/scenes/Yard.yaml:11: Dummy: field 'pushBody': /Crate is not one of the parts"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_set_up_that_would_not_move_is_reported(string what, string hinge, string swing, string ragdoll, string? expected)
    {
        using var folder = new GameContentFolder().Write("scenes/Yard.yaml", Yard(hinge, swing, ragdoll));
        // Only messages about the yard count; the check runs over the whole library.
        var errors = folder.Library().CheckAll().Where(e => e.Contains("Yard.yaml", StringComparison.Ordinal)).ToList();
        // The sound case must give an empty list. The others need the exact message, path and line
        // included, but allow further messages beside it.
        if (expected is null) Assert.True(errors.Count == 0, $"{what}: expected no problem, got:\n  {string.Join("\n  ", errors)}");
        else Assert.True(errors.Contains(expected), $"{what}: expected\n  {expected}\ngot:\n  {string.Join("\n  ", errors)}");
    }
}
