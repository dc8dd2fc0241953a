/*
 * Checks LocalDataStorage and LocalSaveUtil, which both keep their values in PlayerPrefs. Each
 * test gets its own temporary folder as persistentDataPath, set before the first access to the
 * store. Dispose closes the store before it deletes that folder.
 */
using Engine;
using RuvoFramework;

namespace Framework.Tests.Core.ScriptLib;

public class PreferencesTests : FrameworkTestBase
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "prefs-tests-" + Guid.NewGuid().ToString("N"));

    public PreferencesTests() => Application.persistentDataPath = _folder;

    public override void Dispose()
    {
        PlayerPrefs.Close();
        Application.Reset();
        base.Dispose();
        // Directory.Delete throws when the folder is missing, so a test must leave it created.
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// GetInt returns a float too, hence the 1f for an absent integer.
    /// </summary>
    [Fact]
    public void Absent_keys_give_one_for_numbers_and_an_empty_text()
    {
        var storage = LocalDataStorage.Instance;
        Assert.Equal(1f, storage.GetFloat("none"));
        Assert.Equal(1f, storage.GetInt("none"));
        Assert.Equal("", storage.GetString("none"));
        Assert.Equal("", LocalSaveUtil.GetData("none"));
        Assert.False(storage.HasKey("none"));
    }

    [Fact]
    public void A_value_survives_a_restart_of_the_store()
    {
        var storage = new LocalDataStorage();
        storage.SaveString("name", "城市");
        storage.SaveInt("level", 7);
        storage.SaveFloat("volume", 0.25f);
        LocalSaveUtil.SaveData("token-free", "v");

        // Closing drops the open store, so the reads below must get their values from what was
        // written to the folder.
        PlayerPrefs.Close();

        var again = LocalDataStorage.Instance;
        Assert.Equal("城市", again.GetString("name"));
        Assert.Equal(7f, again.GetInt("level"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("v", LocalSaveUtil.GetData("token-free"));
        Assert.True(again.HasKey("level"));
    }

    /// <summary>
    /// 16777217 is 2^24 + 1, one more than a float's 24-bit mantissa can hold exactly, so it rounds
    /// to 16777216.
    /// </summary>
    [Fact]
    public void A_large_integer_comes_back_as_the_nearest_float()
    {
        LocalDataStorage.Instance.SaveInt("big", 16777217);
        Assert.Equal(16777216f, LocalDataStorage.Instance.GetInt("big"));
    }

    [Fact]
    public void Clearing_deletes_the_framework_entries_too()
    {
        PlayerPrefs.SetString("_clientVersion", "1.0.0");
        PlayerPrefs.SetString("_canCollect", "true");
        LocalDataStorage.Instance.Clear();
        Assert.False(PlayerPrefs.HasKey("_clientVersion"));

        // Written again because the first Clear removed it; ClearLocalData has to delete it by
        // itself.
        PlayerPrefs.SetString("_clientVersion", "1.0.0");
        LocalSaveUtil.ClearLocalData();
        Assert.False(PlayerPrefs.HasKey("_clientVersion") || PlayerPrefs.HasKey("_canCollect"));
    }
}
