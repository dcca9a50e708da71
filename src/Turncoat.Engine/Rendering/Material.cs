namespace Turncoat.Engine.Rendering;

/// <summary>How a surface is drawn: a base colour multiplied with the mesh's vertex colours, lit or not.</summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; }
    public Color Color { get; set; }

    /// <summary>Light the surface gives off by itself (lamps, screens, muzzle flashes).</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>0 for matte concrete up to 1 for polished metal.</summary>
    public float Specular { get; set; } = 0.1f;

    /// <summary>Unlit surfaces ignore lights and fog shading (UI in the world, sky).</summary>
    public bool Unlit { get; set; }

    /// <summary>Drawn after opaque surfaces, blended by alpha.</summary>
    public bool Transparent { get; set; }

    /// <summary>Draws both sides (thin cloth, decals).</summary>
    public bool DoubleSided { get; set; }

    public Material Copy(string? name = null) => new(name ?? Name, Color)
    {
        Emission = Emission, Specular = Specular, Unlit = Unlit, Transparent = Transparent, DoubleSided = DoubleSided,
    };

    public override string ToString() => $"material {Name}";
}
