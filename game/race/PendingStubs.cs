// Stand-ins for types other branches are writing right now; this file goes once they are in main.
#pragma warning disable CS0436
namespace Crankset.Platform
{
    public struct Color
    {
        public float R, G, B, A;

        public Color(float r, float g, float b, float a = 1f)
        {
            R = r;
            G = g;
            B = b;
            A = a;
        }

        public static Color White => new(1, 1, 1);
        public static Color Green => new(0, 1, 0);
        public static Color Red => new(1, 0, 0);
    }

    public sealed class AudioClip
    {
        public string Name { get; init; } = "";
        public float Length { get; init; } = 1f;
    }

    public sealed class AudioSource : Component
    {
        public AudioClip? Clip { get; set; }
        public bool Loop { get; set; }
        public float Volume { get; set; } = 1f;
        public float SpatialBlend { get; set; }
        public float MinDistance { get; set; } = 1f;
        public bool IsPlaying { get; set; }
        public int OneShots;

        public void Play() => IsPlaying = Clip != null;

        public void Stop() => IsPlaying = false;

        public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
        {
            if (clip != null)
                OneShots++;
        }

        public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f, float minDistance = 1f) => null;
    }

    public static class AudioListener
    {
        public static float Volume { get; set; } = 1f;
    }

    public static class AudioClips
    {
        public static AudioClip? Get(string name) => new() { Name = name };
    }
}

public sealed class Bicycle_Code : Component
{
    public bool isControllable;
    public float bikeSpeed;
    public bool crashed;

    public void ResetBike() => crashed = false;
}

public sealed class controlHub : Component
{
    public float Vertical;
    public float Horizontal;
    public float VerticalMassShift;
    public float HorizontalMassShift;
    public bool rearBrakeOn;
}

public sealed class PlayerControl : Component
{
}

public sealed class keyboardControls : Component
{
}

public sealed class CameraManager : Component
{
    public static CameraManager? instance;

    public void ActivatePlayerCamera()
    {
    }
}

public sealed class FinishCamera : Component
{
    public void playFinishCameraAnim()
    {
    }
}

public sealed class FovChange : Component
{
    public bool useStartFOV;
}
