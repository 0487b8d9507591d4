using System.Runtime.CompilerServices;
using MotoStunt.Engine;

namespace MotoStunt.Game.Bike;

/// <summary>
/// The ride's player settings of one running game: the bindings, the gamepad tuning and the camera offsets,
/// read from the engine's settings store on first use and shared by the controls, the camera rig and the
/// settings pages (a change on a page is live at once; <see cref="Save"/> keeps it).
/// </summary>
public sealed class RideSettings
{
    private static readonly ConditionalWeakTable<EngineContext, RideSettings> Sessions = new();

    private RideSettings(RideBindings bindings, RideTuning tuning, CameraOptions camera)
    {
        Bindings = bindings;
        Tuning = tuning;
        Camera = camera;
    }

    public RideBindings Bindings { get; }

    public RideTuning Tuning { get; }

    public CameraOptions Camera { get; }

    /// <summary>The settings of <paramref name="context"/>, read from its store on first use.</summary>
    public static RideSettings For(EngineContext context) => Sessions.GetValue(context, static c => Read(c));

    private static RideSettings Read(EngineContext c) =>
        new(RideBindings.Load(c.Settings, c.Log), RideTuning.Load(c.Settings), CameraOptions.Load(c.Settings));

    /// <summary>Writes everything into the settings store and flushes it.</summary>
    public void Save(EngineContext context)
    {
        Bindings.Save(context.Settings);
        Tuning.Save(context.Settings);
        Camera.Save(context.Settings);
        context.Settings.Flush();
    }
}
