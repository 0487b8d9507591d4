using System.Reflection;

namespace MotoStunt.Engine;

/// <summary>
/// Files shipped inside assemblies, found by path ("content/levels/level01.json"). Paths use forward
/// slashes and are matched without regard to case.
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, (Assembly Assembly, string Name)> _index = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, byte[]> _texts = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Makes the embedded files of <paramref name="assembly"/> loadable by path.</summary>
    public void AddAssembly(Assembly assembly)
    {
        foreach (var name in assembly.GetManifestResourceNames())
        {
            _index[Normalize(name)] = (assembly, name);
        }
    }

    /// <summary>
    /// Makes <paramref name="text"/> loadable at <paramref name="path"/> like an embedded file (a file the player
    /// gave on the command line); it shadows an embedded file at the same path.
    /// </summary>
    public void AddText(string path, string text) => _texts[Normalize(path)] = System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>Whether a resource is at <paramref name="path"/> (any case and slashes).</summary>
    public bool Exists(string path) => _texts.ContainsKey(Normalize(path)) || _index.ContainsKey(Normalize(path));

    /// <summary>All resource paths that start with <paramref name="folder"/>, in sorted order.</summary>
    public IReadOnlyList<string> List(string folder)
    {
        var prefix = Normalize(folder).TrimEnd('/') + "/";
        return _index.Keys.Concat(_texts.Keys).Distinct(StringComparer.OrdinalIgnoreCase)
            .Where(k => k.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)).OrderBy(k => k, StringComparer.Ordinal).ToList();
    }

    /// <summary>The text of a resource, or null when there is none at that path.</summary>
    public string? LoadText(string path)
    {
        using var s = Open(path);
        if (s == null)
        {
            return null;
        }
        using var reader = new StreamReader(s);
        return reader.ReadToEnd();
    }

    /// <summary>The bytes of a resource, or null when there is none at that path.</summary>
    public byte[]? LoadBytes(string path)
    {
        using var s = Open(path);
        if (s == null)
        {
            return null;
        }
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>A stream over a resource, or null when there is none at that path; the caller disposes it.</summary>
    public Stream? Open(string path)
    {
        if (_texts.TryGetValue(Normalize(path), out var bytes))
        {
            return new MemoryStream(bytes, writable: false);
        }
        return _index.TryGetValue(Normalize(path), out var e) ? e.Assembly.GetManifestResourceStream(e.Name) : null;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').TrimStart('/');
}
