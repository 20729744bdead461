namespace Marshfowl.Balance;

/// <summary>docs/balance.md and its figures.</summary>
public static class BalanceDoc
{
    public static void Write(Study study, string docsDir)
    {
        Directory.CreateDirectory(docsDir);
    }
}
