/*
 * Checks JSON reading and writing, saved preferences, the data folders and atomic file writes
 * against real files on disk. xUnit makes a new instance for each test, so each one gets its own
 * temporary folder: the constructor hands it to Application.Configure before the test body runs,
 * and Dispose removes it afterwards. Application and PlayerPrefs are static, so what they hold
 * outlives an instance. The preference test relies on this and calls Configure again to stand in
 * for a restart.
 */
using Marshfowl.Platform.Storage;

namespace Marshfowl.Platform.Tests.Storage;

public sealed class StorageTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("marshfowl-storage-").FullName;

    public StorageTests() => Application.Configure(dir);

    public void Dispose()
    {
        // Moves the static Application to another folder before the delete, so that it no longer
        // points into a directory that is gone.
        Application.Configure(Path.Combine(Path.GetTempPath(), "marshfowl-unused"));
        Directory.Delete(dir, true);
    }

    public enum Kind { None, Normal, Green }

    public class Inner { public string label = "x"; public Kind kind = Kind.Normal; }

    public class BaseRecord { public int id = 5; }

    public class Record : BaseRecord
    {
        public bool flag = true;
        public long big = 1;
        public float ratio = 0.5f;
        public string text = "default";
        public List<Inner> items = new();
        /// <summary>
        /// Private, so it stays out of the JSON, as does the Hidden property; reading leaves it at
        /// 3.
        /// </summary>
        int hidden = 3;
        public int Hidden => hidden;
    }

    [Fact]
    public void RecordsSerialiseCompactInDeclarationOrderWithEnumsAsNumbers()
    {
        var r = new Record { text = "a\"b", items = [new Inner { label = "é", kind = Kind.Green }] };
        // The base class's id comes first, the quote is escaped, é is written as it is, and Green
        // becomes 2, its place in the enum.
        Assert.Equal("{\"id\":5,\"flag\":true,\"big\":1,\"ratio\":0.5,\"text\":\"a\\\"b\",\"items\":[{\"label\":\"é\",\"kind\":2}]}",
            JsonUtility.ToJson(r));
    }

    [Theory]
    [InlineData("{}", 5, true, "default", 0)]
    [InlineData("{\"id\":9,\"items\":[{\"kind\":1}]}", 9, true, "default", 1)]
    [InlineData("{\"id\":\"nine\",\"flag\":3,\"text\":null}", 5, true, "default", 0)]  // wrong types keep defaults
    [InlineData("{\"id\":99999999999,\"big\":99999999999}", 5, true, "default", 0)]   // out of range keeps the default
    public void ReadingKeepsDefaultsForMissingOrUnusableKeys(string json, int id, bool flag, string text, int items)
    {
        var r = JsonUtility.FromJson<Record>(json);
        // 99999999999 is above int's largest value, 2147483647, so id stays 5 instead of wrapping
        // round.
        Assert.Equal(id, r.id);
        Assert.Equal(flag, r.flag);
        Assert.Equal(text, r.text);
        // An entry with only some of its keys still counts: {"kind":1} has no label, yet makes one
        // item.
        Assert.Equal(items, r.items.Count);
        Assert.Equal(3, r.Hidden);
    }

    [Theory]
    [InlineData("{")]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    [InlineData("{\"te\\udfffxt\":\"a\"}")] // a lone surrogate in a key
    public void InvalidJsonIsAnArgumentError(string json) =>
        Assert.Throws<ArgumentException>(() => JsonUtility.FromJson<Record>(json));

    [Fact]
    public void DictionaryReaderFollowsPaths()
    {
        var root = Json.Parse("{\"data\":{\"city\":\"深圳市\",\"n\":3,\"list\":[1,2.5]}}");
        Assert.Equal("深圳市", Json.GetString(root, "data.city"));
        // A number is handed back as its text.
        Assert.Equal("3", Json.GetString(root, "data.n"));
        // The path breaks off at "missing", one step before its end, and the result is null, not
        // an exception.
        Assert.Null(Json.Get(root, "data.missing.deeper"));
        Assert.False(Json.TryParse("{bad", out _));
    }

    [Fact]
    public void PreferencesPersistAcrossReloadOnlyAfterSave()
    {
        PlayerPrefs.SetInt("i", 4);
        PlayerPrefs.SetFloat("f", 1.25f);
        PlayerPrefs.SetString("s", "文字");
        // Configuring the same folder again drops the values held in memory, which is why they are
        // all set a second time below.
        Application.Configure(dir); // reload from disk: nothing saved yet
        Assert.False(PlayerPrefs.HasKey("i"));

        PlayerPrefs.SetInt("i", 4);
        PlayerPrefs.SetFloat("f", 1.25f);
        PlayerPrefs.SetString("s", "文字");
        PlayerPrefs.Save();
        Application.Configure(dir);
        Assert.Equal(4, PlayerPrefs.GetInt("i"));
        Assert.Equal(1.25f, PlayerPrefs.GetFloat("f"));
        Assert.Equal("文字", PlayerPrefs.GetString("s"));
        Assert.Equal(0, PlayerPrefs.GetInt("s")); // another kind reads as the default
        PlayerPrefs.DeleteKey("i");
        Assert.False(PlayerPrefs.HasKey("i"));
    }

    [Fact]
    public void UnreadablePreferenceFileIsKeptAsideAndTheStoreStartsEmpty()
    {
        // Written after the constructor's Configure and before the first PlayerPrefs call; the
        // file is read only at that call, so the error falls inside the capture.
        File.WriteAllText(Application.preferencesFile, "{ truncated");
        using var cap = Log.Capture();
        Assert.False(PlayerPrefs.HasKey("anything"));
        Assert.Single(cap.Errors);
        Assert.Equal("{ truncated", File.ReadAllText(Application.preferencesFile + ".corrupt"));
    }

    [Fact]
    public void DataFoldersLiveUnderTheDataRoot()
    {
        Assert.StartsWith(dir, Application.persistentDataPath);
        Assert.StartsWith(dir, Application.dataPath);
        Assert.StartsWith(dir, Application.documentsPath);
        Assert.StartsWith(dir, Application.preferencesFile);
        Assert.StartsWith(dir, Application.temporaryCachePath);
        Assert.NotEqual(Application.persistentDataPath, Application.dataPath);
        Assert.NotEqual(Application.persistentDataPath, Application.temporaryCachePath);
    }

    [Fact]
    public void AtomicWriteReplacesWholeFileAndLeavesNoTemporaryFile()
    {
        // The folder "sub" does not exist yet, so the write has to create it. The second text is
        // shorter than the first: writing over the old bytes without cutting the file would leave
        // a tail behind.
        var path = Path.Combine(dir, "sub", "save.json");
        AtomicFile.WriteAllText(path, "first, longer content");
        AtomicFile.WriteAllText(path, "second");
        Assert.Equal("second", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }
}
