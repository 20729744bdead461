using System.Text;
using LoadSaveSystem;
using Marshfowl.Platform.Storage;
using Vozoduzede;

namespace Marshfowl.Game.Tests.save;

/// <summary>
/// What a save leaves on disk, byte for byte: known records saved the way the game saves them
/// (through the writer) against fixed texts, checksums and counters in every store. Older builds
/// read these files, so a change of key, key order, escaping, encoding or checksum form is a
/// change of the save format, not a refactor.
/// </summary>
public class SaveBytesTests
{
    // Each text is the record's JSON as stored; the sum is the SHA-256 of its UTF-8 bytes (sha256sum gives the same).
    public static TheoryData<string, string, string> Records => new()
    {
        {
            "new game",
            """{"isFirstTime":true,"money":0,"onlineTime":0,"upgradeValueSaveDatas":[],"unlockValueSaveDatas":[],"boxDucks":[]}""",
            "4078045620f28668726d879ed490fc878ad0faf66c41489cbaf19f6bdd813697"
        },
        {
            "the scene's record",
            """{"isFirstTime":true,"money":866,"onlineTime":0,"upgradeValueSaveDatas":[{"valueName":"gunSpread","currentLevel":2}],"unlockValueSaveDatas":""" +
            """[{"progressName":"Dog","level":0}],"boxDucks":[{"type":1,"count":0},{"type":2,"count":3},{"type":3,"count":0}]}""",
            "b84bf56af8de537c7c4ecbd639fb46605a41d51f848a45d34536ccbe7d241fa3"
        },
        {
            "every kind of entry",
            """{"isFirstTime":false,"money":-7,"onlineTime":9000000000,"upgradeValueSaveDatas":[{"valueName":"gunSpread","currentLevel":2},{"valueName":"dogSpeed","currentLevel":0}],"unlockValueSaveDatas":""" +
            """[{"progressName":"Hund \"ö\" \\ é\t漢","level":1}],"boxDucks":[{"type":3,"count":2},{"type":1,"count":2147483647}]}""",
            "1efd9e10cc6a511b4279d643b6db6b9fff26cd599d292f35109d89ca4a8f199a"
        },
    };

    static void SaveTheCase(string name, HuntingScene s)
    {
        switch (name)
        {
            case "new game":
                s.saveManager.SaveInit();
                break;
            case "the scene's record":
                s.box.AddDuck(DuckEnum.Green, 3);
                s.money.AddMoney_Save(866); // the save is the money's own
                break;
            case "every kind of entry":
                s.saveManager.SaveIn(new DuckSaveData
                {
                    isFirstTime = false, money = -7, onlineTime = 9_000_000_000,
                    upgradeValueSaveDatas = [new() { valueName = "gunSpread", currentLevel = 2 }, new() { valueName = "dogSpeed", currentLevel = 0 }],
                    unlockValueSaveDatas = [new() { progressName = "Hund \"ö\" \\ é\t漢", level = 1 }],
                    boxDucks = [new DuckBox.BoxDuck(DuckEnum.Red, 2), new DuckBox.BoxDuck(DuckEnum.Normal, int.MaxValue)],
                });
                break;
        }
    }

    static void Scene(HuntingScene.Options o)
    {
        o.loadOnStart = false;
        o.stats.Add(("gunSpread", DataAssets.LoadCurve("gunSpread"), 2));
        o.tracks.Add(("Dog", [500], 1));
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void ASaveStoresTheseExactBytesInEveryStoreInThisOrder(string name, string text, string sum)
    {
        using var data = new TempData();
        var s = HuntingScene.Build(Scene).Start();
        SaveTheCase(name, s);
        SaveSystem.Flush();

        Assert.Equal(["the preference store entry 'SaveData_Marshfowl'", data.SharedFile, data.PrivateFile],
                     SaveSystem.StoresOf(DuckSaveManager.SaveName).Select(store => store.Name));
        string counter = "1 " + sum; // the first save into empty stores
        foreach (var file in new[] { data.SharedFile, data.PrivateFile })
        {
            Assert.Equal(Encoding.UTF8.GetBytes(text), File.ReadAllBytes(file)); // UTF-8, no byte-order mark, no line end
            Assert.Equal(Encoding.ASCII.GetBytes(sum), File.ReadAllBytes(file + ".sha256"));
            Assert.Equal(Encoding.ASCII.GetBytes(counter), File.ReadAllBytes(file + ".generation"));
        }
        // The preference store as a restart reads it back from its file.
        Application.Configure(data.Root);
        Assert.Equal(text, PlayerPrefs.GetString("SaveData_Marshfowl"));
        Assert.Equal(sum, PlayerPrefs.GetString("SaveData_Marshfowl.sha256"));
        Assert.Equal(counter, PlayerPrefs.GetString("SaveData_Marshfowl.generation"));

        // And the record loads back as it went down.
        var back = HuntingScene.Build(Scene).saveManager.LoadOut();
        Assert.Equal(text, SaveSystem.TextOf(back));
    }
}
