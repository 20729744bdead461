/*
 * Checks that a translator changes what is drawn and measured while a Text keeps the string the
 * game gave it. The translator is set on the world's UiSystem, and the tests read its effect
 * through draw commands, shownText and the preferred size. A translation is kept until the text,
 * the translator or its Version changes, and the call counter in Upper makes that visible.
 */
using System.Numerics;
using Marshfowl.Platform.UI;

namespace Marshfowl.Platform.Tests.UI;

public class TextTranslationTests
{
    // Capitals for the few words the tests use.
    sealed class Upper : ITextTranslator
    {
        public int Calls;
        public string Suffix = "";
        public int Version { get; set; }
        public string Translate(string text)
        {
            Calls++;
            return text.Replace("duck", "DUCK").Replace("box", "BOX").Replace("ammo", "AMMO") + Suffix;
        }
    }

    static string[] Drawn(World world)
    {
        // A new list each time, so the result holds one pass; each styled run is its own command,
        // so one Text can give several strings.
        var list = new UiDrawList();
        UiSystem.For(world).BuildDrawList(list, new Vector2(800, 600));
        return list.Commands.Where(c => c.Kind == UiDrawKind.Text).Select(c => c.Text!).ToArray();
    }

    [Fact]
    public void TheScreenShowsTheTranslationWhileTheTextKeepsWhatTheGameWrote()
    {
        var world = new World();
        var canvas = UiFactory.Canvas("c");
        var text = UiFactory.Text("t", canvas.transform, "<b>duck</b> box", 20, size: new Vector2(400, 40));
        Assert.Equal(["duck", " box"], Drawn(world)); // no translator: as written

        var upper = new Upper();
        UiSystem.For(world).Translator = upper;
        Assert.Equal(["DUCK", " BOX"], Drawn(world));
        Assert.Equal("<b>duck</b> box", text.text);
        // The translator gets the whole string with its tags, so it has to leave them intact for
        // the styling to survive.
        Assert.Equal("<b>DUCK</b> BOX", text.shownText);

        // A steady text is translated once, not every frame.
        Drawn(world);
        Drawn(world);
        Assert.Equal(1, upper.Calls);

        text.text = "ammo";
        Assert.Equal(["AMMO"], Drawn(world));
        Assert.Equal(2, upper.Calls);

        // A new version (another language) translates again.
        upper.Suffix = "!";
        // Changing what the translator would return is not noticed by itself; the kept result
        // stands until Version moves.
        Assert.Equal(["AMMO"], Drawn(world));
        upper.Version++;
        Assert.Equal(["AMMO!"], Drawn(world));
    }

    [Fact]
    public void LayoutAndPreferredSizeMeasureTheShownText()
    {
        var world = new World();
        var canvas = UiFactory.Canvas("c");
        var text = UiFactory.Text("t", canvas.transform, "ab", 20);
        var m = ApproximateTextMeasurer.Instance;
        float written = text.GetPreferredSize(float.PositiveInfinity, m).X;
        UiSystem.For(world).Translator = new Upper { Suffix = "cdef" };
        // Two letters become six, "abcdef", and Latin letters are equally wide here, so the width
        // triples. The first measurement must not be reused once the translator is set.
        Assert.Equal(written * 3, text.GetPreferredSize(float.PositiveInfinity, m).X, 3);
    }
}
