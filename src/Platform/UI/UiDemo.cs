/*
 * Builds a sample panel through UiFactory, with styled texts, a button, a toggle and a slider
 * whose listeners write to labels, so that using a control visibly changes a text. Positions are
 * offsets from the panel's centre with y upwards.
 */
using System.Globalization;
using System.Numerics;

namespace Marshfowl.Platform.UI;

/// <summary>A small canvas that shows every kind of element, for looking at a backend's UI drawing.</summary>
public static class UiDemo
{
    public static Canvas Build()
    {
        var canvas = UiFactory.Canvas("UiDemo", sortingOrder: 10);
        var panel = UiFactory.Image("Panel", canvas.transform, new Color(0.1f, 0.12f, 0.16f, 0.92f), Vector2.Zero, new Vector2(640f, 460f));
        panel.cornerRadius = 16f;
        var p = panel.transform;

        var title = UiFactory.Text("Title", p, "<b>设置</b>  <size=20><color=#9ad0ff>Marshfowl 界面演示</color></size>", 36,
            TextAnchor.MiddleCenter, new Vector2(0f, 180f), new Vector2(600f, 60f));
        var body = UiFactory.Text("Body", p, "一起打鸭子赚钱吧！子弹数量：8/8\n和狗狗互动可以帮你捡鸭子，<color=#ffd75e>获得120金币</color>。",
            22, TextAnchor.UpperLeft, new Vector2(0f, 95f), new Vector2(560f, 80f));
        _ = title; _ = body;

        var status = UiFactory.Text("Status", p, "点击次数：0", 22, TextAnchor.MiddleLeft, new Vector2(-60f, -170f), new Vector2(420f, 40f));
        // Captured by the button's listener, so the count lives on after Build returns and each
        // built canvas has its own.
        int clicks = 0;
        UiFactory.Button("Button", p, "确定", new Vector2(150f, 10f), new Vector2(180f, 60f), new Color(0.85f, 0.45f, 0.15f),
            () => status.text = "点击次数：" + (++clicks).ToString(CultureInfo.InvariantCulture));
        var toggle = UiFactory.Toggle("Toggle", p, "无限子弹", new Vector2(-130f, 10f), true);
        // Shares the status label with the button; whichever was used last is shown.
        toggle.onValueChanged.AddListener(on => status.text = on ? "无限子弹：开" : "无限子弹：关");

        // The starting text is written by hand and must match the slider's initial value, because
        // the listener only runs on later changes.
        var sliderLabel = UiFactory.Text("SliderLabel", p, "灵敏度 1.0", 22, TextAnchor.MiddleLeft, new Vector2(-200f, -80f), new Vector2(160f, 40f));
        var slider = UiFactory.Slider("Slider", p, new Vector2(80f, -80f), new Vector2(320f, 16f), 0.1f, 3f, 1f);
        slider.onValueChanged.AddListener(v => sliderLabel.text = "灵敏度 " + v.ToString("0.0", CultureInfo.InvariantCulture));
        return canvas;
    }
}
