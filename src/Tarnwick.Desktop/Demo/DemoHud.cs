/*
 * Builds the demo's interface in code: a screen HUD and two small world-space labels. DemoScene
 * calls Build with the confetti effect it has just made, then BuildWorldLabels with a point above
 * a tower and the player's transform, so those objects must exist first. The class stores no scene
 * objects; what changes afterwards is driven by behaviours attached here, such as CoinRoll and
 * Drain, and by the play button's callback. Sizes and offsets are literals that depend on one
 * another, so resizing a panel usually means adjusting its radius and children too.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Demo;

/// <summary>The demo's UI: a HUD in the game's style, a play button that fires the confetti, and draining timers.</summary>
internal static class DemoHud
{
    private static readonly Color Outline = Color.Hex("#1F2937");
    /// <summary>
    /// DemoScene.BuildCoins repeats this value and the next as literals for the coin mesh, so
    /// change both places to keep icon and coin alike.
    /// </summary>
    private static readonly Color Gold = Color.Hex("#F2C94C");
    private static readonly Color DeepGold = Color.Hex("#D4A017");

    public static void Build(ParticleEffect confetti)
    {
        var canvas = UIBuild.Canvas("HUD");
        var root = canvas.Transform;

        var level = UIBuild.Text("Level", root, UIAnchor.Top, new Vector2(600, 120), new Vector2(0, -110), "LEVEL 3", 72f);
        level.OutlineWidth = 5f;
        level.OutlineColor = Outline;

        var coinPanel = UIBuild.Image("Coins", root, UIAnchor.TopRight, new Vector2(280, 96), new Vector2(-170, -110),
            new Color(0f, 0f, 0f, 0.25f), ImageShape.RoundedRectangle);
        // Half of the 96 height, which makes the ends full half circles; a taller panel needs a
        // larger radius.
        coinPanel.CornerRadius = 48f;
        UIBuild.Icon("CoinIcon", coinPanel.Transform, UIAnchor.Left, new Vector2(72, 72), new Vector2(50, 0), Icons.Coin, Gold, DeepGold);
        var coins = UIBuild.Text("CoinCount", coinPanel.Transform, UIAnchor.Center, new Vector2(160, 90), new Vector2(36, 0), "120", 56f);
        coins.OutlineWidth = 4f;
        coins.OutlineColor = Outline;
        coins.Overflow = TextOverflow.Shrink;
        // CoinRoll counts from its own 120, the number also written in the text above, and sets
        // the label only after adding one. Its time check starts from 0, so the first Update
        // already shows 121. Keep the two starting values equal or the count jumps.
        coinPanel.SceneObject.AddBehaviour<CoinRoll>().Label = coins;

        // Health and fire rate: icon, value, icon, value in a row.
        var stats = UIBuild.Rect("Stats", root, UIAnchor.TopLeft, new Vector2(0, 90), new Vector2(36, -110), pivot: UIAnchor.Left);
        stats.SceneObject.AddBehaviour(new HorizontalLayoutGroup { Spacing = 10, StretchHeight = false });
        UIBuild.Icon("HeartIcon", stats.Transform, UIAnchor.Center, new Vector2(52, 52), Vector2.Zero, Icons.Heart, Color.Hex("#EB5757"));
        Stat("Health", stats.Transform, "3");
        // An empty rect that widens one gap in the row: 10 spacing, 16 of rect and 10 spacing
        // again put 36 between the health value and the bolt.
        UIBuild.Rect("Gap", stats.Transform, UIAnchor.Center, new Vector2(16, 10), Vector2.Zero);
        UIBuild.Icon("BoltIcon", stats.Transform, UIAnchor.Center, new Vector2(52, 52), Vector2.Zero, Icons.Bolt, Gold);
        Stat("FireRate", stats.Transform, "2.5");

        // Magnet timer: an icon over a draining ring, and a bar.
        var ringBack = UIBuild.Image("MagnetRing", root, UIAnchor.Left, new Vector2(120, 120), new Vector2(110, 300), new Color(0, 0, 0, 0.25f), ImageShape.Circle);
        // Same size and centre as its backing, so the dark circle shows where the fill is gone.
        // The icon disc added next is 84 wide and leaves a visible ring (120 - 84) / 2 = 18 thick.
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
        // The bar hangs under a different parent, yet the one Drain on the ring's backing gets
        // both fills. A further timer image has to join this array.
        drain.Fills = [ring, bar];

        // Round buttons drawn as icons; the locked one is disabled and its icon greys with it.
        var buttons = UIBuild.Rect("Buttons", root, UIAnchor.Bottom, new Vector2(0, 110), new Vector2(0, 620));
        buttons.SceneObject.AddBehaviour(new HorizontalLayoutGroup { Spacing = 22, StretchHeight = false });
        VectorIcon[] icons = [Icons.Home, Icons.Gear, Icons.Speaker, Icons.NoteOff, Icons.Share, Icons.Trophy];
        for (int i = 0; i < icons.Length; i++)
        {
            var b = UIBuild.IconButton(icons[i].Name, buttons.Transform, UIAnchor.Center, 110, Vector2.Zero, new Color(1f, 1f, 1f, 0.92f), icons[i], Color.Hex("#2F80ED"));
            b.SceneObject.GetBehaviour<Image>()!.Shadow = true;
            // The lock goes by position, not by icon: with six icons it hits index 5, the trophy.
            // Append another icon and that one is disabled instead.
            if (i == icons.Length - 1) b.Interactable = false;
        }

        // A locked character card: a long name ends in an ellipsis, the price has its coin.
        var card = UIBuild.Image("Card", root, UIAnchor.Bottom, new Vector2(760, 150), new Vector2(0, 430), new Color(1f, 1f, 1f, 0.92f), ImageShape.RoundedRectangle);
        card.Shadow = true;
        var ink = Color.Hex("#2D3436");
        UIBuild.Icon("Lock", card.Transform, UIAnchor.Left, new Vector2(64, 64), new Vector2(70, 0), Icons.Lock, ink, Color.White);
        // With a left pivot the x offset is the box's left edge, so the name may use 120 to 500 of
        // the card's 760. The price box, pivoted right, covers 590 to 730, so a long name is cut
        // before it reaches the price.
        var name = UIBuild.Text("CardName", card.Transform, UIAnchor.Left, new Vector2(380, 120), new Vector2(120, 0), "Ninja the Unstoppable", 56f,
            TextAlignment.MiddleLeft, pivot: UIAnchor.Left);
        name.Color = ink;
        name.Overflow = TextOverflow.Ellipsis;
        UIBuild.Icon("PriceCoin", card.Transform, UIAnchor.Right, new Vector2(56, 56), new Vector2(-190, 0), Icons.Coin, Gold, DeepGold);
        var price = UIBuild.Text("Price", card.Transform, UIAnchor.Right, new Vector2(140, 120), new Vector2(-30, 0), "500", 56f, TextAlignment.MiddleRight,
            pivot: UIAnchor.Right);
        price.Color = ink;

        // The check runs at each press, not at build time, so pressing while the effect is
        // disabled or its object inactive does nothing.
        var play = UIBuild.Button("Play", root, UIAnchor.Bottom, new Vector2(640, 170), new Vector2(0, 200), Color.Hex("#27AE60"), "PLAY ▶", 72f,
            () => { if (confetti.IsActiveAndEnabled) confetti.Play(); });
        play.Role = ButtonRole.Main;
        var playImage = play.SceneObject.GetBehaviour<Image>()!;
        playImage.CornerRadius = 85f;
        playImage.BottomEdge = 16f;
        playImage.BottomEdgeColor = Color.Hex("#1E8449");
        playImage.Shadow = true;
    }

    /// <summary>A HUD value as wide as its text, for the row it sits in.</summary>
    private static void Stat(string name, Transform row, string value)
    {
        // The text must exist before it can be measured, so it starts 100 wide and is then set to
        // its preferred width plus 6. This happens once; a longer value set later would keep the
        // old width.
        var t = UIBuild.Text(name, row, UIAnchor.Center, new Vector2(100, 90), Vector2.Zero, value, 56f, TextAlignment.MiddleLeft);
        t.Shadow = true;
        t.RectTransform!.SizeDelta = new Vector2(t.PreferredWidth + 6f, 90);
    }

    /// <summary>A health bar over a tower and a "+2" booster label, on world-space canvases facing the camera.</summary>
    public static void BuildWorldLabels(Vector3 towerTop, Transform player)
    {
        var hp = UIBuild.WorldCanvas("TowerHealth", new Vector2(160, 26), 0.01f);
        hp.Transform.Position = towerTop;
        // Offset (0, -0.6, 1) is parallel to the view direction of DemoScene's camera, which looks
        // from (0, 12, -12) to (0, 0, 8): -12 / 20 = -0.6. Position must be set first, since the
        // target is measured from towerTop. The facing is set once, so a moved camera needs a new
        // offset.
        hp.Transform.LookAt(towerTop + new Vector3(0f, -0.6f, 1f));
        var back = UIBuild.Image("Back", hp.Transform, UIAnchor.Center, new Vector2(160, 26), Vector2.Zero, new Color(0, 0, 0, 0.45f), ImageShape.RoundedRectangle);
        back.CornerRadius = 13f;
        // Leaves an even border of 4 inside the backing: (160 - 152) / 2 and (26 - 18) / 2.
        var fill = UIBuild.Image("Fill", back.Transform, UIAnchor.Center, new Vector2(152, 18), Vector2.Zero, Color.Hex("#EB5757"), ImageShape.RoundedRectangle);
        fill.CornerRadius = 9f;
        fill.FillAmount = 0.65f;

        var label = UIBuild.WorldCanvas("BoosterLabel", new Vector2(150, 80), 0.01f, player);
        label.Transform.LocalPosition = new Vector3(0f, 2.5f, 0f);
        // LocalPosition is relative to the player, so the target is built from the world Position;
        // the local numbers would aim the label wrongly.
        label.Transform.LookAt(label.Transform.Position + new Vector3(0f, -0.6f, 1f));
        var tag = UIBuild.Image("Tag", label.Transform, UIAnchor.Center, new Vector2(150, 80), Vector2.Zero, Color.Hex("#27AE60"), ImageShape.RoundedRectangle);
        tag.CornerRadius = 40f;
        UIBuild.Text("Amount", tag.Transform, UIAnchor.Center, new Vector2(150, 80), Vector2.Zero, "+2 ⚡", 50f);
    }
}
