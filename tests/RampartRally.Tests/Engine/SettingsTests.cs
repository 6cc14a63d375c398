/*
 * Checks LocalSettings as a typed key-value store: what it returns from memory, when it writes to
 * disk, and how it copes with damaged files and folders it cannot use. Most cases write through
 * one instance and read through a second one on the same folder, because only a fresh load shows
 * what reached the file. The folder in _dir is unique to a test case and is not created up front,
 * so a case that plants a file before opening the store creates it first.
 */
using RampartRally.Engine;

namespace RampartRally.Tests.Engine;

public sealed class SettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The in-memory case never creates the folder, and deleting a missing one would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string FilePath => Path.Combine(_dir, LocalSettings.FileName);

    [Fact]
    public void Values_survive_a_save_and_a_reload()
    {
        using (var s = new LocalSettings(_dir))
        {
            s.SetInt("SOUND_KEY", 0);
            s.SetInt("Big", int.MinValue);
            s.SetFloat("SndVol", 0.1f);
            // One third has no short decimal form, so the exact comparison after the reload
            // catches any rounding in the stored text.
            s.SetFloat("Third", 1f / 3f);
            // NaN has no number form in JSON, so it needs a representation of its own to survive
            // the file.
            s.SetFloat("Odd", float.NaN);
            s.SetString("LangCode", "Kor");
            // Quotes, a line break, pipes and Korean letters would each show a mistake in escaping
            // or encoding.
            s.SetString("Text", "저희 \"quoted\"\n|a|b|");
            s.SetString("Empty", "");
            Assert.True(s.Save());
            Assert.False(s.HasUnsavedChanges);
        }
        using var again = new LocalSettings(_dir);
        Assert.Equal(0, again.GetInt("SOUND_KEY", 1));
        Assert.Equal(int.MinValue, again.GetInt("Big"));
        Assert.Equal(0.1f, again.GetFloat("SndVol", 1f));
        Assert.Equal(1f / 3f, again.GetFloat("Third"));
        Assert.True(float.IsNaN(again.GetFloat("Odd")));
        Assert.Equal("Kor", again.GetString("LangCode"));
        Assert.Equal("저희 \"quoted\"\n|a|b|", again.GetString("Text"));
        Assert.True(again.HasKey("Empty"));
        Assert.Equal("", again.GetString("Empty", "x"));
    }

    [Fact]
    public void Missing_keys_and_other_kinds_give_the_default_and_a_key_changes_kind_when_set_again()
    {
        var s = LocalSettings.InMemory();
        Assert.False(s.IsPersistent);
        Assert.Equal(1, s.GetInt("MUSIC_KEY", 1));
        Assert.Equal(1f, s.GetFloat("FxVol", 1f));
        Assert.Equal("Eng", s.GetString("LangCode", "Eng"));
        s.SetInt("View1", 1);
        // The key now holds an int. Reading it as a float or string does not convert the 1 but
        // falls back to the default, here 0 and "none".
        Assert.Equal(0f, s.GetFloat("View1"));
        Assert.Equal("none", s.GetString("View1", "none"));
        s.SetString("View1", "yes");
        Assert.Equal(7, s.GetInt("View1", 7));
        s.DeleteKey("View1");
        Assert.False(s.HasKey("View1"));
        // Without a file behind the store there is nothing to write, and Save still counts as a
        // success.
        Assert.True(s.Save());
        Assert.Throws<ArgumentException>(() => s.SetInt("", 1));
    }

    [Fact]
    public void Deleting_keys_is_saved_too()
    {
        using (var s = new LocalSettings(_dir))
        {
            s.SetInt("Tuto", 1);
            s.SetInt("Review", 1);
            // This first save puts Tuto in the file. Without it the deletion would only undo a
            // change that had never been written.
            s.Save();
            s.DeleteKey("Tuto");
            s.Save();
        }
        using var again = new LocalSettings(_dir);
        Assert.False(again.HasKey("Tuto"));
        Assert.True(again.HasKey("Review"));
    }

    [Fact]
    public void A_change_is_written_by_itself_shortly_after()
    {
        using var s = new LocalSettings(_dir, TimeSpan.FromMilliseconds(20));
        s.SetInt("EItem5", 1);
        // Polls for up to 500 × 10 ms = 5 s but stops as soon as the write is done, so a slow
        // machine does not fail the test and a fast one does not wait.
        for (var i = 0; i < 500 && s.HasUnsavedChanges; i++) Thread.Sleep(10);
        Assert.False(s.HasUnsavedChanges);
        // The writer is still open here, so the value cannot have come from a save made while
        // disposing it.
        using var reader = new LocalSettings(_dir);
        Assert.Equal(1, reader.GetInt("EItem5"));
    }

    [Fact]
    public void With_no_delay_every_change_is_on_disk_at_once()
    {
        using var s = new LocalSettings(_dir, TimeSpan.Zero);
        s.SetFloat("FxVol", 0.25f);
        Assert.False(s.HasUnsavedChanges);
        using var reader = new LocalSettings(_dir);
        Assert.Equal(0.25f, reader.GetFloat("FxVol"));
    }

    [Fact]
    public void Saving_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        using (var s = new LocalSettings(_dir))
        {
            s.SetString("LangCode", "Eng");
            s.Save();
        }
        // a crash in the middle of an earlier save left a half-written temporary file next to the good one
        File.WriteAllText(FilePath + ".tmp", "{\"ints\": {\"Tu");
        using (var s = new LocalSettings(_dir))
        {
            Assert.Equal("Eng", s.GetString("LangCode"));
            // Opening the store is enough to remove the leftover, before any new save.
            Assert.False(File.Exists(FilePath + ".tmp"));
            s.SetString("LangCode", "Kor");
            s.Save();
        }
        Assert.Equal(new[] { LocalSettings.FileName }, Directory.GetFiles(_dir).Select(Path.GetFileName).ToArray());
        using var again = new LocalSettings(_dir);
        Assert.Equal("Kor", again.GetString("LangCode"));
    }

    [Theory]
    [InlineData("{\"ints\": {\"SOUND_KEY\": 1,")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"ints\": {\"SOUND_KEY\": \"one\"}}")]
    [InlineData("{\"ints\": {\"SOUND_KEY\": 1.5}}")]
    [InlineData("{\"floats\": []}")]
    [InlineData("")]
    public void A_corrupt_file_is_reported_kept_aside_and_defaults_are_used(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);
        var lines = new List<string>();
        LocalSettings s;
        // The listener covers only the constructor, so the report must come from loading. The
        // store is declared outside because it is used after listening ends.
        using (Log.Listen(lines.Add))
        {
            s = new LocalSettings(_dir);
        }
        using (s)
        {
            Assert.Contains(lines, l => l.Contains(FilePath) && l.Contains(".bad"));
            // The damaged text is kept unchanged under the .bad name, which leaves the normal name
            // free for the save below.
            Assert.Equal(content, File.ReadAllText(FilePath + ".bad"));
            Assert.Equal(1, s.GetInt("SOUND_KEY", 1));
            Assert.Empty(s.Keys);
            s.SetInt("SOUND_KEY", 0);
            Assert.True(s.Save());
        }
        using var again = new LocalSettings(_dir);
        Assert.Equal(0, again.GetInt("SOUND_KEY", 1));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_reports_the_failure_and_keeps_the_values()
    {
        Directory.CreateDirectory(_dir);
        var blocker = Path.Combine(_dir, "file-not-folder");
        File.WriteAllText(blocker, "x");
        var lines = new List<string>();
        // The parent of this folder is an ordinary file, so the folder cannot be created, whatever
        // rights the test runs with. Opening the store must still succeed.
        using var s = new LocalSettings(Path.Combine(blocker, "inner"));
        s.SetInt("Tuto", 1);
        using (Log.Listen(lines.Add))
        {
            Assert.False(s.Save());
        }
        Assert.True(s.HasUnsavedChanges);
        Assert.Equal(1, s.GetInt("Tuto"));
        Assert.Contains(lines, l => l.Contains("could not be saved"));
    }
}
