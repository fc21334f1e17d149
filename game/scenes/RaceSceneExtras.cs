using Mivo;

/// <summary>
/// What a race scene adds for the extras: the replay and ghost recorders on the race manager,
/// name tags and map markers for every racer, the overhead map, and the HUD's boost bar,
/// countdown ring and replay controls.
/// </summary>
public static class RaceSceneExtras
{
    public static void Build(SceneObject manager, RaceManager race, RaceUI hud, Canvas canvas)
    {
        manager.AddComponent<ReplayManager>();
        manager.AddComponent<PlayerGhost>().ghostAlpha = race.ghostAlpha;
        race.enableReplay = true;
        RaceTelemetry.AddIfAsked(manager);
        race.racerName = RaceHudExtras.NameTagTemplate();
        race.playerPointer = RaceHudExtras.PointerTemplate("PlayerPointer", new Color(1f, 0.72f, 0.12f), 7f);
        race.opponentPointer = RaceHudExtras.PointerTemplate("OpponentPointer", new Color(0.9f, 0.25f, 0.25f), 6f);

        var cameras = SceneObject.FindFirst<CameraManager>();
        foreach (var cam in SceneObject.FindAll<Camera>(true))
            cam.HideLayer(RaceHudExtras.MapLayer);
        var map = RaceHudExtras.BuildMinimap(cameras);
        RaceHudExtras.Build(hud, canvas.Transform, map);
    }
}
