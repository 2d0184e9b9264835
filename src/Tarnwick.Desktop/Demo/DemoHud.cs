using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Demo;

/// <summary>The demo's UI: a HUD in the game's style, a play button that fires the confetti, and draining timers.</summary>
internal static class DemoHud
{
    private static readonly Color Outline = Color.Hex("#1F2937");

    public static void Build(ParticleEffect confetti)
    {
        var canvas = UIBuild.Canvas("HUD");
        var root = canvas.Transform;

        var level = UIBuild.Text("Level", root, UIAnchor.Top, new Vector2(600, 120), new Vector2(0, -110), "LEVEL 3", 72f);
        level.OutlineWidth = 5f;
        level.OutlineColor = Outline;

        var coinPanel = UIBuild.Image("Coins", root, UIAnchor.TopRight, new Vector2(280, 96), new Vector2(-170, -110),
            new Color(0f, 0f, 0f, 0.25f), ImageShape.RoundedRectangle);
        coinPanel.CornerRadius = 48f;
        var coinIcon = UIBuild.Image("CoinIcon", coinPanel.Transform, UIAnchor.Left, new Vector2(72, 72), new Vector2(50, 0), Color.Hex("#F2C94C"), ImageShape.Circle);
        coinIcon.Icon = Icons.Star;
        coinIcon.IconColor = Color.Hex("#D4A017");
        var coins = UIBuild.Text("CoinCount", coinPanel.Transform, UIAnchor.Center, new Vector2(160, 90), new Vector2(36, 0), "120", 56f);
        coins.OutlineWidth = 4f;
        coins.OutlineColor = Outline;
        coinPanel.SceneObject.AddBehaviour<CoinRoll>().Label = coins;

        var health = UIBuild.Text("Health", root, UIAnchor.TopLeft, new Vector2(300, 90), new Vector2(180, -110), "♥ 3   ⚡ 2.5", 56f, TextAlignment.MiddleLeft);
        health.Color = Color.White;
        health.Shadow = true;

        // Magnet timer: an icon over a draining ring, and a bar.
        var ringBack = UIBuild.Image("MagnetRing", root, UIAnchor.Left, new Vector2(120, 120), new Vector2(110, 300), new Color(0, 0, 0, 0.25f), ImageShape.Circle);
        var ring = UIBuild.Image("MagnetFill", ringBack.Transform, UIAnchor.Center, new Vector2(120, 120), Vector2.Zero, Color.Hex("#EB5757"), ImageShape.Circle);
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2;
        var dot = UIBuild.Image("MagnetIcon", ringBack.Transform, UIAnchor.Center, new Vector2(84, 84), Vector2.Zero, Color.White, ImageShape.Circle);
        dot.Icon = Icons.Magnet;
        dot.IconColor = Color.Hex("#EB5757");
        var barBack = UIBuild.Image("ShieldBar", root, UIAnchor.Left, new Vector2(220, 28), new Vector2(300, 300), new Color(0, 0, 0, 0.25f), ImageShape.RoundedRectangle);
        barBack.CornerRadius = 14f;
        var bar = UIBuild.Image("ShieldFill", barBack.Transform, UIAnchor.Center, new Vector2(220, 28), Vector2.Zero, Color.Hex("#56CCF2"), ImageShape.RoundedRectangle);
        bar.CornerRadius = 14f;
        var drain = ringBack.SceneObject.AddBehaviour<Drain>();
        drain.Fills = [ring, bar];

        // A locked card with the drawn lock glyph.
        var card = UIBuild.Image("Card", root, UIAnchor.Bottom, new Vector2(760, 150), new Vector2(0, 430), new Color(1f, 1f, 1f, 0.92f), ImageShape.RoundedRectangle);
        card.Shadow = true;
        var cardText = UIBuild.Text("CardText", card.Transform, UIAnchor.Center, new Vector2(700, 130), Vector2.Zero, "🔒 Ninja  ★ 500", 56f);
        cardText.Color = Color.Hex("#2D3436");

        var play = UIBuild.Button("Play", root, UIAnchor.Bottom, new Vector2(640, 170), new Vector2(0, 200), Color.Hex("#27AE60"), "PLAY ▶", 72f,
            () => { if (confetti.IsActiveAndEnabled) confetti.Play(); });
        var playImage = play.SceneObject.GetBehaviour<Image>()!;
        playImage.CornerRadius = 85f;
        playImage.BottomEdge = 16f;
        playImage.BottomEdgeColor = Color.Hex("#1E8449");
        playImage.Shadow = true;
    }

    /// <summary>A health bar over a tower and a "+2" booster label, on world-space canvases facing the camera.</summary>
    public static void BuildWorldLabels(Vector3 towerTop, Transform player)
    {
        var hp = UIBuild.WorldCanvas("TowerHealth", new Vector2(160, 26), 0.01f);
        hp.Transform.Position = towerTop;
        hp.Transform.LookAt(towerTop + new Vector3(0f, -0.6f, 1f));
        var back = UIBuild.Image("Back", hp.Transform, UIAnchor.Center, new Vector2(160, 26), Vector2.Zero, new Color(0, 0, 0, 0.45f), ImageShape.RoundedRectangle);
        back.CornerRadius = 13f;
        var fill = UIBuild.Image("Fill", back.Transform, UIAnchor.Center, new Vector2(152, 18), Vector2.Zero, Color.Hex("#EB5757"), ImageShape.RoundedRectangle);
        fill.CornerRadius = 9f;
        fill.FillAmount = 0.65f;

        var label = UIBuild.WorldCanvas("BoosterLabel", new Vector2(150, 80), 0.01f, player);
        label.Transform.LocalPosition = new Vector3(0f, 2.5f, 0f);
        label.Transform.LookAt(label.Transform.Position + new Vector3(0f, -0.6f, 1f));
        var tag = UIBuild.Image("Tag", label.Transform, UIAnchor.Center, new Vector2(150, 80), Vector2.Zero, Color.Hex("#27AE60"), ImageShape.RoundedRectangle);
        tag.CornerRadius = 40f;
        UIBuild.Text("Amount", tag.Transform, UIAnchor.Center, new Vector2(150, 80), Vector2.Zero, "+2 ⚡", 50f);
    }
}
