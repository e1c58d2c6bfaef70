/*
 * Checks the preference store, which holds int, float and string values in memory and keeps them
 * in prefs.json in the data folder. Setters change memory and mark the store dirty, Save or
 * FlushIfDirty writes the file, and Reload drops the memory and reads the file again, which stands
 * for a restart. Tests of persistence therefore set, save, reload and read, in that order. The
 * store is static, so the base class resets it and gives each test its own folder, which does not
 * exist until something writes.
 */
namespace Glimmet.Engine.Tests;

public sealed class PrefsTests : PlatformTestBase
{
    string PrefsFile => DataFile("prefs.json");

    [Fact]
    public void Values_survive_save_and_reload_with_their_types_and_exact_floats()
    {
        float[] floats = [0.1f, -0f, float.Epsilon, float.MaxValue, 1f / 3f, float.NaN, float.NegativeInfinity];
        for (int i = 0; i < floats.Length; i++) Prefs.SetFloat("f" + i, floats[i]);
        Prefs.SetInt("coins", int.MinValue);
        Prefs.SetString("name", "Ana \"ñ\" \n <b>");
        Prefs.SetString("empty", "");
        Prefs.Save();

        Prefs.Reload();

        // Comparing bits tells -0 from 0, which float equality does not. The fallback 7 is not
        // among the values, so a lost key shows up.
        for (int i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(Prefs.GetFloat("f" + i, 7f)));
        Assert.Equal(int.MinValue, Prefs.GetInt("coins"));
        Assert.Equal("Ana \"ñ\" \n <b>", Prefs.GetString("name"));
        Assert.True(Prefs.HasKey("empty"));
        // An empty string is a stored value; getting "default" here would mean it was taken for a
        // missing key.
        Assert.Equal("", Prefs.GetString("empty", "default"));
    }

    [Fact]
    public void Types_are_kept_apart_and_a_set_replaces_the_type()
    {
        Prefs.SetFloat("volume", 0.5f);
        Prefs.SetInt("level", 3);
        Prefs.SetString("who", "x");

        // Reading a key as another type converts nothing: 0.5 asked for as an int gives the
        // caller's fallback, 9.
        Assert.Equal(9, Prefs.GetInt("volume", 9));
        Assert.Equal("d", Prefs.GetString("volume", "d"));
        Assert.Equal(2.5f, Prefs.GetFloat("level", 2.5f));
        Assert.Equal(0, Prefs.GetInt("who"));
        Assert.Equal(4, Prefs.GetInt("missing", 4));
        Assert.Equal("", Prefs.GetString("missing"));
        Assert.False(Prefs.HasKey("missing"));

        // A key holds one value, so setting an int discards the float, which then reads as its
        // default, 0.
        Prefs.SetInt("volume", 1);
        Assert.Equal(1, Prefs.GetInt("volume"));
        Assert.Equal(0f, Prefs.GetFloat("volume"));
    }

    [Fact]
    public void Changes_are_written_only_when_flushed_and_unsaved_changes_die_with_a_restart()
    {
        Prefs.SetInt("a", 1);
        Assert.False(File.Exists(PrefsFile)); // nothing written until the end of the frame
        Prefs.FlushIfDirty();
        Assert.True(File.Exists(PrefsFile));
        Assert.False(Prefs.IsDirty);

        Prefs.SetInt("a", 2);
        Prefs.Reload(); // a crash before the end of the frame
        Assert.Equal(1, Prefs.GetInt("a"));

        Prefs.SetInt("a", 1); // same value: nothing to write
        Assert.False(Prefs.IsDirty);
        Assert.False(File.Exists(PrefsFile + ".tmp"));
    }

    [Fact]
    public void Readers_do_not_create_the_data_folder()
    {
        Assert.Equal(0, Prefs.GetInt("x"));
        Assert.False(Prefs.HasKey("x"));
        // With nothing dirty, the flush must not create the folder either.
        Prefs.FlushIfDirty();
        Assert.False(Directory.Exists(Dir));
    }

    [Fact]
    public void DeleteKey_and_DeleteAll_persist()
    {
        Prefs.SetInt("a", 1);
        Prefs.SetInt("b", 2);
        Prefs.SetString("c", "3");
        Prefs.Save();

        Prefs.DeleteKey("a");
        // Deleting a key that does not exist is no error.
        Prefs.DeleteKey("never-there");
        Prefs.Save();
        Prefs.Reload();
        Assert.False(Prefs.HasKey("a"));
        Assert.Equal(2, Prefs.GetInt("b"));

        Prefs.DeleteAll();
        // DeleteAll has to mark the store dirty, or this flush would write nothing and the keys
        // would return on reload.
        Prefs.FlushIfDirty();
        Prefs.Reload();
        Assert.False(Prefs.HasKey("b"));
        Assert.False(Prefs.HasKey("c"));
    }

    /// <summary>
    /// Loading goes by prefs.json alone. A leftover .tmp, whatever it holds, is neither read nor
    /// reported, so the last complete save stands.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":{\"int\":1},\"b\":{\"int\":")] // half-written
    [InlineData("\u0000\u0000garbage")]
    [InlineData("")]
    public void A_stray_tmp_from_a_crash_mid_write_is_ignored(string tmpContent)
    {
        Prefs.SetInt("a", 1);
        Prefs.SetString("s", "keep");
        Prefs.Save();
        File.WriteAllText(PrefsFile + ".tmp", tmpContent);

        Prefs.Reload();

        Assert.Equal(1, Prefs.GetInt("a"));
        Assert.Equal("keep", Prefs.GetString("s"));
        Assert.Empty(Log.Recent);

        // The next save replaces the stray file and leaves no tmp behind.
        Prefs.SetInt("a", 2);
        Prefs.Save();
        Prefs.Reload();
        Assert.Equal(2, Prefs.GetInt("a"));
        Assert.False(File.Exists(PrefsFile + ".tmp"));
    }

    /// <summary>
    /// One bad entry condemns the whole file: the duplicate key row holds two valid ints and is
    /// still refused, rather than one of them being picked.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":{\"int\":1}")]                  // truncated
    [InlineData("[1,2]")]                              // not an object
    [InlineData("{\"a\":5}")]                          // untyped value
    [InlineData("{\"a\":{\"int\":1.5}}")]              // int that is not whole
    [InlineData("{\"a\":{\"bool\":true}}")]            // unknown type
    [InlineData("{\"a\":{\"int\":1,\"float\":2}}")]    // two values
    [InlineData("{\"a\":{\"int\":1},\"a\":{\"int\":2}}")] // duplicate key
    [InlineData("{\"a\":{\"float\":\"big\"}}")]
    [InlineData("{\"a\":{\"string\":null}}")]
    public void A_damaged_file_is_moved_aside_logged_and_the_game_goes_on_empty(string content)
    {
        Directory.CreateDirectory(Dir);
        File.WriteAllText(PrefsFile, content);

        // The first use loads the file, so this call meets the damage; it must answer false and
        // not throw.
        Assert.False(Prefs.HasKey("a"));

        Assert.Equal(content, File.ReadAllText(PrefsFile + ".damaged"));
        // Moved, not copied: the old text stays readable beside it and the next save starts a new
        // file.
        Assert.False(File.Exists(PrefsFile));
        string error = Assert.Single(Log.Recent);
        Assert.StartsWith("Error: Prefs:", error);
        Assert.Contains("damaged", error);

        Prefs.SetInt("b", 1);
        Prefs.Save();
        Prefs.Reload();
        Assert.Equal(1, Prefs.GetInt("b"));
    }

    /// <summary>
    /// Each key maps to an object whose single member names the type, as in {"i":{"int":3}}.
    /// </summary>
    [Fact]
    public void The_file_is_typed_json()
    {
        Prefs.SetInt("i", 3);
        Prefs.SetFloat("f", 0.25f);
        Prefs.SetString("s", "x");
        Prefs.Save();

        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(PrefsFile));
        Assert.Equal(3, doc.RootElement.GetProperty("i").GetProperty("int").GetInt32());
        Assert.Equal(0.25f, doc.RootElement.GetProperty("f").GetProperty("float").GetSingle());
        Assert.Equal("x", doc.RootElement.GetProperty("s").GetProperty("string").GetString());
    }

    [Fact]
    public void A_write_that_fails_is_logged_and_keeps_the_values_in_memory()
    {
        Directory.CreateDirectory(Dir);
        Directory.CreateDirectory(PrefsFile); // a folder where the file should go: the rename fails
        Prefs.SetInt("a", 5);

        Prefs.Save();

        Assert.Contains(Log.Recent, l => l.StartsWith("Error: Prefs: cannot write", StringComparison.Ordinal));
        // Save reports the failure only in the log, and the session keeps its value.
        Assert.Equal(5, Prefs.GetInt("a"));
        Assert.False(File.Exists(PrefsFile + ".tmp"));
    }

    [Fact]
    public void Moving_the_data_folder_writes_pending_changes_to_the_old_one_and_reads_the_new_one()
    {
        Prefs.SetInt("a", 1);
        // This folder lies beside Dir, not inside it, so the base class does not delete it and the
        // finally block must.
        string other = Dir + "-other";
        try
        {
            // Nothing has called Save, so the 1 read back at the end exists only if switching
            // folders flushed it to the old one first.
            DataFolder.Override(other);
            Assert.False(Prefs.HasKey("a"));
            DataFolder.Override(Dir);
            Assert.Equal(1, Prefs.GetInt("a"));
        }
        finally
        {
            if (Directory.Exists(other)) Directory.Delete(other, true);
        }
    }

    [Fact]
    public void Reads_allocate_nothing()
    {
        Prefs.SetInt("i", 1);
        Prefs.SetFloat("f", 1f);
        Prefs.SetString("s", "x");
        // First calls may allocate for compiling and loading, so they happen before measuring.
        // They leave 1 + 1 + 1 = 3 in sum.
        int sum = Prefs.GetInt("i") + (int)Prefs.GetFloat("f") + Prefs.GetString("s").Length; // warm up

        var runs = 0;
        Assert.Equal(0, Allocations.Least(() =>
        {
            runs++;
            for (int n = 0; n < 1000; n++)
                sum += Prefs.GetInt("i") + (int)Prefs.GetFloat("f") + Prefs.GetString("s").Length + (Prefs.HasKey("none") ? 1 : 0);
        }));
        // Each run adds 1000 x 3, and the missing key adds 0, so two runs would give 6003.
        // Counting the runs keeps this right however often the measurement calls the lambda.
        Assert.Equal(3 + 3000 * runs, sum);
    }

    [Fact]
    public void Null_keys_and_values_are_refused()
    {
        Assert.Throws<ArgumentNullException>(() => Prefs.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => Prefs.GetFloat(null!));
        Assert.Throws<ArgumentNullException>(() => Prefs.SetString("k", null!));
        // The refused null value must not leave its key behind.
        Assert.False(Prefs.HasKey("k"));
    }
}
