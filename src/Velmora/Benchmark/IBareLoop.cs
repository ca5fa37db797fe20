namespace Velmora.Benchmark;

/// <summary>A hand-written raylib loop that draws what the game drew at a recorded frame.</summary>
internal interface IBareLoop
{
    /// <summary>Draws recorded frame <paramref name="index"/> (the game's frame number and clock then); with a path, saves the picture.</summary>
    void Frame(int index, long frame, float time, string? screenshotPath);

    /// <summary>Draw calls of the last frame: meshes, sky and interface batches.</summary>
    int DrawCalls { get; }
}
