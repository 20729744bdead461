namespace Scenes;

/// <summary>The hints of the box region.</summary>
public static class HudTexts
{
    public const string PutDuckInBox = "对着鸭箱，把手里的鸭子放进去";
    public const string SellTheBox = "打开商店，卖掉鸭箱里的鸭子";
    public const string DucksInTheBox = "鸭箱里的鸭子";
}
