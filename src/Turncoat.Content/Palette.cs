using Turncoat.Engine.Rendering;

namespace Turncoat.Content;

/// <summary>The facility's colours, in one place so that the look can be tuned together.</summary>
public static class Palette
{
    public static readonly Color Fog = new(0.055f, 0.065f, 0.08f);
    public static readonly Color Concrete = new(0.52f, 0.53f, 0.55f);
    public static readonly Color ConcreteDark = new(0.30f, 0.31f, 0.34f);
    public static readonly Color Ceiling = new(0.30f, 0.31f, 0.33f);
    public static readonly Color Trim = new(0.22f, 0.24f, 0.27f);
    public static readonly Color Hazard = new(0.95f, 0.72f, 0.10f);
    public static readonly Color AlarmRed = new(1f, 0.12f, 0.08f);
    public static readonly Color PanelLight = new(1f, 0.97f, 0.9f);
    public static readonly Color Crate = new(0.45f, 0.36f, 0.22f);
    public static readonly Color Accent = new(0.35f, 0.85f, 0.55f);
    /// <summary>The health bar's empty track and its red fill.</summary>
    public static readonly Color BarBack = new(0.06f, 0.07f, 0.09f, 0.85f);
    public static readonly Color HealthFill = new(0.86f, 0.16f, 0.14f);
}

/// <summary>Shared materials of the facility.</summary>
public static class Materials
{
    public static readonly Material Floor = new("Floor", Palette.ConcreteDark) { Specular = 0.15f };
    public static readonly Material Wall = new("Wall", Palette.Concrete) { Specular = 0.05f };
    public static readonly Material Ceiling = new("Ceiling", Palette.Ceiling) { Specular = 0.02f };
    public static readonly Material Trim = new("Trim", Palette.Trim) { Specular = 0.3f };
    public static readonly Material Crate = new("Crate", Palette.Crate) { Specular = 0.05f };
    public static readonly Material LightPanel = new("Light Panel", Palette.PanelLight) { Unlit = true };
    public static readonly Material AlarmLamp = new("Alarm Lamp", Palette.AlarmRed) { Emission = new Color(0.8f, 0.05f, 0.02f) };
}

/// <summary>Shared meshes.</summary>
public static class Meshes
{
    /// <summary>A 1x1x1 cube centred on its origin, scaled by its object to any block.</summary>
    public static readonly Mesh UnitCube = BuildCube();

    private static Mesh BuildCube()
    {
        var b = new MeshBuilder();
        b.AddBox(System.Numerics.Vector3.Zero, System.Numerics.Vector3.One);
        return b.Build("Unit Cube");
    }
}
