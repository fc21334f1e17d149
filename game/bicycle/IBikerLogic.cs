/// <summary>
/// What the bicycle and its pedals ask of the rider component on board (the rider's
/// <c>BikerLogic</c>, <c>MvBikerLogic</c> or <c>biker_logic</c> implements it).
/// </summary>
public interface IBikerLogic
{
    /// <summary>Plays a stunt animation: "bannyhope", "manual", "backflip360" or "rightflip180".</summary>
    void PlayA(string stunt);

    /// <summary>Puts the rider back on the bicycle after a crash.</summary>
    void ResetRider();
}
