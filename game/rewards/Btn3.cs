/// <summary>The publisher's four information buttons: privacy policy, customer service, featured games, account deletion.</summary>
public sealed class Btn3 : Component
{
    static readonly string[] None = Array.Empty<string>();

    public void yinsi() => Publisher.Sdk.OpenPrivacyPolicy(None);

    public void kefu() => Publisher.Sdk.OpenCustomerService(None);

    public void jingcai() => Publisher.Sdk.OpenFeaturedGames(None);

    public void zhuxiao() => Publisher.Sdk.ClearAccountData(None);
}
