namespace Velmora.Engine.Tests.Content;

/// <summary>Template and material files several test classes share; line numbers matter to the error tests.</summary>
internal static class Fixtures
{
    public const string Sedan = """
        template: cars/Sedan
        root:
          name: Sedan
          components:
            - Probe: { target: /Sedan/Body, anchor: ./Body/Wheel, count: 4, label: sedan }
            - Menu
          children:
            - name: Body
              components:
                - MeshRenderer: { mesh: box, material: { color: "#808080" } }
                - Probe: { peer: /Sedan, onFire: [ { target: /Sedan, call: FreeMode, arg: 3 } ] }
              children:
                - name: Wheel
        """;

    public const string LoopA = """
        template: loop/A
        root:
          name: A
          children:
            - template: loop/B
        """;

    public const string LoopB = """
        template: loop/B
        root:
          name: B
          children:
            - template: loop/A
        """;

    public const string Twins = """
        template: misc/Twins
        root:
          name: Twins
          children:
            - name: Twin
            - name: Twin
        """;

    public const string Materials = """
        materials:
          prisonOrange: { color: "#e8731a" }
          lamp: { color: "#ffb347", emission: "#ffb347", unlit: true }
        """;

    /// <summary>A folder with the shared templates and materials, and a resolver for <see cref="Jingle"/> names.</summary>
    public static ContentFolder Folder() => new ContentFolder()
        .Write("templates/cars/Sedan.yaml", Sedan)
        .Write("templates/loop/A.yaml", LoopA)
        .Write("templates/loop/B.yaml", LoopB)
        .Write("templates/misc/Twins.yaml", Twins)
        .Write("materials.yaml", Materials);

    public static readonly string[] JingleNames = ["ding", "dong"];

    public static Velmora.Engine.Content.ContentLibrary WithJingles(Velmora.Engine.Content.ContentLibrary library)
    {
        library.AddAssetResolver<Jingle>(name => JingleNames.Contains(name) ? new Jingle(name) : null, () => JingleNames);
        // Sounds come from the library's registry, which a game fills; this one has a single chime.
        library.Sounds.Register("chime", () => new Velmora.Engine.Audio.AudioClip("chime", 22050, new float[441]));
        return library;
    }
}
