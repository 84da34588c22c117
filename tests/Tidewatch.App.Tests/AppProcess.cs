namespace Tidewatch.App.Tests;

/// <summary>Finds the built program: the reference to it puts the program's files beside these tests.</summary>
internal static class AppProcess
{
    public static string Executable
    {
        get
        {
            var name = OperatingSystem.IsWindows() ? "tidewatch.exe" : "tidewatch";
            var exe = Path.Combine(AppContext.BaseDirectory, name);
            Assert.True(File.Exists(exe), $"the program is not built beside the tests at {exe}");
            return exe;
        }
    }
}
