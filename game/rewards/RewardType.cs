/// <summary>What a finished rewarded video pays; the member names travel as the reward event's names.</summary>
public enum RewardType
{
    None = 0,
    Coins = 1,
    Unlock = 2,
    WatchToResume = 3,
}
