using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Kits.Models;

/// <summary>
/// Generated parts of a car from its <see cref="CarShape"/>: the lower body lofted along its side
/// profile with wheel arches cut out, the cabin (glass and its frame), trim, lamps and doors.
/// Painted parts are white so the material gives the colour; trim carries its own colours.
/// </summary>
public static class CarBodyMesh
{
    private static readonly Color Bumper = Color.Hex("#26282c");
    private static readonly Color Chrome = Color.Hex("#a9aeb6");
    private static readonly Color Grille = Color.Hex("#0f1013");
    private static readonly Color Plate = Color.Hex("#e4e4da");
    private static readonly Color Liner = Color.Hex("#0b0b0d");
    private static readonly Color Seal = Color.Hex("#141518");
    private static readonly Color Stripe = Color.Hex("#f4f4f0");
    private static readonly Color DoorSeam = new(0.3f, 0.3f, 0.3f);

    /// <summary>Fraction of the shoulder half width left at the top edge of the body.</summary>
    private const float ShoulderTuck = 0.9f;

    /// <summary>Fraction of the shoulder half width at the roof.</summary>
    private const float RoofTuck = 0.74f;

    // --- body -------------------------------------------------------------------------------

    public static Mesh Body(CarShape s)
    {
        var b = new MeshBuilder();
        var rings = new List<Vector3[]>();
        foreach (var z in Stations(s)) rings.Add(BodyRing(s, z));
        Loft.Build(b, rings);

        if (s.Bed is { } bed)
        {
            // Side walls and tailgate rise from the bed floor to the rim; the floor gets a dark liner.
            float wall = 0.06f;
            float floor = s.TopAt((bed.X + bed.Y) / 2f);
            float hw = s.HalfWidth;
            MeshSolid.Box(b, new Vector3(-hw, floor - 0.02f, bed.X + 0.02f), new Vector3(-hw + wall, s.BedRim, bed.Y), Color.White);
            MeshSolid.Box(b, new Vector3(hw - wall, floor - 0.02f, bed.X + 0.02f), new Vector3(hw, s.BedRim, bed.Y), Color.White);
            MeshSolid.Box(b, new Vector3(-hw * 0.94f, floor - 0.02f, bed.X), new Vector3(hw * 0.94f, s.BedRim - 0.02f, bed.X + wall), Color.White);
            MeshSolid.Box(b, new Vector3(-hw + wall, floor, bed.X + wall), new Vector3(hw - wall, floor + 0.01f, bed.Y - 0.01f), new Color(0.22f, 0.22f, 0.22f));
        }

        // Door mirrors just behind the windscreen base.
        float zMirror = s.Roof[^1].X - 0.12f;
        float yMirror = s.TopAt(zMirror) + 0.1f;
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * s.HalfWidthAt(zMirror) * ShoulderTuck;
            MeshSolid.Box(b, new Vector3(MathF.Min(x, x + side * 0.17f), yMirror - 0.06f, zMirror - 0.12f),
                new Vector3(MathF.Max(x, x + side * 0.17f), yMirror + 0.06f, zMirror), Color.White);
        }
        return b.Build($"car/{s.Name}-body");
    }

    /// <summary>Loft stations: the profile points plus enough points to round the wheel arches.</summary>
    public static List<float> Stations(CarShape s)
    {
        var zs = new List<float>();
        foreach (var p in s.Top) zs.Add(p.X);
        foreach (var axle in (ReadOnlySpan<float>)[s.FrontAxle, s.RearAxle])
            foreach (var k in (ReadOnlySpan<float>)[-1f, -0.92f, -0.7f, -0.38f, 0f, 0.38f, 0.7f, 0.92f, 1f])
                zs.Add(axle + k * s.ArchRadius);
        foreach (var f in (ReadOnlySpan<float>)[0.02f, 0.2f])
        {
            zs.Add(s.RearEnd + f);
            zs.Add(s.FrontEnd - f);
        }
        zs.Sort();
        var result = new List<float>();
        foreach (var z in zs)
        {
            if (z < s.RearEnd - 1e-4f || z > s.FrontEnd + 1e-4f) continue;
            if (result.Count > 0 && z - result[^1] < 0.01f) continue;
            result.Add(z);
        }
        foreach (var z in result)
            if (s.TopAt(z) - s.BottomAt(z) < 0.05f)
                throw new InvalidOperationException($"car shape '{s.Name}': body is too thin over the wheel at z={z:0.00}");
        return result;
    }

    private static Vector3[] BodyRing(CarShape s, float z)
    {
        float y0 = s.BottomAt(z), y1 = s.TopAt(z);
        float h = y1 - y0;
        float hw = s.HalfWidthAt(z);
        float crease = MathF.Min(0.08f, 0.25f * h);
        float shoulder = MathF.Min(0.1f, 0.3f * h);
        return
        [
            new(-hw * 0.95f, y0, z),
            new(-hw, y0 + crease, z),
            new(-hw, y1 - shoulder, z),
            new(-hw * ShoulderTuck, y1, z),
            new(hw * ShoulderTuck, y1, z),
            new(hw, y1 - shoulder, z),
            new(hw, y0 + crease, z),
            new(hw * 0.95f, y0, z),
        ];
    }

    // --- cabin ------------------------------------------------------------------------------

    private static Vector3[] CabinRing(CarShape s, float z, float y, float grow)
    {
        float belt = s.TopAt(z) - 0.02f;
        float hwBelt = s.HalfWidthAt(z) * ShoulderTuck - 0.02f + grow;
        float hwRoof = s.HalfWidth * RoofTuck + grow;
        return [new(-hwBelt, belt, z), new(-hwRoof, y + grow, z), new(hwRoof, y + grow, z), new(hwBelt, belt, z)];
    }

    /// <summary>The glasshouse: one translucent solid over the belt line.</summary>
    public static Mesh Glass(CarShape s)
    {
        var b = new MeshBuilder();
        var rings = new List<Vector3[]>();
        foreach (var p in s.Roof) rings.Add(CabinRing(s, p.X, p.Y, 0f));
        Loft.Build(b, rings);
        return b.Build($"car/{s.Name}-glass");
    }

    /// <summary>Roof panel and window pillars, in the body colour, standing just proud of the glass.</summary>
    public static Mesh CabinFrame(CarShape s)
    {
        var b = new MeshBuilder();
        const float grow = 0.012f;
        var roof = s.Roof;

        // Roof panel over the flat part of the roof line.
        var rings = new List<Vector3[]>();
        for (int i = 1; i < roof.Length - 1; i++)
        {
            float z = roof[i].X, y = roof[i].Y;
            float hw = s.HalfWidth * RoofTuck + grow;
            rings.Add([new(-hw, y - 0.01f, z), new(-hw + 0.05f, y + 0.04f, z), new(hw - 0.05f, y + 0.04f, z), new(hw, y - 0.01f, z)]);
        }
        if (rings.Count >= 2) Loft.Build(b, rings);

        for (int side = -1; side <= 1; side += 2)
        {
            Vector3 Belt(float z) => new(side * (s.HalfWidthAt(z) * ShoulderTuck - 0.02f + grow), s.TopAt(z) - 0.02f, z);
            Vector3 Top(float z) => new(side * (s.HalfWidth * RoofTuck + grow), s.RoofAt(z) + grow, z);
            var outward = new Vector3(side, 0, 0);
            // Front (windscreen) and rear pillars follow the glass edges; the others stand across the side.
            MeshSolid.Bar(b, Belt(roof[^1].X), Top(roof[^2].X), 0.08f, 0.035f, outward);
            MeshSolid.Bar(b, Belt(roof[0].X), Top(roof[1].X), 0.12f, 0.035f, outward);
            foreach (var z in s.Pillars)
                MeshSolid.Bar(b, Belt(z), Top(z), 0.08f, 0.035f, new Vector3(0, 0, 1));
        }
        return b.Build($"car/{s.Name}-cabin");
    }

    // --- trim -------------------------------------------------------------------------------

    /// <summary>Bumpers, grille, plates, seals, arch liners and the type's extras, in their own colours.</summary>
    public static Mesh Trim(CarShape s)
    {
        var b = new MeshBuilder();
        float zf = s.FrontEnd, zr = s.RearEnd;
        float hwf = s.HalfWidthAt(zf), hwr = s.HalfWidthAt(zr);
        float yf = s.BottomAt(zf), yr = s.BottomAt(zr);

        // Bumpers wrap the lower nose and tail.
        MeshSolid.Box(b, new Vector3(-hwf * 1.02f, yf - 0.04f, zf - 0.16f), new Vector3(hwf * 1.02f, yf + 0.17f, zf + 0.07f), Bumper);
        MeshSolid.Box(b, new Vector3(-hwr * 1.02f, yr - 0.04f, zr - 0.07f), new Vector3(hwr * 1.02f, yr + 0.17f, zr + 0.16f), Bumper);

        // Grille between the head lamps, with a chrome bar.
        float topF = s.TopAt(zf);
        float grilleTop = topF - 0.05f, grilleBottom = yf + 0.2f;
        if (grilleTop - grilleBottom > 0.06f)
        {
            MeshSolid.Box(b, new Vector3(-hwf * 0.45f, grilleBottom, zf - 0.02f), new Vector3(hwf * 0.45f, grilleTop, zf + 0.015f), Grille);
            float mid = (grilleTop + grilleBottom) / 2f;
            MeshSolid.Box(b, new Vector3(-hwf * 0.45f, mid - 0.012f, zf), new Vector3(hwf * 0.45f, mid + 0.012f, zf + 0.025f), Chrome);
        }

        // Number plates.
        MeshSolid.Box(b, new Vector3(-0.26f, yf + 0.02f, zf + 0.07f), new Vector3(0.26f, yf + 0.13f, zf + 0.085f), Plate);
        float plateY = s.TailLightY is { } ty ? ty - 0.25f : yr + 0.2f;
        MeshSolid.Box(b, new Vector3(-0.26f, plateY, zr - 0.02f), new Vector3(0.26f, plateY + 0.12f, zr + 0.01f), Plate);

        // Dark liners inside the wheel arches, so the wheels are not seen through.
        foreach (var axle in (ReadOnlySpan<float>)[s.FrontAxle, s.RearAxle])
        {
            float x = s.WheelX - s.WheelWidth / 2f - 0.02f;
            float r = s.ArchRadius;
            MeshSolid.Box(b, new Vector3(-x, s.WheelRadius - 0.05f, axle - r), new Vector3(x, s.WheelRadius + r - 0.01f, axle + r), Liner);
        }

        // Rubber seal where the glass meets the body.
        for (int side = -1; side <= 1; side += 2)
        {
            float z0 = s.Roof[0].X, z1 = s.Roof[^1].X;
            var a = new Vector3(side * (s.HalfWidthAt(z0) * ShoulderTuck - 0.01f), s.TopAt(z0) - 0.01f, z0);
            var c = new Vector3(side * (s.HalfWidthAt(z1) * ShoulderTuck - 0.01f), s.TopAt(z1) - 0.01f, z1);
            b.Tint = Seal;
            MeshSolid.Bar(b, a, c, 0.03f, 0.03f, Vector3.UnitY);
        }

        if (s.Stripes) AddStripes(b, s);
        if (s.Spoiler)
        {
            float z = zr + 0.12f, y = s.TopAt(z);
            b.Tint = Bumper;
            MeshSolid.Box(b, new Vector3(-s.HalfWidth * 0.8f, y + 0.12f, z - 0.06f), new Vector3(s.HalfWidth * 0.8f, y + 0.16f, z + 0.2f), Bumper);
            for (int side = -1; side <= 1; side += 2)
                MeshSolid.Box(b, new Vector3(side * 0.6f - 0.03f, y - 0.01f, z + 0.02f), new Vector3(side * 0.6f + 0.03f, y + 0.13f, z + 0.12f), Bumper);
        }
        if (s.HoodScoop)
        {
            float z0 = s.Roof[^1].X + 0.25f, z1 = z0 + 0.55f;
            float y0 = s.TopAt(z1), y1 = s.TopAt(z0);
            b.Tint = Grille;
            MeshSolid.Block(b,
                new Vector3(-0.22f, y1 - 0.02f, z0), new Vector3(0.22f, y1 - 0.02f, z0), new Vector3(0.22f, y0 - 0.02f, z1), new Vector3(-0.22f, y0 - 0.02f, z1),
                new Vector3(-0.2f, y1 + 0.1f, z0), new Vector3(0.2f, y1 + 0.1f, z0), new Vector3(0.18f, y0 + 0.01f, z1), new Vector3(-0.18f, y0 + 0.01f, z1));
        }
        if (s.RoofRails)
        {
            var roof = s.Roof;
            for (int side = -1; side <= 1; side += 2)
            {
                float x = side * (s.HalfWidth * RoofTuck - 0.1f);
                MeshSolid.Box(b, new Vector3(x - 0.03f, roof[1].Y + 0.06f, roof[1].X + 0.05f), new Vector3(x + 0.03f, roof[1].Y + 0.11f, roof[2].X - 0.05f), Bumper);
                foreach (var z in (ReadOnlySpan<float>)[roof[1].X + 0.08f, roof[2].X - 0.08f])
                    MeshSolid.Box(b, new Vector3(x - 0.03f, s.RoofAt(z), z - 0.04f), new Vector3(x + 0.03f, roof[1].Y + 0.07f, z + 0.04f), Bumper);
            }
        }
        return b.Build($"car/{s.Name}-trim");
    }

    /// <summary>Two stripes following the bonnet, roof and boot, laid a few millimetres above the paint.</summary>
    private static void AddStripes(MeshBuilder b, CarShape s)
    {
        b.Tint = Stripe;
        var line = new List<Vector2>();
        float cabinRear = s.Roof[0].X, cabinFront = s.Roof[^1].X;
        foreach (var p in s.Top)
            if (p.X < cabinRear || p.X > cabinFront) line.Add(p);
        foreach (var p in s.Roof) line.Add(p);
        line.Sort((a, c) => a.X.CompareTo(c.X));
        const float lift = 0.006f;
        foreach (var (x0, x1) in (ReadOnlySpan<(float, float)>)[(-0.24f, -0.1f), (0.1f, 0.24f)])
        {
            for (int i = 0; i + 1 < line.Count; i++)
            {
                var a = line[i];
                var c = line[i + 1];
                bool overCabin = a.X >= cabinRear - 1e-4f && c.X <= cabinFront + 1e-4f;
                float ya = (overCabin ? s.RoofAt(a.X) : s.TopAt(a.X)) + lift;
                float yc = (overCabin ? s.RoofAt(c.X) : s.TopAt(c.X)) + lift;
                if (overCabin) { ya += 0.045f; yc += 0.045f; }
                var below = new Vector3((x0 + x1) / 2f, MathF.Min(ya, yc) - 1f, (a.X + c.X) / 2f);
                MeshSolid.Quad(b, below, new Vector3(x0, ya, a.X), new Vector3(x1, ya, a.X), new Vector3(x1, yc, c.X), new Vector3(x0, yc, c.X));
            }
        }
    }

    // --- lamps ------------------------------------------------------------------------------

    private static float HeadLampY(CarShape s) => s.TopAt(s.FrontEnd) - 0.09f;
    private static float HeadLampX(CarShape s) => s.HalfWidthAt(s.FrontEnd) - 0.24f;
    private static float TailLampY(CarShape s) => s.TailLightY ?? s.TopAt(s.RearEnd) - 0.1f;
    private static float TailLampX(CarShape s) => s.HalfWidthAt(s.RearEnd) - 0.06f - s.TailLightSize.X / 2f;

    public static Mesh HeadLights(CarShape s)
    {
        var b = new MeshBuilder();
        float y = HeadLampY(s), x = HeadLampX(s), z = s.FrontEnd;
        for (int side = -1; side <= 1; side += 2)
            MeshSolid.Box(b, new Vector3(side * x - 0.16f, y - 0.055f, z - 0.02f), new Vector3(side * x + 0.16f, y + 0.055f, z + 0.025f), Color.White);
        return b.Build($"car/{s.Name}-head");
    }

    public static Mesh TailLights(CarShape s) => RearLamps(s, $"car/{s.Name}-tail", 1f, 0f);

    /// <summary>Slightly larger than the tail lamps and just in front of them, so they cover them when lit.</summary>
    public static Mesh BrakeLights(CarShape s) => RearLamps(s, $"car/{s.Name}-brake", 1.1f, 0.012f);

    private static Mesh RearLamps(CarShape s, string name, float grow, float outset)
    {
        var b = new MeshBuilder();
        float y = TailLampY(s), x = TailLampX(s), z = s.RearEnd;
        var half = s.TailLightSize * (grow / 2f);
        for (int side = -1; side <= 1; side += 2)
            MeshSolid.Box(b, new Vector3(side * x - half.X, y - half.Y, z - 0.025f - outset), new Vector3(side * x + half.X, y + half.Y, z + 0.02f), Color.White);
        return b.Build(name);
    }

    /// <summary>Two long soft cones of head-lamp light, for a transparent unlit material.</summary>
    public static Mesh HeadBeams(CarShape s)
    {
        var b = new MeshBuilder();
        float y = HeadLampY(s), x = HeadLampX(s), z = s.FrontEnd + 0.03f;
        for (int side = -1; side <= 1; side += 2)
            MeshSolid.Frustum(b, new Vector3(side * x, y, z), new Vector3(side * (x + 0.5f), 0.15f, z + 7f), 0.1f, 1.3f, 10);
        return b.Build($"car/{s.Name}-beams");
    }

    // --- doors ------------------------------------------------------------------------------

    /// <summary>Where a door's hinge pivot sits (left door; mirror X for the right).</summary>
    public static Vector3 DoorHinge(CarShape s) => new(-(s.HalfWidth + 0.014f), 0f, s.DoorFront);

    /// <summary>
    /// A door panel in its hinge's space: it runs back (−Z) from the hinge between the sill and
    /// the belt line, with a darker seam round it and a handle. Symmetric in X, so both sides use it.
    /// </summary>
    public static Mesh Door(CarShape s)
    {
        var b = new MeshBuilder();
        float zf = s.DoorFront, zr = s.DoorRear, len = zf - zr;
        float bottom = s.Sill + 0.04f;
        float topF = s.TopAt(zf) - 0.03f, topR = s.TopAt(zr) - 0.03f;

        b.Tint = Color.White;
        MeshSolid.Block(b,
            new Vector3(-0.012f, bottom, -0.015f), new Vector3(0.012f, bottom, -0.015f), new Vector3(0.012f, bottom, -len + 0.015f), new Vector3(-0.012f, bottom, -len + 0.015f),
            new Vector3(-0.012f, topF, -0.015f), new Vector3(0.012f, topF, -0.015f), new Vector3(0.012f, topR, -len + 0.015f), new Vector3(-0.012f, topR, -len + 0.015f));
        b.Tint = DoorSeam;
        MeshSolid.Block(b,
            new Vector3(-0.008f, bottom - 0.015f, 0f), new Vector3(0.008f, bottom - 0.015f, 0f), new Vector3(0.008f, bottom - 0.015f, -len), new Vector3(-0.008f, bottom - 0.015f, -len),
            new Vector3(-0.008f, topF + 0.015f, 0f), new Vector3(0.008f, topF + 0.015f, 0f), new Vector3(0.008f, topR + 0.015f, -len), new Vector3(-0.008f, topR + 0.015f, -len));

        // Handles on both faces near the trailing edge.
        float hy = MathF.Min(topF, topR) - 0.1f;
        MeshSolid.Box(b, new Vector3(-0.022f, hy - 0.02f, -len + 0.1f), new Vector3(0.022f, hy + 0.02f, -len + 0.28f), Grille);
        return b.Build($"car/{s.Name}-door");
    }
}
