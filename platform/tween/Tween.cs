namespace Crankset.Platform;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutCubic,
    InOutSine,

    /// <summary>Overshoots a little and settles (pop-in of messages and buttons).</summary>
    OutBack,

    /// <summary>Goes to the end and back within the duration (a button's press bump).</summary>
    Punch,
}

public enum TweenLoop
{
    Once,
    Loop,
    PingPong,
}

/// <summary>
/// Animates one property of its object over a duration, on scaled game time or on real time
/// (<see cref="UseRealTime"/>: keeps running while the game is paused at time scale 0). Play,
/// rewind and restart it directly or by <see cref="Id"/>; <see cref="OnComplete"/> keeps
/// code-added listeners apart from scene-bound ones like the widget events.
/// </summary>
public abstract class Tween : Component
{
    float elapsed;
    bool backwards;
    int loopsDone;

    /// <summary>Name to play, rewind or restart it by ("ButtonPress", "Show", ...).</summary>
    public string Id { get; set; } = "";

    public float Duration { get; set; } = 0.3f;

    /// <summary>Seconds before it starts moving after Play.</summary>
    public float Delay { get; set; }

    public Ease Ease { get; set; } = Ease.OutQuad;

    public TweenLoop Loop { get; set; } = TweenLoop.Once;

    /// <summary>Ignores the time scale (runs on unscaled frame time).</summary>
    public bool UseRealTime { get; set; }

    /// <summary>Plays from the start when the object starts.</summary>
    public bool PlayOnStart { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Raised when a one-shot play reaches its end (or its start when played backwards).</summary>
    public WidgetEvent OnComplete { get; } = new();

    /// <summary>Position 0..1 along the tween (before easing).</summary>
    public float Progress => Duration <= 0 ? (elapsed > Delay ? 1f : 0f) : Math.Clamp((elapsed - Delay) / Duration, 0f, 1f);

    /// <summary>Plays forward from where it is (from the start when it had finished).</summary>
    public void Play()
    {
        if (!backwards && Progress >= 1f && !IsPlaying)
            elapsed = 0;
        backwards = false;
        IsPlaying = true;
        loopsDone = 0;
        ApplyNow();
    }

    /// <summary>Plays back toward the start from where it is.</summary>
    public void PlayBackwards()
    {
        backwards = true;
        IsPlaying = true;
        elapsed = MathF.Min(elapsed, Delay + Duration);
        if (elapsed < Delay)
            elapsed = Delay;
        ApplyNow();
    }

    /// <summary>Stops and puts the property back to the start value.</summary>
    public void Rewind()
    {
        IsPlaying = false;
        backwards = false;
        elapsed = 0;
        loopsDone = 0;
        ApplyNow();
    }

    /// <summary>Rewinds and plays from the start.</summary>
    public void Restart()
    {
        Rewind();
        Play();
    }

    /// <summary>Stops where it is.</summary>
    public void Pause() => IsPlaying = false;

    /// <summary>Jumps to the end value and completes.</summary>
    public void Complete()
    {
        elapsed = Delay + Duration;
        backwards = false;
        ApplyNow();
        if (IsPlaying)
        {
            IsPlaying = false;
            OnComplete.Invoke();
        }
    }

    protected internal override void OnStart()
    {
        if (PlayOnStart)
            Restart();
    }

    protected internal override void OnFrame()
    {
        if (!IsPlaying)
            return;
        Advance(UseRealTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
    }

    /// <summary>Moves the tween by dt seconds (the frame callback does this).</summary>
    internal void Advance(float dt)
    {
        if (!IsPlaying || dt < 0)
            return;
        float end = Delay + Duration;
        bool done = false;
        if (!backwards)
        {
            elapsed += dt;
            if (elapsed >= end)
            {
                if (Loop == TweenLoop.Once)
                {
                    elapsed = end;
                    done = true;
                }
                else if (Loop == TweenLoop.Loop)
                {
                    elapsed = Duration > 0 ? Delay + (elapsed - end) % Duration : end;
                    loopsDone++;
                }
                else
                {
                    elapsed = end - MathF.Min(Duration, elapsed - end);
                    backwards = true;
                }
            }
        }
        else
        {
            elapsed -= dt;
            if (elapsed <= Delay)
            {
                if (Loop == TweenLoop.PingPong)
                {
                    elapsed = Delay + MathF.Min(Duration, Delay - elapsed);
                    backwards = false;
                    loopsDone++;
                }
                else
                {
                    elapsed = 0;
                    done = true;
                }
            }
        }
        ApplyNow();
        if (done)
        {
            IsPlaying = false;
            OnComplete.Invoke();
        }
    }

    void ApplyNow()
    {
        if (SceneObject.IsDestroyed)
            return;
        Apply(Evaluate(Ease, Progress));
    }

    /// <summary>Writes the property for an eased position t (0 = start, 1 = end; may overshoot).</summary>
    protected abstract void Apply(float t);

    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.OutBack:
            {
                const float c1 = 1.70158f, c3 = c1 + 1;
                return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            }
            case Ease.Punch: return MathF.Sin(MathF.PI * t);
            default: return t;
        }
    }

    // ---- By id ----

    /// <summary>Tweens with the id on the object (and, when deep, its children).</summary>
    public static List<Tween> Find(SceneObject obj, string id, bool deep = false)
    {
        var r = new List<Tween>();
        foreach (var t in deep ? obj.GetComponentsInChildren<Tween>(true) : obj.GetComponents<Tween>())
            if (t.Id == id)
                r.Add(t);
        return r;
    }

    /// <summary>Plays every tween with the id on the object; returns how many.</summary>
    public static int PlayById(SceneObject obj, string id, bool deep = false) => ForEach(Find(obj, id, deep), t => t.Play());

    public static int RestartById(SceneObject obj, string id, bool deep = false) => ForEach(Find(obj, id, deep), t => t.Restart());

    public static int RewindById(SceneObject obj, string id, bool deep = false) => ForEach(Find(obj, id, deep), t => t.Rewind());

    /// <summary>Plays every active tween in the scene with the id.</summary>
    public static int PlayById(string id) => ForEach(All(id), t => t.Play());

    public static int RestartById(string id) => ForEach(All(id), t => t.Restart());

    public static int RewindById(string id) => ForEach(All(id), t => t.Rewind());

    static List<Tween> All(string id)
    {
        var r = new List<Tween>();
        foreach (var t in SceneObject.FindAll<Tween>())
            if (t.Id == id)
                r.Add(t);
        return r;
    }

    static int ForEach(List<Tween> list, Action<Tween> a)
    {
        foreach (var t in list)
            a(t);
        return list.Count;
    }
}
