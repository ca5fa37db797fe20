/*
 * Starts the game as a child process with given options and checks its exit code, its error output
 * and the files it leaves behind. Run puts a headless setup in front of the case's options, swaps
 * {dir} for the scratch folder and hands over to GameProcess. The constructor fills that folder
 * with obstacles, a plain file and folders in awkward places, which rows of Refused aim at.
 * Entries lists the folder before and after a refused run, so that stray writes show up.
 */
namespace Velmora.Window.Tests;

/// <summary>
/// The game as a new player runs it from a shell: every bad option ends before the run with one
/// line naming the option and what is wrong, and nothing is written outside the data folder.
/// </summary>
public sealed class CommandLineTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    private readonly string _dir = Directory.CreateTempSubdirectory("velmora-cli-").FullName;

    /// <summary>
    /// Runs before Entries takes its first listing, so these obstacles count as already there. A
    /// folder named prefs.db stands where the preference store would be a file.
    /// </summary>
    public CommandLineTests()
    {
        File.WriteAllText(Path.Combine(_dir, "afile"), "not a folder");
        Directory.CreateDirectory(Path.Combine(_dir, "broken", "prefs.db"));
        Directory.CreateDirectory(Path.Combine(_dir, "afolder"));
    }

    /// <summary>Arguments ({dir} is a scratch folder holding "afile", "afolder" and "broken/prefs.db") → exit code and the line printed.</summary>
    public static TheoryData<string[], int, string> Refused => new()
    {
        { ["--seconds", "NaN"], 2, "velmora: --seconds expects a finite number of seconds, 0 or more, got 'NaN' (--help lists the options)" },
        { ["--seconds", "Infinity"], 2, "velmora: --seconds expects a finite number of seconds, 0 or more, got 'Infinity' (--help lists the options)" },
        { ["--seconds", "1e400"], 2, "velmora: --seconds expects a finite number of seconds, 0 or more, got '1e400' (--help lists the options)" },
        { ["--seconds", "-1"], 2, "velmora: --seconds expects a finite number of seconds, 0 or more, got '-1' (--help lists the options)" },
        { ["--frames", "-3"], 2, "velmora: --frames expects a whole number, 0 or more, got '-3' (--help lists the options)" },
        { ["--frames", "2.5"], 2, "velmora: --frames expects a whole number, 0 or more, got '2.5' (--help lists the options)" },
        { ["--frames"], 2, "velmora: --frames needs a value (--help lists the options)" },
        { ["--data-dir", ""], 2, "velmora: --data-dir needs a path, got an empty string (--help lists the options)" },
        { ["--data-dir", "{dir}/afile/saves"], 2, "velmora: --data-dir '{dir}/afile/saves': cannot create it: '{dir}/afile' is a file, not a folder" },
        { ["--data-dir", "{dir}/afile"], 2, "velmora: --data-dir '{dir}/afile': this is a file, not a folder" },
        { ["--data-dir", "/proc/velmora-cli"], 2, "velmora: --data-dir '/proc/velmora-cli': cannot create it in '/proc': the file system refused" },
        { ["--data-dir", "/proc/self"], 2, "velmora: --data-dir '/proc/self': cannot write velmora.log there: the file system refused" },
        { ["--data-dir", "{dir}/broken"], 2, "velmora: --data-dir '{dir}/broken': prefs.db there is a folder, not a preference store" },
        { ["--report", "{dir}/afolder"], 2, "velmora: --report '{dir}/afolder': this is a folder; give a file name" },
        { ["--report", "{dir}/afile/report.json"], 2, "velmora: --report '{dir}/afile/report.json': cannot write it: '{dir}/afile' is a file, not a folder" },
        { ["--report", "/proc/velmora-cli.json"], 2, "velmora: --report '/proc/velmora-cli.json': cannot write it in '/proc'" },
        { ["--report", "/proc/velmora-cli/report.json"], 2, "velmora: --report '/proc/velmora-cli/report.json': cannot write it in '/proc'" },
        { ["--report", "{dir}/new/report.json", "--data-dir", "{dir}/afile"], 2, "velmora: --data-dir '{dir}/afile': this is a file, not a folder" },
        { ["--report", ""], 2, "velmora: --report needs a path, got an empty string (--help lists the options)" },
        { ["--script", "{dir}/missing.txt"], 2, "velmora: --script '{dir}/missing.txt': no such file" },
        { ["--script", "{dir}/afolder"], 2, "velmora: --script '{dir}/afolder': this is a folder, not a script" },
        { ["--scene", "Night"], 2, "velmora: --scene: scene 'Night' has no content yet (scenes with content: Splash, Start, Main_Menu, MainMenu, PlayerSelectionPrison, Night 1, Dir Udozid, PlayerSelection, Free Ride, Driving Lot, Sandbox, Firing Range)" },
        { ["--pref", "tpsdistance=NaN"], 2, "velmora: --pref tpsdistance: 'NaN' is not a finite number" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bad_options_end_the_run_before_it_starts_with_one_line(string[] args, int exitCode, string line)
    {
        // Taken before the run, so a folder made too early shows up, such as {dir}/new in the row
        // where --report could be written but --data-dir is refused.
        var before = Entries();
        var run = Run(args);

        Assert.True(run.ExitCode == exitCode, $"exit code {run.ExitCode}, expected {exitCode}\n{run.Errors}");
        // Equality with the whole error output, less its final newline, is what proves that one
        // line was printed; an extra log line or a stack trace would fail it.
        Assert.Equal(line.Replace("{dir}", _dir), run.Errors.TrimEnd('\n'));
        // The data folder (created only once the options are sound) is the one place the game may write.
        Assert.Equal(before, Entries().Where(e => !e.StartsWith(Path.Combine(_dir, "data"), StringComparison.Ordinal)));
    }

    [Fact]
    public void A_default_data_folder_that_cannot_be_made_is_named_with_the_way_out()
    {
        // Run is bypassed because it passes --data-dir, and this case needs the default folder.
        // With XDG_DATA_HOME at /proc that becomes /proc/velmora. No option is at fault, and the
        // exit code is 1 where refused options give 2.
        var run = GameProcess.Run(Timeout, new Dictionary<string, string?> { ["XDG_DATA_HOME"] = "/proc" }, "--headless", "--frames", "1");
        Assert.Equal(1, run.ExitCode);
        Assert.Equal("velmora: data folder '/proc/velmora': cannot create it in '/proc': the file system refused; choose another with --data-dir", run.Errors.TrimEnd('\n'));
    }

    [Fact]
    public void A_sound_run_writes_its_report_into_a_new_folder_and_logs_each_line_once()
    {
        var report = Path.Combine(_dir, "out", "report.json");
        // The out folder does not exist yet, so the game has to create it. The 3 frames asked for
        // here replace the 2 that Run puts in front.
        var run = Run(["--frames", "3", "--report", report, "--scene", "Start"]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        Assert.Contains("\"frames\": 3", File.ReadAllText(report));
        var lines = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Distinct keeps the first of equal lines, so a line logged twice makes the two sequences
        // differ.
        Assert.Equal(lines.Distinct(), lines);
    }

    private GameProcess.Result Run(string[] args)
    {
        // Defaults come first so that a case's own --data-dir or --frames, given later, wins. The
        // 2 frames also end the run soon if a bad option is accepted.
        var all = new List<string> { "--headless", "--data-dir", Path.Combine(_dir, "data"), "--frames", "2" };
        all.AddRange(args.Select(a => a.Replace("{dir}", _dir)));
        return GameProcess.Run(Timeout, all.ToArray());
    }

    /// <summary>
    /// Ordinal order makes two listings comparable item by item, since the file system promises no
    /// order.
    /// </summary>
    private List<string> Entries() => Directory.GetFileSystemEntries(_dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();

    public void Dispose()
    {
        // An IOException leaves the scratch folder behind without failing the test; other
        // exceptions still surface.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
