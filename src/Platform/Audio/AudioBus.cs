namespace Marshfowl.Platform.Audio;

/// <summary>The volumes a player sets apart: sound effects (everything in the world) and music.</summary>
public enum AudioBus { Effects, Music }
