using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.hud;
using Game.run;
using static Game.scenes.UiBuild;

namespace Game.scenes;

/// <summary>The HUD's minimap (top right, under the top buttons) and its next-checkpoint arrow (top centre).</summary>
public static class MinimapBuild
{
    public const float MapSize = 300f;

    public static Minimap Build(Transform playerHud)
    {
        // A dark frame round an opaque map: it reads the same over snow, sky and grass.
        Image(At("MinimapFrame", playerHud, TopRight, new Vector2(-34, 169), new Vector2(MapSize + 12, MapSize + 12)), new UiColor(0.03f, 0.04f, 0.05f, 1f), 14f);
        var card = At("Minimap", playerHud, TopRight, new Vector2(-40, 175), new Vector2(MapSize, MapSize));
        var minimap = card.AddComponent<Minimap>();
        minimap.Map = Image(card, new UiColor(0.1f, 0.14f, 0.12f, 1f));
        minimap.GhostMarker = Dot(card.Transform, "Ghost", Minimap.GhostColour, 26f);
        // The player is an arrow that turns with the vehicle's heading.
        minimap.PlayerMarker = Dot(card.Transform, "Player", Minimap.PlayerColour, 34f);
        minimap.PlayerMarker.GetComponent<UiImage>()!.Picture = InstrumentPictures.HeadingArrowName;

        var arrow = At("NextCheckpointArrow", playerHud, Top, new Vector2(0, 110), new Vector2(120, 150));
        minimap.Arrow = arrow;
        minimap.ArrowImage = Image(At("Arrow", arrow.Transform, Top, Vector2.Zero, new Vector2(110, 110)), UiColor.White);
        minimap.ArrowDistance = Text(At("Distance", arrow.Transform, Bottom, Vector2.Zero, new Vector2(200, 40)), "", 30f);
        arrow.SetActive(false);
        return minimap;
    }

    private static SceneObject Dot(Transform map, string name, UiColor colour, float size)
    {
        var o = At(name, map, TopLeft, Vector2.Zero, new Vector2(size, size));
        Image(o, colour, picture: InstrumentPictures.DiscName);
        o.SetActive(false);
        return o;
    }
}

/// <summary>The best run's ghost of a play scene, with its checkpoint split under the arrow; none without a best run or with the setting off.</summary>
public static class GhostBuild
{
    public static GhostRun? AddTo(SceneObject host, HUDListner hud)
    {
        var runtime = GameRuntime.Current;
        if (!GhostRun.IsOn(runtime.Store) || hud.PlayerHudCanvas is not { } playerHud) return null;
        var chosen = Game.model.Profile.Of(runtime).Selection;
        var best = ReplayLibrary.TryLoadBest(runtime, chosen.Mode, chosen.Level);
        if (best is not { Finished: true }) return null;
        var ghost = host.AddComponent<GhostRun>();
        ghost.Best = best;
        ghost.Minimap = playerHud.GetComponentInChildren<Minimap>(includeInactive: true);
        ghost.SplitTxt = Text(At("GhostSplit", playerHud.Transform, Top, new Vector2(0, 290), new Vector2(400, 70)), "", 56f);
        ghost.SplitTxt.SceneObject.SetActive(false);
        return ghost;
    }
}
