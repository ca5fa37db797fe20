/*
 * Writes a small content folder to disk, runs ContentCheck.Run on it and checks the exit code and
 * messages. Folder combines the game's real settings and materials with two templates, Fence and
 * the GateFence derived from it, and the case supplies the name of the child that GateFence
 * overrides. A good name leads on to loading the template through ContentLibrary and inspecting
 * its children; a bad one must give one error that names file and line.
 */
using Velmora.Game.State;

namespace Velmora.Window.Tests;

/// <summary>
/// What <c>--check-content</c> runs, on a folder with a base template, a template derived from it
/// with a removal and an override by path, and generated rows in both.
/// </summary>
public sealed class ContentCheckCommandTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("velmora-check-").FullName;

    private const string Fence = """
        template: yard/Fence
        root:
          name: Fence
          children:
            - name: Rail
              position: [4, 1, 0]
              scale: [10, 0.1, 0.1]
              components: [ MeshRenderer: { mesh: box, material: concrete } ]
            - name: "Post{i}"
              repeat: { count: 5, step: [2, 0, 0] }
              scale: [0.15, 1.2, 0.15]
              components: [ MeshRenderer: { mesh: box, material: concrete } ]
        """;

    private static string GateFence(string overridden) => $$"""
        template: yard/GateFence
        base: yard/Fence
        root:
          remove: [Post3]
          override:
            {{overridden}}: { scale: [0.2, 1.6, 0.2] }
          children:
            - name: "Lamp{i}"
              repeat: { positions: [[0, 1.4, 0], [8, 1.4, 0]] }
              components: [ MeshRenderer: { mesh: sphere, material: sodiumLamp } ]
        """;

    private string Folder(string overridden)
    {
        // The last part must be "content", since the expected error paths start with it.
        var dir = Path.Combine(_root, Guid.NewGuid().ToString("N"), "content");
        Directory.CreateDirectory(Path.Combine(dir, "templates", "yard"));
        var real = GameBootstrap.FindContentDirectory();
        foreach (var file in new[] { "settings.yaml", "materials.yaml" }) File.Copy(Path.Combine(real, file), Path.Combine(dir, file));
        File.WriteAllText(Path.Combine(dir, "templates", "yard", "Fence.yaml"), Fence);
        File.WriteAllText(Path.Combine(dir, "templates", "yard", "GateFence.yaml"), GateFence(overridden));
        return dir;
    }

    /// <summary>
    /// Post3 fails although the base has it, because the removal has already taken it out when the
    /// override looks for its target.
    /// </summary>
    [Theory]
    [InlineData("Post2", 0, "")]
    [InlineData("Psot2", 1, "content/templates/yard/GateFence.yaml:6: GateFence: field 'override': 'Psot2': no child 'Psot2' (did you mean Post2?)")]
    [InlineData("Post3", 1, "content/templates/yard/GateFence.yaml:6: GateFence: field 'override': 'Post3': no child 'Post3' (did you mean Post1 or Post2 or Post4?)")]
    public void The_content_check_passes_a_sound_derived_row_and_names_the_line_of_a_broken_override(string overridden, int exit, string error)
    {
        var dir = Folder(overridden);
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = ContentCheck.Run(dir, output, errors);
        Assert.True(code == exit, $"exit code {code}\n{output}\n{errors}");
        if (exit == 0)
        {
            Assert.Equal("", errors.ToString());
            Assert.StartsWith("content OK", output.ToString());
            // And what it passed is what the files say: the base's row less Post3, Post2 taller, two lamps added.
            var options = GameBootstrap.Options(dir);
            var library = new Velmora.Engine.Content.ContentLibrary(dir, new Velmora.Engine.Content.ComponentCatalog(options.ComponentAssemblies));
            var gate = library.Prototype(new Velmora.Engine.Core.World(Velmora.Engine.Platform.PlatformLog.Memory(),
                new Velmora.Engine.Persistence.MemoryPrefStore(), new Velmora.Engine.Platform.FakePlatform()), "yard/GateFence");
            // Base children come first and the new ones after them, and removing Post3 does not
            // renumber the rest.
            Assert.Equal(["Rail", "Post1", "Post2", "Post4", "Post5", "Lamp1", "Lamp2"], gate.Transform.Children.Select(c => c.GameObject.Name));
            // The override sets scale alone, so Post2 keeps the place the repeat gave it: one step
            // of 2 from the first post.
            Assert.Equal(new System.Numerics.Vector3(2, 0, 0), gate.Transform.Find("Post2")!.LocalPosition);
            Assert.Equal(1.6f, gate.Transform.Find("Post2")!.LocalScale.Y);
            Assert.Equal(new System.Numerics.Vector3(8, 1.4f, 0), gate.Transform.Find("Lamp2")!.LocalPosition);
            return;
        }
        // The error and the closing count make up the whole error output, so a second complaint
        // would fail here.
        Assert.Equal([error, "content check failed: 1 error(s)"], errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}
