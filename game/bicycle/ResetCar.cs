/// <summary>A respawn trigger on the track: a computer rider that enters it has its stuck count started over after <see cref="TimeOut"/> seconds.</summary>
public sealed class ResetCar : Component
{
    public float TimeOut = 10f;
}
