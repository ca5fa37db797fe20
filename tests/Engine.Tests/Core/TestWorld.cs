/*
 * Builds a world on an in-memory log, an in-memory preference store and a fake platform, and
 * advances it in equal steps.
 */
using Velmora.Engine.Core;
using Velmora.Engine.Persistence;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Core;

/// <summary>A bare world for engine tests, stepped at 60 Hz.</summary>
internal static class TestWorld
{
    public const float Frame = 1f / 60f;

    public static World Create() => new(PlatformLog.Memory(), new MemoryPrefStore(), new FakePlatform());

    public static void Run(this World world, float seconds, float frame = Frame)
    {
        // Rounds to whole frames: 0.98 s at 60 Hz gives 59 steps, and less than half a frame gives
        // none.
        int frames = (int)Math.Round(seconds / frame);
        for (int i = 0; i < frames; i++) world.Step(frame);
    }
}
