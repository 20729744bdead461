using System.Text;
using LoadSaveSystem;
using Marshfowl.Game.Tests.save;
using Marshfowl.Platform.Storage;

namespace Marshfowl.Game.Tests.robustness;

/// <summary>The four places a save is read from, in the order the game tries them.</summary>
public enum Source { Preferences, Shared, Private, Legacy }

/// <summary>
/// The save sources under a fresh data root, to put texts into and read them back. The root is
/// memory-backed where the system has such a folder: the bulk runs write tens of thousands of
/// small files, and on a disk the deletes alone take seconds.
/// </summary>
sealed class SaveSources : IDisposable
{
    public string Root { get; } = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(),
                                               "marshfowl-robust-" + Guid.NewGuid().ToString("N"));

    public SaveSources() => Restart(wipe: true);

    /// <summary>Points the game at the root again, which reads the preference store back from its file; a wipe starts from empty folders.</summary>
    public void Restart(bool wipe = false)
    {
        SaveSystem.Flush();
        if (wipe && Directory.Exists(Root)) Directory.Delete(Root, true);
        Application.Configure(Root);
        if (wipe)
            foreach (var s in Enum.GetValues<Source>()) Directory.CreateDirectory(Path.GetDirectoryName(CorruptOf(s))!);
    }

    // Each helper that touches the stores first waits for the saves the game handed to its writer.
    public void Dispose()
    {
        SaveSystem.Flush();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public string? FileOf(Source s) => s switch
    {
        Source.Shared => Path.Combine(Application.documentsPath, Application.companyName, Application.productName, "SaveData", "Marshfowl.json"),
        Source.Private => Path.Combine(SaveSystem.path, "Marshfowl.json"),
        Source.Legacy => Path.Combine(SaveSystem.legacyPath, "Marshfowl.json"),
        _ => null,
    };

    /// <summary>Where an unreadable text of this source is kept.</summary>
    public string CorruptOf(Source s) => FileOf(s) is { } f ? f + ".corrupt" : Path.Combine(SaveSystem.path, TempData.PrefKey + ".corrupt");

    /// <summary>The part of an error line that names this source.</summary>
    public string NameOf(Source s) => FileOf(s) ?? "'" + TempData.PrefKey + "'";

    public void Clear()
    {
        SaveSystem.Flush();
        PlayerPrefs.DeleteKey(TempData.PrefKey);
        foreach (var s in Enum.GetValues<Source>())
        {
            if (FileOf(s) is { } f) File.Delete(f);
            File.Delete(CorruptOf(s));
        }
    }

    public void Put(Source s, Mutation m)
    {
        SaveSystem.Flush();
        if (FileOf(s) is { } f) File.WriteAllBytes(f, m.Bytes);
        else PlayerPrefs.SetString(TempData.PrefKey, m.Text);
    }

    public void Put(Source s, string text)
    {
        SaveSystem.Flush();
        if (FileOf(s) is { } f) File.WriteAllText(f, text);
        else PlayerPrefs.SetString(TempData.PrefKey, text);
    }

    /// <summary>What the source holds now, as bytes (the store's text as UTF-8); null when it holds nothing.</summary>
    public byte[]? Held(Source s)
    {
        SaveSystem.Flush();
        if (FileOf(s) is { } f) return File.Exists(f) ? File.ReadAllBytes(f) : null;
        return PlayerPrefs.HasKey(TempData.PrefKey) ? Utf8(PlayerPrefs.GetString(TempData.PrefKey)) : null;
    }

    public byte[]? Kept(Source s)
    {
        SaveSystem.Flush();
        return File.Exists(CorruptOf(s)) ? File.ReadAllBytes(CorruptOf(s)) : null;
    }

    /// <summary>UTF-8 as a file holds it: a lone surrogate can only be stored as a replacement character.</summary>
    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
