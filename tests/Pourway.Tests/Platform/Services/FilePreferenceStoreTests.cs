using System.Text.Json;
using Pourway.Platform.Services;

namespace Pourway.Tests.Platform.Services;

public class FilePreferenceStoreTests
{
    private static readonly DateTime Stamp = new(2024, 1, 2, 3, 4, 5);
    private const string AsideSuffix = ".corrupt-20240102-030405";

    private static string[] Lines(StringWriter writer) =>
        writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void Values_survive_into_a_new_store_on_the_same_folder()
    {
        using var temp = new TempFolder();
        var warnings = new StringWriter();
        var first = new FilePreferenceStore(temp.Path, warnings);
        first.SetInt("level", 12);
        first.SetInt("lowest", int.MinValue);
        first.SetInt("say \"hi\" ✓", int.MaxValue);
        first.SetInt("gone", 3);
        first.DeleteKey("gone");

        var second = new FilePreferenceStore(temp.Path, warnings);

        Assert.Equal(12, second.GetInt("level", 0));
        Assert.Equal(int.MinValue, second.GetInt("lowest", 0));
        Assert.Equal(int.MaxValue, second.GetInt("say \"hi\" ✓", 0));
        Assert.False(second.HasKey("gone"));
        Assert.Equal(-1, second.GetInt("gone", -1));
        Assert.Empty(warnings.ToString());
        Assert.Equal([FilePreferenceStore.FileName], Directory.GetFiles(temp.Path).Select(Path.GetFileName));
        using JsonDocument saved = JsonDocument.Parse(File.ReadAllText(second.FilePath));
        Assert.Equal(JsonValueKind.Object, saved.RootElement.ValueKind);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("{\"level\": 4", false)]
    [InlineData("not json at all", true)]
    [InlineData("[1, 2, 3]", false)]
    [InlineData("{\"level\": \"4\"}", false)]
    [InlineData("{\"level\": 4.5}", false)]
    [InlineData("{\"ok\": 1, \"level\": 3000000000}", true)]
    [InlineData("{\"level\": null}", false)]
    public void A_damaged_file_is_kept_aside_and_defaults_are_used(string content, bool earlierCopyExists)
    {
        using var temp = new TempFolder();
        string prefs = temp.Combine(FilePreferenceStore.FileName);
        File.WriteAllText(prefs, content);
        string expectedAside = prefs + AsideSuffix;
        if (earlierCopyExists)
        {
            File.WriteAllText(expectedAside, "older copy");
            expectedAside += "-1";
        }
        var warnings = new StringWriter();

        var store = new FilePreferenceStore(temp.Path, warnings, () => Stamp);

        Assert.Equal(7, store.GetInt("level", 7));
        Assert.False(store.HasKey("ok"));
        Assert.Equal(content, File.ReadAllText(expectedAside));
        string warning = Assert.Single(Lines(warnings));
        Assert.Contains(prefs, warning);
        Assert.Contains(expectedAside, warning);

        // Saving afterwards writes a fresh file and leaves the kept copy alone.
        store.SetInt("level", 2);
        Assert.Equal(2, new FilePreferenceStore(temp.Path, warnings).GetInt("level", 0));
        Assert.Equal(content, File.ReadAllText(expectedAside));
        Assert.Single(Lines(warnings));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_gives_one_warning_and_keeps_values_in_memory()
    {
        using var temp = new TempFolder();
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(temp.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute |
                UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        }
        if (OperatingSystem.IsWindows() || TempFolder.CanWriteInto(temp.Path))
        {
            // Running as root ignores folder permissions: block the file by putting a folder in its place.
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(temp.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            Directory.CreateDirectory(temp.Combine(FilePreferenceStore.FileName));
        }
        var warnings = new StringWriter();
        var store = new FilePreferenceStore(temp.Path, warnings);

        store.SetInt("level", 5);
        store.SetInt("music", 0);
        store.DeleteKey("music");

        Assert.Equal(5, store.GetInt("level", 0));
        Assert.False(store.HasKey("music"));
        Assert.False(store.IsSaved);
        string warning = Assert.Single(Lines(warnings));
        Assert.Contains(store.FilePath, warning);
        Assert.False(File.Exists(store.FilePath + ".tmp"));
    }

    [Fact]
    public void A_missing_folder_is_created_without_complaint()
    {
        using var temp = new TempFolder();
        string folder = temp.Combine("a", "b", "pourway");
        var warnings = new StringWriter();

        var store = new FilePreferenceStore(folder, warnings);
        Assert.True(Directory.Exists(folder));
        Assert.Equal(9, store.GetInt("level", 9));

        store.SetInt("level", 1);
        Assert.True(File.Exists(Path.Combine(folder, FilePreferenceStore.FileName)));
        Assert.True(store.IsSaved);
        Assert.Empty(warnings.ToString());
    }
}
