/// <summary>Unit of a top speed: miles or kilometres per hour.</summary>
public enum SpeedType
{
    MPH = 0,
    KPH = 1,
}
