/*
 * Checks how YAML scene text becomes live effect components. Build writes the text to a temporary
 * content folder, collects the errors for scene Fx and builds the scene into a new world only when
 * there are none. One test then reads the component values back from that world, while the other
 * ignores the world and looks only at the error list.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Tests.Content;

namespace Velmora.Engine.Tests.Rendering;

/// <summary>Emitters, lines and skins as content writes them.</summary>
public sealed class EffectContentTests
{
    /// <summary>
    /// The objects text must already be indented as a YAML list, because it is pasted straight
    /// below the objects key. With errors the returned world holds nothing from the scene, so
    /// callers check the list before they look anything up.
    /// </summary>
    private static World Build(string objects, out IReadOnlyList<string> errors)
    {
        // Disposed when the method returns, so the scene has to be built before then.
        using var folder = new ContentFolder();
        folder.Write("scenes/Fx.yaml", "scene: Fx\nbuildIndex: 0\nobjects:\n" + objects);
        var library = folder.Library();
        errors = ContentFolder.BuildErrors(library, "Fx");
        var world = ContentFolder.NewWorld();
        if (errors.Count == 0) ContentFolder.Build(library, world, "Fx");
        return world;
    }

    [Fact]
    public void Content_sets_emitter_settings_presets_lines_and_skins()
    {
        // The raw string drops the indentation of its closing quotes, which leaves two spaces
        // before each top-level item and so nests them under objects.
        var world = Build("""
              - name: Chimney
                components:
                  - ParticleSystem:
                      randomSeed: 9
                      settings:
                        rateOverTime: 25
                        startLifetime: [1, 2]
                        bursts: [ { time: 0.5, count: 4 } ]
                        colorOverLife: ["#ffffff", "#80808000"]
                        simulationSpace: Local
                        shape: Sphere
              - name: Flame
                components:
                  - ParticleSystem: { preset: Fire }
              - name: Path
                components:
                  - LineRenderer: { positions: [[0, 0, 0], [0, 0, 5]], startWidth: 0.2, blend: Additive }
              - name: Guard
                components:
                  - RigidSkin: {}
                children:
                  - name: Torso
                    components: [ { MeshRenderer: { mesh: box, material: { color: "#2a3a63" } } } ]
            """, out var errors);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        world.Step(1f / 60f);
        var chimney = world.Find("Chimney")!.GetComponent<ParticleSystem>()!;
        var s = chimney.settings;
        Assert.Equal(25f, s.rateOverTime);
        Assert.Equal(new Vector2(1, 2), s.startLifetime);
        Assert.Equal(4, Assert.Single(s.bursts).count);
        Assert.Equal(0.5f, s.bursts[0].time);
        Assert.Equal(2, s.colorOverLife.Length);
        Assert.Equal(SimulationSpace.Local, s.simulationSpace);
        Assert.Equal(ParticleShape.Sphere, s.shape);
        // Fields content left alone keep their defaults.
        Assert.Equal(100, s.maxParticles);
        Assert.True(chimney.isPlaying);
        var flame = world.Find("Flame")!.GetComponent<ParticleSystem>()!;
        Assert.Equal(ParticlePresets.Fire().rateOverTime, flame.settings.rateOverTime);
        Assert.Equal(EffectBlend.Additive, flame.settings.blend);
        Assert.Equal(2, world.Find("Path")!.GetComponent<LineRenderer>()!.PointCount);
        Assert.Single(world.Find("Guard")!.GetComponent<RigidSkin>()!.Parts);
    }

    [Theory]
    [InlineData("- ParticleSystem: { preset: Fireworks }", "Fireworks")]
    [InlineData("- ParticleSystem: { settings: { rateOverTme: 3 } }", "rateOverTme")]
    [InlineData("- ParticleSystem: { settings: { shape: Cube } }", "Cube")]
    public void A_wrong_emitter_field_is_named_in_the_error(string component, string named)
    {
        // The component goes in as a single flow-style line, since further lines of an
        // interpolated value would not receive the surrounding indentation.
        Build($"""
              - name: Fx
                components:
                  {component}
            """, out var errors);
        // One and the same error must carry both the bad word and the file name; two separate
        // errors with one each would not pass.
        Assert.Contains(errors, e => e.Contains(named) && e.Contains("Fx.yaml"));
    }
}
