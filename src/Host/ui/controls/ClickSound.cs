using Vantor;

/// <summary>
/// The click sound of the game's buttons and toggles: the scripts' GameData.CSGetMusicState maps a sound id
/// to "flag#name"; the name is played as an effect unless the flag is "0".
/// </summary>
static class ClickSound
{
    public static void Play(string? audioId)
    {
        if (string.IsNullOrEmpty(audioId)) return;
        if (AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound) is not { } sound) return;
        var answer = Util.InvokeLuaMethod<string, string>("GameData", "CSGetMusicState", audioId);
        if (answer is null) return;
        var parts = answer.Split('#');
        if (parts.Length == 2 && parts[0] != "0") sound.PlaySound(parts[1]);
    }
}
