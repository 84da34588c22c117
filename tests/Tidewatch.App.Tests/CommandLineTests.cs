/*
 * Exercises three things from outside the game: the help text of the built program, the simulate
 * command's refusal of a bad --out, and the package lock wait in scripts/lib.sh. The help and the
 * shell function run as child processes through AppProcess.Run, while SimulateCommand.Run is
 * called inside the test process with string writers as its two outputs. For the lock test this
 * process itself holds the file lock that bash waits on, so the order of locking, waiting and
 * letting go decides what is said.
 */
namespace Tidewatch.App.Tests;

/// <summary>Wrong values on the command line that need a file or folder set up first: one line, exit 2, nothing touched.</summary>
public class CommandLineTests
{
    [Fact]
    public void The_help_names_the_data_folder_of_the_system_it_runs_on()
    {
        var (code, output, _) = AppProcess.Run(AppProcess.Executable, ["--help"]);
        Assert.Equal(0, code);
        // The help may break the description over lines, so a line break followed by one space of
        // indent is folded into a single space before the search.
        Assert.Contains(Tidewatch.Platform.Storage.DataDirectory.Described(Tidewatch.Platform.Storage.DataDirectory.CurrentPlatform), output.Replace("\n", " ").Replace("  ", " "));
        Assert.Equal(@"%APPDATA%\Tidewatch", Tidewatch.Platform.Storage.DataDirectory.Described(Tidewatch.Platform.Storage.DataPlatform.Windows));
        Assert.Equal("~/Library/Application Support/Tidewatch", Tidewatch.Platform.Storage.DataDirectory.Described(Tidewatch.Platform.Storage.DataPlatform.MacOS));
    }

    [Theory]
    [InlineData(false, "is a file; --out names the folder for balance.csv and balance.png")]
    [InlineData(true, "which is a file")]
    public void Simulate_out_that_names_a_file_is_refused_before_anything_is_played(bool under, string fragment)
    {
        using var s = new Scratch();
        var file = s.Sub("results.txt");
        File.WriteAllText(file, "kept");
        var output = new StringWriter();
        var errors = new StringWriter();
        // With under true the path is results.txt/balance, whose parent is a file; with false it
        // is the file itself.
        var code = SimulateCommand.Run(["--levels", "1-1", "--runs", "1", "--out", under ? Path.Combine(file, "balance") : file], AppProcess.Content, output, errors);
        Assert.Equal(2, code);
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("tidewatch simulate: --out: ", line, StringComparison.Ordinal);
        Assert.Contains(fragment, line, StringComparison.Ordinal);
        Assert.Equal("", output.ToString());
        Assert.Equal("kept", File.ReadAllText(file));
    }
}

/// <summary>scripts/lib.sh's set-up steps that scripts/play and scripts/test share.</summary>
public class SetUpScriptTests
{
    [Fact]
    public async Task Another_installation_holding_the_package_lock_is_waited_for_and_the_wait_is_said()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var s = new Scratch();
        var lockFile = s.Sub("lock-frontend");
        File.WriteAllText(lockFile, "");
        // Sharing stays open so that bash can open the file too; the lock on its first byte is
        // what marks it as held.
        var held = new FileStream(lockFile, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
        held.Lock(0, 1);
        try
        {
            // Held all along: the wait gives up after its time, and says so.
            var (code, err) = Wait(lockFile, seconds: 4);
            Assert.Equal(1, code);
            Assert.Contains($"another package installation (process {Environment.ProcessId}) holds the package manager's lock; waiting for it to finish", err, StringComparison.Ordinal);
            Assert.Contains("is still held", err, StringComparison.Ordinal);

            // Let go during the wait: the set-up goes on.
            var waiting = Task.Run(() => Wait(lockFile, seconds: 60));
            // Three seconds let bash start and report the wait; let go too early, the lock would
            // be free at the first look and nothing would be said.
            await Task.Delay(3000);
            held.Dispose();
            (code, err) = await waiting;
            Assert.True(code == 0, err);
            Assert.Contains("waiting for it to finish", err, StringComparison.Ordinal);
            Assert.Contains("the package manager's lock is free again", err, StringComparison.Ordinal);
        }
        finally
        {
            // Disposing twice does no harm, and this covers an assertion that fails before the
            // release above.
            held.Dispose();
        }
        // Nobody holds it: not a word.
        var (freeCode, freeErr) = Wait(lockFile, seconds: 4);
        Assert.Equal((0, ""), (freeCode, freeErr));
    }

    private static (int Code, string Err) Wait(string lockFile, int seconds)
    {
        var lib = Path.Combine(Path.GetDirectoryName(TestContent.Directory)!, "scripts", "lib.sh");
        // The "_" fills $0, so the library is $1, the lock file $2 and the seconds $3. The
        // variables are set after sourcing so that these values hold when the function runs. The
        // 90 s limit outlasts the longest wait asked for, 60 s.
        var (code, _, err) = AppProcess.Run("bash", ["-c", ". \"$1\"; package_locks=(\"$2\"); package_lock_wait_seconds=$3; wait_for_package_lock", "_", lib, lockFile, $"{seconds}"], timeoutSeconds: 90);
        return (code, err);
    }
}
