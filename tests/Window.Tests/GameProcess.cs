/*
 * Starts the game with the dotnet host, collects both output streams and returns them with the
 * exit code. A missing build or a timeout fails the calling test, while a non-zero exit code is
 * handed back for the caller to judge.
 */
using System.Diagnostics;

namespace Velmora.Window.Tests;

/// <summary>The built game (Velmora.dll, copied next to the tests) run as a child process.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static Result Run(TimeSpan timeout, params string[] args) => Run(timeout, new Dictionary<string, string?>(), args);

    /// <summary>Runs the game with <paramref name="environment"/> set (a null value removes the variable).</summary>
    public static Result Run(TimeSpan timeout, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Velmora.dll");
        Assert.True(File.Exists(dll), $"the game is not built next to the tests ({dll})");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // Has to happen before the start; variables not named here are inherited from the test
        // process.
        foreach (var (name, value) in environment) start.Environment[name] = value;
        // The host takes the dll as its first argument and passes the later ones to the game.
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started");
        // Both reads start before the wait. If a pipe filled up unread, the child would block on
        // writing and look like a timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            // Child processes are ended too, so nothing keeps running after the failure below
            // throws.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not exit within {timeout.TotalSeconds} s: {string.Join(' ', args)}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }
}
