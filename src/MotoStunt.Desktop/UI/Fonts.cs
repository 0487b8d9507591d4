using System.Diagnostics;
using System.Numerics;
using System.Text;
using MotoStunt.Engine;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace MotoStunt.Desktop.UI;

/// <summary>
/// The UI's fonts: DejaVu Sans (regular and bold) found through fontconfig, rasterised at two sizes with
/// mipmaps so text is smooth from small labels to big titles; Raylib's own font, scaled, when no TTF is
/// found. Text is handed to Raylib as cached UTF-8 bytes so painting a frame allocates nothing.
/// </summary>
internal sealed unsafe class Fonts : IDisposable
{
    private const int SmallSize = 34;
    private const int LargeSize = 80;
    private const int HugeSize = 160;

    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private R.Font _regularSmall;
    private R.Font _regularLarge;
    private R.Font _boldSmall;
    private R.Font _boldLarge;
    private R.Font _boldHuge;
    private readonly bool _own;

    public Fonts(Log log)
    {
        var regular = FindFont("DejaVu Sans") ?? FindFont("sans-serif");
        var bold = FindFont("DejaVu Sans:bold") ?? regular;
        if (regular != null && bold != null)
        {
            var codepoints = Codepoints();
            _regularSmall = Load(regular, SmallSize, codepoints);
            _regularLarge = Load(regular, LargeSize, codepoints);
            _boldSmall = Load(bold, SmallSize, codepoints);
            _boldLarge = Load(bold, LargeSize, codepoints);
            // Countdowns and titles: bold Latin-1 only, so the atlas stays small.
            _boldHuge = Load(bold, HugeSize, LatinCodepoints());
            _own = _regularSmall.Texture.Id != 0 && _boldLarge.Texture.Id != 0;
        }
        if (!_own)
        {
            log.Warning("No TrueType font found through fontconfig; the UI uses Raylib's built-in font.");
            _regularSmall = _regularLarge = _boldSmall = _boldLarge = _boldHuge = RL.GetFontDefault();
        }
        Source = _own ? regular! : "Raylib default";
    }

    public string Source { get; }

    public R.Font Pick(float size, bool bold)
    {
        bool large = size > SmallSize * 1.1f;
        if (bold && size > LargeSize * 1.25f && _boldHuge.Texture.Id != 0)
        {
            return _boldHuge;
        }
        return bold ? (large ? _boldLarge : _boldSmall) : (large ? _regularLarge : _regularSmall);
    }

    /// <summary>Spacing between letters at <paramref name="size"/> (Raylib's built-in font needs some).</summary>
    public float Spacing(float size) => _own ? 0f : size / 10f;

    /// <summary>Null-terminated UTF-8 of <paramref name="s"/>, kept for the next frames.</summary>
    public byte[] Utf8(string s)
    {
        if (!_utf8.TryGetValue(s, out var b))
        {
            if (_utf8.Count > 4096)
            {
                _utf8.Clear();
            }
            b = new byte[Encoding.UTF8.GetByteCount(s) + 1];
            Encoding.UTF8.GetBytes(s, 0, s.Length, b, 0);
            _utf8[s] = b;
        }
        return b;
    }

    public Vector2 Measure(byte[] utf8, float size, bool bold)
    {
        var f = Pick(size, bold);
        fixed (byte* p = utf8)
        {
            return RL.MeasureTextEx(f, (sbyte*)p, size, Spacing(size));
        }
    }

    public void Draw(byte[] utf8, Vector2 pos, float size, bool bold, R.Color color)
    {
        var f = Pick(size, bold);
        fixed (byte* p = utf8)
        {
            RL.DrawTextEx(f, (sbyte*)p, pos, size, Spacing(size), color);
        }
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (int c = 160; c < 384; c++)
        {
            list.Add(c);
        }
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x00D7, 0x2605, 0x2713, 0x2717 });
        return list.ToArray();
    }

    private static int[] LatinCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 256; c++)
        {
            if (c < 127 || c >= 160)
            {
                list.Add(c);
            }
        }
        return list.ToArray();
    }

    private static R.Font Load(string path, int size, int[] codepoints)
    {
        var f = RL.LoadFontEx(path, size, codepoints, codepoints.Length);
        if (f.Texture.Id != 0)
        {
            RL.GenTextureMipmaps(ref f.Texture);
            RL.SetTextureFilter(f.Texture, R.TextureFilter.Trilinear);
        }
        return f;
    }

    /// <summary>Asks fontconfig for a font file; null when fc-match is missing or finds nothing usable.</summary>
    private static string? FindFont(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null)
            {
                return null;
            }
            string file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            return file.Length > 0 && File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (_own)
        {
            RL.UnloadFont(_regularSmall);
            RL.UnloadFont(_regularLarge);
            RL.UnloadFont(_boldSmall);
            RL.UnloadFont(_boldLarge);
            if (_boldHuge.Texture.Id != 0)
            {
                RL.UnloadFont(_boldHuge);
            }
        }
    }
}
