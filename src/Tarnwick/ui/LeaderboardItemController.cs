using System.Globalization;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// One row of the leaderboard: "#rank. name" and "Level: n", both in the rank's colour for the first five, a medal
/// for the first three, and the pill in the player's own colour on the player's own row. Rows are reused: every
/// setup writes every part, so a row never keeps what an earlier rank or player gave it.
/// </summary>
public sealed class LeaderboardItemController : Behaviour
{
    /// <summary>Text colours of ranks 1 to 5; later ranks keep the template's.</summary>
    internal static readonly Color[] RankColors =
    [
        new(1f, 0f, 0f, 1f),
        new(1f, 0.92156863f, 0.015686275f, 1f),
        new(0f, 0f, 1f, 1f),
        new(0f, 1f, 0f, 1f),
        new(1f, 0f, 1f, 1f),
    ];

    private const string LevelPrefix = "Level: ";

    // Parts of the row, from its template.
    internal Text usernameText = null!;
    internal Text levelText = null!;

    /// <summary>
    /// The medal of the first ranks, one per colour of <see cref="medalColors"/> (rims in <see cref="medalRimColors"/>):
    /// <see cref="medalTrans"/> is shown or hidden, <see cref="medalImage"/> takes the colours.
    /// </summary>
    internal RectTransform? medalTrans;
    internal Image? medalImage;
    internal Color[] medalColors = [];
    internal Color[] medalRimColors = [];

    /// <summary>
    /// The row's pill: <see cref="ownColor"/> on the player's own row, its template colour elsewhere. The texts of an
    /// own row past the coloured ranks turn <see cref="ownTextColor"/>, to read on it.
    /// </summary>
    internal Image? pillImage;
    internal Color ownColor;
    internal Color ownEdgeColor;
    internal Color ownTextColor = Color.White;

    private Color usernameColor, levelColor, pillColor, pillEdgeColor, outlineColor;
    private float usernameOutline, levelOutline;

    /// <summary>The rank this row was last set up with (0 before the first).</summary>
    public int Rank { get; private set; }

    /// <summary>Whether the row shows the player's own name.</summary>
    public bool IsOwn { get; private set; }

    protected override void Awake()
    {
        // The template's colours, for the rows past the coloured ranks.
        usernameColor = usernameText.Color;
        levelColor = levelText.Color;
        usernameOutline = usernameText.OutlineWidth;
        levelOutline = levelText.OutlineWidth;
        outlineColor = usernameText.OutlineColor;
        if (pillImage != null)
        {
            pillColor = pillImage.Color;
            pillEdgeColor = pillImage.BottomEdgeColor;
        }
    }

    /// <summary>Fills the row for <paramref name="indexRank"/> (from 1) with <paramref name="data"/>.</summary>
    public void OnSetup(int indexRank, LeaderboardData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Rank = indexRank;
        Transform.LocalScale = Vector3.One;
        usernameText.Content = "#" + indexRank.ToString(CultureInfo.InvariantCulture) + ". " + data.Username;
        levelText.Content = LevelPrefix + data.Level.ToString(CultureInfo.InvariantCulture);

        if (medalTrans != null && medalImage != null)
        {
            bool medal = indexRank >= 1 && indexRank <= medalColors.Length;
            medalTrans.SceneObject.SetActive(medal);
            if (medal)
            {
                medalImage.IconColor = medalColors[indexRank - 1];
                medalImage.IconAccentColor = indexRank <= medalRimColors.Length ? medalRimColors[indexRank - 1] : null;
            }
        }
        SetOwn(false);
    }

    /// <summary>Marks the row as the player's own (or not).</summary>
    public void SetOwn(bool own)
    {
        IsOwn = own;
        ApplyTextColors(own);
        if (pillImage == null) return;
        pillImage.Color = own ? ownColor : pillColor;
        pillImage.BottomEdgeColor = own ? ownEdgeColor : pillEdgeColor;
    }

    // Coloured and white texts carry the template's outline to read on the pill; the template's own colour does
    // without. On the own pill a rank's colour is outlined in white instead: its blue would vanish into the pill's.
    private void ApplyTextColors(bool own)
    {
        bool ranked = Rank >= 1 && Rank <= RankColors.Length;
        usernameText.Color = ranked ? RankColors[Rank - 1] : own ? ownTextColor : usernameColor;
        levelText.Color = ranked ? RankColors[Rank - 1] : own ? ownTextColor : levelColor;
        bool outlined = ranked || own;
        usernameText.OutlineWidth = outlined ? usernameOutline : 0f;
        levelText.OutlineWidth = outlined ? levelOutline : 0f;
        var outline = ranked && own ? ownTextColor : outlineColor;
        usernameText.OutlineColor = outline;
        levelText.OutlineColor = outline;
    }
}
