using System.Numerics;
using Turncoat.Engine.Input;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;
using Turncoat.Game.Core;
using Turncoat.Game.Npc;

namespace Turncoat.Game.Hud;

/// <summary>
/// The corner map of a generated level: the floor plan's cells the player has been near (two cells round), drawn as
/// floor with their walls; allies; hostile humans the player has come within sight of (once spotted, always
/// shown); and the player with its heading, on top. North (+z) is up. Painted ten times a second into one
/// picture, so a level of a thousand cells costs the same as a small one to draw. M (or the setting) shows
/// and hides it.
/// </summary>
public sealed class Minimap : Behaviour
{
    public const float RepaintSeconds = 0.1f;
    /// <summary>How near (in cells) the player must come for a cell to count as seen.</summary>
    public const int SeenRadius = 2;
    /// <summary>A hostile human this near the player (metres) is spotted, and stays on the map.</summary>
    public const float SpotDistance = 30f;
    /// <summary>The largest side of the picture, in pixels.</summary>
    public const int MaxSide = 1024;
    /// <summary>How many cells across the frame shows, round the player.</summary>
    public const int ViewCells = 13;

    /// <summary>The level's floor plan: the generator's cell list (filled as the level is built).</summary>
    public List<Vector3>? plan;
    public SceneObject? humans;
    public SceneObject? player;
    public UiPixels? picture;

    /// <summary>What hides and shows with the map (its frame).</summary>
    public SceneObject? frame;

    private static readonly uint Floor = UiPixels.Rgba(0.36f, 0.39f, 0.45f, 0.95f), Wall = UiPixels.Rgba(0.82f, 0.85f, 0.9f, 1f);
    private static readonly uint Me = UiPixels.Rgba(1f, 1f, 1f), Heading = UiPixels.Rgba(1f, 0.85f, 0.4f);

    private const float CellSize = PlanLattice.CellSize;

    private static (int X, int Z) KeyOf(Vector3 p) => PlanLattice.KeyOf(p);

    private bool[] _inPlan = [], _seen = [];
    private int _minX, _minZ, _w, _h, _cell;
    private int _planCount = -1;
    private float _untilPaint;
    private readonly HashSet<SceneObject> _spotted = [];

    /// <summary>Whether the map is shown (the setting, flipped by M).</summary>
    public bool Shown => frame is { ActiveSelf: true };

    /// <summary>Whether the cell holding this point has been seen.</summary>
    public bool Seen(Vector3 p)
    {
        var (x, z) = KeyOf(p);
        int i = Index(x, z);
        return i >= 0 && _seen[i];
    }

    /// <summary>Whether this human is on the map as spotted.</summary>
    public bool Spotted(SceneObject human) => _spotted.Contains(human);

    protected override void Start() => ShowAsSet();

    /// <summary>Shows or hides the map as the setting has it (a level without a floor plan has none).</summary>
    public void ShowAsSet() => frame?.SetActive(Prefs.GetInt(OptionKeys.NoMinimap) == 0 && (_w > 0 || _planCount < 0));

    protected override void Tick(float dt)
    {
        if (Input.GetKeyDown(Key.M) && frame is not null && _w > 0)
        {
            bool show = !frame.ActiveSelf;
            frame.SetActive(show);
            Prefs.SetInt(OptionKeys.NoMinimap, show ? 0 : 1);
        }
        if (plan is null || player is null || picture is null) return;
        if (plan.Count != _planCount) Layout();
        // A level without a floor plan (the stage's fixed room) has no map.
        if (_w == 0)
        {
            if (frame is { ActiveSelf: true } && Scene!.FrameCount > 2) frame.SetActive(false);
            return;
        }
        MarkSeen(player.Transform.Position);
        _untilPaint -= dt;
        if (_untilPaint > 0f || !Shown) return;
        _untilPaint = RepaintSeconds;
        Paint();
    }

    private int Index(int x, int z)
    {
        int cx = x - _minX, cz = z - _minZ;
        return (uint)cx < (uint)_w && (uint)cz < (uint)_h ? cz * _w + cx : -1;
    }

    // The plan's bounds on the cell lattice, and the pixels a cell gets.
    private void Layout()
    {
        var plan = this.plan!;
        _planCount = plan.Count;
        if (plan.Count == 0) { _w = 0; return; }
        int minX = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxZ = int.MinValue;
        foreach (var p in plan)
        {
            var (x, z) = KeyOf(p);
            minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
            minZ = Math.Min(minZ, z); maxZ = Math.Max(maxZ, z);
        }
        // A cell of margin round the plan, so its outer walls show.
        _minX = minX - 1; _minZ = minZ - 1;
        _w = maxX - minX + 3; _h = maxZ - minZ + 3;
        _cell = Math.Clamp(MaxSide / Math.Max(_w, _h), 2, 6);
        var seen = _seen;
        _inPlan = new bool[_w * _h];
        _seen = new bool[_w * _h];
        foreach (var p in plan)
        {
            var (x, z) = KeyOf(p);
            _inPlan[Index(x, z)] = true;
        }
        if (seen.Length == _seen.Length) Array.Copy(seen, _seen, seen.Length);
        picture!.Resize(_w * _cell, _h * _cell);
    }

    private void MarkSeen(Vector3 at)
    {
        var (px, pz) = KeyOf(at);
        for (int dz = -SeenRadius; dz <= SeenRadius; dz++)
            for (int dx = -SeenRadius; dx <= SeenRadius; dx++)
            {
                int i = Index(px + dx, pz + dz);
                if (i >= 0 && _inPlan[i]) _seen[i] = true;
            }
    }

    // Pixel row 0 is the map's north edge (the largest z).
    private (int X, int Y) PixelOf(Vector3 p)
    {
        float cx = p.X / CellSize - _minX + 0.5f, cz = p.Z / CellSize - _minZ + 0.5f;
        return ((int)(cx * _cell), (int)((_h - cz) * _cell));
    }

    private void Paint()
    {
        var pic = picture!;
        pic.Clear();
        int wall = Math.Max(1, _cell / 4);
        for (int cz = 0; cz < _h; cz++)
            for (int cx = 0; cx < _w; cx++)
            {
                int i = cz * _w + cx;
                if (!_inPlan[i]) continue;
                int x = cx * _cell, y = (_h - 1 - cz) * _cell;
                if (!_seen[i]) continue;
                pic.Fill(x, y, _cell, _cell, Floor);
                // A wall on each side that opens on no floor.
                if (!Open(cx - 1, cz)) pic.Fill(x, y, wall, _cell, Wall);
                if (!Open(cx + 1, cz)) pic.Fill(x + _cell - wall, y, wall, _cell, Wall);
                if (!Open(cx, cz + 1)) pic.Fill(x, y, _cell, wall, Wall);
                if (!Open(cx, cz - 1)) pic.Fill(x, y + _cell - wall, _cell, wall, Wall);
            }

        var me = player!.Transform.Position;
        bool safe = Engine.GetService<MarkerPalette>() is { ColourBlindSafe: true };
        uint ally = safe ? UiPixels.Rgba(0.2f, 0.6f, 1f) : UiPixels.Rgba(0.25f, 1f, 0.4f);
        uint hostile = safe ? UiPixels.Rgba(1f, 0.6f, 0f) : UiPixels.Rgba(1f, 0.25f, 0.2f);
        int dot = Math.Max(2, _cell / 2);
        if (humans is not null)
        {
            var children = humans.Children;
            for (int k = 0; k < children.Count; k++)
            {
                var h = children[k];
                if (!h.Exists || h.GetComponent<EnemyScript>() is not { dead: false } human) continue;
                var at = h.Transform.Position;
                if (!human.turned)
                {
                    if (Vector3.DistanceSquared(at, me) <= SpotDistance * SpotDistance) _spotted.Add(h);
                    if (!_spotted.Contains(h)) continue;
                }
                var (x, y) = PixelOf(at);
                pic.Fill(x - dot / 2, y - dot / 2, dot, dot, human.turned ? ally : hostile);
            }
        }

        // The player, and a short line along its heading.
        var (mx, my) = PixelOf(me);
        var f = player.Transform.Forward;
        var flat = new Vector2(f.X, f.Z);
        if (flat.LengthSquared() > 1e-6f) flat = Vector2.Normalize(flat);
        int len = Math.Max(4, _cell * 2);
        for (int s = 1; s <= len; s++) pic.Fill(mx + (int)MathF.Round(flat.X * s) - 1, my - (int)MathF.Round(flat.Y * s) - 1, 2, 2, Heading);
        int body = Math.Max(3, _cell * 3 / 4);
        pic.Fill(mx - body / 2, my - body / 2, body, body, Me);
        // The frame shows a window of the map round the player; a small level shows whole.
        int side = ViewCells * _cell;
        pic.View = pic.Width <= side && pic.Height <= side ? default
            : (Math.Clamp(mx - side / 2, 0, Math.Max(0, pic.Width - side)), Math.Clamp(my - side / 2, 0, Math.Max(0, pic.Height - side)), Math.Min(side, pic.Width), Math.Min(side, pic.Height));
        pic.Changed();
    }

    private bool Open(int cx, int cz)
    {
        int i = cz >= 0 && cz < _h && cx >= 0 && cx < _w ? cz * _w + cx : -1;
        return i >= 0 && _inPlan[i];
    }
}
