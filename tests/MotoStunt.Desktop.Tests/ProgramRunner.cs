/*
 * Runs the game as a separate process for the tests and hands back what it left: exit code, stdout
 * and stderr. A test usually gets a folder from TempDir, passes paths inside it to Run as
 * arguments, then checks the Result and the files written there.
 */
using System.Diagnostics;

namespace MotoStunt.Desktop.Tests;

/// <summary>Starts the real game executable (MotoStunt.dll beside the tests) and collects its exit code and output.</summary>
internal static class ProgramRunner
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static string GamePath => Path.Combine(AppContext.BaseDirectory, "MotoStunt.dll");

    /// <summary>
    /// In env, a null value removes an inherited variable and any other value sets it; variables
    /// not named are inherited. A game that outlasts timeoutMs is killed and reported as a
    /// TimeoutException, not as a Result.
    /// </summary>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutMs = 60000)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The dll is the first argument because the process started is the host running the tests,
        // or dotnet if its path is unknown.
        psi.ArgumentList.Add(GamePath);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        if (env != null)
        {
            foreach (var kv in env)
            {
                if (kv.Value == null)
                {
                    psi.Environment.Remove(kv.Key);
                }
                else
                {
                    psi.Environment[kv.Key] = kv.Value;
                }
            }
        }
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("Could not start the game.");
        // Both reads start before the wait: a game that filled an unread pipe would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not exit within {timeoutMs} ms.");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static string TempDir(string tag)
    {
        // The GUID gives each call a fresh folder, even for equal tags.
        var d = Path.Combine(Path.GetTempPath(), $"ms-{tag}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(d);
        return d;
    }
}
