using System.Collections.Concurrent;
using System.Diagnostics;

namespace Velmora.Engine.Tests.Persistence;

/// <summary>Runs tests/PrefStoreWriter as a real separate process and collects what it prints.</summary>
internal sealed class PrefStoreWriterProcess : IDisposable
{
    private const string AssemblyName = "PrefStoreWriter.dll";
    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(200);

    private readonly Process _process;
    private readonly ConcurrentQueue<string> _output = new();
    private readonly SemaphoreSlim _lineArrived = new(0);

    private PrefStoreWriterProcess(Process process)
    {
        _process = process;
    }

    /// <summary>Lines printed so far, in order.</summary>
    public IReadOnlyList<string> Output => _output.ToArray();

    public static PrefStoreWriterProcess Start(params string[] arguments)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            RedirectStandardError = false,
        };
        start.ArgumentList.Add(LocateAssembly());
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        var process = new Process { StartInfo = start };
        var writer = new PrefStoreWriterProcess(process);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                writer._output.Enqueue(e.Data);
                writer._lineArrived.Release();
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        return writer;
    }

    /// <summary>Waits until at least <paramref name="count"/> lines were printed; false if the process ended or time ran out first.</summary>
    public bool WaitForLines(int count, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (_output.Count < count)
        {
            if (_process.HasExited)
            {
                // Let the reader catch up with whatever was printed before the exit.
                _process.WaitForExit();
                return _output.Count >= count;
            }

            TimeSpan left = timeout - clock.Elapsed;
            if (left <= TimeSpan.Zero)
            {
                return false;
            }

            _lineArrived.Wait(left < PollInterval ? left : PollInterval);
        }

        return true;
    }

    public void Send(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        // The no-argument wait also drains the redirected output, so Output is complete afterwards.
        _process.WaitForExit();
    }

    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            Kill();
            throw new TimeoutException($"{AssemblyName} did not finish within {timeout}");
        }

        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            Kill();
        }

        _process.Dispose();
        _lineArrived.Dispose();
    }

    /// <summary>
    /// The writer's build output sits beside this test project's, under the same configuration
    /// and framework folders (the test project references it so it is always built first).
    /// </summary>
    private static string LocateAssembly()
    {
        var testOutput = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = testOutput.Name;
        string configuration = testOutput.Parent?.Name ?? "";
        DirectoryInfo? testsFolder = testOutput.Parent?.Parent?.Parent?.Parent;
        string candidate = testsFolder is null
            ? ""
            : Path.Combine(testsFolder.FullName, "PrefStoreWriter", "bin", configuration, framework, AssemblyName);
        if (File.Exists(candidate))
        {
            return candidate;
        }

        throw new FileNotFoundException(
            $"{AssemblyName} not found at '{candidate}'; build tests/PrefStoreWriter (dotnet build Velmora.sln)", candidate);
    }

    /// <summary>The dotnet host running these tests, so the child uses the same runtime.</summary>
    private static string DotnetHost()
    {
        string? fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk))
        {
            return fromSdk;
        }

        string? current = Environment.ProcessPath;
        return current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
    }
}
