namespace Managers;

/// <summary>A manager the game manager initialises at start-up.</summary>
public interface IManager
{
    void Initialize();
}
