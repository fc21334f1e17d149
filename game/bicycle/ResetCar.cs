/// <summary>A respawn trigger on the track: a racer that enters it asks for a respawn (a computer rider has its stuck count started over) after <see cref="TimeOut"/> seconds.</summary>
public sealed class ResetCar : Component
{
    public float TimeOut = 10f;
}
