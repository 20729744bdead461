using System.Collections.Generic;
using Marshfowl.Platform;

namespace Characters;

/// <summary>
/// The character's animation parameters by name ("Speed", "Jump"), set by the actions and
/// read by whatever poses the model.
/// </summary>
public sealed class CharacterAnimator : Behaviour
{
    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, bool> bools = new();

    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
}
