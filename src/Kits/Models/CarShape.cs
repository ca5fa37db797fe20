using System.Numerics;

namespace Velmora.Kits.Models;

/// <summary>
/// The measurements of one car type, in metres, car-local (+Z forward, +X right, Y up from the
/// ground). Profiles are (z, height) points listed from the rear to the front.
/// </summary>
public sealed class CarShape
{
    public required string Name { get; init; }

    /// <summary>Half the body width at the shoulder line.</summary>
    public float HalfWidth { get; init; } = 0.9f;

    /// <summary>Height of the body's underside between the wheels.</summary>
    public float Sill { get; init; } = 0.3f;

    public float WheelRadius { get; init; } = 0.33f;
    public float WheelWidth { get; init; } = 0.22f;
    public float FrontAxle { get; init; } = 1.4f;
    public float RearAxle { get; init; } = -1.35f;

    /// <summary>How far in from the body side the wheel centres sit.</summary>
    public float WheelInset { get; init; } = 0.1f;

    /// <summary>The top line of the lower body (bonnet, belt line, boot or bed floor).</summary>
    public required Vector2[] Top { get; init; }

    /// <summary>The cabin's top line: rear glass base, roof points, windscreen base.</summary>
    public required Vector2[] Roof { get; init; }

    /// <summary>Where the side windows are split by a pillar (besides the front and rear ones).</summary>
    public float[] Pillars { get; init; } = [];

    /// <summary>The front doors' leading (hinge) and trailing edges.</summary>
    public float DoorFront { get; init; } = 0.95f;
    public float DoorRear { get; init; } = -0.3f;

    /// <summary>Open load bed (pickups): rear and front ends and the height of its side walls.</summary>
    public Vector2? Bed { get; init; }
    public float BedRim { get; init; }

    /// <summary>Twin stripes over bonnet, roof and boot.</summary>
    public bool Stripes { get; init; }

    /// <summary>A low rear wing.</summary>
    public bool Spoiler { get; init; }

    /// <summary>Rails along the roof.</summary>
    public bool RoofRails { get; init; }

    /// <summary>A raised scoop on the bonnet.</summary>
    public bool HoodScoop { get; init; }

    /// <summary>Size (width, height) of each tail light and its centre height; null puts it just under the tail's top edge.</summary>
    public Vector2 TailLightSize { get; init; } = new(0.3f, 0.11f);
    public float? TailLightY { get; init; }

    public float RearEnd => Top[0].X;
    public float FrontEnd => Top[^1].X;
    public float Length => FrontEnd - RearEnd;
    public float WheelX => HalfWidth - WheelInset;

    /// <summary>Radius of the cut-out above each wheel.</summary>
    public float ArchRadius => WheelRadius + 0.07f;

    /// <summary>Highest point of the roof.</summary>
    public float RoofHeight
    {
        get
        {
            float h = 0;
            foreach (var p in Roof) h = MathF.Max(h, p.Y);
            return h;
        }
    }

    /// <summary>Height of the body's top line at <paramref name="z"/>.</summary>
    public float TopAt(float z) => Sample(Top, z);

    /// <summary>Height of the roof line at <paramref name="z"/> (clamped to the cabin's ends).</summary>
    public float RoofAt(float z) => Sample(Roof, z);

    /// <summary>Height of the underside at <paramref name="z"/>: the sill, lifted at the ends and cut away over the wheels.</summary>
    public float BottomAt(float z)
    {
        float y = Sill;
        float endLift = 0.06f;
        float fromEnd = MathF.Min(z - RearEnd, FrontEnd - z);
        if (fromEnd < 0.25f) y += endLift * (1f - fromEnd / 0.25f);
        return MathF.Max(y, MathF.Max(ArchAt(z, FrontAxle), ArchAt(z, RearAxle)));
    }

    private float ArchAt(float z, float axle)
    {
        float dz = z - axle;
        float r = ArchRadius;
        return MathF.Abs(dz) < r ? WheelRadius + MathF.Sqrt(r * r - dz * dz) : 0f;
    }

    /// <summary>Body half width at <paramref name="z"/>: full along the sides, drawn in at the nose and tail.</summary>
    public float HalfWidthAt(float z)
    {
        float fromEnd = MathF.Min(z - RearEnd, FrontEnd - z);
        return fromEnd < 0.02f ? HalfWidth * 0.92f : fromEnd < 0.2f ? HalfWidth * (0.965f + 0.035f * fromEnd / 0.2f) : HalfWidth;
    }

    private static float Sample(Vector2[] line, float z)
    {
        if (z <= line[0].X) return line[0].Y;
        for (int i = 0; i + 1 < line.Length; i++)
        {
            var a = line[i];
            var b = line[i + 1];
            if (z <= b.X) return a.Y + (b.Y - a.Y) * ((z - a.X) / MathF.Max(1e-6f, b.X - a.X));
        }
        return line[^1].Y;
    }
}
