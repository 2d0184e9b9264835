using Tarnwick.Platform;

namespace Tarnwick.TestSupport;

/// <summary>
/// Helpers for tests that act like a player: find widgets by object name and click them at their centre through
/// the event system's real press and release, so covered, hidden, faded-out or disabled buttons do not click.
/// </summary>
internal static partial class UITest
{
    [ThreadStatic] private static List<Behaviour>? scratch;

    /// <summary>
    /// Clicks the first active button named <paramref name="buttonName"/> at the centre of its rectangle. Returns
    /// false, and clicks nothing at all, when there is none, it is not interactable, its centre is off the play area,
    /// or something else lies on top of it there.
    /// </summary>
    public static bool Click(string buttonName)
    {
        var button = Find<Button>(buttonName);
        return button != null && UISystem.Current.Press(button);
    }

    /// <summary>Whether <see cref="Click"/> would click the button: it exists, is interactable and is on top at its centre.</summary>
    public static bool IsClickable(string buttonName)
    {
        var button = Find<Button>(buttonName);
        return button != null && UISystem.Current.IsReachable(button);
    }

    /// <summary>The first active text on an object named <paramref name="name"/>, or null.</summary>
    public static Text? FindText(string name) => Find<Text>(name);

    /// <summary>The content of the first active text named <paramref name="name"/>, or null when there is none.</summary>
    public static string? TextOf(string name) => Find<Text>(name)?.Content;

    public static Button? FindButton(string name) => Find<Button>(name);

    public static InputField? FindInputField(string name) => Find<InputField>(name);

    /// <summary>The first behaviour of type T on an active object named <paramref name="name"/>.</summary>
    public static T? Find<T>(string name) where T : Behaviour
    {
        var list = scratch ??= new List<Behaviour>();
        list.Clear();
        Engine.Current.FindBehaviours(list);
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is T t && t.IsActiveAndEnabled && t.Name == name) return t;
            }
            return null;
        }
        finally
        {
            list.Clear();
        }
    }
}
