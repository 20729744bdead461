/*
 * Builds tweens from a getter, a setter, an end value and a lerp function, and hands them to the
 * TweenRunner of the current world. The To overloads and Sequence pass through Register, so a
 * tween is already in the runner when the chained settings reach it. The DO shortcuts call To with
 * lambdas over one property and then set the animated object as the target, which is the key Kill
 * and DOKill search by. Making or killing a tween needs a current world; ActiveCount can be read
 * without one.
 */
using System.Numerics;
using Marshfowl.Platform.UI;

namespace Marshfowl.Platform.Tween;

/// <summary>Makes, finds and kills the tweens of the current world.</summary>
public static class Tweens
{
    /// <summary>
    /// The lerps do not clamp p, so an ease that overshoots carries the value past its end: from 2
    /// to 10, p = 1.1 gives 10.8.
    /// </summary>
    static readonly Func<float, float, float, float> LerpFloat = static (a, b, p) => a + (b - a) * p;
    static readonly Func<Vector2, Vector2, float, Vector2> LerpV2 = static (a, b, p) => a + (b - a) * p;
    static readonly Func<Vector3, Vector3, float, Vector3> LerpV3 = static (a, b, p) => a + (b - a) * p;
    /// <summary>
    /// Alpha is interpolated like the other channels, so a colour tween also fades when the two
    /// alphas differ.
    /// </summary>
    static readonly Func<Color, Color, float, Color> LerpColor = static (a, b, p) =>
        new Color(a.r + (b.r - a.r) * p, a.g + (b.g - a.g) * p, a.b + (b.b - a.b) * p, a.a + (b.a - a.a) * p);

    /// <summary>
    /// Returns the same tween as its concrete type, so calls can be chained without a cast.
    /// </summary>
    static T Register<T>(T t) where T : Tween
    {
        TweenRunner.For(World.Current).Add(t);
        return t;
    }

    /// <summary>
    /// The getter is handed over without being called here; the start value is not read in this
    /// method.
    /// </summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Register(new Tweener<float>(getter, setter, end, duration, LerpFloat));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Register(new Tweener<Vector2>(getter, setter, end, duration, LerpV2));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Register(new Tweener<Vector3>(getter, setter, end, duration, LerpV3));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Register(new Tweener<Color>(getter, setter, end, duration, LerpColor));

    public static Sequence Sequence() => Register(new Sequence());

    /// <summary>Kills every tween made with this target (with <paramref name="complete"/>: completes it first).</summary>
    public static void Kill(object target, bool complete = false) => TweenRunner.For(World.Current).Kill(target, complete);

    /// <summary>
    /// Reaches the current world's runner alone; tweens registered under another world are left as
    /// they are.
    /// </summary>
    public static void KillAll() => TweenRunner.For(World.Current).KillAll();

    /// <summary>Tweens waiting to run or running in the current world.</summary>
    public static int ActiveCount => World.HasCurrent ? TweenRunner.For(World.Current).Count : 0;
}

/// <summary>Settings and the usual tweens on transforms, layout rectangles and groups.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// Generic over T so the chain keeps the concrete type, such as Tweener&lt;float&gt;; returning
    /// Tween would lose it after the first setting.
    /// </summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot = Easing.BackOvershoot) where T : Tween { t.SetEaseCore(ease, overshoot); return t; }
    /// <summary>True: run in real time, also while the game's time scale is 0.</summary>
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate) where T : Tween { t.SetUpdateCore(isIndependentUpdate); return t; }
    public static T SetDelay<T>(this T t, float delay) where T : Tween { t.SetDelayCore(delay); return t; }
    /// <summary>
    /// Replaces the target the DO shortcuts set, after which DOKill on the animated object no
    /// longer matches by that key.
    /// </summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.SetTargetCore(target); return t; }
    public static T OnComplete<T>(this T t, Action action) where T : Tween { t.AddOnComplete(action); return t; }
    /// <summary>Called when the tween ends for any reason (completed or killed).</summary>
    public static T OnKill<T>(this T t, Action action) where T : Tween { t.AddOnKill(action); return t; }

    public static Tweener<Vector3> DOScale(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.localScale, v => t.localScale = v, end, duration).SetTarget(t);

    /// <summary>
    /// Uniform scale: an end of 1.5 becomes (1.5, 1.5, 1.5).
    /// </summary>
    public static Tweener<Vector3> DOScale(this Transform t, float end, float duration) => t.DOScale(new Vector3(end), duration);

    public static Tweener<Vector3> DOMove(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.position, v => t.position = v, end, duration).SetTarget(t);

    /// <summary>
    /// The setter reads the position again on each write and replaces X alone, so it can run beside
    /// DOMoveY or other code that moves Y and Z. DOMove writes the whole vector and would overwrite
    /// them.
    /// </summary>
    public static Tweener<float> DOMoveX(this Transform t, float end, float duration) =>
        Tweens.To(() => t.position.X, v => t.position = t.position with { X = v }, end, duration).SetTarget(t);

    public static Tweener<float> DOMoveY(this Transform t, float end, float duration) =>
        Tweens.To(() => t.position.Y, v => t.position = t.position with { Y = v }, end, duration).SetTarget(t);

    public static Tweener<Vector3> DOLocalMove(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.localPosition, v => t.localPosition = v, end, duration).SetTarget(t);

    /// <summary>
    /// A UI element keeps its anchored position in the local x and y, so on such an element this
    /// moves the anchored y as well.
    /// </summary>
    public static Tweener<float> DOLocalMoveY(this Transform t, float end, float duration) =>
        Tweens.To(() => t.localPosition.Y, v => t.localPosition = t.localPosition with { Y = v }, end, duration).SetTarget(t);

    /// <summary>
    /// The target is the RectTransform, not the Transform beside it, so DOKill has to be called on
    /// the RectTransform to find this tween. The local z is kept.
    /// </summary>
    public static Tweener<Vector2> DOAnchorPos(this RectTransform r, Vector2 end, float duration) =>
        Tweens.To(() => r.anchoredPosition, v => r.anchoredPosition = v, end, duration).SetTarget(r);

    /// <summary>
    /// Each write to alpha counts as a layout change, because the layout carries the group alpha.
    /// </summary>
    public static Tweener<float> DOFade(this CanvasGroup g, float end, float duration) =>
        Tweens.To(() => g.alpha, v => g.alpha = v, end, duration).SetTarget(g);

    /// <summary>
    /// Animates the graphic's own colour; the tint of a disabled control is multiplied in later, at
    /// drawing, and does not disturb the tween.
    /// </summary>
    public static Tweener<Color> DOColor(this Graphic g, Color end, float duration) =>
        Tweens.To(() => g.color, v => g.color = v, end, duration).SetTarget(g);

    /// <summary>Kills the tweens made on this object.</summary>
    public static void DOKill(this EngineObject target, bool complete = false) => Tweens.Kill(target, complete);
}
