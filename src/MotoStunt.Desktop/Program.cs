using MotoStunt.Game.Ads;

namespace MotoStunt.Desktop;

public static class Program
{
    /// <summary>Exit codes: 0 done, 1 failure (or progress that could not be saved), 2 bad argument or a data folder in use, 3 no display.</summary>
    public static int Main(string[] args)
    {
        LaunchConfig cfg;
        try
        {
            cfg = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"MotoStunt: {CommandLine.OneLine(e.Message)}");
            return 2;
        }
        if (cfg.Help)
        {
            Console.WriteLine(CommandLine.HelpText);
            return 0;
        }
        if (cfg.ValidateLevels != null)
        {
            return LevelCheck.Run(cfg.ValidateLevels, Console.Out);
        }
        try
        {
            if (cfg.ReportPath != null)
            {
                CommandLine.CheckOutputPlace("--report", cfg.ReportPath);
            }
            if (cfg.ScreenshotPath != null)
            {
                CommandLine.CheckOutputPlace("--screenshot", cfg.ScreenshotPath);
            }
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"MotoStunt: {CommandLine.OneLine(e.Message)}");
            return 2;
        }
        DesktopHost.PrepareContent();
        if (!cfg.Headless && !HasDisplay())
        {
            Console.Error.WriteLine("MotoStunt: no display found (DISPLAY and WAYLAND_DISPLAY are unset); run under a desktop session or xvfb-run, or use --headless.");
            return 3;
        }
        if (!cfg.Headless && !DisplayProbe.CanOpen(out string why))
        {
            // Raylib crashes when its window system fails to start, so the display is tried first.
            Console.Error.WriteLine($"MotoStunt: {why}; run under a desktop session or xvfb-run, or use --headless.");
            return 3;
        }
        // Anything that escapes the game, on any thread, goes to crash-reports/ in the data folder with the
        // log's last lines (once the game's start-up has configured the reporting service).
        AppDomain.CurrentDomain.UnhandledException += (_, e) => UserReporting.Report(e.ExceptionObject);
        try
        {
            using var host = new DesktopHost(cfg);
            return host.Run();
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"MotoStunt: {CommandLine.OneLine(e.Message)}");
            return 2;
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            string? report = UserReporting.Report(e);
            string where = report == null ? "" : $" (crash report: {report})";
            Console.Error.WriteLine($"MotoStunt stopped: {e.GetType().Name}: {CommandLine.OneLine(e.Message)}{where}");
            return 1;
        }
    }

    private static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }
}
