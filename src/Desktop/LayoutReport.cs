using System.Globalization;
using System.Text;
using Marshfowl.Platform;
using Marshfowl.Platform.UI;

namespace Marshfowl.Desktop;

/// <summary>
/// Where the interface lies on a frame, for checking layouts at many window sizes: one line
/// per shown element, "path x y width height" in pixels (origin top left), after a first line
/// "window width height". The frame-time overlay, when shown, is the element "F3Overlay".
/// </summary>
static class LayoutReport
{
    public static void Write(string path, int width, int height, ScreenRect? statsRect)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(inv, $"window {width} {height}\n");
        foreach (var rt in EngineObject.FindObjectsOfType<RectTransform>())
        {
            if (!rt.gameObject.activeInHierarchy) continue;
            var r = rt.screenRect;
            sb.Append(Path(rt.transform)).Append(inv, $" {r.x:0.#} {r.y:0.#} {r.width:0.#} {r.height:0.#}\n");
        }
        if (statsRect is { } s) sb.Append(inv, $"F3Overlay {s.x:0.#} {s.y:0.#} {s.width:0.#} {s.height:0.#}\n");
        var full = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, sb.ToString());
    }

    static string Path(Transform t)
    {
        var parts = new List<string>();
        for (var p = t; p is not null; p = p.parent) parts.Add(p.gameObject.name.Replace(' ', '_'));
        parts.Reverse();
        return string.Join('/', parts);
    }
}
