/*
 * Models each weapon, arm and effect in code from a handful of simple solids. Each public builder
 * works alone: it starts a fresh MeshBuilder, adds shapes to it, mostly through MeshSolid, and
 * returns the result of Build under an "fps/" name. Boxes are handed their colour, while the other
 * shapes name none and rely on the builder's Tint, so the order of Tint assignments and shapes
 * matters. Arm and Fist share Hand, which appends to their builder. MuzzleOf is a hand-typed
 * table, not computed from the barrels, so a barrel and its entry must change together.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Kits.Models;

/// <summary>
/// First-person weapons and arms at real size, colours baked in for a white lit material. Guns
/// point along +Z with the grip at the origin, so a view model places them by the hand; the
/// muzzle of each gun is at <see cref="MuzzleOf"/>.
/// </summary>
public static class WeaponMeshes
{
    /// <summary>
    /// The palette is shared between models, so editing one entry can recolour several: Gunmetal,
    /// for example, appears on all four guns.
    /// </summary>
    private static readonly Color Gunmetal = Color.Hex("#2b2e33");
    private static readonly Color Steel = Color.Hex("#4a4f57");
    private static readonly Color SteelLight = Color.Hex("#70767f");
    private static readonly Color Polymer = Color.Hex("#1d1f22");
    private static readonly Color Wood = Color.Hex("#8a4f24");
    private static readonly Color WoodDark = Color.Hex("#5e3416");
    private static readonly Color Tan = Color.Hex("#9c8a68");
    private static readonly Color Glass = Color.Hex("#3a6fa8");
    private static readonly Color Skin = Color.Hex("#c8926f");
    private static readonly Color SkinDark = Color.Hex("#a87558");
    private static readonly Color Sleeve = Color.Hex("#cf5f17");
    /// <summary>
    /// Used by both the sniper's furniture and the grenade's body.
    /// </summary>
    private static readonly Color Olive = Color.Hex("#3f4a2a");

    /// <summary>Where a gun's barrel ends, in the mesh's own space.</summary>
    public static Vector3 MuzzleOf(string gun) => gun switch
    {
        "mp5" => new Vector3(0, 0.075f, 0.42f),
        "ak47" => new Vector3(0, 0.085f, 0.62f),
        "m4" => new Vector3(0, 0.08f, 0.58f),
        "sniper" => new Vector3(0, 0.08f, 0.92f),
        _ => new Vector3(0, 0.08f, 0.5f),
    };

    /// <summary>A compact sub-machine gun: boxy receiver, short barrel, curved magazine, folding stock.</summary>
    public static Mesh Mp5()
    {
        var b = new MeshBuilder();
        MeshSolid.Box(b, new Vector3(-0.028f, 0.04f, -0.12f), new Vector3(0.028f, 0.105f, 0.22f), Gunmetal);
        MeshSolid.Box(b, new Vector3(-0.032f, 0.03f, 0.1f), new Vector3(0.032f, 0.085f, 0.3f), Polymer);
        b.Tint = Steel;
        // A prism is centred on its point, so this barrel runs from z 0.36 - 0.07 = 0.29 to 0.43.
        // Its rear centimetre is buried in the handguard, and the "mp5" point in MuzzleOf (z 0.42)
        // lies 1 cm inside its front end.
        MeshSolid.Prism(b, new Vector3(0, 0.075f, 0.36f), Vector3.UnitZ, 0.012f, 0.14f, 8);
        MeshSolid.Prism(b, new Vector3(0, 0.075f, 0.41f), Vector3.UnitZ, 0.017f, 0.03f, 8);
        // Grip and trigger guard.
        MeshSolid.Bar(b, new Vector3(0, 0.04f, -0.02f), new Vector3(0, -0.07f, -0.05f), 0.04f, 0.05f, Vector3.UnitX);
        MeshSolid.Box(b, new Vector3(-0.006f, 0.0f, 0.0f), new Vector3(0.006f, 0.012f, 0.07f), Polymer);
        // Curved magazine ahead of the trigger.
        b.Tint = Polymer;
        // The curve is faked with two straight bars that share the point (0, -0.05, 0.12). The
        // upper moves 2 cm forward over a 9 cm drop, the lower 4 cm over 8 cm. Move the shared
        // point in both calls, or the magazine comes apart.
        MeshSolid.Bar(b, new Vector3(0, 0.04f, 0.1f), new Vector3(0, -0.05f, 0.12f), 0.026f, 0.045f, Vector3.UnitX);
        MeshSolid.Bar(b, new Vector3(0, -0.05f, 0.12f), new Vector3(0, -0.13f, 0.16f), 0.026f, 0.045f, Vector3.UnitX);
        // Sights and the stock's struts.
        MeshSolid.Box(b, new Vector3(-0.008f, 0.105f, 0.24f), new Vector3(0.008f, 0.135f, 0.26f), Gunmetal);
        // The two rear posts leave a 14 mm notch centred on x = 0, in line with the front post.
        MeshSolid.Box(b, new Vector3(-0.02f, 0.105f, -0.1f), new Vector3(-0.007f, 0.13f, -0.085f), Gunmetal);
        MeshSolid.Box(b, new Vector3(0.007f, 0.105f, -0.1f), new Vector3(0.02f, 0.13f, -0.085f), Gunmetal);
        b.Tint = Steel;
        // Each strut starts at the receiver's back face (z -0.12) and ends at -0.34, 1 cm inside
        // the butt plate, which spans -0.36 to -0.33.
        MeshSolid.Bar(b, new Vector3(-0.022f, 0.08f, -0.12f), new Vector3(-0.022f, 0.07f, -0.34f), 0.01f, 0.01f, Vector3.UnitY);
        MeshSolid.Bar(b, new Vector3(0.022f, 0.08f, -0.12f), new Vector3(0.022f, 0.07f, -0.34f), 0.01f, 0.01f, Vector3.UnitY);
        MeshSolid.Box(b, new Vector3(-0.03f, 0.02f, -0.36f), new Vector3(0.03f, 0.1f, -0.33f), Polymer);
        return b.Build("fps/mp5");
    }

    /// <summary>A rifle with a wooden stock and handguard, a long curved magazine and a gas tube.</summary>
    public static Mesh Ak47()
    {
        var b = new MeshBuilder();
        MeshSolid.Box(b, new Vector3(-0.03f, 0.045f, -0.1f), new Vector3(0.03f, 0.11f, 0.2f), Steel);
        MeshSolid.Box(b, new Vector3(-0.034f, 0.035f, 0.2f), new Vector3(0.034f, 0.095f, 0.42f), Wood);
        MeshSolid.Box(b, new Vector3(-0.022f, 0.1f, 0.2f), new Vector3(0.022f, 0.125f, 0.4f), Wood);
        b.Tint = Gunmetal;
        // Spans z 0.38 to 0.62, so it starts inside the wooden handguard and ends exactly at the
        // "ak47" point in MuzzleOf. The thicker collar on the next line reaches 1 cm further.
        MeshSolid.Prism(b, new Vector3(0, 0.085f, 0.5f), Vector3.UnitZ, 0.011f, 0.24f, 8);
        MeshSolid.Prism(b, new Vector3(0, 0.085f, 0.61f), Vector3.UnitZ, 0.016f, 0.04f, 8);
        MeshSolid.Box(b, new Vector3(-0.007f, 0.095f, 0.55f), new Vector3(0.007f, 0.14f, 0.57f), Gunmetal);
        MeshSolid.Box(b, new Vector3(-0.014f, 0.11f, 0.08f), new Vector3(-0.005f, 0.13f, 0.095f), Gunmetal);
        MeshSolid.Box(b, new Vector3(0.005f, 0.11f, 0.08f), new Vector3(0.014f, 0.13f, 0.095f), Gunmetal);
        // Pistol grip.
        b.Tint = WoodDark;
        MeshSolid.Bar(b, new Vector3(0, 0.045f, -0.03f), new Vector3(0, -0.08f, -0.07f), 0.036f, 0.05f, Vector3.UnitX);
        // The banana magazine.
        b.Tint = SteelLight;
        // Same two-bar curve as on the Mp5, but bent harder: 4 cm forward over the first 10.5 cm
        // of drop, then 8 cm over the next 10 cm. Both bars must keep the joint at (0, -0.06,
        // 0.13).
        MeshSolid.Bar(b, new Vector3(0, 0.045f, 0.09f), new Vector3(0, -0.06f, 0.13f), 0.028f, 0.06f, Vector3.UnitX);
        MeshSolid.Bar(b, new Vector3(0, -0.06f, 0.13f), new Vector3(0, -0.16f, 0.21f), 0.028f, 0.06f, Vector3.UnitX);
        // Wooden stock dropping to the shoulder.
        b.Tint = Wood;
        // The first four corners are the underside and the last four the top, each pair differing
        // only in height. The front meets the receiver at z -0.1. Towards the butt the underside
        // falls by 8 cm and the top by only 3 cm, so the stock deepens from 8 to 13 cm.
        MeshSolid.Block(b,
            new Vector3(-0.025f, 0.02f, -0.1f), new Vector3(0.025f, 0.02f, -0.1f), new Vector3(0.025f, -0.06f, -0.4f), new Vector3(-0.025f, -0.06f, -0.4f),
            new Vector3(-0.025f, 0.1f, -0.1f), new Vector3(0.025f, 0.1f, -0.1f), new Vector3(0.025f, 0.07f, -0.4f), new Vector3(-0.025f, 0.07f, -0.4f));
        return b.Build("fps/ak47");
    }

    /// <summary>A carbine: flat-top receiver with a rail, round handguard, straight magazine, sliding stock.</summary>
    public static Mesh M4()
    {
        var b = new MeshBuilder();
        MeshSolid.Box(b, new Vector3(-0.028f, 0.04f, -0.1f), new Vector3(0.028f, 0.105f, 0.2f), Tan);
        MeshSolid.Box(b, new Vector3(-0.014f, 0.105f, -0.08f), new Vector3(0.014f, 0.12f, 0.42f), Polymer);
        b.Tint = Polymer;
        // Runs from the receiver's front at z 0.2 to 0.42, where the thin barrel starts. The last
        // argument turns the octagon by half of its 45 degree sector, which puts flats where
        // corners would otherwise be.
        MeshSolid.Prism(b, new Vector3(0, 0.078f, 0.31f), Vector3.UnitZ, 0.03f, 0.22f, 8, MathF.PI / 8f);
        b.Tint = Gunmetal;
        // Spans z 0.42 to 0.58, ending at the "m4" point in MuzzleOf.
        MeshSolid.Prism(b, new Vector3(0, 0.08f, 0.5f), Vector3.UnitZ, 0.01f, 0.16f, 8);
        MeshSolid.Prism(b, new Vector3(0, 0.08f, 0.575f), Vector3.UnitZ, 0.015f, 0.03f, 6);
        MeshSolid.Box(b, new Vector3(-0.007f, 0.1f, 0.42f), new Vector3(0.007f, 0.15f, 0.44f), Gunmetal);
        // Red-dot sight on the rail.
        MeshSolid.Box(b, new Vector3(-0.02f, 0.12f, 0.02f), new Vector3(0.02f, 0.128f, 0.1f), Polymer);
        // Two uprights and a top bar stand on the base to frame an open window, 28 mm wide and 31
        // mm high. All the sight's boxes have absolute coordinates, so they must be moved
        // together.
        MeshSolid.Box(b, new Vector3(-0.02f, 0.128f, 0.07f), new Vector3(-0.014f, 0.165f, 0.1f), Polymer);
        MeshSolid.Box(b, new Vector3(0.014f, 0.128f, 0.07f), new Vector3(0.02f, 0.165f, 0.1f), Polymer);
        MeshSolid.Box(b, new Vector3(-0.02f, 0.159f, 0.07f), new Vector3(0.02f, 0.165f, 0.1f), Polymer);
        // The dot is real geometry, a 3 mm square floating at the window's front plane, so it
        // stays fixed to the gun whatever the viewing angle.
        MeshSolid.Box(b, new Vector3(-0.0015f, 0.1445f, 0.099f), new Vector3(0.0015f, 0.1475f, 0.1f), Color.Hex("#ff2020"));
        b.Tint = Polymer;
        MeshSolid.Bar(b, new Vector3(0, 0.04f, -0.03f), new Vector3(0, -0.075f, -0.065f), 0.034f, 0.048f, Vector3.UnitX);
        b.Tint = Tan;
        MeshSolid.Bar(b, new Vector3(0, 0.04f, 0.08f), new Vector3(0, -0.14f, 0.1f), 0.026f, 0.06f, Vector3.UnitX);
        b.Tint = Polymer;
        // The buffer tube spans z -0.31 to -0.09: its front is sunk 1 cm into the receiver, and
        // its rear is hidden inside the stock box.
        MeshSolid.Prism(b, new Vector3(0, 0.075f, -0.2f), Vector3.UnitZ, 0.015f, 0.22f, 8);
        MeshSolid.Box(b, new Vector3(-0.028f, 0.01f, -0.36f), new Vector3(0.028f, 0.11f, -0.22f), Polymer);
        return b.Build("fps/m4");
    }

    /// <summary>A bolt-action rifle: long barrel, big scope, wooden stock with a cheek rest.</summary>
    public static Mesh Sniper()
    {
        var b = new MeshBuilder();
        MeshSolid.Box(b, new Vector3(-0.028f, 0.045f, -0.1f), new Vector3(0.028f, 0.1f, 0.25f), Gunmetal);
        b.Tint = Olive;
        // The fore-end tapers forwards: its underside rises from y 0 to 0.04 and its half-width
        // shrinks from 34 to 30 mm, while the top stays level at 0.075.
        MeshSolid.Block(b,
            new Vector3(-0.034f, 0.0f, 0.1f), new Vector3(0.034f, 0.0f, 0.1f), new Vector3(0.03f, 0.04f, 0.55f), new Vector3(-0.03f, 0.04f, 0.55f),
            new Vector3(-0.034f, 0.075f, 0.1f), new Vector3(0.034f, 0.075f, 0.1f), new Vector3(0.03f, 0.075f, 0.55f), new Vector3(-0.03f, 0.075f, 0.55f));
        b.Tint = Gunmetal;
        // Spans z 0.28 to 0.92; the front end is the "sniper" point in MuzzleOf.
        MeshSolid.Prism(b, new Vector3(0, 0.08f, 0.6f), Vector3.UnitZ, 0.013f, 0.64f, 8);
        MeshSolid.Prism(b, new Vector3(0, 0.08f, 0.905f), Vector3.UnitZ, 0.02f, 0.05f, 8);
        // Scope with its rings.
        b.Tint = Polymer;
        MeshSolid.Prism(b, new Vector3(0, 0.15f, 0.08f), Vector3.UnitZ, 0.024f, 0.3f, 10);
        // The tube spans z -0.07 to 0.23. Both bells start at one of those ends with the tube's
        // own radius, 0.024, and widen outwards, so changing the tube's length or radius means
        // changing them too.
        MeshSolid.Frustum(b, new Vector3(0, 0.15f, 0.23f), new Vector3(0, 0.15f, 0.29f), 0.024f, 0.034f, 10);
        MeshSolid.Frustum(b, new Vector3(0, 0.15f, -0.07f), new Vector3(0, 0.15f, -0.12f), 0.024f, 0.03f, 10);
        // Each mount rises from the receiver's top (y 0.1) to 0.13, slightly into the tube, whose
        // underside is near 0.126, so no gap shows.
        MeshSolid.Box(b, new Vector3(-0.012f, 0.1f, 0.0f), new Vector3(0.012f, 0.13f, 0.02f), Gunmetal);
        MeshSolid.Box(b, new Vector3(-0.012f, 0.1f, 0.15f), new Vector3(0.012f, 0.13f, 0.17f), Gunmetal);
        // Straddles the bell's front end at z 0.29 by 1 mm each way, which keeps the pane from
        // lying in the same plane as that end and flickering.
        MeshSolid.Box(b, new Vector3(-0.028f, 0.14f, 0.289f), new Vector3(0.028f, 0.16f, 0.291f), Glass);
        // Bolt handle.
        b.Tint = SteelLight;
        MeshSolid.Bar(b, new Vector3(0.02f, 0.085f, -0.02f), new Vector3(0.07f, 0.06f, -0.03f), 0.012f, 0.012f, Vector3.UnitY);
        MeshSolid.Prism(b, new Vector3(0.075f, 0.058f, -0.03f), Vector3.UnitX, 0.012f, 0.02f, 6);
        // Stock, grip and cheek rest.
        b.Tint = Olive;
        MeshSolid.Bar(b, new Vector3(0, 0.045f, -0.03f), new Vector3(0, -0.07f, -0.07f), 0.036f, 0.05f, Vector3.UnitX);
        MeshSolid.Block(b,
            new Vector3(-0.028f, 0.0f, -0.1f), new Vector3(0.028f, 0.0f, -0.1f), new Vector3(0.028f, -0.07f, -0.45f), new Vector3(-0.028f, -0.07f, -0.45f),
            new Vector3(-0.028f, 0.09f, -0.1f), new Vector3(0.028f, 0.09f, -0.1f), new Vector3(0.028f, 0.08f, -0.45f), new Vector3(-0.028f, 0.08f, -0.45f));
        // Its bottom at y 0.08 is sunk into the stock on purpose: the stock's top slopes from
        // about 0.088 to 0.083 beneath it, so a higher bottom would leave a gap at the rear.
        MeshSolid.Box(b, new Vector3(-0.024f, 0.08f, -0.34f), new Vector3(0.024f, 0.11f, -0.18f), Olive);
        return b.Build("fps/sniper");
    }

    /// <summary>A wooden baseball bat, handle at the origin, 0.85 m along +Z.</summary>
    public static Mesh Bat()
    {
        var b = new MeshBuilder();
        b.Tint = WoodDark;
        // The bat's pieces meet end to end at z -0.03, 0.19, 0.6 and 0.8, from the knob's back at
        // -0.05 to the tip at 0.82. Lengthening one means shifting all that follow.
        MeshSolid.Prism(b, new Vector3(0, 0, -0.04f), Vector3.UnitZ, 0.02f, 0.02f, 10);
        b.Tint = Color.Hex("#2a2a2e");
        MeshSolid.Prism(b, new Vector3(0, 0, 0.08f), Vector3.UnitZ, 0.016f, 0.22f, 10);
        b.Tint = Color.Hex("#c99a5c");
        // Each frustum begins with the radius where the piece before it ended (0.016, 0.034,
        // 0.036), so the profile has no steps.
        MeshSolid.Frustum(b, new Vector3(0, 0, 0.19f), new Vector3(0, 0, 0.6f), 0.016f, 0.034f, 10);
        MeshSolid.Frustum(b, new Vector3(0, 0, 0.6f), new Vector3(0, 0, 0.8f), 0.034f, 0.036f, 10);
        MeshSolid.Frustum(b, new Vector3(0, 0, 0.8f), new Vector3(0, 0, 0.82f), 0.036f, 0.026f, 10);
        return b.Build("fps/bat");
    }

    /// <summary>A hand grenade: ribbed olive body, a spoon and a ring, about 10 cm tall.</summary>
    public static Mesh Grenade()
    {
        var b = new MeshBuilder();
        b.Tint = Olive;
        b.Sphere(Vector3.Zero, 0.035f, 6, 10);
        // The band is 1 mm wider than the sphere and covers y -0.02 to 0.02, so it stands out
        // around the middle.
        MeshSolid.Prism(b, new Vector3(0, 0, 0), Vector3.UnitY, 0.036f, 0.04f, 10);
        b.Tint = SteelLight;
        MeshSolid.Prism(b, new Vector3(0, 0.045f, 0), Vector3.UnitY, 0.014f, 0.025f, 8);
        MeshSolid.Bar(b, new Vector3(0.012f, 0.055f, 0), new Vector3(0.035f, -0.03f, 0), 0.012f, 0.004f, Vector3.UnitZ);
        MeshSolid.Prism(b, new Vector3(-0.022f, 0.055f, 0), Vector3.UnitZ, 0.011f, 0.003f, 8);
        return b.Build("fps/grenade");
    }

    /// <summary>A forearm in a rolled orange sleeve ending in a gripping hand, elbow at the origin, hand along +Z.</summary>
    public static Mesh Arm()
    {
        var b = new MeshBuilder();
        b.Tint = Sleeve;
        MeshSolid.Frustum(b, new Vector3(0, 0, -0.05f), new Vector3(0, 0, 0.1f), 0.05f, 0.046f, 8);
        b.Tint = Skin;
        // Starts at radius 0.04 inside a sleeve that ends at 0.046; the step reads as the cuff's
        // edge.
        MeshSolid.Frustum(b, new Vector3(0, 0, 0.1f), new Vector3(0, 0, 0.28f), 0.04f, 0.03f, 8);
        Hand(b, new Vector3(0, 0, 0.28f), closed: false);
        return b.Build("fps/arm");
    }

    /// <summary>The same forearm ending in a clenched fist, for punching.</summary>
    public static Mesh Fist()
    {
        var b = new MeshBuilder();
        b.Tint = Sleeve;
        // Sleeve and forearm repeat Arm's numbers rather than sharing them, so edit both methods
        // to keep the two arms alike.
        MeshSolid.Frustum(b, new Vector3(0, 0, -0.05f), new Vector3(0, 0, 0.1f), 0.05f, 0.046f, 8);
        b.Tint = Skin;
        MeshSolid.Frustum(b, new Vector3(0, 0, 0.1f), new Vector3(0, 0, 0.28f), 0.04f, 0.03f, 8);
        Hand(b, new Vector3(0, 0, 0.28f), closed: true);
        return b.Build("fps/fist");
    }

    /// <summary>
    /// Appends a hand to the caller's builder, with every point offset from the wrist, which must
    /// match the forearm's end (z 0.28) to join up. The open hand's thumb is a Bar without a colour
    /// of its own, so callers set Tint to Skin first.
    /// </summary>
    private static void Hand(MeshBuilder b, Vector3 wrist, bool closed)
    {
        MeshSolid.Box(b, wrist + new Vector3(-0.042f, -0.022f, 0f), wrist + new Vector3(0.042f, 0.026f, 0.085f), Skin);
        if (closed)
        {
            // Curled fingers as a rounded block, the knuckles a shade darker.
            MeshSolid.Box(b, wrist + new Vector3(-0.044f, -0.03f, 0.07f), wrist + new Vector3(0.044f, 0.03f, 0.115f), Skin);
            // Stands 4 mm above and 3 mm in front of the finger block, so the darker strip is not
            // swallowed by it.
            MeshSolid.Box(b, wrist + new Vector3(-0.04f, 0.02f, 0.1f), wrist + new Vector3(0.04f, 0.034f, 0.118f), SkinDark);
            MeshSolid.Box(b, wrist + new Vector3(0.036f, -0.02f, 0.02f), wrist + new Vector3(0.052f, 0.01f, 0.08f), Skin);
        }
        else
        {
            for (int i = 0; i < 4; i++)
            {
                // Centres fall at -0.033, -0.011, 0.011 and 0.033. With 9 mm either side, the
                // fingers are 18 mm wide with 4 mm gaps, and the outer edges line up with the
                // palm's at 0.042.
                float x = -0.033f + i * 0.022f;
                // Alternating shades keep neighbouring fingers distinct; each one starts 5 mm
                // inside the palm.
                MeshSolid.Box(b, wrist + new Vector3(x - 0.009f, -0.03f, 0.08f), wrist + new Vector3(x + 0.009f, 0.0f, 0.12f), i % 2 == 0 ? Skin : SkinDark);
            }
            MeshSolid.Bar(b, wrist + new Vector3(0.04f, 0f, 0.02f), wrist + new Vector3(0.05f, -0.03f, 0.08f), 0.018f, 0.018f, Vector3.UnitY);
        }
    }

    /// <summary>A muzzle flash: three crossed star blades along +Z, for an unlit glowing material.</summary>
    public static Mesh Flash()
    {
        var b = new MeshBuilder();
        b.Tint = Color.White;
        for (int i = 0; i < 3; i++)
        {
            // Steps of 60 degrees over half a turn are enough, because each blade extends to both
            // sides of the axis: three blades give six evenly spaced points.
            float a = i * MathF.PI / 3f;
            var side = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            var tip = new Vector3(0, 0, 0.22f);
            // Both faces, so the blade shows from any side.
            b.Triangle(-side * 0.06f, side * 0.06f, tip);
            // Swapping the first two corners reverses the winding, which makes this the back of
            // the triangle above.
            b.Triangle(side * 0.06f, -side * 0.06f, tip);
            // A second, wider triangle points backwards: its 18 cm base sits at z 0.22 * 0.15 =
            // 0.033 and its point at about -0.026, just behind the origin.
            b.Triangle(-side * 0.09f + tip * 0.15f, side * 0.09f + tip * 0.15f, -tip * 0.12f);
            b.Triangle(side * 0.09f + tip * 0.15f, -side * 0.09f + tip * 0.15f, -tip * 0.12f);
        }
        return b.Build("fps/flash");
    }
}
