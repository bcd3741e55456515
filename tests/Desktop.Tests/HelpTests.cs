/*
 * Starts the built desktop program in a child process with one option and checks its exit code and
 * where the usage appears. A request for help puts it on standard output with code 0; an unknown
 * option exits with 2 and puts it on standard error, below a line of complaint.
 */
using System.Diagnostics;

namespace DravikCity.Desktop.Tests;

/// <summary>The executable's --help answers without a window: the usage on standard output and a clean exit.</summary>
public sealed class HelpTests
{
    /// <summary>
    /// --helpme begins with --help, so the second row fails if options are matched by prefix.
    /// </summary>
    [Theory]
    [InlineData("--help", 0)]
    [InlineData("--helpme", 2)]
    public void Help_prints_the_usage_and_exits_cleanly_and_an_unknown_option_still_fails(string option, int exit)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "DravikCity.Desktop.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add(option);
        using var process = Process.Start(start)!;
        // Both pipes are drained while the child runs; a full, unread pipe would block it and the
        // wait would time out.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the executable did not exit");

        Assert.Equal(exit, process.ExitCode);
        var shown = exit == 0 ? stdout.Result : stderr.Result;
        Assert.StartsWith("Usage:", exit == 0 ? shown : shown.Split('\n')[1]);
        Assert.DoesNotContain("Unknown option", stdout.Result + (exit == 0 ? stderr.Result : ""));
    }
}
