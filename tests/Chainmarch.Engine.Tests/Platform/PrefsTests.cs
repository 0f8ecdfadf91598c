/*
 * Checks the preferences, which are kept as one flat JSON object in the data folder. Reload stands
 * in for a restart: whatever was set before it must come back from the file. Other tests plant a
 * file by hand and reload to see how damage is handled. A file that cannot be used as a whole is
 * moved aside and read as empty, while a single odd value is converted or passed over and its
 * neighbours are kept.
 */
using Chainmarch.Engine.Platform;

namespace Chainmarch.Engine.Tests.Platform;

public class PrefsTests : TempDataFolder
{
    [Fact]
    public void Reads_give_defaults_until_set_and_values_survive_a_restart()
    {
        Assert.Equal(999, Prefs.GetInt("CollectData", 999));
        Assert.Equal(0.9f, Prefs.GetFloat("SoundVolume", 0.9f));
        // Reading with a default must not store that default.
        Assert.False(Prefs.HasKey("CollectData"));

        Prefs.SetInt("CollectData", 1);
        Prefs.SetFloat("SoundVolume", 1f);
        Prefs.SetFloat("MusicVolume", 0.25f);
        Prefs.Reload();

        // The defaults below differ from the stored values, so a value lost on the way would show.
        Assert.True(Prefs.HasKey("CollectData"));
        Assert.Equal(1, Prefs.GetInt("CollectData", 999));
        // a whole-number float stays a float on disk
        Assert.Equal(1f, Prefs.GetFloat("SoundVolume", 0.9f));
        Assert.Equal(0.25f, Prefs.GetFloat("MusicVolume", 0.9f));
    }

    [Fact]
    public void Delete_key_and_delete_all_reach_the_file()
    {
        Prefs.SetInt("tutorialFinished", 1);
        Prefs.SetInt("InputMethod", 1);
        Prefs.SetInt("NewsletterShown", 1);
        // If the deletion changed only memory, the reload would bring the key back from the file.
        Prefs.DeleteKey("InputMethod");
        Prefs.Reload();
        Assert.False(Prefs.HasKey("InputMethod"));
        Assert.Equal(1, Prefs.GetInt("tutorialFinished"));

        Prefs.DeleteAll();
        Prefs.Reload();
        Assert.False(Prefs.HasKey("tutorialFinished"));
        Assert.False(Prefs.HasKey("NewsletterShown"));
        // The file stays behind as an empty object instead of being deleted; Trim allows for white
        // space around it.
        Assert.Equal("{}", File.ReadAllText(FileIn(Prefs.FileName)).Trim());
    }

    [Fact]
    public void The_file_is_one_flat_object()
    {
        Prefs.SetInt("InputMethod", 1);
        Prefs.SetFloat("SoundVolume", 0.5f);
        // The file is read directly here, not through Prefs, so pending changes have to be pushed
        // out first.
        Prefs.Flush();
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(FileIn(Prefs.FileName)));
        Assert.Equal(1, doc.RootElement.GetProperty("InputMethod").GetInt32());
        Assert.Equal(0.5f, doc.RootElement.GetProperty("SoundVolume").GetSingle());
    }

    /// <summary>
    /// Three ways to be unusable: broken syntax, valid JSON whose root is not an object, and no
    /// content at all.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_corrupt_file_is_kept_aside_logged_and_read_as_empty(string content)
    {
        // Nothing has touched the data folder yet, and File.WriteAllText does not create missing
        // folders.
        Directory.CreateDirectory(Dir);
        File.WriteAllText(FileIn(Prefs.FileName), content);
        Prefs.Reload();

        Assert.Equal(5, Prefs.GetInt("InputMethod", 5));
        var aside = Directory.GetFiles(Dir, Prefs.FileName + ".unreadable-*");
        Assert.Single(aside);
        // The content is kept exactly as found, so a user's damaged file can still be looked at or
        // repaired.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains(Logged, l => l.level == LogLevel.Error && l.message.Contains("unreadable"));

        // Prefs must remain usable after the corrupt file was moved. The stored 0 differs from the
        // default 5, so the last check cannot pass by falling back.
        Prefs.SetInt("InputMethod", 0);
        Prefs.Reload();
        Assert.Equal(0, Prefs.GetInt("InputMethod", 5));
    }

    [Fact]
    public void Values_of_an_obvious_other_form_are_read_as_that_value_with_a_line_in_the_log()
    {
        Directory.CreateDirectory(Dir);
        // 1.0 and true both convert to 1, each with a warning. 1.5 has no whole-number reading, so
        // the caller's default is used, with a warning too. The whole number 1 read as a float is
        // normal and silent, which leaves three warnings.
        File.WriteAllText(FileIn(Prefs.FileName), "{\"CollectData\": 1.0, \"tutorialFinished\": true, \"InputMethod\": 1.5, \"SoundVolume\": 1}");
        Prefs.Reload();

        Assert.Equal(1, Prefs.GetInt("CollectData", 999));
        Assert.Equal(1, Prefs.GetInt("CollectData", 999));
        Assert.Equal(1, Prefs.GetInt("tutorialFinished", 999));
        Assert.Equal(999, Prefs.GetInt("InputMethod", 999));
        Assert.Equal(999, Prefs.GetInt("InputMethod", 999));
        Assert.Equal(1f, Prefs.GetFloat("SoundVolume", 0.5f));

        var warnings = Logged.Where(l => l.level == LogLevel.Warning).Select(l => l.message).ToList();
        Assert.Equal(3, warnings.Count); // once per key, however often it is read
        Assert.Contains("Prefs: 'CollectData' = 1.0 read as the whole number 1", warnings);
        Assert.Contains(warnings, w => w.StartsWith("Prefs: 'tutorialFinished' = true read as 1"));
        // The 999 in this message is the default passed by the caller, not something found in the
        // file.
        Assert.Contains("Prefs: 'InputMethod' = 1.5 is not a whole number; 999 used", warnings);
    }

    [Fact]
    public void Values_of_the_wrong_kind_are_skipped_and_the_rest_kept()
    {
        Directory.CreateDirectory(Dir);
        File.WriteAllText(FileIn(Prefs.FileName), "{\"InputMethod\": \"pad\", \"CollectData\": 0, \"SoundVolume\": 0.4}");
        Prefs.Reload();
        // Text cannot be read as a number, so the key counts as absent.
        Assert.False(Prefs.HasKey("InputMethod"));
        Assert.Equal(0, Prefs.GetInt("CollectData", 999));
        Assert.Equal(0.4f, Prefs.GetFloat("SoundVolume"));
        // One bad value does not make the file unreadable, so nothing is moved aside.
        Assert.Empty(Directory.GetFiles(Dir, "*.unreadable-*"));
    }
}
