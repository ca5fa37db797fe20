/*
 * Checks when a scene change takes effect and what happens when it is refused. TwoScenes builds a
 * world standing in scene A, with B ready to load and C registered without content. Leaver asks
 * for a load from inside its Update, while Witness records how often it ran and which scene was
 * active, so a test can tell what the asking frame saw from what the next one sees.
 */
using Velmora.Engine.Core;
using Velmora.Engine.Scenes;
using Velmora.Engine.Tests.Core;

namespace Velmora.Engine.Tests.Scenes;

public class SceneLoadTests
{
    private sealed class Leaver : Component
    {
        public string? target;
        protected internal override void Update()
        {
            // Cleared after asking, so one assignment makes one request.
            if (target is not null) { Scenes.LoadScene(target); target = null; }
        }
    }

    private sealed class Witness : Component
    {
        public int Updates;
        public string SceneAtUpdate = "";
        protected internal override void Update()
        {
            Updates++;
            SceneAtUpdate = Scenes.ActiveSceneName;
        }
    }

    private static World TwoScenes(out List<string> built)
    {
        var w = TestWorld.Create();
        // A lambda cannot capture an out parameter, so the scene builders write to this local,
        // which is the same list.
        var log = built = new List<string>();
        w.Scenes.Register("A", 0, new DelegateSceneSource("code", world =>
        {
            log.Add("A");
            world.CreateObject("leaver").AddComponent<Leaver>();
            world.CreateObject("witness").AddComponent<Witness>();
        }));
        w.Scenes.Register("B", 1, new DelegateSceneSource("code", world =>
        {
            log.Add("B");
            world.CreateObject("b-root");
        }));
        w.Scenes.Register("C", 2, null);
        // LoadScene only queues the change; applying it here puts the world in A without a frame,
        // so the witness starts at zero updates.
        w.Scenes.LoadScene("A");
        w.Scenes.ApplyPendingNow();
        return w;
    }

    [Fact]
    public void A_load_asked_for_mid_frame_happens_when_the_frame_ends()
    {
        var w = TwoScenes(out var built);
        var leaver = w.FindObjectOfType<Leaver>()!;
        var witness = w.FindObjectOfType<Witness>()!;
        // Created after the lookup above, so that lookup can only find scene A's own witness.
        var keeper = w.CreateObject("keeper").AddComponent<Witness>();
        w.Scenes.DontDestroyOnLoad(keeper.GameObject);
        w.Step(TestWorld.Frame);
        leaver.target = "B";
        w.Step(TestWorld.Frame);
        // Everything in the frame that asked still ran in the old scene.
        Assert.Equal(2, witness.Updates);
        Assert.Equal("A", witness.SceneAtUpdate);
        Assert.Equal("B", w.Scenes.ActiveSceneName);
        Assert.Equal(1, w.Scenes.ActiveSceneBuildIndex);
        Assert.True(witness.GameObject.IsGone);
        Assert.NotNull(w.Find("b-root"));
        Assert.False(keeper.GameObject.IsGone);
        // The old scene's witness is gone by now, so the kept object shows that the next frame
        // runs in B.
        w.Step(TestWorld.Frame);
        Assert.Equal("B", keeper.SceneAtUpdate);
        Assert.Equal(["A", "B"], built);
        Assert.Contains("scene loaded: B (1)", w.Log.Lines);
    }

    /// <summary>
    /// C is registered with a null source and Nowhere is not registered, so each gets its own log
    /// line, but both raise LoadRefused and keep A's objects.
    /// </summary>
    [Theory]
    [InlineData("C", "scene 'C' has no content yet; staying on 'A'")]
    [InlineData("Nowhere", "scene 'Nowhere' is not registered; staying on 'A'")]
    public void A_scene_that_cannot_load_leaves_the_player_where_they_are(string name, string line)
    {
        var w = TwoScenes(out _);
        string? refused = null;
        w.Scenes.LoadRefused += s => refused = s;
        w.Scenes.LoadScene(name);
        w.Step(TestWorld.Frame);
        Assert.Equal("A", w.Scenes.ActiveSceneName);
        Assert.NotNull(w.FindObjectOfType<Witness>());
        Assert.Contains(line, w.Log.Lines);
        Assert.NotNull(refused);
    }

    [Fact]
    public void Build_indices_are_unique()
    {
        var w = TestWorld.Create();
        w.Scenes.Register("A", 0, null);
        Assert.Throws<InvalidOperationException>(() => w.Scenes.Register("B", 0, null));
    }
}
