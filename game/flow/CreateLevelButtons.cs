using Mivo;

/// <summary>Makes one level button per menu track, in track order, as children of its own object.</summary>
public sealed class CreateLevelButtons : Component
{
    /// <summary>The level button to copy.</summary>
    public SceneObject? template;

    protected override void OnStart()
    {
        var menu = MenuManager.instance;
        if (template == null || menu == null)
            return;
        for (int i = 0; i < menu.menuTracks.Length; i++)
            SceneObject.Instantiate(template, Transform);
    }
}
