namespace Inits;

/// <summary>Components that must be prepared before they are first shown, hidden ones included.</summary>
public interface IInit
{
    void Init();
}
