using System.Numerics;
using Turncoat.Engine.Rendering;

namespace Turncoat.Content.Level.Dressing;

/// <summary>
/// The dressing's models, built once and shared by every level, in the frame of the wall they stand against:
/// x along the wall (the cell side runs from −4 to 4), z out of the wall's face into the cell, y up from the
/// floor. Everything at floor and head height stays within <see cref="WallMargin"/> of the face (the margin the
/// navigation mesh already keeps clear of every wall), and within <see cref="MaxHalfLength"/> of the wall's
/// middle, clear of the corner columns; the pipes and trays run high along the ceiling's edge.
/// </summary>
public static class DressingMeshes
{
    /// <summary>How far from the wall's face a prop may reach: less than the navigation agent's radius.</summary>
    public const float WallMargin = 0.45f;

    /// <summary>How far along the wall from its middle a floor prop may reach (the corner columns take the ends).</summary>
    public const float MaxHalfLength = 2.65f;

    /// <summary>The face's own trims stand this proud; dressing starts in front of them.</summary>
    public const float FaceGap = 0.035f;

    /// <summary>Above this height nothing walks or looks through: the ceiling's edge.</summary>
    public const float HighAbove = 5.6f;

    private static readonly Color Dark = new(0.16f, 0.17f, 0.19f), Steel = new(0.55f, 0.57f, 0.60f), Black = new(0.07f, 0.07f, 0.08f);
    private static readonly Color Yellow = new(0.95f, 0.76f, 0.08f), Red = new(0.78f, 0.08f, 0.06f), Wood = new(0.50f, 0.34f, 0.20f);

    public static readonly Mesh[] Panels = [.. ZoneLook.All.Select(BuildPanel)];
    public static readonly Mesh[] Floors = [.. ZoneLook.All.Select(BuildFloor)];
    public static readonly Mesh Desk = BuildDesk(), Chair = BuildChair(), Bench = BuildBench(), Screen = BuildScreen(), ScreenGlow = BuildScreenGlow();
    public static readonly Mesh Shelving = BuildShelving(), Crates = BuildCrates(), Pipes = BuildPipes(), CableTray = BuildCableTray(), Vent = BuildVent();
    public static readonly Mesh Lockers = BuildLockers(), Barrier = BuildBarrier(), Extinguisher = BuildExtinguisher(), LampStripes = BuildLampStripes();
    public static readonly Mesh SignBoard = BuildSignBoard(), Sconce = BuildSconce(), SconceGlow = BuildSconceGlow();

    /// <summary>Marks on the floor, flat just above the zone's tiles, centred on their pivot.</summary>
    public static readonly Mesh Scuff = BuildScuff(), Crack = BuildCrack();

    private static void Box(MeshBuilder b, Color c, float x0, float x1, float y0, float y1, float z0, float z1)
    {
        b.CurrentColor = c;
        b.AddBox(new Vector3((x0 + x1) / 2f, (y0 + y1) / 2f, (z0 + z1) / 2f), new Vector3(x1 - x0, y1 - y0, z1 - z0));
    }

    private static Color Shade(Color c, float f) => new(MathF.Min(1f, c.R * f), MathF.Min(1f, c.G * f), MathF.Min(1f, c.B * f));

    private static Mesh BuildPanel(ZoneLook z)
    {
        // Painted panels over the wall's lower half, seams every two units, a trim rail and a darker kick band.
        var b = new MeshBuilder();
        const float f = FaceGap;
        Box(b, Shade(z.Trim, 0.55f), -4f, 4f, 0f, 0.42f, f, f + 0.05f);
        Box(b, z.Trim, -4f, 4f, 3.45f, 3.62f, f, f + 0.06f);
        for (int i = -1; i <= 1; i++) Box(b, Shade(z.Panel, 0.7f), i * 2f - 0.03f, i * 2f + 0.03f, 0.42f, 3.45f, f, f + 0.045f);
        Box(b, z.Panel, -4f, 4f, 0.42f, 3.45f, f, f + 0.03f);
        return b.Build($"Wall Panel {z.Kind}");
    }

    private static Mesh BuildFloor(ZoneLook z)
    {
        // Tiles laid over the floor with a small gap, so the floor's own grout shows; the accent runs along the edges.
        var b = new MeshBuilder();
        const float y = 0.012f;
        int n = z.Kind is ZoneKind.Offices or ZoneKind.Storage ? 2 : 4;
        // Security's rubber tiles lie edge to edge, the shades alone telling them apart.
        float tile = 8f / n, gap = z.Kind switch { ZoneKind.Offices => 0.02f, ZoneKind.Security => 0f, _ => 0.06f };
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                b.CurrentColor = ((i + j) & 1) == 0 ? z.Floor : z.FloorAlt;
                float x0 = -4f + i * tile + gap, z0 = -4f + j * tile + gap, x1 = x0 + tile - 2 * gap, z1 = z0 + tile - 2 * gap;
                b.AddQuad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0));
            }
        if (z.Kind == ZoneKind.Storage)
        {
            // Lane lines a step in from the sides, where the forklifts keep.
            b.CurrentColor = z.Accent;
            foreach (float s in new[] { -3.2f, 3.2f })
            {
                b.AddQuad(new Vector3(s - 0.06f, y + 0.004f, -3.9f), new Vector3(s - 0.06f, y + 0.004f, 3.9f), new Vector3(s + 0.06f, y + 0.004f, 3.9f), new Vector3(s + 0.06f, y + 0.004f, -3.9f));
                b.AddQuad(new Vector3(-3.9f, y + 0.004f, s + 0.06f), new Vector3(3.9f, y + 0.004f, s + 0.06f), new Vector3(3.9f, y + 0.004f, s - 0.06f), new Vector3(-3.9f, y + 0.004f, s - 0.06f));
            }
        }
        return b.Build($"Zone Floor {z.Kind}");
    }

    private static Mesh BuildDesk()
    {
        var b = new MeshBuilder();
        Box(b, Wood, -1.2f, 1.2f, 0.74f, 0.79f, FaceGap, 0.44f);
        Box(b, Dark, -1.18f, -1.12f, 0f, 0.74f, 0.06f, 0.42f);
        Box(b, Dark, 1.12f, 1.18f, 0f, 0.74f, 0.06f, 0.42f);
        Box(b, Shade(Wood, 0.7f), -1.1f, 1.1f, 0.35f, 0.72f, FaceGap, 0.08f);
        // A monitor and a keyboard.
        Box(b, Black, -0.35f, 0.35f, 0.95f, 1.38f, 0.10f, 0.14f);
        Box(b, Dark, -0.05f, 0.05f, 0.79f, 0.96f, 0.12f, 0.16f);
        Box(b, Dark, -0.3f, 0.3f, 0.79f, 0.81f, 0.26f, 0.40f);
        Box(b, new Color(0.9f, 0.9f, 0.86f), 0.55f, 0.85f, 0.79f, 0.83f, 0.15f, 0.38f);
        return b.Build("Desk");
    }

    private static Mesh BuildChair()
    {
        var b = new MeshBuilder();
        var seat = new Color(0.16f, 0.22f, 0.34f);
        Box(b, seat, -0.24f, 0.24f, 0.44f, 0.52f, 0.02f + FaceGap, 0.44f);
        Box(b, seat, -0.24f, 0.24f, 0.52f, 1.05f, FaceGap + 0.02f, FaceGap + 0.08f);
        Box(b, Dark, -0.03f, 0.03f, 0.06f, 0.44f, 0.20f, 0.26f);
        Box(b, Dark, -0.24f, 0.24f, 0.02f, 0.06f, 0.18f, 0.28f);
        return b.Build("Chair");
    }

    private static Mesh BuildBench()
    {
        var b = new MeshBuilder();
        var white = new Color(0.88f, 0.90f, 0.92f);
        Box(b, new Color(0.20f, 0.22f, 0.24f), -1.5f, 1.5f, 0.9f, 0.95f, FaceGap, 0.44f);
        Box(b, white, -1.48f, 1.48f, 0.08f, 0.9f, FaceGap, 0.42f);
        Box(b, Dark, -1.46f, 1.46f, 0f, 0.08f, FaceGap, 0.38f);
        for (int i = 0; i < 3; i++) Box(b, Steel, -1.4f + i * 0.98f, -0.5f + i * 0.98f, 0.82f, 0.85f, 0.42f, 0.43f);
        // Glassware on the top.
        var glass = new Color(0.55f, 0.78f, 0.82f);
        for (int i = 0; i < 4; i++)
        {
            b.CurrentColor = i % 2 == 0 ? glass : new Color(0.55f, 0.85f, 0.45f);
            b.AddCylinder(new Vector3(-1.1f + i * 0.32f, 0.95f, 0.25f), 0.06f, 0.18f + 0.06f * (i % 3), 8);
        }
        Box(b, Steel, 0.5f, 1.3f, 0.95f, 1.25f, 0.08f, 0.40f); // an instrument
        Box(b, Black, 0.6f, 1.0f, 1.05f, 1.2f, 0.40f, 0.41f);
        return b.Build("Lab Bench");
    }

    private static Mesh BuildScreen()
    {
        var b = new MeshBuilder();
        Box(b, Black, -0.8f, 0.8f, 1.55f, 2.5f, FaceGap, 0.11f);
        return b.Build("Wall Screen");
    }

    private static Mesh BuildScreenGlow()
    {
        var b = new MeshBuilder { CurrentColor = new Color(0.35f, 0.75f, 0.95f) };
        float z = 0.115f;
        b.AddQuad(new Vector3(0.72f, 1.62f, z), new Vector3(0.72f, 2.43f, z), new Vector3(-0.72f, 2.43f, z), new Vector3(-0.72f, 1.62f, z));
        // Lines of a readout.
        b.CurrentColor = new Color(0.85f, 1f, 0.9f);
        for (int i = 0; i < 4; i++)
        {
            float y = 1.75f + i * 0.16f, w = 0.3f + 0.25f * ((i * 5) % 3);
            b.AddQuad(new Vector3(-0.6f + w, y, z + 0.002f), new Vector3(-0.6f + w, y + 0.05f, z + 0.002f), new Vector3(-0.6f, y + 0.05f, z + 0.002f), new Vector3(-0.6f, y, z + 0.002f));
        }
        return b.Build("Wall Screen Glow");
    }

    private static Mesh BuildShelving()
    {
        var b = new MeshBuilder();
        var frame = new Color(0.22f, 0.36f, 0.55f);
        foreach (float x in new[] { -1.25f, 1.2f })
            Box(b, frame, x, x + 0.05f, 0f, 2.7f, FaceGap, 0.43f);
        var boxes = new[] { new Color(0.60f, 0.45f, 0.28f), new Color(0.52f, 0.40f, 0.26f), new Color(0.35f, 0.40f, 0.45f), new Color(0.68f, 0.55f, 0.36f) };
        for (int s = 0; s < 4; s++)
        {
            float y = 0.1f + s * 0.85f;
            Box(b, Steel, -1.25f, 1.25f, y, y + 0.05f, FaceGap, 0.43f);
            if (s == 3) break;
            for (int k = 0; k < 4; k++)
            {
                float x0 = -1.15f + k * 0.58f, h = 0.35f + 0.12f * ((s + k * 3) % 3);
                if ((s * 4 + k) % 5 == 3) continue;
                Box(b, boxes[(s + k) % boxes.Length], x0, x0 + 0.5f, y + 0.05f, y + 0.05f + h, FaceGap + 0.03f, 0.40f);
            }
        }
        return b.Build("Shelving");
    }

    private static Mesh BuildCrates()
    {
        var b = new MeshBuilder();
        void Crate(float x0, float x1, float y0, float y1, Color c)
        {
            Box(b, c, x0, x1, y0, y1, FaceGap, 0.43f);
            Box(b, Shade(c, 0.7f), x0 - 0.01f, x1 + 0.01f, y0 + 0.04f, y0 + 0.1f, FaceGap, 0.44f);
            Box(b, Shade(c, 0.7f), x0 - 0.01f, x1 + 0.01f, y1 - 0.1f, y1 - 0.04f, FaceGap, 0.44f);
        }
        Crate(-1.3f, -0.2f, 0f, 0.8f, Wood);
        Crate(-0.1f, 1.0f, 0f, 0.8f, new Color(0.30f, 0.38f, 0.26f));
        Crate(-1.0f, 0.2f, 0.8f, 1.5f, Shade(Wood, 1.15f));
        Crate(1.1f, 1.7f, 0f, 0.5f, new Color(0.3f, 0.32f, 0.36f));
        return b.Build("Crates");
    }

    private static Mesh BuildPipes()
    {
        // Three pipes along the ceiling's edge, full length, on brackets.
        var b = new MeshBuilder();
        var along = Matrix4x4.CreateRotationZ(-MathF.PI / 2f);
        var colours = new[] { new Color(0.45f, 0.50f, 0.55f), new Color(0.62f, 0.22f, 0.12f), new Color(0.25f, 0.45f, 0.30f) };
        for (int i = 0; i < 3; i++)
        {
            b.CurrentColor = colours[i];
            b.CurrentTransform = along * Matrix4x4.CreateTranslation(-4f, 6.25f + i * 0.02f, 0.12f + i * 0.14f);
            b.AddCylinder(Vector3.Zero, 0.065f - i * 0.01f, 8f, 10);
        }
        b.CurrentTransform = Matrix4x4.Identity;
        for (int k = -1; k <= 1; k++) Box(b, Dark, k * 2.6f - 0.04f, k * 2.6f + 0.04f, 6.16f, 7f, FaceGap, 0.44f);
        return b.Build("Pipes");
    }

    private static Mesh BuildCableTray()
    {
        var b = new MeshBuilder();
        Box(b, Steel, -4f, 4f, 5.75f, 5.78f, 0.06f, 0.44f);
        Box(b, Steel, -4f, 4f, 5.78f, 5.9f, 0.42f, 0.44f);
        var cables = new[] { Black, new Color(0.1f, 0.2f, 0.5f), new Color(0.6f, 0.1f, 0.1f), Black };
        for (int i = 0; i < 4; i++) Box(b, cables[i], -4f, 4f, 5.78f, 5.83f, 0.1f + i * 0.08f, 0.16f + i * 0.08f);
        for (int k = -1; k <= 1; k++) Box(b, Dark, k * 3f - 0.03f, k * 3f + 0.03f, 5.7f, 7f, FaceGap, 0.1f);
        return b.Build("Cable Tray");
    }

    private static Mesh BuildVent()
    {
        var b = new MeshBuilder();
        Box(b, Dark, -0.6f, 0.6f, 0.55f, 1.15f, FaceGap, 0.07f);
        for (int i = 0; i < 5; i++) Box(b, Steel, -0.55f, 0.55f, 0.6f + i * 0.11f, 0.64f + i * 0.11f, 0.07f, 0.1f);
        return b.Build("Vent");
    }

    private static Mesh BuildLockers()
    {
        var b = new MeshBuilder();
        var paint = new Color(0.30f, 0.40f, 0.48f);
        for (int i = 0; i < 4; i++)
        {
            float x0 = -1.2f + i * 0.6f;
            Box(b, Shade(paint, i % 2 == 0 ? 1f : 0.92f), x0 + 0.01f, x0 + 0.59f, 0.1f, 2.1f, FaceGap, 0.42f);
            for (int s = 0; s < 3; s++) Box(b, Dark, x0 + 0.15f, x0 + 0.45f, 1.75f + s * 0.07f, 1.78f + s * 0.07f, 0.42f, 0.43f);
            Box(b, Steel, x0 + 0.48f, x0 + 0.52f, 1.0f, 1.25f, 0.42f, 0.44f);
        }
        Box(b, Dark, -1.2f, 1.2f, 0f, 0.1f, FaceGap, 0.38f);
        return b.Build("Lockers");
    }

    private static Mesh BuildBarrier()
    {
        // A crash rail on posts, striped yellow and black.
        var b = new MeshBuilder();
        foreach (float x in new[] { -1.5f, 0f, 1.5f }) Box(b, Dark, x - 0.06f, x + 0.06f, 0f, 0.95f, 0.2f, 0.32f);
        for (int r = 0; r < 2; r++)
            for (int i = 0; i < 12; i++)
            {
                float x0 = -1.6f + i * (3.2f / 12f);
                Box(b, i % 2 == 0 ? Yellow : Black, x0, x0 + 3.2f / 12f, 0.45f + r * 0.4f, 0.6f + r * 0.4f, 0.3f, 0.42f);
            }
        return b.Build("Barrier");
    }

    private static Mesh BuildExtinguisher()
    {
        var b = new MeshBuilder();
        Box(b, Red, -0.22f, 0.22f, 1.45f, 1.8f, FaceGap, 0.05f); // the plaque above it
        Box(b, Dark, -0.08f, 0.08f, 0.55f, 1.2f, FaceGap, 0.08f); // bracket
        b.CurrentColor = Red;
        b.AddCylinder(new Vector3(0, 0.5f, 0.2f), 0.11f, 0.62f, 12);
        Box(b, Black, -0.04f, 0.04f, 1.12f, 1.24f, 0.16f, 0.24f);
        Box(b, Black, 0.03f, 0.18f, 1.18f, 1.22f, 0.18f, 0.22f);
        return b.Build("Fire Extinguisher");
    }

    /// <summary>Yellow and black stripes round an alarm lamp, centred on it (y 0 at the lamp).</summary>
    private static Mesh BuildLampStripes()
    {
        var b = new MeshBuilder();
        const float ox = 0.62f, oy = 0.46f, ix = 0.42f, iy = 0.28f, z0 = FaceGap, z1 = FaceGap + 0.025f;
        int k = 0;
        for (float x = -ox; x < ox - 1e-3f; x += 0.155f, k++)
        {
            float x1 = MathF.Min(ox, x + 0.155f);
            Box(b, k % 2 == 0 ? Yellow : Black, x, x1, iy, oy, z0, z1);
            Box(b, k % 2 == 0 ? Black : Yellow, x, x1, -oy, -iy, z0, z1);
        }
        Box(b, Yellow, -ox, -ix, -iy, iy, z0, z1);
        Box(b, Yellow, ix, ox, -iy, iy, z0, z1);
        return b.Build("Lamp Stripes");
    }

    private static Mesh BuildSignBoard()
    {
        var b = new MeshBuilder();
        Box(b, new Color(0.12f, 0.13f, 0.15f), -0.7f, 0.7f, -0.3f, 0.3f, FaceGap, 0.07f);
        return b.Build("Sign Board");
    }

    private static Mesh BuildSconce()
    {
        var b = new MeshBuilder();
        Box(b, Dark, -0.45f, 0.45f, 4.0f, 4.22f, FaceGap, 0.2f);
        return b.Build("Wall Light");
    }

    private static Mesh BuildSconceGlow()
    {
        var b = new MeshBuilder { CurrentColor = Color.White };
        b.AddQuad(new Vector3(0.4f, 3.995f, 0.04f), new Vector3(0.4f, 3.995f, 0.19f), new Vector3(-0.4f, 3.995f, 0.19f), new Vector3(-0.4f, 3.995f, 0.04f));
        b.AddQuad(new Vector3(0.4f, 4.02f, 0.205f), new Vector3(0.4f, 4.2f, 0.205f), new Vector3(-0.4f, 4.2f, 0.205f), new Vector3(-0.4f, 4.02f, 0.205f));
        return b.Build("Wall Light Glow");
    }

    private static void FlatQuad(MeshBuilder b, Vector2 a, Vector2 c, float width, float y)
    {
        // A strip from a to c, width across, facing up.
        var d = Vector2.Normalize(c - a);
        var n = new Vector2(-d.Y, d.X) * (width / 2f);
        var (p0, p1, p2, p3) = (a - n, c - n, c + n, a + n);
        var up = Vector3.Cross(new Vector3(p1.X - p0.X, 0f, p1.Y - p0.Y), new Vector3(p2.X - p0.X, 0f, p2.Y - p0.Y)).Y > 0f;
        if (up) b.AddQuad(new Vector3(p0.X, y, p0.Y), new Vector3(p1.X, y, p1.Y), new Vector3(p2.X, y, p2.Y), new Vector3(p3.X, y, p3.Y));
        else b.AddQuad(new Vector3(p3.X, y, p3.Y), new Vector3(p2.X, y, p2.Y), new Vector3(p1.X, y, p1.Y), new Vector3(p0.X, y, p0.Y));
    }

    private static Mesh BuildScuff()
    {
        // Strokes of rubber and dirt, dragged one way.
        var b = new MeshBuilder();
        const float y = 0.02f;
        for (int i = 0; i < 7; i++)
        {
            float off = -0.5f + i * 0.16f, len = 0.5f + 0.35f * ((i * 7) % 4);
            b.CurrentColor = Shade(new Color(0.14f, 0.13f, 0.12f), 0.8f + 0.1f * (i % 3));
            FlatQuad(b, new Vector2(-len / 2f, off), new Vector2(len / 2f, off + 0.12f * ((i % 3) - 1)), 0.05f + 0.03f * (i % 2), y + 0.0005f * i);
        }
        return b.Build("Floor Scuff");
    }

    private static Mesh BuildCrack()
    {
        // A zigzag with two branches.
        var b = new MeshBuilder { CurrentColor = new Color(0.08f, 0.08f, 0.09f) };
        const float y = 0.02f;
        var main = new Vector2[] { new(-1.6f, 0.1f), new(-1.0f, -0.15f), new(-0.5f, 0.05f), new(0.1f, -0.2f), new(0.6f, 0.1f), new(1.2f, -0.05f), new(1.7f, 0.2f) };
        for (int i = 0; i + 1 < main.Length; i++) FlatQuad(b, main[i], main[i + 1], 0.05f - 0.004f * i, y);
        FlatQuad(b, main[2], main[2] + new Vector2(0.3f, 0.5f), 0.03f, y);
        FlatQuad(b, main[4], main[4] + new Vector2(0.35f, -0.45f), 0.03f, y);
        FlatQuad(b, main[4] + new Vector2(0.35f, -0.45f), main[4] + new Vector2(0.5f, -0.8f), 0.02f, y);
        return b.Build("Floor Crack");
    }
}
