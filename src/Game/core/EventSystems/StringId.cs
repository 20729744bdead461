using Tools.Singletons;

namespace EventSystems;

/// <summary>
/// Interns strings (event names, tags) as int ids that stay fixed for the life of the process.
/// The id is the string's hash code unless another string already owns it; then the next free
/// value upward is taken, so two strings never share an id.
/// </summary>
public sealed class StringId : Singleton<StringId>
{
    readonly Dictionary<string, int> _stringToId = new();
    readonly Dictionary<int, string> _idToString = new();
    readonly object _lock = new();
    readonly Func<string, int> hash;

    public StringId() : this(static s => s.GetHashCode()) { }

    /// <summary>Lets tests force hash collisions.</summary>
    internal StringId(Func<string, int> hash) => this.hash = hash;

    /// <summary>The process-wide id of <paramref name="str"/>.</summary>
    public static int GetId(string str) => Instance.Intern(str);

    internal int Intern(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        lock (_lock)
        {
            if (_stringToId.TryGetValue(str, out var known)) return known;

            var id = hash(str);
            // Every id taken here belongs to another string: str itself was not known.
            while (_idToString.ContainsKey(id))
                id = unchecked(id + 1);

            _stringToId.Add(str, id);
            _idToString.Add(id, str);
            return id;
        }
    }
}
