namespace Marshfowl.Platform.Audio;

/// <summary>
/// The ears of the scene, usually on the camera: placed sources are heard louder near it and
/// panned by where they are from its right. The listener enabled last is the one heard through.
/// </summary>
public class AudioListener : Behaviour
{
    AudioSystem? system;

    protected internal override void OnEnable() => (system = AudioSystem.Current).AddListener(this);

    protected internal override void OnDisable() => system?.RemoveListener(this);
}
