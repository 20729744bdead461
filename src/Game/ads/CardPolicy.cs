using Marshfowl.Platform.Host;

/// <summary>
/// Which cards the player sees without asking. The desktop game shows none: no native card
/// every 45 seconds, none when the pause window opens or the hunt is left, no banner over the
/// menu; a rewarded video comes only when the player clicks for one. A phone channel's build
/// (OPPO, VIVO, HUAWEI, XIAOMI) runs the phone's flows unchanged. The switches are the bridge's
/// own: <see cref="AdManager.IsAutoPop"/> for the repeating card, and the scene data that
/// carries <c>ADOnEnable</c> (the pause window) and <c>ShowBanner</c> (the menu).
/// </summary>
public static class CardPolicy
{
    /// <summary>Cards the player did not ask for belong to this run (the host reported a phone channel).</summary>
    public static bool UnaskedCards => AdManager.currentPlatform != AdManager.Platform.NONE;

    /// <summary>A channel name (or number) the host may report that is one of the phone's.</summary>
    public static bool IsPhoneChannel(string? channel) =>
        AdManager.TryParsePlatform(channel, out var platform) && platform != AdManager.Platform.NONE;

    /// <summary>Sets the bridge's switches for the channel the host will report, before it is asked.</summary>
    public static void Configure(HostSettings host) => AdManager.IsAutoPop = IsPhoneChannel(host.Channel);
}
