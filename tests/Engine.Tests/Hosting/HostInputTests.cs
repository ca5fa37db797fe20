/*
 * Runs a whole GameHost against two temporary folders, one for content and one for saved data. The
 * constructor writes a one-scene game and an input map, then each test calls Boot, which starts a
 * host on those folders, and steps it with Frame. Input reaches the host through HoldKey, Click,
 * command-line prefs or a parsed InputScript, and the result is read from World.Actions,
 * World.Input or the in-memory log. A second Boot within one test sees what the first left in the
 * data folder, which is how a restart is played out.
 */
using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Tests.Input;
using Velmora.Engine.Tests.Persistence;

namespace Velmora.Engine.Tests.Hosting;

/// <summary>The host reads the controls from content, keeps rebindings in the data folder, and lets scripts play.</summary>
public class HostInputTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly TempDirectory _content = new();
    private readonly TempDirectory _data = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts with its own content and an
    /// empty data folder; a rebinding made in one test cannot reach another.
    /// </summary>
    public HostInputTests()
    {
        File.WriteAllText(_content.File("scenes.yaml"), "scenes:\n  - { name: Boot, index: 0 }\n");
        Directory.CreateDirectory(_content.File("scenes"));
        // The nesting gives the button the path Canvas/Go, which the click test uses, so renaming
        // either object here breaks that test.
        File.WriteAllText(Path.Combine(_content.Path, "scenes", "Boot.yaml"), """
            scene: Boot
            buildIndex: 0
            objects:
              - name: Canvas
                components: [ { Canvas: {} } ]
                children:
                  - name: Go
                    rect: { size: [200, 80] }
                    components: [ { Image: {} }, { Button: {} } ]
            """);
        File.WriteAllText(_content.File(InputMapFile.FileName), InputWorld.Map);
    }

    /// <summary>
    /// Each call builds a separate host on the same two folders, and the caller must dispose it.
    /// The overrides are name and text pairs, still untyped here; the host turns the text into a
    /// number or binding while booting.
    /// </summary>
    private GameHost Boot(params (string, string)[] overrides)
    {
        var host = new GameHost(new HostOptions
        {
            ContentDirectory = _content.Path,
            DataDirectory = _data.Path,
            PrefOverrides = overrides.Select(o => new KeyValuePair<string, string>(o.Item1, o.Item2)).ToList(),
            ComponentAssemblies = [typeof(World).Assembly],
            Platform = new FakePlatform(),
            Log = PlatformLog.Memory(),
        });
        host.Boot();
        // Only enabled groups read input, so without this line fire, jump, look and move would
        // stay at rest however the devices are driven.
        host.World.Actions.Enable("onFoot");
        return host;
    }

    [Fact]
    public void A_rebinding_survives_a_restart_on_the_same_data_folder()
    {
        // The first host is disposed before the second boots, so the two never hold the data
        // folder together, and the second can learn the changes only from what was stored.
        using (var host = Boot())
        {
            host.World.Actions.Rebind("fire", 0, "key:LeftControl");
            host.World.Actions.InvertY = true;
        }
        using var again = Boot();
        Assert.Equal("key:LeftControl", again.World.Actions["fire"].Bindings[0].Path);
        Assert.True(again.World.Actions.InvertY);
        // Holding the key shows that the reloaded binding drives the action, beyond its path
        // merely reading back correctly.
        again.HoldKey(Key.LeftControl, true);
        again.Frame(Frame);
        Assert.True(again.World.Actions.WasPressedThisFrame("fire"));
    }

    [Fact]
    public void Input_prefs_on_the_command_line_are_typed_and_checked_like_stored_ones()
    {
        using var host = Boot(("input.mouseSensitivity", "0.5"), ("input.jump.0", "key:Hyper"));
        Assert.Equal(0.5f, host.World.Actions.MouseSensitivity);
        // Hyper names no key, so jump keeps key:Space from the map and the boot goes on with one
        // log line. The malformed number below is treated more strictly: Boot itself throws.
        Assert.Equal("key:Space", host.World.Actions["jump"].Bindings[0].Path);
        Assert.Single(host.Log.Lines, l => l.StartsWith("input: stored input.jump.0"));
        Assert.Contains("not a finite number", Assert.Throws<ArgumentException>(() => Boot(("input.mouseSensitivity", "fast"))).Message);
    }

    [Fact]
    public void A_script_walks_looks_fires_and_steers_with_the_pad()
    {
        using var host = Boot();
        // With the map's mouse sensitivity of 0.25, the move of 8 -4 becomes look 2,1, as screen y
        // grows downwards. The axis value holds until another command changes it, hence the
        // closing leftx 0.
        var script = InputScript.Parse("""
            at 0.1 keydown W
            at 0.2 mousemove 8 -4
            at 0.3 mousedown left
            at 0.4 mouseup left
            at 0.5 keyup w
            at 0.5 padaxis leftx 0.6
            at 0.6 paddown a
            at 0.7 padaxis leftx 0
            """, "walk.txt");
        host.World.Input.CursorLockRequested = true;
        var actions = host.World.Actions;
        var seen = new List<string>();
        var move = Vector2.Zero;
        // Due commands run before the frame, so that same frame reads them. A command fires on the
        // first pass whose time has reached its own, and the one-decimal format hides the lag of
        // up to a frame.
        while (host.PlaySeconds < 0.8)
        {
            script.RunDue(host, host.PlaySeconds, _ => { });
            host.Frame(Frame);
            if (actions.WasPressedThisFrame("fire")) seen.Add($"fire at {host.PlaySeconds:0.0}");
            if (actions.WasReleasedThisFrame("fire")) seen.Add($"fire up at {host.PlaySeconds:0.0}");
            if (actions.ReadVector2("look") is { X: not 0 } look) seen.Add($"look {look.X:0.##},{look.Y:0.##}");
            if (actions.WasPressedThisFrame("jump")) seen.Add($"jump at {host.PlaySeconds:0.0}");
            // Only changes of move are noted, so a key held over many frames adds one entry and
            // the expected list stays short.
            if (actions.ReadVector2("move") != move)
            {
                move = actions.ReadVector2("move");
                seen.Add($"move {move.X:0.##},{move.Y:0.##} at {host.PlaySeconds:0.0}");
            }
        }
        Assert.True(host.World.Input.CursorLocked);
        // The stick's 0.6 is 0.5 past its dead zone; the key and the stick hand over in one frame.
        Assert.Equal(["move 0,1 at 0.1", "look 2,1", "fire at 0.3", "fire up at 0.4", "move 0.5,0 at 0.5", "jump at 0.6", "move 0,0 at 0.7"], seen);
        Assert.Contains("script: padaxis leftx 0.6", host.Log.Lines);
    }

    [Fact]
    public void A_widget_cannot_be_clicked_while_the_cursor_is_locked()
    {
        using var host = Boot();
        host.World.Input.CursorLockRequested = true;
        // The request takes effect when a frame runs, so a frame is needed here before the click
        // is refused, and again below before it is accepted.
        host.Frame(Frame);
        var e = Assert.Throws<InvalidOperationException>(() => host.Click("Canvas/Go"));
        Assert.Contains("'Canvas/Go' cannot be clicked while the cursor is locked", e.Message);
        host.World.Input.CursorLockRequested = false;
        host.Frame(Frame);
        host.Click("Canvas/Go");
    }

    public void Dispose()
    {
        _content.Dispose();
        _data.Dispose();
    }
}
