using System.Numerics;
using Velmora.Engine.Audio;
using Velmora.Engine.Core;
using Velmora.Engine.Persistence;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Audio;

/// <summary>A headless world with helpers for placing sources and running time.</summary>
internal sealed class AudioWorld
{
    public const float Frame = 1f / 60f;

    public AudioWorld() => World = new World(PlatformLog.Memory(), new MemoryPrefStore(), new FakePlatform());

    public World World { get; }
    public AudioSystem Audio => World.Audio;

    /// <summary>A clip of a steady tone, so its length is exact and known.</summary>
    public static AudioClip Tone(float seconds, string name = "tone")
    {
        var s = new float[(int)(22050 * seconds)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.5f * MathF.Sin(i * 0.1f);
        return new AudioClip(name, 22050, s);
    }

    public AudioSource Source(AudioClip? clip, bool playOnAwake = false, bool loop = false, Vector3 position = default, float spatialBlend = 0f)
    {
        var go = World.CreateObject("Speaker");
        go.Transform.Position = position;
        // Fields first, then the component: content sets fields before the source wakes.
        var src = new AudioSource { clip = clip, playOnAwake = playOnAwake, loop = loop, spatialBlend = spatialBlend };
        go.AddComponent(src);
        return src;
    }

    public AudioListener Listener(Vector3 position = default, float yawDegrees = 0f)
    {
        var go = World.CreateObject("Ear");
        go.Transform.Position = position;
        go.Transform.Rotation = MathUtil.Euler(0, yawDegrees, 0);
        return go.AddComponent<AudioListener>();
    }

    public void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }
}
