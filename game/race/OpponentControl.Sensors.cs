namespace Mivo;

/// <summary>The seven rays that see other racers and obstacles, run ten times a second.</summary>
public sealed partial class OpponentControl
{
    /// <summary>Rays in order: front, front right, front left, diagonal right and left, side right and left.</summary>
    public void Sensors()
    {
        avoidanceSteer = 0f;
        somethingFront = false;
        somethingLeft = false;
        somethingRight = false;
        var o = Transform.Position + Transform.Up * sensorHeight;
        var f = Transform.Forward;
        var r = Transform.Right;
        var u = Transform.Up;
        var lateral = r * forwardLateralDistance;

        if (Ray(o, f, forwardDistance, out var front))
        {
            somethingFront = true;
            if (front != null)
            {
                overtakeTarget = front;
                if (aiState == AiState.FollowingPath)
                    StartRoutine(AttemptOvertake());
            }
        }
        // The outer front rays only raise the flag: once it is up they have nothing to add.
        if (!somethingFront && Ray(o + lateral, f, forwardDistance, out _))
            somethingFront = true;
        if (!somethingFront && Ray(o - lateral, f, forwardDistance, out _))
            somethingFront = true;

        // The last side ray (in the order diagonal right, diagonal left, side right, side left)
        // that sees a racer decides the correction, so they are asked last to first: after the
        // first racer seen, a ray whose flag is up already has nothing left to change.
        bool decided = false;
        Side(o, VectorMath.AngleAxis(-90f, u) * f, sidewayDistance, right: false, ref decided);
        Side(o, VectorMath.AngleAxis(90f, u) * f, sidewayDistance, right: true, ref decided);
        Side(o, VectorMath.AngleAxis(-30f, u) * f, angleDistance, right: false, ref decided);
        Side(o, VectorMath.AngleAxis(30f, u) * f, angleDistance, right: true, ref decided);
    }

    void Side(Vector3 origin, Vector3 direction, float length, bool right, ref bool decided)
    {
        if (decided && (right ? somethingRight : somethingLeft))
            return;
        if (!Ray(origin, direction, length, out var racer))
            return;
        if (right)
            somethingRight = true;
        else
            somethingLeft = true;
        if (racer != null && !decided)
        {
            avoidanceSteer = (right ? -0.5f : 0.5f) * avoidanceSensitivity;
            decided = true;
        }
    }

    /// <summary>One ray; racer is the hit racer's transform when the hit is a racer still in the race.</summary>
    bool Ray(Vector3 origin, Vector3 direction, float length, out Transform? racer)
    {
        racer = null;
        if (!Physics.Raycast(origin, direction, out var hit, length, ignoreBody: body))
            return false;
        var root = hit.Root;
        if (hit.SceneObject.Layer != "IgnoreCollision" && root != Transform && root.SceneObject.GetComponent<Statistics>() != null)
            racer = hit.Transform;
        return true;
    }
}
