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

    public void SetSelectedCharacterIndex(int index)
    {
        Settings.SetInt(PrefsKeys.PPK_SELECTED_CHARACTER, index);
        Settings.Flush();
    }

    /// <summary>
    /// The selected character's template values, or null when there are none. A saved index outside the list
    /// (a save from a build with more characters, or an edited file) takes the nearest character.
    /// </summary>
    public CharacterInforController? SelectedCharacter()
    {
        if (characterInforControllers.Length == 0) return null;
        int index = Math.Clamp(SelectedCharacterIndex, 0, characterInforControllers.Length - 1);
        return characterInforControllers[index].Get<CharacterInforController>();
    }
}
