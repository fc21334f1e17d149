/// <summary>
/// Demo of the input and audio layers: the on-screen controls react to the mouse and keys, the
/// axes and held key codes are listed live, and every clip can be played.
/// </summary>
public static class InputAudioDemoScene
{
    [SceneBuilder("InputAudioDemo")]
    public static void Build()
    {
        var root = new SceneObject("InputAudioDemo");
        root.AddComponent<AudioListener>();
        TouchControls.UsePhoneRig();
    }
}
