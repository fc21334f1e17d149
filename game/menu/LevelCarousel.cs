using Mivo;

/// <summary>Starts the level carousel on the last track of the unlocked run.</summary>
public sealed class LevelCarousel : Component
{
    public Carousel? carousel;

    protected override void OnStart()
    {
        var menu = MenuManager.instance;
        if (carousel != null && menu != null)
            carousel.Center(menu.LastUnlockedTrack(), immediate: true);
    }
}
