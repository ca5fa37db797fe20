/*
 * Builds the arena twice in a window and saves three pictures into a folder the caller has
 * created: one with the crowd, two without. Open ties a backend to a run's world, Play advances
 * both together, and Face turns the player before a picture. In each block the backend is declared
 * after the run, so it is disposed first, while the world still exists.
 */
using System.Numerics;
using Velmora.Backend;
using Velmora.Engine.Core;
using Velmora.Game.Combat;
using Velmora.Game.State;
using Velmora.Kits.Shooter;

namespace Velmora.Bench.Combat;

/// <summary>Pictures of the yard in the window, to look at after a change.</summary>
public static class Shots
{
    public static void Take(string dir)
    {
        using (var run = new ArenaRun(headless: false, crowd: true))
        using (var backend = Open(run))
        {
            Play(run, backend, 150);
            Face(run, new Vector3(0, 1.2f, 10));
            Play(run, backend, 30);
            backend.Render(Path.Combine(dir, "firefight.png"));
        }
        using (var run = new ArenaRun(headless: false, crowd: false))
        using (var backend = Open(run))
        {
            Play(run, backend, 200);
            Face(run, new Vector3(0, 1.2f, 10));
            backend.Render(Path.Combine(dir, "patrol.png"));
            // The AI test leaves the player unhurt. This works only without the crowd, because
            // ArenaRun raises hit points to 1e9 when the crowd is on and 1000 damage would hardly
            // count.
            foreach (var d in run.Host.World.FindObjectsOfType<CharacterDamage>())
                if (d.GetComponent<AI>() is not null) d.ApplyDamage(1000f, Vector3.UnitZ, Vector3.Zero, null, true, false);
            Play(run, backend, 150);
            backend.Render(Path.Combine(dir, "wave-cleared.png"));
        }
    }

    private static RaylibBackend Open(ArenaRun run)
    {
        var backend = new RaylibBackend(run.Host.World, new BackendOptions(Title: "Velmora combat shots", VSync: false, Audio: false,
            FontDirectory: Path.Combine(GameBootstrap.FindContentDirectory(), "fonts")));
        backend.Open();
        return backend;
    }

    private static void Play(ArenaRun run, RaylibBackend backend, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // The returned frame time is dropped in favour of the fixed step, so 150 frames are
            // 2.5 simulated seconds at any drawing speed.
            backend.PollInput();
            run.Host.Frame(ArenaRun.Step);
            backend.Render();
        }
    }

    private static void Face(ArenaRun run, Vector3 point)
    {
        var player = CameraControl.Current(run.Host.World)!.Player!;
        var (eye, _) = player.AimRay();
        var d = point - eye;
        // Yaw is measured from +Z towards +X, and pitch against the horizontal distance: an offset
        // of (10, 0, 0) gives yaw 90 and pitch 0.
        player.GetComponent<SmoothMouseLook>()!.ResetTo(MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg,
            MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathUtil.Rad2Deg);
    }
}
