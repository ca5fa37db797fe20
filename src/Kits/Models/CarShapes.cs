/*
 * Holds the fixed measurements of five car types as shared CarShape instances, built once when the
 * class is initialised, and looks them up by name. Static initialisers run in textual order, so
 * All must stay below the shapes it lists; placed above them it would capture nulls, and Find
 * would then fail on reading Name. A measurement left out of an initialiser takes CarShape's
 * default, so Sedan gets a WheelWidth of 0.22. Each Top and Roof must run in rising z, because
 * CarShape takes the body's ends from Top's first and last points and interpolates between
 * neighbours.
 */
using System.Numerics;

namespace Velmora.Kits.Models;

/// <summary>The car types the garage sells, each with its own silhouette.</summary>
public static class CarShapes
{
    /// <summary>
    /// Puts z in the vector's X and height in its Y, the order CarShape reads them in. Sedan's Top
    /// runs from z -2.25 to 2.25, giving a Length of 4.5, and TopAt(1.475), halfway between (1.05,
    /// 1.0) and (1.9, 0.92), gives 0.96.
    /// </summary>
    private static Vector2 P(float z, float y) => new(z, y);

    /// <summary>A four-door saloon with a notched boot.</summary>
    public static readonly CarShape Sedan = new()
    {
        Name = "sedan",
        HalfWidth = 0.9f,
        Sill = 0.3f,
        WheelRadius = 0.33f,
        FrontAxle = 1.42f,
        RearAxle = -1.38f,
        Top = [P(-2.25f, 0.80f), P(-2.17f, 0.95f), P(-1.3f, 1.0f), P(1.05f, 1.0f), P(1.9f, 0.92f), P(2.25f, 0.74f)],
        Roof = [P(-1.3f, 1.01f), P(-0.55f, 1.43f), P(0.45f, 1.46f), P(1.05f, 1.01f)],
        Pillars = [-0.02f],
        DoorFront = 0.98f,
        DoorRear = -0.05f,
    };

    /// <summary>A short city car with a steep tailgate.</summary>
    public static readonly CarShape Hatchback = new()
    {
        Name = "hatchback",
        HalfWidth = 0.85f,
        Sill = 0.3f,
        WheelRadius = 0.31f,
        WheelWidth = 0.2f,
        FrontAxle = 1.22f,
        RearAxle = -1.2f,
        Top = [P(-1.9f, 0.86f), P(-1.84f, 1.0f), P(1.0f, 1.0f), P(1.6f, 0.93f), P(1.9f, 0.76f)],
        Roof = [P(-1.8f, 1.01f), P(-1.62f, 1.5f), P(0.32f, 1.54f), P(1.0f, 1.01f)],
        Pillars = [-0.15f],
        DoorFront = 0.8f,
        DoorRear = -0.36f,
    };

    /// <summary>A tall two-seat truck with an open load bed.</summary>
    public static readonly CarShape Pickup = new()
    {
        Name = "pickup",
        HalfWidth = 0.96f,
        Sill = 0.44f,
        WheelRadius = 0.4f,
        WheelWidth = 0.28f,
        WheelInset = 0.12f,
        FrontAxle = 1.65f,
        RearAxle = -1.6f,
        Top = [P(-2.5f, 0.92f), P(-2.45f, 0.96f), P(-0.55f, 0.96f), P(-0.5f, 1.14f), P(1.35f, 1.16f), P(2.2f, 1.1f), P(2.5f, 0.92f)],
        Roof = [P(-0.5f, 1.15f), P(-0.44f, 1.78f), P(0.62f, 1.8f), P(1.32f, 1.15f)],
        DoorFront = 1.14f,
        DoorRear = -0.08f,
        TailLightSize = new Vector2(0.1f, 0.26f),
        TailLightY = 1.12f,
        Bed = new Vector2(-2.5f, -0.55f),
        BedRim = 1.32f,
    };

    /// <summary>A tall, boxy off-roader.</summary>
    public static readonly CarShape Suv = new()
    {
        Name = "suv",
        HalfWidth = 0.97f,
        Sill = 0.46f,
        WheelRadius = 0.4f,
        WheelWidth = 0.28f,
        WheelInset = 0.12f,
        FrontAxle = 1.6f,
        RearAxle = -1.5f,
        Top = [P(-2.35f, 1.0f), P(-2.3f, 1.14f), P(1.45f, 1.16f), P(2.05f, 1.1f), P(2.35f, 0.94f)],
        Roof = [P(-2.27f, 1.15f), P(-2.18f, 1.95f), P(0.85f, 1.98f), P(1.45f, 1.15f)],
        Pillars = [0.1f, -1.15f],
        DoorFront = 1.1f,
        DoorRear = 0.12f,
        TailLightSize = new Vector2(0.12f, 0.3f),
        TailLightY = 1.2f,
        RoofRails = true,
    };

    /// <summary>A low, wide fastback with a long bonnet.</summary>
    public static readonly CarShape Muscle = new()
    {
        Name = "muscle",
        HalfWidth = 0.95f,
        Sill = 0.26f,
        WheelRadius = 0.35f,
        WheelWidth = 0.26f,
        FrontAxle = 1.5f,
        RearAxle = -1.42f,
        Top = [P(-2.35f, 0.8f), P(-2.27f, 0.97f), P(-1.5f, 0.93f), P(0.8f, 0.9f), P(2.0f, 0.84f), P(2.35f, 0.68f)],
        Roof = [P(-1.65f, 0.94f), P(-0.4f, 1.3f), P(0.2f, 1.32f), P(0.8f, 0.91f)],
        DoorFront = 0.72f,
        DoorRear = -0.55f,
        Stripes = true,
        Spoiler = true,
        HoodScoop = true,
    };

    /// <summary>Every type, in no particular order; the garage order is <see cref="Cars.CarCatalog"/>.</summary>
    public static IReadOnlyList<CarShape> All { get; } = [Sedan, Hatchback, Pickup, Suv, Muscle];

    /// <summary>
    /// Matches the whole name with case, so "suv" finds Suv but "SUV" does not. The result is the
    /// shared instance itself, not a copy.
    /// </summary>
    public static CarShape? Find(string name)
    {
        // The first match wins, so a new shape must be added to All, under a name not yet taken,
        // to be found here.
        foreach (var s in All)
            if (s.Name == name) return s;
        // An unknown or null name ends here without an exception, so callers must check for null.
        return null;
    }
}
