using System.Globalization;
using Velmora.Engine.Persistence;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Persistence;

/// <summary>
/// A write that has returned must survive the game being killed at any moment, and the kill must
/// never leave a store we refuse to open.
/// </summary>
public sealed class SqlitePrefStoreKillTests : IDisposable
{
    private const int Kills = 10;

    private readonly TempDirectory _directory = new();

    public void Dispose() => _directory.Dispose();

    [Fact]
    public void KilledWriterLosesNoReportedWriteAndLeavesAnOpenableStore()
    {
        int seed = Environment.TickCount;
        var random = new Random(seed);
        int previousCounter = 0;

        for (int kill = 1; kill <= Kills; kill++)
        {
            string where = $"kill {kill} of {Kills} (seed {seed})";
            int reported;
            using (PrefStoreWriterProcess writer = PrefStoreWriterProcess.Start("counter", _directory.Path))
            {
                // Wait for the loop to be running, then let it go on for a random while so the kill
                // lands at varying points of a write.
                Assert.True(writer.WaitForLines(1, TimeSpan.FromSeconds(20)), $"{where}: writer printed nothing");
                Thread.Sleep(random.Next(0, 60));
                writer.Kill();

                IReadOnlyList<string> output = writer.Output;
                Assert.All(output, line => Assert.True(int.TryParse(line, CultureInfo.InvariantCulture, out _), $"{where}: writer said '{line}'"));
                reported = int.Parse(output[^1], CultureInfo.InvariantCulture);
                Assert.True(reported > previousCounter, $"{where}: writer restarted at {output[0]} after {previousCounter}");
            }

            var log = PlatformLog.Memory();
            using (SqlitePrefStore store = SqlitePrefStore.Open(_directory.Path, log))
            {
                Assert.Empty(log.Lines);
                int counter = store.GetInt("counter", -1);
                int text = int.Parse(store.GetString("counter_text", "-1"), CultureInfo.InvariantCulture);

                Assert.True(counter >= reported, $"{where}: writer reported {reported} written but the store holds {counter}");
                Assert.True(text == counter || text == counter + 1, $"{where}: counter {counter} but text {text}");
                previousCounter = counter;
            }
        }

        Assert.Empty(Directory.GetFiles(_directory.Path, "*.corrupt-*"));
    }
}
