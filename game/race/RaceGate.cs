namespace Mivo;

/// <summary>
/// The trigger volume of a checkpoint, finish or start line, as a gate across the route: a
/// racer whose position passes through the gate's plane (forwards, inside its width and
/// height) enters it. Testing the path between two frames never misses a fast racer.
/// </summary>
public sealed class RaceGate : Component
{
    public float width = 8f;
    public float height = 5f;

    readonly Dictionary<Statistics, Vector3> lastPositions = new();

    protected override void OnFrame()
    {
        var origin = Transform.Position;
        var normal = Transform.Forward;
        var across = Transform.Right;
        var racers = Statistics.Active;
        for (int k = 0; k < racers.Count; k++)
        {
            var racer = racers[k];
            var p = racer.Transform.Position;
            if (lastPositions.TryGetValue(racer, out var prev) && Crossed(prev, p, origin, normal, across))
                Enter(racer);
            lastPositions[racer] = p;
        }
    }

    bool Crossed(Vector3 from, Vector3 to, Vector3 origin, Vector3 normal, Vector3 across)
    {
        float a = Vector3.Dot(from - origin, normal);
        float b = Vector3.Dot(to - origin, normal);
        if (!(a < 0f && b >= 0f))
            return false;
        float t = a / (a - b);
        var hit = Vector3.Lerp(from, to, t) - origin;
        return MathF.Abs(Vector3.Dot(hit, across)) <= width * 0.5f && hit.Y >= -1.5f && hit.Y <= height;
    }

    void Enter(Statistics racer)
    {
        racer.HandleTrigger(SceneObject);
        racer.GetComponent<TimeTrialConfig>()?.HandleTrigger(SceneObject);
    }
}
