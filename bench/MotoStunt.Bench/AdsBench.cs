using MotoStunt.Engine;
using MotoStunt.Game.Ads;
using MotoStunt.Game.Core;

namespace MotoStunt.Bench;

/// <summary>
/// The ad services' cost per frame: an engine frame with the services idle (after both networks preloaded),
/// a frame while a rewarded clip plays on the overlay, and one analytics event written to its file.
/// </summary>
public static class AdsBench
{
    public static void Run(string[] args)
    {
        _ = args;
        string dir = Path.Combine(Path.GetTempPath(), "motostunt-bench-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, HouseAdSettings.FileName), """{ "kavo": { "loadSeconds": [0.1, 0.1] }, "tamsu": { "loadSeconds": [0.1, 0.1] }, "rewardedSeconds": [600, 600] }""");
        try
        {
            using var ctx = new EngineContext(new EngineOptions { DataFolder = dir, InMemorySettings = true });
            GameHost.Attach(ctx);
            ctx.Resources.AddAssembly(typeof(MyAdsManager).Assembly);
            AdServices.Install(ctx);
            ctx.Scenes.Register("Empty", _ => { });
            ctx.Scenes.LoadNow("Empty");
            ctx.RunFor(4);
            Console.WriteLine("idle services, one frame:    " + Measure.Run(() => ctx.RunFrame(1.0 / 60), 120, 1200));
            Orvo_AdsManager.ShowRewardedVideo(1, "Bench");
            ctx.RunFor(0.2);
            Console.WriteLine("rewarded clip, one frame:    " + Measure.Run(() => ctx.RunFrame(1.0 / 60), 120, 1200));
            var analytics = new AnalyticsService(dir, ctx.Log);
            analytics.SetAnalyticsCollectionEnabled(true);
            Console.WriteLine("analytics event to the file: " + Measure.Run(() => analytics.LogEvent("gameplay_started_1", "gameplay_started1", "started"), 50, 2000));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
