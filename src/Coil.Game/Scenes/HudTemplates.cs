using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Assets;
using Coil.Game.Presentation;

namespace Coil.Game.Scenes;

/// <summary>The flat game's screen layer: the scoreboard at the top right and the radar at the bottom right.</summary>
public static class HudTemplates
{
    public const float RowHeight = 22f;
    public const float ScoreBoardWidth = 290f;

    static readonly Vector4 RowText = new(0.9f, 0.93f, 1f, 1f);
    static readonly Vector4 ScoreText = new(1f, 0.86f, 0.45f, 1f);

    /// <summary>The scoreboard and the radar on a canvas of their own: the screen's, or in VR a panel before the head.</summary>
    public static GameObject AddHud(GameObject parent)
    {
        var hud = parent.CreateChild("HUD");
        UiFactory.HudCanvas(hud);
        hud.AddComponent<UiRect>().Stretch();
        AddScoreBoard(hud);
        AddRadar(hud);
        return hud;
    }

    static void AddScoreBoard(GameObject hud)
    {
        var board = hud.CreateChild("ScoreBoard");
        var rect = board.AddComponent<UiRect>();
        int rows = Coil.Game.Simulation.GameConfig.MAX_SCOREBOARD_PLAYERS;
        float height = 10f + RowHeight * (rows + 1) + 8f;
        rect.Place(new Vector2(1f, 1f), new Vector2(-14f, -12f), new Vector2(ScoreBoardWidth, height));

        // A dark glass panel behind the rows, a little larger than they are.
        var panel = board.CreateChild("Panel");
        var panelRect = panel.AddComponent<UiRect>();
        panelRect.Stretch(-6f);
        panel.AddComponent<UiImage>().Color = new Vector4(0.02f, 0.03f, 0.07f, 0.55f);
        panel.GetComponent<UiImage>()!.RaycastTarget = false;

        var view = board.AddComponent<ScoreBoardView>();
        view.verticalSpacing = RowHeight;
        view.playerScoreTextPrefab = Row();
    }

    /// <summary>A row: the name on the left, the score right-aligned; the row's top edge sits at its anchored position.</summary>
    static readonly Vector4 OwnRowBand = new(1f, 1f, 1f, 0.13f);

    static Template<PlayerScoreEntryView> Row() => new("PlayerScoreEntry", go =>
    {
        var rect = go.AddComponent<UiRect>();
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(-16f, RowHeight);
        var entry = go.AddComponent<PlayerScoreEntryView>();
        // Behind the texts: drawn before the children. A faint band, so the eye finds its own row without the
        // board shouting about it.
        var band = go.AddComponent<UiImage>();
        band.Color = OwnRowBand;
        band.RaycastTarget = false;
        band.Enabled = false;
        entry.highlight = band;
        entry.playerNameText = Text(go, "Name", new Vector2(0f, 0f), new Vector2(0.72f, 1f), TextAnchor.MiddleLeft, RowText);
        entry.playerScoreText = Text(go, "Score", new Vector2(0.72f, 0f), new Vector2(1f, 1f), TextAnchor.MiddleRight, ScoreText);
        return entry;
    });

    static UiText Text(GameObject row, string name, Vector2 anchorMin, Vector2 anchorMax, TextAnchor alignment, Vector4 color)
    {
        var go = row.CreateChild(name);
        var rect = go.AddComponent<UiRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = Vector2.Zero;
        var text = go.AddComponent<UiText>();
        text.FontSize = 17f;
        text.Alignment = alignment;
        text.Color = color;
        text.RaycastTarget = false;
        return text;
    }

    static void AddRadar(GameObject hud)
    {
        var radar = hud.CreateChild("Radar");
        radar.AddComponent<UiRect>().Place(new Vector2(1f, 0f), new Vector2(-22f, 22f), new Vector2(150f, 150f));
        var disc = radar.AddComponent<UiImage>();
        disc.Texture = GameArt.RadarDisc;
        disc.RaycastTarget = false;

        var dot = radar.CreateChild("Dot");
        dot.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(14f, 14f));
        var image = dot.AddComponent<UiImage>();
        image.Texture = GameArt.RadarDot;
        image.Color = new Vector4(1f, 0.85f, 0.3f, 1f);
        image.RaycastTarget = false;
        dot.AddComponent<RadarSnakeController>();
    }
}
