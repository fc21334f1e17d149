namespace Crankset.Platform;

// The IK goals are per frame, as the animation is: before each IK pass every goal starts at the
// limb's animated pose with weight 0, so set them in OnIK (values set elsewhere are replaced).
public sealed partial class Animator
{
    struct GoalState
    {
        public Vector3 position;
        public Quaternion rotation;
        public float positionWeight;
        public float rotationWeight;
        public Vector3 hint;
        public float hintWeight;
    }

    [NonSerialized] readonly GoalState[] goals = new GoalState[4];
    Vector3 lookAtPosition;
    float lookAtWeight, lookAtBody, lookAtHead = 1f, lookAtEyes, lookAtClamp = 0.5f;
    Vector3 bodyPosition;
    Quaternion bodyRotation = Quaternion.Identity;
    bool bodyMoved;

    /// <summary>True while the OnIK callbacks of this animator run.</summary>
    public bool InIKPass { get; private set; }

    /// <summary>World position the limb's end bone is pulled to (by its position weight).</summary>
    public void SetIKPosition(IKGoal goal, Vector3 position)
    {
        if (Finite(position))
            goals[(int)goal].position = position;
    }

    public Vector3 GetIKPosition(IKGoal goal) => goals[(int)goal].position;

    /// <summary>0 leaves the animated limb, 1 puts the end bone on the goal (when it can reach).</summary>
    public void SetIKPositionWeight(IKGoal goal, float weight) => goals[(int)goal].positionWeight = Weight(weight);

    public float GetIKPositionWeight(IKGoal goal) => goals[(int)goal].positionWeight;

    /// <summary>World rotation the limb's end bone (hand or foot) takes (by its rotation weight).</summary>
    public void SetIKRotation(IKGoal goal, Quaternion rotation)
    {
        if (float.IsFinite(rotation.X) && float.IsFinite(rotation.Y) && float.IsFinite(rotation.Z) &&
            float.IsFinite(rotation.W) && rotation.LengthSquared() > 1e-12f)
            goals[(int)goal].rotation = Quaternion.Normalize(rotation);
    }

    public Quaternion GetIKRotation(IKGoal goal) => goals[(int)goal].rotation;

    public void SetIKRotationWeight(IKGoal goal, float weight) => goals[(int)goal].rotationWeight = Weight(weight);

    public float GetIKRotationWeight(IKGoal goal) => goals[(int)goal].rotationWeight;

    /// <summary>A world point the knee or elbow bends towards (default: where the animation put it).</summary>
    public void SetIKHintPosition(IKGoal goal, Vector3 position)
    {
        if (Finite(position))
            goals[(int)goal].hint = position;
    }

    public Vector3 GetIKHintPosition(IKGoal goal) => goals[(int)goal].hint;

    public void SetIKHintPositionWeight(IKGoal goal, float weight) => goals[(int)goal].hintWeight = Weight(weight);

    /// <summary>The point the body, head and eyes turn towards.</summary>
    public void SetLookAtPosition(Vector3 position)
    {
        if (Finite(position))
            lookAtPosition = position;
    }

    /// <summary>
    /// Look-at weights: overall weight, then how much the spine, the head and the eyes take part,
    /// and clamp (0 free, 0.5 at most 90° from the character's forward, 1 no turn at all).
    /// </summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f,
        float clampWeight = 0.5f)
    {
        lookAtWeight = Weight(weight);
        lookAtBody = Weight(bodyWeight);
        lookAtHead = Weight(headWeight);
        lookAtEyes = Weight(eyesWeight);
        lookAtClamp = Weight(clampWeight);
    }

    public Vector3 LookAtPosition => lookAtPosition;

    public float LookAtWeight => lookAtWeight;

    /// <summary>World position of the hips; setting it in OnIK moves the whole body before the limbs reach.</summary>
    public Vector3 BodyPosition
    {
        get => bodyPosition;
        set
        {
            if (!Finite(value))
                return;
            bodyPosition = value;
            bodyMoved = true;
        }
    }

    /// <summary>World rotation of the hips; setting it in OnIK turns the body before the limbs reach.</summary>
    public Quaternion BodyRotation
    {
        get => bodyRotation;
        set
        {
            if (value.LengthSquared() < 1e-12f || !float.IsFinite(value.W))
                return;
            bodyRotation = Quaternion.Normalize(value);
            bodyMoved = true;
        }
    }

    static float Weight(float w) => float.IsFinite(w) ? Math.Clamp(w, 0f, 1f) : 0f;

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
