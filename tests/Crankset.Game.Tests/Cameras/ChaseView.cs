namespace Crankset.Game.Tests.Cameras;

/// <summary>
/// Judges one frame of the chase camera as a player sees it: nothing solid (or drawn and
/// camera-blocking) between the rider and the eye, the eye not inside anything, the rider's
/// head on screen, and how tall the rider stands in 720-line pixels.
/// </summary>
internal sealed class ChaseView
{
    public readonly List<string> Faults = new();
    public int Frames;
    public float Smallest = float.MaxValue;
    public string SmallestAt = "";

    public static Transform? Find(Transform t, string name)
    {
        if (t.SceneObject.Name == name)
            return t;
        foreach (var c in t.Children)
            if (Find(c, name) is { } found)
                return found;
        return null;
    }

    public void Check(PlayerCamera pc, Camera cam, Transform bike, RigidBody? body)
    {
        Frames++;
        var head = Find(bike, RiderSkeleton.Head);
        var eye = cam.Transform.Position;
        var look = bike.Position + new Vector3(0f, pc.lookAtHeight, 0f);
        // Looking from the rider back to the eye, a little past it: anything hit lies between
        // them, or holds the eye (or its near plane) inside.
        foreach (var from in head == null ? new[] { look } : new[] { look, head.Position })
        {
            var dir = eye - from;
            float len = dir.Length();
            if (len < 1e-3f)
                continue;
            // Solid things, and the drawn-only ones that carry a camera blocker (triggers such
            // as checkpoints and boost pads are not in the way of anything).
            if (Physics.Raycast(from, dir / len, out var hit, len + 0.1f, CameraClearance.Mask, false, body)
                || Physics.Raycast(from, dir / len, out hit, len + 0.1f, CameraBlockers.Mask, true, body))
                Faults.Add($"t={Time.GameTime:0.00} from {from} to eye {eye}: {hit.Collider!.SceneObject.Name} at {hit.Distance:0.00} of {len:0.00}");
        }
        if (head == null)
        {
            Faults.Add($"t={Time.GameTime:0.00} no rider on the bicycle");
            return;
        }
        var top = cam.WorldToScreenPoint(head.Position + new Vector3(0f, 0.15f, 0f));
        var foot = cam.WorldToScreenPoint(bike.Position);
        if (top.Z <= 0f || top.X < 0f || top.X > Screen.Width || top.Y < 0f || top.Y > Screen.Height)
            Faults.Add($"t={Time.GameTime:0.00} rider's head off screen at {top}");
        float tall = MathF.Abs(foot.Y - top.Y) / Screen.Height * 720f;
        if (tall < Smallest)
        {
            Smallest = tall;
            SmallestAt = $"t={Time.GameTime:0.00} fov {cam.FieldOfView:0} eye {Vector3.Distance(eye, look):0.0} m away";
        }
    }

    public string Report(int show = 12) => $"{Faults.Count} of {Frames} frames:\n{string.Join("\n", Faults.Take(show))}";
}
