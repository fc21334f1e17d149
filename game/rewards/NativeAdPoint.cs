/// <summary>Placed on a panel: each time the panel shows, an interstitial is asked for.</summary>
public sealed class NativeAdPoint : Component
{
    protected override void OnEnable()
    {
        AdsStats.Interstitial();
        Publisher.Sdk.ShowInterstitial(Array.Empty<string>());
    }
}
