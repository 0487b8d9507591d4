namespace MotoStunt.Engine;

/// <summary>
/// A host's short measurement that picks the highest graphics quality the machine draws at 60 frames per
/// second. Started once (a splash screen gives it the time), it times the frames that draw the world at each
/// level from high down, sets the level it chose, stores it under "GRAPHICS_QUALITY" and says so once in the
/// log. The player's later choice wins: a stored quality is never measured again.
/// </summary>
public interface IQualityProbe
{
    /// <summary>A measurement is under way.</summary>
    bool IsRunning { get; }

    /// <summary>The level the last finished measurement chose, or null.</summary>
    int? Chosen { get; }

    /// <summary>Starts measuring for about <paramref name="seconds"/> of frames that draw the world; nothing happens while one runs or when a quality is already stored.</summary>
    void Start(double seconds = 2.0);
}
