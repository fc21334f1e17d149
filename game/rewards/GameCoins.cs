/// <summary>The race scene's coin label.</summary>
public sealed class GameCoins : Component
{
    public static GameCoins? instance;

    public Text? coinText;

    protected override void OnCreate()
    {
        // The first live label keeps the slot; a later one takes it only once that one is gone.
        if (!instance.Exists())
            instance = this;
    }

    protected override void OnStart() => UpdateCoin();

    protected override void OnDestroy()
    {
        // Destroying an unregistered label must not clear the registered one.
        if (instance == this)
            instance = null;
    }

    public void UpdateCoin()
    {
        Log.Message("刷新金币");
        if (coinText != null)
            coinText.Value = PlayerData.FormattedCurrency;
    }
}
