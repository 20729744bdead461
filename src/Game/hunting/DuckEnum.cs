namespace Vozoduzede
{
    /// <summary>The kind of a duck; it decides the sale price. None is never given to a duck.</summary>
    public enum DuckEnum
    {
        None = 0,
        Normal = 1,
        Green = 2,
        Red = 3,
    }
}
