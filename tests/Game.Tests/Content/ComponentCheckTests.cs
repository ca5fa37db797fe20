/*
 * Checks that mistakes which load as valid YAML, but would break the intro scene, are reported at
 * the right file, line, object and field. Each case fills the Intro template with a boarding
 * value, a shot list and sometimes a different car list. The test writes that scene into a
 * temporary content folder, runs the library's CheckAll and looks for the expected message among
 * the results.
 */
namespace Velmora.Game.Tests.Content;

/// <summary>The game components' own content checks: values that load but would play wrong.</summary>
public class ComponentCheckTests
{
    /// <summary>An intro-like scene: a car shot with boarding (line 6 is its field) and the skipper's car lists (line 11).</summary>
    private static string Intro(string boarding, string shot, string cars = "[ { template: cars/Sedan, name: Sedan }, { template: cars/Hatchback, name: Hatchback } ]") => $"""
        scene: Intro
        buildIndex: 0
        objects:
          - name: Shot
            components:
              - CarBoarding: {boarding}
            children: {cars}
          - name: Logic
            components:
              - cutsceneskipper:
                  Carsshot1: {shot}
        """;

    /// <summary>
    /// Columns are: what is wrong, the boarding value, the shot list, the cars (null keeps the two
    /// default ones) and the whole expected message. Line numbers in the messages depend on the
    /// layout of Intro, so a line added above either field shifts them. Door 2 is the first index
    /// past a two-door car, whose doors are 0 and 1.
    /// </summary>
    public static TheoryData<string, string, string, string?, string> Cases() => new()
    {
        {
            "boarding by a door the cars do not have", "{ door: 2 }", "[]", null,
            "content/scenes/Intro.yaml:6: Shot: field 'door': door 2 does not exist on /Shot/Sedan, whose doors are 0 to 1"
        },
        {
            "boarding with no car under it", "{ door: 0 }", "[]", "[]",
            "content/scenes/Intro.yaml:6: Shot: field 'cars': there is no car to board: list the cars, or put this on an object with car rigs under it"
        },
        {
            "an intro shot one car short of the garage", "{ door: 0 }", "[/Shot/Sedan, /Shot/Hatchback]", null,
            "content/scenes/Intro.yaml:11: Logic: field 'Carsshot1': 2 cars for a garage of 5: one per garage car, in garage order (cars/Sedan, cars/Hatchback, cars/Pickup, cars/Suv, cars/Muscle)"
        },
        {
            "an intro shot out of garage order", "{ door: 0 }", "[/Shot/Hatchback, /Shot/Sedan]", null,
            "content/scenes/Intro.yaml:11: Logic: field 'Carsshot1[0]': /Shot/Hatchback is a cars/Hatchback, but garage car 0 is cars/Sedan"
        },
        {
            "an intro shot naming something that is not a car", "{ door: 0 }", "[/Logic]", null,
            "content/scenes/Intro.yaml:11: Logic: field 'Carsshot1[0]': /Logic is not a car template, but garage car 0 is cars/Sedan"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_wrong_value_is_reported_at_its_field(string what, string boarding, string shot, string? cars, string expected)
    {
        // Null has to select the shorter call: passed on explicitly it would not trigger the
        // default argument, and the children field would be written empty.
        using var folder = new GameContentFolder().Write("scenes/Intro.yaml", cars is null ? Intro(boarding, shot) : Intro(boarding, shot, cars));
        var errors = folder.Library().CheckAll();
        // A whole message must match, but further errors beside it do not fail the case.
        Assert.True(errors.Contains(expected), $"{what}: expected\n  {expected}\ngot:\n  {string.Join("\n  ", errors)}");
    }
}
