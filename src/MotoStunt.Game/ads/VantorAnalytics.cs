using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Ads;

/// <summary>
/// The game's one analytics call. At its first frame the component asks the analytics service to check its
/// dependencies; the check completes on a worker thread, which then only enables collection and sets
/// <see cref="isReady"/> (or, when the answer is not "available", leaves it unset: the error line
/// "Could not resolve all Vantor dependencies: {status}" is written by the main loop at its next frame, since
/// the log is not for other threads). Events and user properties before readiness are dropped: no queue, no
/// retry. <see cref="Events"/> keeps the name of every event the game raised, sent or dropped.
/// </summary>
public sealed class VantorAnalytics : Component
{
    private static readonly List<string> EventList = new();

    /// <summary>True once the service is ready; becomes true at most once per run and never goes back.</summary>
    public static volatile bool isReady;

    private static Task? _check;
    private volatile int _failure = -1;
    private bool _failureLogged;

    static VantorAnalytics() => GameSingletons.Register(() =>
    {
        EventList.Clear();
        isReady = false;
        _check = null;
    });

    /// <summary>Event names raised since start (or the last test reset), oldest first, whether sent or dropped.</summary>
    public static IReadOnlyList<string> Events => EventList;

    /// <summary>Logs one event with one string parameter if the service is ready; otherwise drops it.</summary>
    public static void Event(string name, string parameterName, string parameterValue)
    {
        EventList.Add(name);
        if (!isReady)
        {
            return;
        }
        AnalyticsService.Current?.LogEvent(name, parameterName, parameterValue);
    }

    /// <summary>Sets a user property if the service is ready; otherwise drops it.</summary>
    public static void SetUserProperty(string name, string property)
    {
        if (!isReady)
        {
            return;
        }
        AnalyticsService.Current?.SetUserProperty(name, property);
    }

    protected override void OnStart()
    {
        var service = AnalyticsService.Current;
        if (service == null)
        {
            return;
        }
        Task<DependencyStatus> check;
        try
        {
            check = service.CheckAndFixDependenciesAsync();
        }
        catch (Exception)
        {
            _failure = (int)DependencyStatus.UnavailableOther;
            return;
        }
        _check = check.ContinueWith(t =>
        {
            var status = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther;
            if (status != DependencyStatus.Available)
            {
                _failure = (int)status;
                return;
            }
            service.SetAnalyticsCollectionEnabled(true);
            isReady = true;
        }, TaskScheduler.Default);
    }

    /// <summary>Waits (blocking, at most <paramref name="timeout"/>) for the dependency check started at the component's first frame; true when it has answered.</summary>
    public static bool WaitForCheck(TimeSpan timeout)
    {
        var t = _check;
        if (t == null)
        {
            return false;
        }
        try
        {
            return t.Wait(timeout);
        }
        catch (AggregateException)
        {
            return true;
        }
    }

    protected override void OnFrame()
    {
        if (_failureLogged || _failure < 0)
        {
            return;
        }
        _failureLogged = true;
        Context.Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Could not resolve all Vantor dependencies: {0}", (DependencyStatus)_failure));
    }
}
