using System.Reflection;
using System.Runtime.InteropServices;

namespace MotoStunt.Desktop;

/// <summary>
/// Binds the window library's native functions up front. The runtime binds a native function on its first
/// call and allocates while doing so, so a drawing path first taken mid-ride (a clip, a blend mode, a ring)
/// would put garbage on that frame; bound at start, every later call allocates nothing.
/// </summary>
internal static class NativeCalls
{
    private static int _started;

    /// <summary>Binds them on a worker thread (some tens of milliseconds, kept off the start-up), once per process.</summary>
    public static void BindAllSoon()
    {
        if (Interlocked.Exchange(ref _started, 1) == 0)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static _ => BindAll(), null);
        }
    }

    /// <summary>Binds every native function of the window library that can be found (a missing one is left to fail where it is called, as before).</summary>
    public static void BindAll()
    {
        Bind(typeof(Raylib_cs.Raylib));
        Bind(typeof(Raylib_cs.Rlgl));
    }

    private static void Bind(Type type)
    {
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
        {
            if ((m.Attributes & MethodAttributes.PinvokeImpl) == 0)
            {
                continue;
            }
            try
            {
                Marshal.Prelink(m);
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or MarshalDirectiveException)
            {
            }
        }
    }
}
