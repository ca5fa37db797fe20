/*
 * Measures a crowd of character controllers moving through a seeded town. Setup builds the floor,
 * houses and crates, adds 50 walkers and lets them walk for a simulated second. The benchmark then
 * calls Walk, which moves every controller and steps the world once. Nothing is reset between
 * calls, so the walkers carry their positions, headings and fall speeds from one measurement into
 * the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;

namespace Velmora.Bench.Physics;

/// <summary>
/// 50 character controllers walking through a town of 2,000 colliders (houses, crates, kerbs,
/// lamp posts on a ground plane): one physics step plus every controller's move of that step.
/// </summary>
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class CharacterBench
{
    private World _world = null!;
    private readonly List<CharacterController> _walkers = new();
    /// <summary>
    /// Shares its index with _walkers and _fall, so the three lists must grow together. Entries are
    /// level unit vectors; a sideways bump makes a quarter turn, from (1, 0, 0) to (0, 0, 1).
    /// </summary>
    private readonly List<Vector3> _headings = new();
    private readonly List<float> _fall = new();

    [GlobalSetup]
    public void Setup()
    {
        _world = BenchWorld.Create();
        BenchWorld.Floor(_world, 400f);
        // One generator feeds sizes, positions and headings in turn, so an extra draw anywhere
        // shifts all that follow and makes timings hard to compare.
        var random = new Random(7);
        // Starts at 1 because the floor counts as a collider.
        int placed = 1;
        // Blocks of houses with streets between them; crates, kerbs and posts along the streets.
        for (int bx = -6; bx < 6 && placed < 2000; bx++)
        for (int bz = -6; bz < 6 && placed < 2000; bz++)
        {
            var corner = new Vector3(bx * 30f, 0, bz * 30f);
            for (int h = 0; h < 4; h++, placed++)
            {
                var size = new Vector3(6f + (float)random.NextDouble() * 4f, 4f + (float)random.NextDouble() * 8f, 6f + (float)random.NextDouble() * 4f);
                // The four houses form a two by two square with centres 4 or 15 m from the corner;
                // half the height as y stands them on the floor.
                BenchWorld.Box(_world, corner + new Vector3(4f + (h % 2) * 11f, size.Y * 0.5f, 4f + (h / 2) * 11f), size);
            }
            for (int k = 0; k < 10 && placed < 2000; k++, placed++)
            {
                var p = corner + new Vector3((float)random.NextDouble() * 30f, 0, 24f + (float)random.NextDouble() * 5f);
                float s = 0.3f + (float)random.NextDouble() * 0.9f;
                BenchWorld.Box(_world, p + new Vector3(0, s * 0.5f, 0), new Vector3(s));
            }
        }
        while (placed < 2000)
        {
            var p = new Vector3((float)random.NextDouble() * 360f - 180f, 0.1f, (float)random.NextDouble() * 360f - 180f);
            BenchWorld.Box(_world, p, new Vector3(0.3f, 0.2f, 2f));
            placed++;
        }
        for (int i = 0; i < 50; i++)
        {
            var go = _world.CreateObject("Walker");
            go.Transform.Position = new Vector3(-170f + (i % 10) * 30f + 26f, 1.1f, -170f + (i / 10) * 30f + 26f);
            var cc = go.AddComponent<CharacterController>();
            cc.height = 1.8f;
            cc.radius = 0.35f;
            cc.stepOffset = 0.35f;
            _walkers.Add(cc);
            float a = (float)random.NextDouble() * MathF.Tau;
            _headings.Add(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)));
            _fall.Add(0f);
        }
        for (int i = 0; i < 50; i++) Walk();
    }

    private void Walk()
    {
        const float dt = BenchWorld.Step;
        for (int i = 0; i < _walkers.Count; i++)
        {
            var cc = _walkers[i];
            // On the ground a steady -1 m/s keeps pressing the walker down so that contact is
            // found again; in the air the speed grows by 0.1962 m/s a step.
            _fall[i] = cc.isGrounded ? -1f : _fall[i] - 9.81f * dt;
            // Move takes a distance, not a speed: 4 m/s over 0.02 s is 0.08 m along the heading.
            var flags = cc.Move(_headings[i] * (4f * dt) + new Vector3(0, _fall[i] * dt, 0));
            // A walker that bumps into something turns right, as a crowd would.
            if ((flags & CollisionFlags.Sides) != 0) _headings[i] = new Vector3(-_headings[i].Z, 0, _headings[i].X);
        }
        _world.Step(dt);
    }

    [Benchmark]
    public void StepWith50Walkers() => Walk();
}
