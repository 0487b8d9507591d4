using System.Collections;
using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Menus;

/// <summary>
/// The full-screen fade overlay shared by every scene. The first fader of the run becomes
/// <see cref="Instance"/> and its parent (the canvas holding the fade image) survives scene loads; a fader in
/// a later scene destroys its own parent. The fade image sits on the fader's object and is off while nothing
/// is covered.
/// </summary>
public sealed class ScreenFader : Component
{
    static ScreenFader() => GameSingletons.Register(static () => Instance = null);

    /// <summary>The live fader; null until a scene with one has started.</summary>
    public static ScreenFader? Instance { get; private set; }

    private Image? _image;

    /// <summary>Name of the canvas that <see cref="AddTo"/> builds.</summary>
    public const string CanvasName = "ScreenFaderCanvas";

    /// <summary>Draw order of that canvas: above every panel of a scene.</summary>
    public const int CanvasSortOrder = 1000;

    /// <summary>The colour of a covered screen: a deep night blue rather than flat black.</summary>
    public static readonly Color CoverColor = new(0.02f, 0.025f, 0.045f);

    /// <summary>
    /// Adds the fader to a scene being built: a canvas over everything holding one full-screen image with the
    /// fader. In the first scene of the run it becomes the live fader; in later scenes it removes itself.
    /// </summary>
    public static ScreenFader AddTo(Scene scene)
    {
        var canvas = UiBuilder.Canvas(scene, CanvasName, CanvasSortOrder);
        var image = UiBuilder.Image(canvas.Owner, "Fader", UiPlace.Fill(), CoverColor);
        return image.Owner.AddComponent<ScreenFader>();
    }

    /// <summary>The fade image (null if the object carries none).</summary>
    public Image? FadeImage => _image;

    protected override void OnCreate()
    {
        var holder = Owner.Parent ?? Owner;
        if (Instance == null || Instance.IsDestroyed)
        {
            Instance = this;
            Context.Scenes.KeepAcrossLoads(holder);
        }
        else if (Instance != this)
        {
            Context.Destroy(holder);
        }
        _image = GetComponent<Image>();
        if (_image == null)
        {
            Context.Log.Error($"ScreenFader on '{Owner.Name}' has no Image on its object; fades will do nothing.");
            return;
        }
        _image.Enabled = false;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>
    /// Switches the image on at alpha <paramref name="from"/> (keeping its colour) and fades it to
    /// <paramref name="to"/> over <paramref name="duration"/> game seconds; at the end the image is switched off
    /// if <paramref name="disableFaderOnEnd"/>, then <paramref name="onEnd"/> runs.
    /// </summary>
    public Tween? DoFade(float from, float to, float duration, Action? onEnd, bool disableFaderOnEnd)
    {
        var image = _image;
        if (image == null)
        {
            onEnd?.Invoke();
            return null;
        }
        image.Enabled = true;
        image.Color = image.Color.WithAlpha(from);
        return Context.Tweens.Float(from, to, duration, a => image.Color = image.Color.WithAlpha(a))
            .SetTarget(Owner)
            .OnComplete(() =>
            {
                if (disableFaderOnEnd)
                {
                    image.Enabled = false;
                }
                onEnd?.Invoke();
            });
    }

    /// <summary>Covers the screen.</summary>
    public Tween? FadeIn(float duration, Action? onEnd = null, bool disableFaderOnEnd = false) => DoFade(0f, 1f, duration, onEnd, disableFaderOnEnd);

    /// <summary>Reveals the scene.</summary>
    public Tween? FadeOut(float duration, Action? onEnd = null, bool disableFaderOnEnd = true) => DoFade(1f, 0f, duration, onEnd, disableFaderOnEnd);

    /// <summary>
    /// Covers the screen over half of <paramref name="duration"/>, runs <paramref name="inBwAction"/>
    /// <paramref name="inBwDelay"/> game seconds after the cover began, then reveals over the other half and
    /// runs <paramref name="onEnd"/>. The reveal never starts before the screen is fully covered.
    /// </summary>
    public Routine FadeInOut(float duration, float inBwDelay, Action? inBwAction, Action? onEnd) =>
        StartRoutine(FadeInOutRoutine(duration, inBwDelay, inBwAction, onEnd));

    private IEnumerator FadeInOutRoutine(float duration, float inBwDelay, Action? inBwAction, Action? onEnd)
    {
        bool covered = false;
        var image = _image;
        FadeIn(duration / 2f, () =>
        {
            // Off at the end of the cover and at once on again: the screen stays black.
            if (image != null)
            {
                image.Enabled = true;
            }
            covered = true;
        }, disableFaderOnEnd: true);

        if (inBwDelay > 0f)
        {
            yield return Wait.Seconds(inBwDelay);
        }
        inBwAction?.Invoke();

        // Revealing before the cover is complete would snap the screen to black and fight the cover's fade.
        while (!covered)
        {
            yield return null;
        }
        FadeOut(duration / 2f, onEnd, disableFaderOnEnd: true);
    }
}
