/*
 * Paints a 64 by 64 picture in memory, later shapes covering earlier ones, and hands it to raylib
 * as the icon, so the window must already be open.
 */
using System.Numerics;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace MotoStunt.Desktop;

/// <summary>The window icon, drawn in code: an orange disc with a stylised wheel and a jump arc.</summary>
internal static class WindowIcon
{
    public static void Apply()
    {
        const int n = 64;
        var img = RL.GenImageColor(n, n, new R.Color(0, 0, 0, 0));
        RL.ImageDrawCircle(ref img, 32, 32, 31, new R.Color(255, 140, 30, 255));
        // Covers the orange disc except for a rim 5 pixels wide (31 - 26); the wheels below become
        // rings the same way.
        RL.ImageDrawCircle(ref img, 32, 32, 26, new R.Color(28, 34, 48, 255));
        RL.ImageDrawCircle(ref img, 22, 40, 10, new R.Color(240, 240, 245, 255));
        RL.ImageDrawCircle(ref img, 22, 40, 6, new R.Color(28, 34, 48, 255));
        RL.ImageDrawCircle(ref img, 44, 40, 10, new R.Color(240, 240, 245, 255));
        RL.ImageDrawCircle(ref img, 44, 40, 6, new R.Color(28, 34, 48, 255));
        RL.ImageDrawLineEx(ref img, new Vector2(22, 40), new Vector2(34, 26), 4, new R.Color(255, 140, 30, 255));
        RL.ImageDrawLineEx(ref img, new Vector2(34, 26), new Vector2(44, 40), 4, new R.Color(255, 140, 30, 255));
        RL.ImageDrawLineEx(ref img, new Vector2(28, 24), new Vector2(40, 24), 4, new R.Color(255, 140, 30, 255));
        RL.SetWindowIcon(img);
        // The pixels are unmanaged memory that the garbage collector won't free, so release them
        // only after the icon is set.
        RL.UnloadImage(img);
    }
}
