/*
 * Checks the file store against a real folder on disk, the one TempDataFolder gives to the loop's
 * platform. The tests act through FileStore and then look at the disk with File directly, so a
 * mistake in the store's reading cannot hide one in its writing. They cover where the data folder
 * lies, which names are refused, writing by temp file and replace, setting files aside under
 * stamped names, and strict UTF-8 reading. xUnit builds a new instance for each test, so no test
 * sees another's files.
 */
using Chainmarch.Engine.Platform;

namespace Chainmarch.Engine.Tests.Platform;

public class FileStoreTests : TempDataFolder
{
    [Fact]
    public void Data_folder_is_the_platforms_and_is_created_on_first_use()
    {
        // This has to come before DataFolder.Path is read, because that read is what creates the
        // folder; setting up the loop leaves the disk alone.
        Assert.False(Directory.Exists(Dir));
        Assert.Equal(Path.GetFullPath(Dir), DataFolder.Path);
        Assert.True(Directory.Exists(Dir));
    }

    [Fact]
    public void An_empty_data_folder_variable_says_which_folder_is_used_instead()
    {
        var xdg = Path.Combine(Dir, "xdg");
        // The lookup is passed in as a function, so the process's real environment stays
        // untouched. A lone space counts as set but empty.
        string? Environment(string name) => name switch
        {
            DataFolder.EnvironmentVariable => " ",
            "XDG_DATA_HOME" => xdg,
            _ => null,
        };

        var used = DataFolder.Resolve(Environment);

        // XDG_DATA_HOME is checked on Linux only; the warning must name the folder in use on
        // whichever system runs the test.
        if (OperatingSystem.IsLinux()) Assert.Equal(Path.Combine(xdg, "chainmarch"), used);
        Assert.Single(Logged, l => l.level == LogLevel.Warning && l.message == $"{DataFolder.EnvironmentVariable} is set but empty; using {used}");
    }

    /// <summary>
    /// The second case enters "a" and climbs two levels, which ends one above the data folder.
    /// Backslashes are refused on Linux too, where they are ordinary file name characters.
    /// </summary>
    [Theory]
    [InlineData("../outside.json")]
    [InlineData("a/../../outside.json")]
    [InlineData("..\\outside.json")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData("  ")]
    public void Names_that_leave_the_data_folder_are_refused(string name)
    {
        Assert.False(FileStore.IsValidName(name));
        Assert.Throws<ArgumentException>(() => FileStore.PathOf(name));
        // ThrowsAny also accepts subclasses of ArgumentException, while Throws above wants that
        // exact type.
        Assert.ThrowsAny<ArgumentException>(() => FileStore.WriteText(name, "x"));
    }

    [Fact]
    public void Nested_names_inside_the_folder_are_fine()
    {
        // Neither the data folder nor "sub" exists yet, so the write has to create both.
        FileStore.WriteText("sub/inner.txt", "hello");
        Assert.Equal("hello", File.ReadAllText(FileIn("sub/inner.txt")));
    }

    [Fact]
    public async Task Text_survives_a_write_and_a_read()
    {
        // The non-ASCII letters and the closing newline would show up a wrong encoding or a
        // trimmed end.
        var text = "{\"gold\": 25, \"name\": \"Ærøskøbing\"}\n";
        await FileStore.WriteTextAsync("save.json", text);
        Assert.Equal(text, await FileStore.ReadTextAsync("save.json"));
        Assert.False(File.Exists(FileIn("save.json" + FileStore.TempSuffix)));
    }

    [Fact]
    public void A_crash_between_temp_file_and_replace_leaves_the_previous_file_whole()
    {
        FileStore.WriteText("save.json", "old");
        string? tempSeen = null;
        // The hook runs when the temp file is complete but has not yet replaced the target.
        // Throwing there stops the write at that point, and tempSeen proves the new text had got
        // that far.
        Loop.Platform.Files.AfterTempWritten = temp =>
        {
            tempSeen = File.ReadAllText(temp);
            throw new IOException("power cut");
        };
        try
        {
            Assert.Throws<IOException>(() => FileStore.WriteText("save.json", "new"));
        }
        finally { Loop.Platform.Files.AfterTempWritten = null; }

        Assert.Equal("new", tempSeen);
        Assert.Equal("old", File.ReadAllText(FileIn("save.json")));
        // An exception, unlike a killed process, still lets the store remove its temp file.
        Assert.False(File.Exists(FileIn("save.json" + FileStore.TempSuffix)));
    }

    [Fact]
    public void A_temp_file_left_by_a_killed_process_changes_nothing_and_is_overwritten()
    {
        FileStore.WriteText("save.json", "old");
        // A killed process cannot tidy up, so its leftover is planted by hand under the very name
        // the next write will use.
        File.WriteAllText(FileIn("save.json" + FileStore.TempSuffix), "half a wri");

        Assert.Equal("old", File.ReadAllText(FileIn("save.json")));
        FileStore.WriteText("save.json", "new");
        Assert.Equal("new", File.ReadAllText(FileIn("save.json")));
        Assert.False(File.Exists(FileIn("save.json" + FileStore.TempSuffix)));
    }

    [Fact]
    public void Keep_aside_moves_the_file_to_a_stamped_name_and_never_overwrites_an_earlier_one()
    {
        FileStore.WriteText("save.json", "first");
        var a = FileStore.KeepAside("save.json", "unreadable");
        FileStore.WriteText("save.json", "second");
        var b = FileStore.KeepAside("save.json", "unreadable");

        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.NotEqual(a, b);
        // The stamp counts whole seconds and both calls usually fall within the same one, so the
        // optional "-number" ending is what keeps the second name apart from the first.
        Assert.Matches(@"^save\.json\.unreadable-\d{8}T\d{6}Z(-\d+)?$", a!);
        Assert.Equal("first", File.ReadAllText(FileIn(a!)));
        Assert.Equal("second", File.ReadAllText(FileIn(b!)));
        Assert.False(File.Exists(FileIn("save.json")));
        // The second call moved the file away, so there is nothing left to keep and the result is
        // null.
        Assert.Null(FileStore.KeepAside("save.json", "unreadable"));
    }

    [Fact]
    public void Copy_aside_leaves_the_file_in_place()
    {
        FileStore.WriteText("save.json", "newer");
        var copy = FileStore.CopyAside("save.json", "v2");

        Assert.Matches(@"^save\.json\.v2-\d{8}T\d{6}Z$", copy!);
        Assert.Equal("newer", File.ReadAllText(FileIn(copy!)));
        Assert.Equal("newer", File.ReadAllText(FileIn("save.json")));
        Assert.Null(FileStore.CopyAside("missing.json", "v2"));
    }

    [Fact]
    public async Task Reading_text_that_is_not_utf8_fails_instead_of_replacing_bytes()
    {
        // The empty write is there to create the data folder, which File.WriteAllBytes would not
        // do.
        FileStore.WriteText("save.json", "");
        // In UTF-8, 0xE9 opens a three-byte sequence, but the quote after it is no continuation
        // byte, so strict decoding has to throw.
        File.WriteAllBytes(FileIn("save.json"), [(byte)'"', (byte)'h', 0xE9, (byte)'"']);
        await Assert.ThrowsAsync<System.Text.DecoderFallbackException>(() => FileStore.ReadTextAsync("save.json"));
    }
}
