using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The online leaderboard, over the home view. A player without a name chooses one first: it must pass the name
/// rules, then be new on the board; it is then saved for good and submitted with the saved level. The list shows
/// the best rows one by one, the player's own line above it (and the player's row in their colour, brought into
/// sight unless the player has scrolled). A board that cannot be reached shows the unavailable panel instead, with
/// a way to try again. Closing goes back home.
/// </summary>
public sealed class LeaderboardViewController : BaseViewController
{
    private const float FadeTime = 0.75f;

    /// <summary>Seconds of game time between two rows appearing.</summary>
    private const float RowIntervalSeconds = 0.05f;

    /// <summary>Scroll a player must have moved the list by, reference pixels, before it is left where they put it.</summary>
    private const float PlayerScrollPixels = 0.5f;

    /// <summary>The own line before the rows tell the rank: with a saved name, and with a name just chosen.</summary>
    public const string UnrankedPrefix = "#. ", NewNamePrefix = "N/A. ";

    // Parts of the view, from its layout; checked once when the view is built.
    internal CanvasGroup canvasGroup = null!;
    internal RectTransform servicesUnavailablePanelTrans = null!;
    internal RectTransform setUsernamePanelTrans = null!;
    internal RectTransform leaderboardPanelTrans = null!;
    internal RectTransform contentTrans = null!;
    internal InputField usernameInputField = null!;
    internal Text localUsernameText = null!;
    internal Text usernameErrorText = null!;
    internal Button confirmButton = null!;
    internal ScrollRect listScrollRect = null!;
    internal RectTransform emptyListTrans = null!;

    /// <summary>The row, from the scene data: one <see cref="LeaderboardItemController"/>.</summary>
    internal Template leaderboardItemTemplate = null!;

    /// <summary>Every row made so far, in the order made; reused from the front, never destroyed.</summary>
    internal readonly List<LeaderboardItemController> listLeaderboardItemController = new();

    private readonly WaitSeconds rowWait = new(RowIntervalSeconds);

    // Bumped at every opening and closing: an answer that comes back for an earlier one is dropped, so a late
    // reply never builds a second list into this one or reopens a panel the player has left.
    private int opening;

    // A confirm waits for its two answers: the name and the button are held meanwhile.
    private bool asking;

    private Routine? building;
    private LeaderboardItemController? ownRow;
    private float scrollWeSet;

    internal override void CheckWiring()
    {
        Require(canvasGroup);
        Require(servicesUnavailablePanelTrans);
        Require(setUsernamePanelTrans);
        Require(leaderboardPanelTrans);
        Require(contentTrans);
        Require(usernameInputField);
        Require(localUsernameText);
        Require(usernameErrorText);
        Require(confirmButton);
        Require(listScrollRect);
        Require(emptyListTrans);
        Require(leaderboardItemTemplate);
        if (leaderboardItemTemplate.Get<LeaderboardItemController>() == null)
            throw new InvalidOperationException($"the {viewType} view '{SceneObject.Name}' has a row template '{leaderboardItemTemplate.Name}' with no row on it");
    }

    private static LeaderboardManager? Manager => ServicesManager.Instance?.leaderboardManager;

    private static string SavedName => Settings.GetString(PrefsKeys.PPK_SAVED_USER_NAME, "");

    /// <summary>True while a confirmed name waits for the board's answers.</summary>
    public bool IsAsking => asking;

    public override void OnShow()
    {
        FadeInCanvasGroup(canvasGroup, FadeTime, 0f);
        Open();
    }

    public override void OnClose()
    {
        opening++;
        SetAsking(false);
        HideRows();
        canvasGroup.Alpha = 0f;
        SceneObject.SetActive(false);
    }

    /// <summary>Every showing, and a try again: all three panels off, then the name entry or the list.</summary>
    private void Open()
    {
        int at = ++opening;
        SetAsking(false);
        HideRows();
        servicesUnavailablePanelTrans.SceneObject.SetActive(false);
        setUsernamePanelTrans.SceneObject.SetActive(false);
        leaderboardPanelTrans.SceneObject.SetActive(false);
        emptyListTrans.SceneObject.SetActive(false);

        var manager = Manager;
        if (manager?.IsSetUsername() ?? SavedName.Length > 0)
        {
            localUsernameText.Content = UnrankedPrefix + SavedName;
            CheckConnected(manager, connected =>
            {
                if (at == opening) ShowTimeConnection(manager, connected, at);
            });
            return;
        }
        setUsernamePanelTrans.SceneObject.SetActive(true);
        usernameErrorText.SceneObject.SetActive(false);
        localUsernameText.Content = "";
        StartRoutine(CRFocusNameField());
    }

    private void ShowTimeConnection(LeaderboardManager? manager, bool isConnected, int at)
    {
        if (!isConnected || manager == null)
        {
            servicesUnavailablePanelTrans.SceneObject.SetActive(true);
            return;
        }
        leaderboardPanelTrans.SceneObject.SetActive(true);
        manager.GetPlayerLeaderboardData(rows =>
        {
            if (at == opening) building = StartRoutine(CRCreateLeaderboardItems(rows));
        });
    }

    public void OnClickConfirmButton()
    {
        PlayButtonSound();
        usernameErrorText.SceneObject.SetActive(false);
        if (asking) return;
        // What was tested is what is saved: the field is held until the answers are in.
        string typed = usernameInputField.Text;
        if (!LeaderboardUsername.IsAcceptable(typed))
        {
            ShowNameError(LeaderboardUsername.InvalidMessage);
            return;
        }
        int at = opening;
        var manager = Manager;
        SetAsking(true);
        CheckConnected(manager, connected =>
        {
            if (at == opening) ConfirmTimeConnection(manager, connected, typed, at);
        });
    }

    private void ConfirmTimeConnection(LeaderboardManager? manager, bool isConnected, string typed, int at)
    {
        if (!isConnected || manager == null)
        {
            SetAsking(false);
            servicesUnavailablePanelTrans.SceneObject.SetActive(true);
            setUsernamePanelTrans.SceneObject.SetActive(false);
            leaderboardPanelTrans.SceneObject.SetActive(false);
            return;
        }
        string name = typed.Trim();
        usernameInputField.Text = name;
        manager.CheckUsernameExists(name, isExists =>
        {
            if (at == opening) NameTested(manager, isExists, name, at);
        });
    }

    private void NameTested(LeaderboardManager manager, bool isExists, string name, int at)
    {
        SetAsking(false);
        if (isExists)
        {
            ShowNameError(LeaderboardUsername.TakenMessage);
            return;
        }
        usernameErrorText.SceneObject.SetActive(false);
        setUsernamePanelTrans.SceneObject.SetActive(false);
        leaderboardPanelTrans.SceneObject.SetActive(true);
        Settings.SetString(PrefsKeys.PPK_SAVED_USER_NAME, name);
        // Chosen for good: it must outlive a crash right after.
        Settings.Flush();
        localUsernameText.Content = NewNamePrefix + name;
        // The board is read once the new row is on it, so the player finds their name there.
        manager.SetPlayerLeaderboardData(_ =>
        {
            if (at != opening) return;
            manager.GetPlayerLeaderboardData(rows =>
            {
                if (at == opening) building = StartRoutine(CRCreateLeaderboardItems(rows));
            });
        });
    }

    public void OnClickCloseButton()
    {
        PlayButtonSound();
        ViewManager.Instance?.OnShowView(ViewType.HOME_VIEW);
    }

    /// <summary>The unavailable panel's way to ask the board again without leaving.</summary>
    public void OnClickRetryButton()
    {
        PlayButtonSound();
        Open();
    }

    /// <summary>Without a leaderboard at all the answer is no, a frame later as any answer comes.</summary>
    private void CheckConnected(LeaderboardManager? manager, Action<bool> answer)
    {
        if (manager != null) manager.CheckConnectedToLeaderboardServices(answer);
        else StartRoutine(CRAnswerNo(answer));
    }

    private static IEnumerator CRAnswerNo(Action<bool> answer)
    {
        yield return null;
        answer(false);
    }

    private void ShowNameError(string message)
    {
        usernameErrorText.Content = message;
        usernameErrorText.SceneObject.SetActive(true);
        // Straight back to typing: the player edits and confirms again.
        usernameInputField.ActivateInputField();
    }

    private void SetAsking(bool value)
    {
        asking = value;
        confirmButton.Interactable = !value;
        usernameInputField.Interactable = !value;
    }

    private void HideRows()
    {
        StopRoutine(building);
        building = null;
        for (int i = 0; i < listLeaderboardItemController.Count; i++) listLeaderboardItemController[i].SceneObject.SetActive(false);
        ownRow = null;
        listScrollRect.ScrollToTop();
        scrollWeSet = listScrollRect.ScrollY;
    }

    /// <summary>The name entry takes typing as soon as it can be seen (a faded field takes none).</summary>
    private IEnumerator CRFocusNameField()
    {
        while (setUsernamePanelTrans.SceneObject.ActiveInHierarchy && !usernameInputField.IsInteractableInHierarchy) yield return null;
        var ui = Engine.GetModule<UISystem>();
        // The button that opened the view (clicked, so selected) has gone with the home view: it keeps nothing.
        if (setUsernamePanelTrans.SceneObject.ActiveInHierarchy && ui.SelectedObject is not { ActiveInHierarchy: true }) usernameInputField.ActivateInputField();
    }

    private IEnumerator CRCreateLeaderboardItems(List<LeaderboardData> listPlayerData)
    {
        string saved = SavedName;
        emptyListTrans.SceneObject.SetActive(listPlayerData.Count == 0);
        for (int i = 0; i < listPlayerData.Count; i++)
        {
            var row = GetLeaderboardItemController();
            row.Transform.SetParent(contentTrans.Transform, keepWorld: true);
            row.SceneObject.SetActive(true);
            var data = listPlayerData[i];
            row.OnSetup(i + 1, data);
            if (string.Equals(data.Username, saved, StringComparison.Ordinal))
            {
                row.SetOwn(true);
                ownRow = row;
                localUsernameText.Content = "#" + (i + 1).ToString(CultureInfo.InvariantCulture) + ". " + data.Username;
            }
            KeepOwnRowInView();
            yield return rowWait;
        }
    }

    /// <summary>
    /// The player's row is brought into sight as the list grows (as little as needed, with a row of room around it,
    /// so a player near the top still sees the medals), until the player scrolls the list themselves.
    /// </summary>
    private void KeepOwnRowInView()
    {
        if (ownRow == null || MathF.Abs(listScrollRect.ScrollY - scrollWeSet) > PlayerScrollPixels) return;
        var rect = ownRow.SceneObject.GetBehaviour<RectTransform>();
        if (rect == null) return;
        listScrollRect.ScrollIntoView(rect, rect.SizeDelta.Y);
        scrollWeSet = listScrollRect.ScrollY;
    }

    /// <summary>The first row not in use, in the order made; a new one when all are.</summary>
    private LeaderboardItemController GetLeaderboardItemController()
    {
        for (int i = 0; i < listLeaderboardItemController.Count; i++)
        {
            var row = listLeaderboardItemController[i];
            if (!row.SceneObject.ActiveInHierarchy) return row;
        }
        var clone = leaderboardItemTemplate.Clone(Vector3.Zero, Quaternion.Identity);
        clone.SetActive(false);
        var made = clone.GetBehaviour<LeaderboardItemController>()!;
        listLeaderboardItemController.Add(made);
        return made;
    }
}
