namespace UIFrame;

/// <summary>An animation that shows and hides a UI element; both calls return at once.</summary>
public interface IUIAppear
{
    float AppearDuration { get; set; }
    float DisappearDuration { get; set; }
    void Appear();
    void Disappear();
}
