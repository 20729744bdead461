using Marshfowl.Platform.Storage;

namespace Marshfowl.Tests.Shared;

/// <summary>
/// Puts every data folder and the preference store under a fresh temporary folder for the
/// life of a test, so tests never touch the user's real folders or each other's saves.
/// </summary>
sealed class TempDataRoot : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("marshfowl-test-").FullName;

    public TempDataRoot() => Application.Configure(Path);

    public void Dispose()
    {
        Application.Configure(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "marshfowl-unused"));
        try { Directory.Delete(Path, true); }
        catch (IOException) { }
    }
}
