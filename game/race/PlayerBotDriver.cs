namespace Mivo;

/// <summary>Puts a <see cref="PlayerBot"/> on the player's bicycle once the race has spawned it.</summary>
public sealed class PlayerBotDriver : Component
{
    protected override void OnFrame()
    {
        var player = SceneObject.FindWithTag("Player");
        if (player == null || player.GetComponent<Statistics>() == null)
            return;
        if (player.GetComponent<PlayerBot>() == null)
            player.AddComponent<PlayerBot>();
        Enabled = false;
    }
}
