using MotoStunt.Engine;
using MotoStunt.Game.Bike;

namespace MotoStunt.Game.Content.UI;

/// <summary>The help screen's rows of ride keys, written from the player's bindings each time the screen opens.</summary>
public sealed class BindingHelp : Component
{
    /// <summary>One row per ride action: the keys label and the action label.</summary>
    public readonly List<(RideAction Action, Text Keys, Text What)> rows = new();

    protected override void OnEnabled()
    {
        var b = RideSettings.For(Context).Bindings;
        foreach (var (action, keys, what) in rows)
        {
            keys.Content = KeysText(b[action]);
            what.Content = WhatText(action, b[action]);
        }
    }

    /// <summary>"W / ↑", "C", or "—" for an action without keys.</summary>
    public static string KeysText(ActionBinding binding)
    {
        if (binding.Key1 == Key.None && binding.Key2 == Key.None)
        {
            return "—";
        }
        if (binding.Key1 == Key.None || binding.Key2 == Key.None)
        {
            return RideBindings.KeyName(binding.Key1 == Key.None ? binding.Key2 : binding.Key1);
        }
        return RideBindings.KeyName(binding.Key1) + " / " + RideBindings.KeyName(binding.Key2);
    }

    /// <summary>The action's name, with its gamepad input when it has one: "throttle  (pad: RT)".</summary>
    public static string WhatText(RideAction action, ActionBinding binding)
    {
        string title = RideBindings.TitleOf(action).ToLowerInvariant();
        return binding.Pad == PadInput.None ? title : title + "  (pad: " + RideBindings.PadName(binding.Pad) + ")";
    }
}
