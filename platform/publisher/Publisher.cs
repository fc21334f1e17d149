namespace Crankset.Platform;

/// <summary>The publisher SDK the game talks to: the desktop stand-in unless something else is plugged in.</summary>
public static class Publisher
{
    static IPublisherSdk? sdk;

    public static IPublisherSdk Sdk
    {
        get => sdk ??= new PublisherStandIn();
        set => sdk = value;
    }

    /// <summary>The stand-in when it is the SDK in use (its settings and figures), else null.</summary>
    public static PublisherStandIn? StandIn => Sdk as PublisherStandIn;

    internal static void Reset() => sdk = null;
}
