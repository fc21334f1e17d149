namespace Crankset.Platform;

/// <summary>
/// A platform module plugged into the frame loop (input, physics, animation, audio, drawing).
/// Each hook runs at the point of the frame that <see cref="Engine"/> documents.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>Systems of one hook run in ascending order, then registration order.</summary>
    public virtual int Order => 0;

    /// <summary>Step 1: read input for the frame.</summary>
    protected internal virtual void BeginFrame(float unscaledDelta) { }

    /// <summary>Step 2, inside each physics step after the components' step callbacks: advance the world one fixed step and report its contacts.</summary>
    protected internal virtual void PhysicsStep(float step) { }

    /// <summary>Step 2, once after the frame's physics steps (with or without any): write interpolated poses.</summary>
    protected internal virtual void AfterPhysics(float alpha) { }

    /// <summary>Step 6: animation and its IK pass.</summary>
    protected internal virtual void Animate(float delta) { }

    /// <summary>Step 6: drawing (3D cameras by depth, then UI).</summary>
    protected internal virtual void Draw() { }

    /// <summary>Last thing of the frame, after the destroys (audio clocks, input edges).</summary>
    protected internal virtual void EndFrame(float unscaledDelta) { }

    /// <summary>Before a scene's objects are torn down for a scene load.</summary>
    protected internal virtual void SceneUnloading() { }

    /// <summary>After a new scene has been built (before its started callbacks).</summary>
    protected internal virtual void SceneLoaded() { }

    /// <summary>When the engine is reset (tests) or shut down.</summary>
    protected internal virtual void Shutdown() { }
}
