namespace Marshfowl.Platform.UI;

/// <summary>
/// Turns a text as the game wrote it into the text the player reads. The UI applies it where
/// texts reach the screen, so game code keeps writing its own texts. <see cref="Version"/>
/// changes whenever the same input would now give another result (a language switch), so
/// texts can keep their last result until then.
/// </summary>
public interface ITextTranslator
{
    string Translate(string text);
    int Version { get; }
}
