/*
 * Publishes the desktop program into a temporary folder, then starts the resulting executable
 * twice: once to check the repository's level files and once to print the help of its edit
 * command. Run starts each process and returns its exit code and joined output, which the
 * assertions put in their failure messages. The publish must succeed first, since the later steps
 * use the file it makes.
 */
using System.Diagnostics;

namespace Pourway.Tests.EndToEnd;

/// <summary>
/// The release package builds (trimmed, precompiled, one file; a trimming warning stops it) and the
/// executable it makes reads the shipped levels: what players download keeps working.
/// </summary>
[Collection(EndToEndCollection.Name)]
public class ReleaseBuildTests : IDisposable
{
    private readonly string _out = Directory.CreateTempSubdirectory("pourway-publish-").FullName;

    public void Dispose() => Directory.Delete(_out, true);

    [Fact]
    public void TheLinuxPackagePublishesAndItsExecutableChecksTheShippedLevels()
    {
        var publish = Run("dotnet", Repository.Root, "publish", "src/Pourway.Desktop", "-p:PublishProfile=linux-x64", "-o", _out, "-nologo", "-v", "quiet");
        Assert.True(publish.Code == 0, "dotnet publish failed:\n" + publish.Output);
        var exe = Path.Combine(_out, "Pourway.Desktop");
        Assert.True(File.Exists(exe), "no executable in " + _out);

        var levels = Directory.GetFiles(Path.Combine(Repository.Root, "src", "Pourway", "Content", "Levels"), "*.json");
        // The level files are passed as full paths, because the program runs in the publish
        // folder.
        var check = Run(exe, _out, ["check", .. levels]);
        Assert.True(check.Code == 0, "the published check failed:\n" + check.Output);
        var help = Run(exe, _out, "edit", "--help");
        Assert.Equal(0, help.Code);
        Assert.Contains("edit [FILE]", help.Output);
    }

    private static (int Code, string Output) Run(string program, string folder, params string[] args)
    {
        var info = new ProcessStartInfo(program) { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Both pipes are read while the process runs; a full pipe nobody reads would block the
        // child, and the wait would last until the timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // A timeout kills the child processes too and returns -1, which fails the callers' checks
        // for 0.
        if (!process.WaitForExit(TimeSpan.FromMinutes(8))) { process.Kill(true); return (-1, "timed out"); }
        return (process.ExitCode, output.Result + error.Result);
    }
}
