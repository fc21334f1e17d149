/// <summary>The menu's sound manager: the button and browse sounds and the menu music.</summary>
public static class MenuSound
{
    public static SoundManager Build()
    {
        var o = new SceneObject("SoundManager");
        o.AddComponent<AudioSource>();
        var sm = o.AddComponent<SoundManager>();
        sm.musicStart = SoundManager.MusicStart.Immediate;
        foreach (var name in new[] { AudioClips.Button, AudioClips.CarSelection })
            sm.additionalGameSounds.Add(new AdditionalGameSounds { soundName = name, sound = AudioClips.Get(name) });
        if (AudioClips.Get(AudioClips.MusicMenu) is { } music)
            sm.backgroundMusic.Add(music);
        return sm;
    }
}
