using Velmora.Game.Tests.Content;

namespace Velmora.Game.Tests.Traffic;

/// <summary>The road network's content check: road lists that load but would drive wrong.</summary>
public class RoadNetworkCheckTests
{
    /// <summary>A town with an avenue and a side street (line 8 is the roads field), plus optional extra objects.</summary>
    private static string Town(string roads, string extra = "", string laybys = "[]") => $"""
        scene: Town
        buildIndex: 0
        objects:
          - name: Town
            components:
              - RoadNetwork:
                  buildGeometry: false
                  roads: {roads}
                  laybys: {laybys}
            children:
              - name: Ground
        {extra}
        """;

    private const string Good = "[ { name: Avenue, kind: Main, points: [[-100, 0], [100, 0]] }, { name: Side, kind: Local, points: [[0, 0], [0, 80]] } ]";

    /// <summary>
    /// Columns are the description, the road list, the extra objects and the expected message. The
    /// extra YAML keeps a two-space indent, which makes the kiosk a root object beside Town, hence
    /// the path /Kiosk.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases() => new()
    {
        {
            "a street that stops six metres short of the avenue", "[ { name: Avenue, kind: Main, points: [[-100, 0], [100, 0]] }, { name: Side, kind: Local, points: [[0, 6], [0, 80]] } ]", "",
            "content/scenes/Town.yaml:8: Town: field 'roads': 'Side' ends 6 m from 'Avenue' without meeting it; end it on the centre line (Avenue is a Main road)"
        },
        {
            "a road with a single point", "[ { name: Avenue, kind: Main, points: [[-100, 0], [100, 0]] }, { name: Stub, kind: Local, points: [[0, 0]] } ]", "",
            "content/scenes/Town.yaml:8: Town: field 'roads[1]': 'Stub' has 1 point(s); a road needs two or more"
        },
        {
            "two roads with one name", "[ { name: Avenue, kind: Main, points: [[-100, 0], [100, 0]] }, { name: Avenue, kind: Local, points: [[0, 0], [0, 80]] } ]", "",
            "content/scenes/Town.yaml:8: Town: field 'roads[1]': two roads are called 'Avenue'"
        },
        {
            "a road that meets nothing", "[ { name: Avenue, kind: Main, points: [[-100, 0], [100, 0]] }, { name: Island, kind: Local, points: [[0, 300], [0, 380]] } ]", "",
            "content/scenes/Town.yaml:8: Town: field 'roads': 2 lane(s) cannot reach the rest of the network or be reached from it: on Island"
        },
        {
            "a kiosk standing in the side street", Good,
            """
              - name: Kiosk
                position: [1.5, 1, 40]
                components:
                  - BoxCollider: { size: [2, 2, 2] }
            """,
            "content/scenes/Town.yaml:8: Town: field 'roads': /Kiosk stands in a lane of Side near (2, 8); move it off the road or the road off it"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_road_list_is_reported_at_its_field(string what, string roads, string extra, string expected)
    {
        using var folder = new GameContentFolder().Write("scenes/Town.yaml", Town(roads, extra));
        var errors = folder.Library().CheckAll();
        // Contains compares whole entries, so a changed word or line number fails the row, while
        // further messages beside the expected one are allowed.
        Assert.True(errors.Contains(expected), $"{what}: expected\n  {expected}\ngot:\n  {string.Join("\n  ", errors)}");
    }

    /// <summary>
    /// Each row breaks a single rule. Avenue lies on z = 0, so the z of a bay is its distance from
    /// the centre: 3 is outside the 8 to 11 m band, while 9.5 is inside it and leaves the depth of
    /// 4 as the only mistake in the last row.
    /// </summary>
    public static TheoryData<string, string, string> BadLaybys() => new()
    {
        { "a bay beside a road that does not exist", "[ { road: Avenu, at: [10, 9.5] } ]", "content/scenes/Town.yaml:9: Town: field 'laybys[0]': there is no road 'Avenu'" },
        { "a bay in the middle of the roadway", "[ { road: Avenue, at: [10, 3] } ]", "content/scenes/Town.yaml:9: Town: field 'laybys[0]': (10, 3) is 3 m from the centre of Avenue; a bay lies 8 to 11 m from it" },
        { "a bay as deep as the pavement", "[ { road: Avenue, at: [10, 9.5], depth: 4 } ]", "content/scenes/Town.yaml:9: Town: field 'laybys[0]': depth 4 must be more than 0 and less than the 4 m pavement" },
    };

    [Theory]
    [MemberData(nameof(BadLaybys))]
    public void A_misplaced_lay_by_is_reported(string what, string laybys, string expected)
    {
        // Passing laybys by name leaves extra empty, so only the lay-by list differs from a good
        // town.
        using var folder = new GameContentFolder().Write("scenes/Town.yaml", Town(Good, laybys: laybys));
        var errors = folder.Library().CheckAll();
        Assert.True(errors.Contains(expected), $"{what}: expected\n  {expected}\ngot:\n  {string.Join("\n  ", errors)}");
    }

    [Fact]
    public void A_kiosk_on_the_pavement_and_a_sign_over_the_road_are_fine()
    {
        // The kiosk covers x 8 to 10, clear of the Side roadway around x = 0. The gantry does span
        // that road, from x -6 to 6, but its underside is at 6.5 m, so height has to be considered
        // as well as the ground plan.
        var extra = """
              - name: Kiosk
                position: [9, 1, 40]
                components:
                  - BoxCollider: { size: [2, 2, 2] }
              - name: Gantry
                position: [0, 7, 40]
                components:
                  - BoxCollider: { size: [12, 1, 1] }
            """;
        using var folder = new GameContentFolder().Write("scenes/Town.yaml", Town(Good, extra));
        // Only messages that name Town.yaml count, so complaints about other content do not fail
        // this test.
        Assert.DoesNotContain(folder.Library().CheckAll(), e => e.Contains("Town.yaml"));
    }
}
