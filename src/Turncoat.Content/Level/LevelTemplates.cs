using System.Numerics;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Core;
using Turncoat.Game.Level;
using Turncoat.Game.Scenery;

namespace Turncoat.Content.Level;

/// <summary>
/// The facility's building blocks, cloned by the level generator. Cells are 8 units apart; a floor tile
/// covers its cell (top at y = 0) and a ceiling tile sits 7 above it. Walls and corner pieces keep the
/// pivots the generator's fixed offsets expect: a wall placed unturned at (x + 9.34, z + 3.168) closes the
/// +z side of the cell at (x, z) from outside, its slab spanning the side and 0.892 deep beyond it; the
/// same slab at (x + 9.34, z − 5.724) closes the −z side. A corner piece turned 45 degrees is a column
/// centred on the inner corner where two walls meet, bevelling it inside and filling the notch outside.
/// </summary>
public static class LevelTemplates
{
    public const float CellSize = 8f;
    public const float RoomHeight = 7f;

    /// <summary>The wall slab in its own frame: the box the generator's offsets were fitted to.</summary>
    public static readonly Vector3 WallCentre = WallModel.LocalCenter;
    public static readonly Vector3 WallSize = WallModel.LocalSize;

    /// <summary>The corner column in its own frame (before its 45-degree turn): centre and size.</summary>
    public static readonly Vector3 CornerCentre = new(-1.2374f, 1.13f, -5.3387f);
    public static readonly Vector3 CornerSize = new(1.84f, 7f, 1.84f);

    /// <summary>Where the alarm lamp sits on the wall: on the face toward the cell of a +z or +x wall.</summary>
    public static readonly Vector3 LampPosition = new(WallModel.LocalCenter.X, 2.95f, WallModel.InnerFaceZ - 0.1f);

    private static readonly Material Concrete = new("Concrete", new Color(0.55f, 0.56f, 0.58f)) { Specular = 0.05f };
    private static readonly Material Tiles = new("Floor Tiles", Color.White) { Specular = 0.25f };
    private static readonly Material CeilingSlab = new("Ceiling", new Color(0.34f, 0.35f, 0.37f)) { Specular = 0.02f };
    private static readonly Material PanelGlow = new("Ceiling Panel", new Color(1f, 0.97f, 0.9f)) { Unlit = true };
    private static readonly Material LampOff = new("Alarm Off", new Color(0.32f, 0.06f, 0.05f)) { Specular = 0.4f };
    private static readonly Material LampOn = new("Alarm On", new Color(1f, 0.2f, 0.12f)) { Emission = new Color(0.9f, 0.1f, 0.05f), Specular = 0.4f };

    private static readonly Mesh FloorMesh = BuildFloor();
    private static readonly Mesh WallMesh = BuildWall();
    private static readonly Mesh CornerMesh = BuildCorner();
    private static readonly Mesh CeilingMesh = Box(new Vector3(0, 0.25f, 0), new Vector3(CellSize, 0.5f, CellSize), Color.White, "Ceiling Slab");
    private static readonly Mesh PanelMesh = Box(new Vector3(0, -0.03f, 0), new Vector3(2.6f, 0.06f, 1.1f), Color.White, "Ceiling Panel");
    private static readonly Mesh LampMesh = BuildLamp();

    public static ObjectTemplate Floor() => new("floor", root =>
    {
        root.Layer = GameLayers.Ground;
        root.AddComponent(new MeshRenderer { Mesh = FloorMesh, Material = Tiles });
        root.AddComponent(new BoxCollider { Center = new Vector3(0, -0.25f, 0), Size = new Vector3(CellSize, 0.5f, CellSize) });
    });

    public static ObjectTemplate Ceiling() => new("ceiling", root =>
    {
        root.Layer = GameLayers.Walls;
        // First child: the light panel, switched off here and on for some tiles.
        var panel = Child(root, "Ceiling Light");
        panel.SetActive(false);
        panel.AddComponent(new MeshRenderer { Mesh = PanelMesh, Material = PanelGlow, CastsShadow = false });
        var bulb = Child(panel, "Panel Light");
        bulb.Transform.LocalPosition = new Vector3(0, -1.2f, 0);
        bulb.AddComponent(new Light { Kind = LightKind.Point, Color = new Color(1f, 0.94f, 0.84f), Intensity = 1.9f, Range = 11f });
        root.AddComponent(new MeshRenderer { Mesh = CeilingMesh, Material = CeilingSlab });
        root.AddComponent(new BoxCollider { Center = new Vector3(0, 0.25f, 0), Size = new Vector3(CellSize, 0.5f, CellSize) });
    });

    public static ObjectTemplate Wall() => new("wall", root =>
    {
        root.Layer = GameLayers.Walls;
        // First child: the alarm lamp, switched off here.
        var lamp = Child(root, "Alarm Lamp");
        lamp.SetActive(false);
        lamp.Transform.LocalPosition = LampPosition;
        var body = Child(lamp, "Lamp Body");
        body.AddComponent(new MeshRenderer { Mesh = LampMesh, Material = LampOff });
        var glow = Child(lamp, "Alarm Light");
        glow.Transform.LocalPosition = new Vector3(0, 0, -0.9f);
        glow.SetActive(false);
        glow.AddComponent(new Light { Kind = LightKind.Point, Color = new Color(1f, 0.12f, 0.06f), Intensity = 1.8f, Range = 9f });
        lamp.AddComponent(new AlarmLamp { alarmOn = LampOn, alarmOff = LampOff, alarm = glow });
        lamp.AddComponent(new AlarmLampSound());
        root.AddComponent(new MeshRenderer { Mesh = WallMesh, Material = Concrete });
        root.AddComponent(new BoxCollider { Center = WallCentre, Size = WallSize });
    });

    public static ObjectTemplate Corner() => new("corner", root =>
    {
        root.Layer = GameLayers.Walls;
        root.AddComponent(new MeshRenderer { Mesh = CornerMesh, Material = Concrete });
        root.AddComponent(new BoxCollider { Center = CornerCentre, Size = CornerSize });
    });

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name) { Layer = parent.Layer };
        o.SetParent(parent, keepWorld: false);
        return o;
    }

    private static Mesh Box(Vector3 centre, Vector3 size, Color color, string name)
    {
        var b = new MeshBuilder { CurrentColor = color };
        b.AddBox(centre, size);
        return b.Build(name);
    }

    private static Mesh BuildFloor()
    {
        // Four by four tiles of two units, each a shade apart, set in darker grout; the slab below is grout too.
        // The tiles come first: drawn in that order, the slab's top under them fails the depth test instead
        // of being shaded and then covered.
        var b = new MeshBuilder();
        const float tile = 2f, grout = 0.05f;
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
            {
                float shade = 0.40f + 0.035f * (((i * 7 + j * 3) % 5) - 2);
                b.CurrentColor = new Color(shade, shade * 1.01f, shade * 1.05f);
                float x0 = -4f + i * tile + grout, z0 = -4f + j * tile + grout;
                float x1 = x0 + tile - 2 * grout, z1 = z0 + tile - 2 * grout;
                b.AddQuad(new Vector3(x0, 0, z0), new Vector3(x0, 0, z1), new Vector3(x1, 0, z1), new Vector3(x1, 0, z0));
            }
        b.CurrentColor = new Color(0.2f, 0.21f, 0.23f);
        b.AddBox(new Vector3(0, -0.26f, 0), new Vector3(CellSize, 0.48f, CellSize));
        return b.Build("Floor Tile");
    }

    private static Mesh BuildWall()
    {
        // A dark skirting band and a painted stripe stand a little proud of both faces, so nothing flickers.
        // They come before the slab, so that the slab's face behind them fails the depth test unshaded.
        var b = new MeshBuilder();
        float y0 = WallCentre.Y - WallSize.Y / 2f;
        b.CurrentColor = new Color(0.32f, 0.33f, 0.36f);
        b.AddBox(new Vector3(WallCentre.X, y0 + 0.25f, WallCentre.Z), new Vector3(WallSize.X - 0.02f, 0.5f, WallSize.Z + 0.06f));
        b.CurrentColor = new Color(0.95f, 0.72f, 0.12f);
        b.AddBox(new Vector3(WallCentre.X, y0 + 1.3f, WallCentre.Z), new Vector3(WallSize.X - 0.02f, 0.12f, WallSize.Z + 0.04f));
        b.CurrentColor = new Color(0.72f, 0.73f, 0.75f);
        b.AddBox(new Vector3(WallCentre.X, y0 + 5.4f, WallCentre.Z), new Vector3(WallSize.X - 0.02f, 0.06f, WallSize.Z + 0.03f));
        b.CurrentColor = new Color(0.9f, 0.9f, 0.9f);
        b.AddBox(WallCentre, WallSize);
        return b.Build("Wall Segment");
    }

    private static Mesh BuildCorner()
    {
        // The skirting first, as on the walls.
        var b = new MeshBuilder { CurrentColor = new Color(0.32f, 0.33f, 0.36f) };
        float y0 = CornerCentre.Y - CornerSize.Y / 2f;
        b.AddBox(new Vector3(CornerCentre.X, y0 + 0.25f, CornerCentre.Z), new Vector3(CornerSize.X + 0.06f, 0.5f, CornerSize.Z + 0.06f));
        b.CurrentColor = new Color(0.82f, 0.82f, 0.83f);
        b.AddBox(CornerCentre, CornerSize);
        return b.Build("Corner Piece");
    }

    private static Mesh BuildLamp()
    {
        var b = new MeshBuilder { CurrentColor = new Color(0.25f, 0.26f, 0.28f) };
        b.AddBox(new Vector3(0, 0, 0.04f), new Vector3(0.62f, 0.4f, 0.12f)); // back plate against the wall
        b.CurrentColor = Color.White;
        b.AddBox(new Vector3(0, 0, -0.06f), new Vector3(0.44f, 0.26f, 0.1f)); // the lens, which takes the material's colour
        return b.Build("Alarm Lamp");
    }
}
