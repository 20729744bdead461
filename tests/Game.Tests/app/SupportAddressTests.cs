/*
 * Launches the game on a StandInPhoneHost with and without a configured support address, then
 * checks that one and the same address reaches the support notice, the privacy text and the
 * English translation of the notice.
 */
using Languages;
using Marshfowl.Platform;
using Marshfowl.Platform.Host;
using Runs;

namespace Marshfowl.Game.Tests.app;

/// <summary>The support card and the privacy text give the address the settings file names (or our placeholder).</summary>
public sealed class SupportAddressTests : IDisposable
{
    readonly TempDataRoot data = new();

    public void Dispose()
    {
        data.Dispose();
    }

    [Theory]
    [InlineData(null, HostSettings.DefaultSupportEmail)]
    [InlineData("help@marsh.example", "help@marsh.example")]
    public void TheSupportCardAndThePrivacyTextGiveTheConfiguredAddress(string? configured, string shown)
    {
        // Written before the launch that gets this data folder; with null no settings are written
        // and the default address has to appear.
        if (configured is not null) File.WriteAllText(Path.Combine(data.Path, HostSettings.IniFileName), $"support_email = {configured}\n");
        var world = new World();
        using var launch = new GameLaunch(world, new LaunchOptions { DataDir = data.Path }, StandInPhoneHostView.Start);
        var host = (StandInPhoneHost)launch.Host;
        host.Call("KeFu");
        Assert.Equal(HostOverlay.Notice, host.Overlay);
        Assert.Contains(shown, host.OverlayText);
        Assert.Contains(shown, PrivacyPanel.FullText());
        var english = new GameTranslator(GameTranslator.English);
        Assert.Equal($"Support: write to {shown}\nWe answer as soon as we can.", english.Translate(host.OverlayText!));
        // An empty list shows that the inserted address did not keep the notice from matching its
        // English form.
        Assert.Empty(english.Missing);
    }
}
