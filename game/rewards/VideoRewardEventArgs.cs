/// <summary>The event bus's "a rewarded video paid out" message, carrying the reward's name.</summary>
public sealed class VideoRewardEventArgs : SdkEventArgs
{
    /// <summary>This event kind's id on the bus, computed once.</summary>
    public static readonly int EventId = NewEventId();

    public string rewardName = "";

    public override int Id => EventId;

    public VideoRewardEventArgs Fill(string name)
    {
        rewardName = name ?? "";
        return this;
    }

    public override void Clear() => rewardName = "";
}
