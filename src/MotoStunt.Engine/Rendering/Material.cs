using System.Numerics;

namespace MotoStunt.Engine;

/// <summary>
/// How a mesh's surface looks. The lit shader multiplies <see cref="Color"/>, the vertex colours (when
/// <see cref="UseVertexColors"/>) and the texture, lights the result with the sun and ambient light (unless
/// <see cref="Unlit"/>), adds <see cref="Emissive"/>, and fogs it. Materials are shared between renderers:
/// renderers with the same mesh and material can be drawn in one batch, so share them where you can.
/// </summary>
public sealed class Material
{
    /// <summary>A white material.</summary>
    public Material()
    {
    }

    /// <summary>A material of <paramref name="color"/> named <paramref name="name"/>.</summary>
    public Material(Color color, string name = "Material")
    {
        Color = color;
        Name = name;
    }

    /// <summary>The material's name, for logs and batching.</summary>
    public string Name { get; set; } = "Material";

    /// <summary>Base colour; its alpha is the opacity of a <see cref="Transparent"/> material.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiply by the mesh's vertex colours (on by default; procedural shapes carry their colour there).</summary>
    public bool UseVertexColors { get; set; } = true;

    /// <summary>An optional picture made in code, sampled with the mesh's UVs times <see cref="TextureScale"/>.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>Tiling of <see cref="Texture"/> (UVs are multiplied by it; the shapes' flat faces have UVs in metres).</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>Blended over what is behind it, drawn after the opaque meshes, far to near. A colour alpha below 1 makes a material transparent too.</summary>
    public bool Transparent { get; set; }

    /// <summary>Light the surface gives off itself (brake lights, neon, flames); black for none.</summary>
    public Color Emissive { get; set; } = Color.Black;

    /// <summary>Skip lighting: the colour is shown as it is (still fogged).</summary>
    public bool Unlit { get; set; }

    /// <summary>Specular highlight strength in 0..1 (0 matte rubber, 0.5 paint, 1 chrome).</summary>
    public float Shininess { get; set; } = 0.2f;

    /// <summary>Draw both sides of every triangle (thin sheets like flags or skid marks seen from below).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Leave this material out of the fog (the sky-dome, far signs that must stay readable).</summary>
    public bool IgnoreFog { get; set; }

    /// <summary>The material's name, for logs.</summary>
    public override string ToString() => $"Material '{Name}'";
}
