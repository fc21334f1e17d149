/// <summary>A respawn trigger on the track: racers entering it ask for a respawn after <see cref="TimeOut"/> seconds.</summary>
public sealed class ResetCar : Component
{
    public float TimeOut = 10f;
}
