/*
 * Checks which renderers the rigid skin draws itself and which stay separate, on spawned character
 * and car templates. Spawning runs the first frame, so the skin is already built when a test reads
 * it. The later tests then change a material or switch lamps, run some frames so the change can
 * reach the skin, and ask it again about the same renderers.
 */
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Game.Combat;
using Velmora.Kits.Cars;

namespace Velmora.Game.Tests.Content;

/// <summary>Every character and car template draws its moving parts through one rigid skin draw.</summary>
public class RigidSkinTemplateTests(ModelContent content) : IClassFixture<ModelContent>
{
    /// <summary>
    /// Cars come from the catalog, so a car added there is tested without touching this class.
    /// </summary>
    public static TheoryData<string> Templates()
    {
        var data = new TheoryData<string> { "characters/Guard", "characters/Prisoner" };
        for (int i = 0; i < CarCatalog.Count; i++) data.Add(CarCatalog.Cars[i].Template);
        return data;
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void The_skin_merges_every_opaque_part_into_one_draw_and_leaves_glass_and_beams_alone(string template)
    {
        var (_, root) = content.Spawn(template);
        var skin = root.GetComponent<RigidSkin>();
        Assert.NotNull(skin);
        var piece = Assert.Single(skin.Pieces);
        Assert.True(skin.Parts.Count >= 10, $"{template}: only {skin.Parts.Count} parts merged");
        Assert.Equal(skin.Parts.Count, piece.PartCount);
        // Inactive renderers are included, so hidden parts must be sorted correctly as well.
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            // A renderer without a material fails this pattern too and so counts as not opaque:
            // the skin must leave it alone.
            bool opaque = r.material is { Transparent: false };
            Assert.True(opaque == skin.Draws(r), $"{template}: {r} is {(opaque ? "opaque but drawn alone" : "see-through but merged")}");
        }
    }

    [Fact]
    public void Re_dressing_a_person_keeps_the_skin_drawing_the_new_clothes()
    {
        var (world, guard) = content.Spawn("characters/Guard");
        var skin = guard.GetComponent<RigidSkin>()!;
        var rig = guard.GetComponent<HumanoidRig>()!;
        var orange = new Material("orange", Color.Hex("#e8731a"));
        rig.SetOutfit(orange, orange);
        ModelContent.Run(world, 0.2f);
        // Both halves matter: the shirt must carry the new material instance and still be drawn by
        // the skin, not fall back to its own draw.
        Assert.All(rig.shirt, r => Assert.True(skin.Draws(r) && ReferenceEquals(r.material, orange)));
    }

    [Fact]
    public void Lamps_switched_off_by_the_rig_are_hidden_from_the_skin_and_shown_again()
    {
        var (world, car) = content.Spawn(CarCatalog.Cars[0].Template);
        var skin = car.GetComponent<RigidSkin>()!;
        var rig = car.GetComponent<CarRig>()!;
        // The lamp faces; their see-through beams draw alone.
        var head = rig.headLights!.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => !r.material!.Transparent).ToList();
        // Assert.All passes on an empty list, so without this check the lamp asserts below could
        // succeed with nothing tested.
        Assert.NotEmpty(head);
        Assert.All(head, r => Assert.Same(skin, r.skin));
        rig.LightsOff();
        ModelContent.Run(world, 0.1f);
        Assert.All(head, r => Assert.False(r.IsActiveAndEnabled));
        rig.LightsOn();
        ModelContent.Run(world, 0.1f);
        // Active again is not enough; the skin must also have taken the lamps back into its draw.
        Assert.All(head, r => Assert.True(r.IsActiveAndEnabled && skin.Draws(r)));
    }
}
