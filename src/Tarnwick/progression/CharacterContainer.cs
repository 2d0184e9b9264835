using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>The selectable characters, in selection-index order, and the saved choice.</summary>
public sealed class CharacterContainer : Behaviour
{
    internal Template[] characterInforControllers = [];

    /// <summary>The character templates; read without cloning for their mesh, material and fire point.</summary>
    public IReadOnlyList<Template> CharacterInforControllers => characterInforControllers;

    /// <summary>The saved choice, as stored; 0 when nothing is saved.</summary>
    public int SelectedCharacterIndex => Settings.GetInt(PrefsKeys.PPK_SELECTED_CHARACTER, 0);

    /// <summary>The saved choice as an index into the list: a saved index outside it takes the nearest character; 0 for an empty list.</summary>
    public int ClampedSelectedIndex =>
        characterInforControllers.Length == 0 ? 0 : Math.Clamp(SelectedCharacterIndex, 0, characterInforControllers.Length - 1);

    /// <summary>Saves <paramref name="index"/> as the choice and flushes the store at once: a choice is never lost to a crash.</summary>
    public void SetSelectedCharacterIndex(int index)
    {
        Settings.SetInt(PrefsKeys.PPK_SELECTED_CHARACTER, index);
        Settings.Flush();
        if ((uint)index < (uint)characterInforControllers.Length && characterInforControllers[index].Get<CharacterInforController>() is { } c)
            GameEvents.Emit("character", "action", "selected", "name", c.CharacterName, "price", c.CharacterPrice);
    }

    /// <summary>
    /// The selected character's template values, or null when there are none. A saved index outside the list
    /// (a save from a build with more characters, or an edited file) takes the nearest character.
    /// </summary>
    public CharacterInforController? SelectedCharacter()
    {
        if (characterInforControllers.Length == 0) return null;
        return characterInforControllers[ClampedSelectedIndex].Get<CharacterInforController>();
    }

    /// <summary>The template values of character <paramref name="index"/>, or null outside the list.</summary>
    public CharacterInforController? CharacterAt(int index) =>
        (uint)index < (uint)characterInforControllers.Length ? characterInforControllers[index].Get<CharacterInforController>() : null;
}
