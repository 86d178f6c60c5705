/*
 * Holds the disk and in-memory text resources to one contract by running the same checks on both
 * kinds. Make builds either kind from the shared Fixture; the disk kind is written as .json files
 * under a Content folder inside a temporary folder. The remaining tests cover what belongs to one
 * kind: locked, oversized and folder entries on disk, and staged errors in memory. Throughout, a
 * missing resource gives null without an error, while a refused or unreadable one gives null with
 * a reason.
 */
using Pourway.Platform.Services;

namespace Pourway.Tests.Platform.Services;

public class TextResourcesTests : IDisposable
{
    /// <summary>
    /// Paths use forward slashes and carry no extension. The texts matter too: Level 1 is exactly
    /// 11 bytes and Level 2 is 28, which the size limit test relies on.
    /// </summary>
    private static readonly (string Path, string Text)[] Fixture =
    [
        ("Levels/Level 1", "{\"size\": 5}"),
        ("Levels/Level 2", "{\"size\": 6, \"name\": \"Über\"}"),
        ("Levels/Bonus/Level 1", "{}"),
        ("Credits", "[]"),
    ];

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// folder and Dispose removes it afterwards.
    /// </summary>
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    public static TheoryData<string> Kinds => new() { "disk", "memory" };

    private ITextResources Make(string kind)
    {
        if (kind == "memory")
        {
            return new MemoryTextResources(Fixture.Select(f => KeyValuePair.Create(f.Path, f.Text)));
        }
        foreach ((string path, string text) in Fixture)
        {
            // Splitting on the slash lets the platform's own separator be used, and the extension
            // is added last because resource paths leave it out.
            string file = _temp.Combine(["Content", .. path.Split('/')]) + ".json";
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        // A file with another extension sits among the levels to show that it is not counted:
        // Levels must still give 2.
        File.WriteAllText(_temp.Combine("Content", "Levels", "notes.txt"), "not a level");
        return new TextResources(_temp.Combine("Content"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Loads_counts_and_finds_resources_by_path(string kind)
    {
        ITextResources resources = Make(kind);

        Assert.Equal("{\"size\": 6, \"name\": \"Über\"}", resources.LoadText("Levels/Level 2"));
        Assert.Equal("{}", resources.LoadText("Levels/Bonus/Level 1", out string? error));
        Assert.Null(error);
        Assert.True(resources.Exists("Credits"));

        // Absence is not an error: the text is null and so is the reason, which lets a caller tell
        // it from a failed read.
        Assert.Null(resources.LoadText("Levels/Level 3", out error));
        Assert.Null(error);
        Assert.False(resources.Exists("Levels/Level 3"));
        Assert.False(resources.Exists("Levels"));

        // Counting does not descend: Levels gives 2 without the one in Bonus. A trailing slash is
        // accepted, and an empty path means the root, where Credits is the one resource.
        Assert.Equal(2, resources.CountInFolder("Levels"));
        Assert.Equal(1, resources.CountInFolder("Levels/Bonus/"));
        Assert.Equal(1, resources.CountInFolder(""));
        Assert.Equal(0, resources.CountInFolder("Missing"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Paths_that_leave_the_resource_folder_are_refused(string kind)
    {
        ITextResources resources = Make(kind);
        // The file really exists beside Content, so on disk a null for "../outside" comes from the
        // refusal and not from a missing file.
        File.WriteAllText(_temp.Combine("outside.json"), "secret");

        // "Levels/../Credits" would end up inside the root, yet it is refused as well: the parts
        // of the path are judged, not where it leads.
        foreach (string path in new[] { "../outside", "Levels/../Credits", "/etc/passwd", "", "Levels//Level 1" })
        {
            Assert.Null(resources.LoadText(path, out string? error));
            Assert.Contains("not a valid resource path", error);
            Assert.False(resources.Exists(path));
        }
        Assert.Equal(0, resources.CountInFolder(".."));
    }

    [Fact]
    public void A_file_that_cannot_be_read_gives_null_and_a_reason()
    {
        var resources = (TextResources)Make("disk");
        string file = resources.FileFor("Levels/Level 1")!;

        // An exclusive handle blocks other readers, even when the tests run as root.
        using (new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.Null(resources.LoadText("Levels/Level 1", out string? error));
            Assert.NotNull(error);
            Assert.Contains(file, error);
        }
        // The same instance reads the file once the handle is closed, so a failed read must not be
        // remembered.
        Assert.Equal("{\"size\": 5}", resources.LoadText("Levels/Level 1"));
    }

    [Fact]
    public void Files_over_the_size_limit_and_folders_are_refused_with_a_reason()
    {
        // Called to write the files; the returned resources are ignored because this test needs
        // its own size limit.
        Make("disk");
        var resources = new TextResources(_temp.Combine("Content"), maxFileBytes: 11);
        // At 11 bytes the file equals the limit, which is inclusive.
        Assert.Equal("{\"size\": 5}", resources.LoadText("Levels/Level 1"));

        Assert.Null(resources.LoadText("Levels/Level 2", out string? error));
        // The limit counts bytes, not characters: the text has 27 characters, but Ü takes two
        // bytes in UTF-8.
        Assert.EndsWith("it is 28 bytes long; at most 11 bytes are allowed", error);

        Directory.CreateDirectory(_temp.Combine("Content", "Levels", "Level 3.json"));
        Assert.Null(resources.LoadText("Levels/Level 3", out error));
        Assert.EndsWith("it is a folder, not a file", error);
    }

    [Fact]
    public void Memory_resources_can_stage_a_read_failure()
    {
        var resources = new MemoryTextResources();
        resources.SetError("Levels/Level 1", "disk on fire");

        Assert.Null(resources.LoadText("Levels/Level 1", out string? error));
        Assert.Equal("disk on fire", error);
        // The path has an error and no text, yet it exists and is counted, like a file on disk
        // that cannot be read.
        Assert.True(resources.Exists("Levels/Level 1"));
        Assert.Equal(1, resources.CountInFolder("Levels"));
    }

    [Fact]
    public void Default_resources_live_in_the_content_folder_next_to_the_game()
    {
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "Content"), TextResources.Default().RootFolder);
    }
}
