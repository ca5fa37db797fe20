namespace Velmora.Engine.Core;

/// <summary>
/// The one clock. Game time is real time multiplied by <see cref="TimeScale"/>; unscaled values
/// are the explicit opt-out for things that must move while the game is frozen.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>
    /// Slack for comparing due times with the clock: frame lengths are floats, so 300 steps of
    /// 0.02 s sum to a hair under 6 s, and "6 s later" must still fire on the frame that reaches it.
    /// </summary>
    public const double Tolerance = 1e-5;

    /// <summary>Length of one physics step in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest game-time step one frame may take, so a stall does not become a teleport.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Scaled seconds of the current frame (the fixed step inside physics steps).</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Game seconds since the world started.</summary>
    public double TimeAsDouble { get; internal set; }
    public float Now => (float)TimeAsDouble;

    /// <summary>Real seconds since the world started.</summary>
    public double RealTimeAsDouble { get; internal set; }
    public float RealtimeSinceStartup => (float)RealTimeAsDouble;

    /// <summary>Game time of the last physics step.</summary>
    public double FixedTimeAsDouble { get; internal set; }

    public double LevelLoadTime { get; internal set; }
    public float TimeSinceLevelLoad => (float)(TimeAsDouble - LevelLoadTime);

    public long FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }
}
