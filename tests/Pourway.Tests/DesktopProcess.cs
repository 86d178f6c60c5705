using System.Diagnostics;

namespace Pourway.Tests;

/// <summary>How a process ended and what it printed, read to the end.</summary>
internal sealed record RunResult(int ExitCode, string Stdout, string Error)
{
    /// <summary>Standard output, then standard error.</summary>
    public string Output => Stdout + Error;
}

/// <summary>Runs the desktop build as a process of its own and collects what it printed and its exit code.</summary>
internal static class DesktopProcess
{
    /// <summary>The desktop build beside the tests.</summary>
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Pourway.Desktop.dll");

    /// <summary>The dotnet host running the tests (so the game runs under the same one), else "dotnet" on the path.</summary>
    public static string Host =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>
    /// A start of the desktop build with these arguments on <paramref name="display"/> (none: no display at
    /// all, not even the session's; never Wayland), its output and error redirected.
    /// </summary>
    public static ProcessStartInfo StartInfo(string? display, params string[] args)
    {
        var info = new ProcessStartInfo(Host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null) info.Environment.Remove("DISPLAY");
        else info.Environment["DISPLAY"] = display;
        return info;
    }

    public static Process Start(string? display, params string[] args) => Process.Start(StartInfo(display, args))!;

    /// <summary>Runs the desktop build with these arguments to its end (at most 60 s).</summary>
    public static RunResult Run(string? display, params string[] args)
    {
        using var process = Start(display, args);
        return RunToEnd(process, TimeSpan.FromSeconds(60), "the game");
    }

    /// <summary>
    /// Reads <paramref name="process"/>'s output and error to its end; a process still running after
    /// <paramref name="timeout"/> is killed and fails the test, named as <paramref name="what"/>.
    /// </summary>
    public static RunResult RunToEnd(Process process, TimeSpan timeout, string what)
    {
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{what} did not end within {timeout.TotalSeconds} s");
        }
        process.WaitForExit();
        return new RunResult(process.ExitCode, stdout.Result, stderr.Result);
    }

    public static string? Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(d => d.Length > 0).Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
