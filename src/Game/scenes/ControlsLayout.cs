/*
 * Builds the window for changing keys and pad buttons and hands its widgets to a ControlsPanel,
 * which does the work once the window is open. Build makes the canvas and panel first, then a row
 * for each entry of Controls.All, then the widgets below the rows, and last the two components
 * that use them. The positions are fixed numbers measured from the panel's top left corner, so the
 * row grid, the column headers and the panel size have to be changed together.
 */
using Marshfowl.Platform.UI;
using Settings;
using static Scenes.ScreenStyle;

namespace Scenes;

/// <summary>
/// Scene data of the controls window: its own canvas over the settings window, the actions in
/// two columns (name, key, pad button), invert-look, a line for answers, reset and done.
/// Built closed; the settings window's "按键设置" button opens it.
/// </summary>
public static class ControlsLayout
{
    /// <summary>
    /// Derived from the settings window's order, so this canvas stays above it if that number
    /// changes.
    /// </summary>
    public const int SortingOrder = SettingsLayout.SortingOrder + 10;
    public const string Title = "按键设置", KeyboardColumn = "键盘", PadColumn = "手柄";
    public const string InvertLook = "反转上下视角", Reset = "恢复默认", Done = "完成";
    static readonly Vector2 PanelSize = new(1000f, 560f);
    const float RowHeight = 58f, FirstRow = -130f;

    public static ControlsPanel Build(Transform? parent)
    {
        using var scope = World.Current.Construct();
        var canvas = UiFactory.ScaledCanvas("ControlsCanvas", sortingOrder: SortingOrder);
        if (parent is not null) canvas.transform.SetParent(parent, false);
        var root = UiFactory.Element("Controls", canvas.transform);
        root.Stretch();
        UiFactory.Image("Backdrop", root.transform, Shade).GetComponent<RectTransform>()!.Stretch();
        var panel = Box("Panel", root, Center, Vector2.Zero, PanelSize, ScreenStyle.Panel, 22f);
        var p = panel.transform;
        Label("Title", p, "<b>" + Title + "</b>", ScreenStyle.Title, TextAnchor.MiddleCenter, Top, new Vector2(0f, -34f), new Vector2(400f, 50f), Accent);

        // Pins a widget to the panel's top left corner with its own centre as the pivot: x grows
        // to the right, and y is negative going down. It replaces the position and size the widget
        // was made with, which is why the callers pass default there.
        T At<T>(T c, Vector2 at, Vector2 size) where T : Component
        {
            c.GetComponent<RectTransform>()!.Set(TopLeft, TopLeft, ScreenStyle.Center, at, size);
            return c;
        }

        var rows = new List<ControlsPanel.Row>();
        for (int column = 0; column < 2; column++)
        {
            // Column 0 starts at 40 and column 1 at 520. The offsets 235 and 380 are also those of
            // the key and pad buttons below, which keeps each header centred over its buttons.
            float x = 40f + column * 480f;
            At(Label("KeysHeader" + column, p, KeyboardColumn, Small, TextAnchor.MiddleCenter, TopLeft, default, default, Muted), new Vector2(x + 235f, -84f), new Vector2(130f, 30f));
            At(Label("PadHeader" + column, p, PadColumn, Small, TextAnchor.MiddleCenter, TopLeft, default, default, Muted), new Vector2(x + 380f, -84f), new Vector2(124f, 30f));
        }
        for (int i = 0; i < Controls.All.Length; i++)
        {
            var action = Controls.All[i];
            int column = i / 5, line = i % 5;
            float x = 40f + column * 480f, y = FirstRow - line * RowHeight;
            At(Label(action.Id + "Label", p, action.Label, Body, TextAnchor.MiddleLeft, TopLeft, default, default), new Vector2(x + 80f, y), new Vector2(160f, 44f));
            var key = At(Button(action.Id + "Key", p, "", TopLeft, default, new Vector2(130f, 46f), Wood), new Vector2(x + 235f, y), new Vector2(130f, 46f));
            var pad = At(Button(action.Id + "Pad", p, "", TopLeft, default, new Vector2(124f, 46f), WoodDark), new Vector2(x + 380f, y), new Vector2(124f, 46f));
            // A key or pad button that can't be changed is still shown, but doesn't react to
            // clicks.
            key.interactable = Controls.KeyMovable(action);
            pad.interactable = action.DefaultPad != Marshfowl.Platform.Input.PadButton.None;
            // The buttons are made with empty text, so the row carries their Text components for
            // the panel to write the current bindings into.
            rows.Add(new ControlsPanel.Row
            {
                action = action, key = key, pad = pad,
                keyText = key.GetComponentInChildren<Text>(includeInactive: true)!,
                padText = pad.GetComponentInChildren<Text>(includeInactive: true)!,
            });
        }

        var invertLabel = At(Label("InvertLookLabel", p, InvertLook, Body, TextAnchor.MiddleLeft, TopLeft, default, default), new Vector2(160f, -430f), new Vector2(240f, 44f));
        _ = invertLabel;
        var invert = At(UiFactory.Toggle("InvertLook", p, "", default, false), new Vector2(450f, -430f), new Vector2(260f, 40f));
        // The toggle's built-in label is hidden because the separate label to its left names the
        // option.
        invert.transform.Find("Label")!.gameObject.SetActive(false);
        var message = At(Label("Message", p, "", Body, TextAnchor.MiddleCenter, TopLeft, default, default, Accent), new Vector2(740f, -430f), new Vector2(480f, 44f));

        var reset = Button("Reset", p, Reset, new Vector2(0.5f, 0f), new Vector2(-130f, 30f), new Vector2(220f, 60f), Wood);
        var done = Button("Done", p, Done, new Vector2(0.5f, 0f), new Vector2(130f, 30f), new Vector2(220f, 60f), Accent, Ink, ScreenStyle.Title);

        var controls = root.gameObject.AddComponent<ControlsPanel>(c =>
        {
            c.rows.AddRange(rows);
            c.invertLook = invert;
            c.message = message;
            c.reset = reset;
            c.done = done;
        });
        root.gameObject.AddComponent<ScreenOverlay>(o =>
        {
            o.back = controls.Close;
            // A lambda, so the overlay gets the panel's state at the moment it asks, not the one
            // at build time.
            o.capturing = () => controls.Capturing;
        });
        // Closed only after everything is attached. It is the root element that is switched off,
        // while the canvas around it stays active.
        root.gameObject.SetActive(false);
        return controls;
    }
}
