namespace Crankset.Platform;

/// <summary>Analytic two-bone IK (upper arm, forearm, hand; or thigh, calf, foot) and the rotation helpers it needs.</summary>
public static class LimbIK
{
    /// <summary>
    /// Turns upper and lower so that end lands on target, bending the middle joint towards
    /// bendPoint (a world point; the knee or elbow ends up in the plane of upper, target and it).
    /// A target out of reach leaves the limb straight and pointing at it. With weight below 1
    /// the end goes that part of the way from where it was.
    /// </summary>
    public static void Solve(Transform upper, Transform lower, Transform end, Vector3 target, Vector3 bendPoint,
        Vector3 fallbackBend, float weight = 1f)
    {
        if (!(weight > 0f))
            return;
        var a = upper.Position;
        var b = lower.Position;
        var c = end.Position;
        if (weight < 1f)
            target = Vector3.Lerp(c, target, weight);
        float l1 = Vector3.Distance(a, b);
        float l2 = Vector3.Distance(b, c);
        if (l1 < 1e-6f || l2 < 1e-6f)
            return;
        var toTarget = target - a;
        float d = toTarget.Length();
        if (d < 1e-6f)
            return;
        var dir = toTarget / d;

        var bend = Perpendicular(bendPoint - a, dir);
        if (bend.LengthSquared() < 1e-10f)
            bend = Perpendicular(b - a, dir);
        if (bend.LengthSquared() < 1e-10f)
            bend = Perpendicular(fallbackBend, dir);
        if (bend.LengthSquared() < 1e-10f)
            bend = Perpendicular(MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, dir);
        bend = Vector3.Normalize(bend);

        // Law of cosines for the angle at the upper joint; clamping it straightens the limb
        // towards a goal beyond reach and folds it as far as it goes for one too close.
        float cosA = Math.Clamp((l1 * l1 + d * d - l2 * l2) / (2f * l1 * d), -1f, 1f);
        float sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
        var newB = a + l1 * (dir * cosA + bend * sinA);

        upper.Rotation = FromTo(b - a, newB - a) * upper.Rotation;
        var bNow = lower.Position;
        var cNow = end.Position;
        lower.Rotation = FromTo(cNow - bNow, target - bNow) * lower.Rotation;
    }

    /// <summary>The part of v at right angles to a unit axis.</summary>
    public static Vector3 Perpendicular(Vector3 v, Vector3 unitAxis) => v - Vector3.Dot(v, unitAxis) * unitAxis;

    /// <summary>The shortest rotation from one direction to another, precise for tiny angles too.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < 1e-12f || lt < 1e-12f)
            return Quaternion.Identity;
        var a = from / lf;
        var b = to / lt;
        float dot = Vector3.Dot(a, b);
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + dot));
    }
}
