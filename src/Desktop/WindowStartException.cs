namespace Marshfowl.Desktop;

/// <summary>The native window could not be opened: the program ends with exit code 2 and this reason.</summary>
public sealed class WindowStartException(string reason, Exception? inner) : InvalidOperationException(reason, inner);
