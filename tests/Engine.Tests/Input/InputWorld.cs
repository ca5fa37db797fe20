/*
 * Builds the fixture the input tests share: a world over an in-memory log and preference store,
 * with actions read from a YAML map and a canvas for interface objects. The constructor applies
 * the map first and the stored rebindings after it. A test then sets device state on Input, calls
 * Frame to step the world, and reads the outcome from Actions or Log. Handing the same store to a
 * second instance plays a restart.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.Persistence;
using Velmora.Engine.Platform;
using Velmora.Engine.Tests.Core;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.Input;

/// <summary>A world with a small action map, a canvas for covers and widgets, stepped at 60 Hz.</summary>
internal sealed class InputWorld
{
    /// <summary>
    /// The rebinding tests quote these defaults, so a change here breaks them: mouse sensitivity
    /// 0.25, jump on key:Space then pad:a, use on key:F. W and pad:rt each serve both onFoot and
    /// vehicle.
    /// </summary>
    public const string Map = """
        settings: { mouseSensitivity: 0.25, stickDeadZone: 0.2, triggerDeadZone: 0.1 }
        groups:
          common:
            pause: { type: button, bindings: [key:Escape, pad:start] }
          onFoot:
            move: { type: vector2, bindings: ["vector(W, S, A, D)", pad:leftstick] }
            look: { type: vector2, rate: 180, invertY: true, bindings: [mouse:delta, pad:rightstick] }
            fire: { type: button, bindings: [mouse:left, pad:rt] }
            jump: { type: button, bindings: [key:Space, pad:a] }
            use: { type: button, bindings: [key:F] }
            nextWeapon: { type: button, bindings: [mouse:wheelup] }
          vehicle:
            steer: { type: axis, bindings: ["axis(A, D)", pad:leftstick.x] }
            throttle: { type: axis, bindings: [key:W, pad:rt] }
        """;

    public readonly World World;
    public readonly MemoryPrefStore Prefs;
    public readonly GameObject Canvas;

    public InputWorld(MemoryPrefStore? prefs = null, string map = Map)
    {
        Prefs = prefs ?? new MemoryPrefStore();
        World = new World(PlatformLog.Memory(), Prefs, new FakePlatform());
        InputMapFile.Apply(map, "input.yaml", World.Actions, World.Input);
        // Must follow the map: stored entries such as input.jump.0 are matched to the actions and
        // slots it declares.
        World.Actions.LoadStored();
        Canvas = World.CreateObject("Canvas");
        Canvas.AddComponent<Canvas>();
    }

    public InputState Input => World.Input;
    public InputActionMap Actions => World.Actions;
    public IReadOnlyList<string> Log => World.Log.Lines;

    public void Frame() => World.Step(TestWorld.Frame);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>A dialog's full-screen dimmer: what the interface counts as a cover.</summary>
    public GameObject Cover()
    {
        var go = World.CreateObject("Dimmer", Canvas.Transform);
        var rt = go.AddComponent<RectTransform>();
        // Anchors at opposite corners with no extra size stretch the image over the whole canvas.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        go.AddComponent<Image>().color = new Color(0, 0, 0, 0.6f);
        return go;
    }

    public Button Button(string name, Vector2 size)
    {
        var go = World.CreateObject(name, Canvas.Transform);
        go.AddComponent<RectTransform>().sizeDelta = size;
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }
}
