/*
 * Exercises the preference store, which keeps typed key-value entries in an SQLite file inside the
 * persistent data folder. Tests write through PlayerPrefs, then close the store, switch its folder
 * or read its files directly to see what really reached the disk. The next access after a Close
 * opens the store again, so no explicit open call is needed. WriteSample and AssertSample form a
 * pair and must be changed together.
 */
using Microsoft.Data.Sqlite;

namespace Engine.Tests;

[Collection("Engine")]
public sealed class PlayerPrefsTests : IDisposable
{
    /// <summary>
    /// xUnit creates one instance per test, so each test starts with its own empty folders; Dispose
    /// closes the store before deleting them.
    /// </summary>
    readonly EngineState _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The values are picked to be hard to store: text outside ASCII in both key and value, the
    /// smallest int, NaN and negative zero.
    /// </summary>
    static void WriteSample()
    {
        PlayerPrefs.SetString("_clientVersion", "ch.full.105.7.3");
        PlayerPrefs.SetString("名字", "城市 🏙");
        PlayerPrefs.SetString("empty", "");
        PlayerPrefs.SetInt("_clientCoreResVerision_105", 7);
        PlayerPrefs.SetInt("min", int.MinValue);
        PlayerPrefs.SetFloat("volume", 0.1f);
        PlayerPrefs.SetFloat("nan", float.NaN);
        PlayerPrefs.SetFloat("negativeZero", -0f);
    }

    static void AssertSample()
    {
        Assert.Equal("ch.full.105.7.3", PlayerPrefs.GetString("_clientVersion"));
        Assert.Equal("城市 🏙", PlayerPrefs.GetString("名字"));
        Assert.True(PlayerPrefs.HasKey("empty"));
        // The fallback differs from the stored text, so an entry that was lost would show up here.
        Assert.Equal("", PlayerPrefs.GetString("empty", "default"));
        Assert.Equal(7, PlayerPrefs.GetInt("_clientCoreResVerision_105"));
        Assert.Equal(int.MinValue, PlayerPrefs.GetInt("min"));
        Assert.Equal(0.1f, PlayerPrefs.GetFloat("volume"));
        Assert.True(float.IsNaN(PlayerPrefs.GetFloat("nan")));
        // -0f == 0f is true, so a plain comparison would miss a lost sign.
        Assert.True(float.IsNegative(PlayerPrefs.GetFloat("negativeZero")));
    }

    [Fact]
    public void Entries_survive_closing_and_reopening_the_store()
    {
        WriteSample();
        PlayerPrefs.Close();

        Assert.True(File.Exists(Path.Combine(_engine.DataFolder, PlayerPrefs.FileName)));
        AssertSample();
    }

    [Fact]
    public void A_returned_write_is_on_disk_before_the_store_is_closed()
    {
        WriteSample();
        // Overwriting 7 with 8 shows that the copy holds the latest write and not just an earlier
        // state.
        PlayerPrefs.SetInt("_clientCoreResVerision_105", 8);

        // What the disk holds at this moment, as a crash would leave it: the store is never closed.
        var afterCrash = Path.Combine(_engine.StoreFolder, "after-crash");
        Directory.CreateDirectory(afterCrash);
        // The write-ahead log has to be copied with the database, as recent writes may be only
        // there. The -shm file is just an index of that log, which SQLite rebuilds on opening.
        foreach (var file in Directory.GetFiles(_engine.DataFolder, PlayerPrefs.FileName + "*"))
            if (!file.EndsWith("-shm")) File.Copy(file, Path.Combine(afterCrash, Path.GetFileName(file)));

        // Changing the folder makes the next read open the copied store instead of the live one.
        Application.persistentDataPath = afterCrash;
        Assert.Equal(8, PlayerPrefs.GetInt("_clientCoreResVerision_105"));
        Assert.Equal("ch.full.105.7.3", PlayerPrefs.GetString("_clientVersion"));
    }

    [Fact]
    public void Another_connection_sees_a_write_as_soon_as_it_returns()
    {
        PlayerPrefs.SetString("_canCollect", "true");

        // Without pooling, disposing the connection really closes the file, so it is not still
        // held when the test's folder is deleted.
        using var other = new SqliteConnection($"Data Source={Path.Combine(_engine.DataFolder, PlayerPrefs.FileName)};Mode=ReadOnly;Pooling=False");
        other.Open();
        using var query = other.CreateCommand();
        query.CommandText = "SELECT value FROM prefs WHERE key = '_canCollect'";
        Assert.Equal("true", query.ExecuteScalar());
    }

    [Fact]
    public void Reading_a_key_as_another_type_gives_the_default()
    {
        PlayerPrefs.SetInt("count", 5);
        PlayerPrefs.SetFloat("ratio", 2.5f);
        PlayerPrefs.SetString("text", "12");

        // An entry keeps the type it was written with and is not converted: the int 5 is not read
        // as 5f, nor the text "12" as 12.
        Assert.Equal("none", PlayerPrefs.GetString("count", "none"));
        Assert.Equal(-1f, PlayerPrefs.GetFloat("count", -1f));
        Assert.Equal(-1, PlayerPrefs.GetInt("ratio", -1));
        Assert.Equal(-1, PlayerPrefs.GetInt("text", -1));
        Assert.Equal(5, PlayerPrefs.GetInt("count", -1));
        Assert.True(PlayerPrefs.HasKey("count"));
    }

    [Fact]
    public void Writing_a_key_with_another_type_replaces_the_entry()
    {
        PlayerPrefs.SetString("key", "text");
        PlayerPrefs.SetInt("key", 3);

        // A key holds one entry whatever its type, so the int write removed the text.
        Assert.Equal("gone", PlayerPrefs.GetString("key", "gone"));
        Assert.Equal(3, PlayerPrefs.GetInt("key"));
    }

    [Fact]
    public void Absent_keys_give_the_defaults()
    {
        Assert.False(PlayerPrefs.HasKey("never"));
        Assert.Equal("", PlayerPrefs.GetString("never"));
        Assert.Equal(0, PlayerPrefs.GetInt("never"));
        Assert.Equal(0f, PlayerPrefs.GetFloat("never"));
        Assert.Equal(1f, PlayerPrefs.GetFloat("never", 1f));
    }

    [Fact]
    public void DeleteKey_removes_one_entry_and_DeleteAll_every_entry_for_good()
    {
        WriteSample();
        PlayerPrefs.DeleteKey("min");
        Assert.False(PlayerPrefs.HasKey("min"));
        Assert.True(PlayerPrefs.HasKey("volume"));

        PlayerPrefs.DeleteAll();
        // Closing makes the checks below read from disk, which shows that the deletion itself was
        // stored.
        PlayerPrefs.Close();

        foreach (var key in new[] { "_clientVersion", "名字", "empty", "_clientCoreResVerision_105", "volume", "nan" })
            Assert.False(PlayerPrefs.HasKey(key), key);
    }

    [Fact]
    public void Changing_the_data_folder_switches_to_that_folders_store()
    {
        PlayerPrefs.SetInt("level", 4);
        var first = Application.persistentDataPath;

        // This folder does not exist yet; the store has to cope with that and start empty.
        Application.persistentDataPath = Path.Combine(_engine.StoreFolder, "second");
        Assert.False(PlayerPrefs.HasKey("level"));
        PlayerPrefs.SetInt("level", 9);

        Application.persistentDataPath = first;
        Assert.Equal(4, PlayerPrefs.GetInt("level"));
    }

    [Fact]
    public void A_damaged_store_file_is_kept_aside_and_the_preferences_start_empty()
    {
        // EngineState sets the data folder's path but does not create it, so it must exist before
        // the file is written.
        Directory.CreateDirectory(_engine.DataFolder);
        var file = Path.Combine(_engine.DataFolder, PlayerPrefs.FileName);
        // The text sits where SQLite expects its file header. An empty file would not do, because
        // SQLite takes that for a new database.
        var garbage = "this is not a database, but somebody's data"u8.ToArray().Concat(new byte[4096]).ToArray();
        File.WriteAllBytes(file, garbage);

        // This first access opens the store, which is when the damage is noticed and the file
        // moved aside.
        Assert.False(PlayerPrefs.HasKey("anything"));
        PlayerPrefs.SetString("after", "works");
        PlayerPrefs.Close();

        Assert.Equal("works", PlayerPrefs.GetString("after"));
        // Exactly one file set aside also means that reopening after Close found the new store
        // healthy.
        var aside = Assert.Single(Directory.GetFiles(_engine.DataFolder, PlayerPrefs.FileName + ".damaged-*"));
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        Assert.Contains(_engine.Log, e => e.type == LogType.Error && e.message.Contains(aside));
    }

    [Fact]
    public void Writes_from_several_threads_all_land()
    {
        Parallel.For(0, 4, t =>
        {
            // Keys differ per worker and index, so no write overwrites another; t3.19, for
            // example, holds 319.
            for (int i = 0; i < 20; i++) PlayerPrefs.SetInt($"t{t}.{i}", t * 100 + i);
        });

        PlayerPrefs.Close();
        // Stored values start at 0, so the fallback -1 can only mean a lost write.
        for (int t = 0; t < 4; t++)
            for (int i = 0; i < 20; i++)
                Assert.Equal(t * 100 + i, PlayerPrefs.GetInt($"t{t}.{i}", -1));
    }

    [Fact]
    public void Save_folds_the_log_into_the_database_file()
    {
        WriteSample();
        PlayerPrefs.Save();

        var wal = Path.Combine(_engine.DataFolder, PlayerPrefs.FileName + "-wal");
        // Both outcomes count as folded in: the log file removed, or cut to zero length.
        Assert.True(!File.Exists(wal) || new FileInfo(wal).Length == 0);
        AssertSample();
    }
}
