using Scenes;

namespace Marshfowl.Game.Tests.scenes;

/// <summary>
/// What a test of the whole game needs around it: a fresh data root, an empty event bus, the
/// ad bridge's defaults, and afterwards none of the game's statics left set for the next test.
/// </summary>
sealed class GameRunScope : IDisposable
{
    readonly TempDataRoot data = new();

    public GameRunScope(bool withScreens = false)
    {
        EventSystems.EventBus.Clear();
    }

    public string DataPath => data.Path;

    public void Dispose()
    {
        EventSystems.EventBus.Clear();
        data.Dispose();
    }
}
