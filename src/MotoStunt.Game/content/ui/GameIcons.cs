namespace MotoStunt.Game.Content.UI;

/// <summary>The vector icons of the game's UI; the desktop painter draws each of them.</summary>
public static class GameIcons
{
    /// <summary>Every icon name the game's widgets may use.</summary>
    public static readonly IReadOnlyList<string> Names = new[]
    {
        "play", "pause", "retry", "home", "next", "back", "close", "check", "settings", "sound", "sound_off",
        "music", "coin", "star", "star_empty", "lock", "trophy", "timer", "arrow_left", "arrow_right", "arrow_up",
        "arrow_down", "brake", "boost", "gear", "flag", "info", "cart", "video", "heart", "exit", "user",
    };
}
