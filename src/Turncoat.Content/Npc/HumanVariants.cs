using Turncoat.Content.Models;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;

namespace Turncoat.Content.Npc;

/// <summary>
/// Gives each clone of a human template one of a few looks built with the template (skin, hair and build
/// differ): the meshes of every look are shared by all the clones that wear it, so a crowd draws with as
/// few meshes and materials as a kind has looks. The look is drawn, when the clone starts, from a random
/// stream of the scene's own (<see cref="LookStream"/>), never from the engine's, so a seed's level and its
/// humans are the same whatever the looks.
/// </summary>
public sealed class HumanVariants : Behaviour
{
    /// <summary>The body whose part meshes are swapped.</summary>
    public BodyRenderer? body;

    /// <summary>Every look's part meshes, look after look, in the body's part order.</summary>
    public Mesh[] meshes = [];

    /// <summary>The look worn, set when the clone starts (-1 before).</summary>
    public int Variant { get; private set; } = -1;

    public int Count => body is null || body.PartCount == 0 ? 0 : meshes.Length / body.PartCount;

    protected override void Start()
    {
        if (body is null || Count == 0) return;
        Wear(Scene!.GetService<LookStream>().Next(Count));
    }

    /// <summary>Puts look <paramref name="variant"/> on the body.</summary>
    public void Wear(int variant)
    {
        if (body is null || Count == 0) return;
        variant = Math.Clamp(variant, 0, Count - 1);
        int parts = body.PartCount;
        for (int i = 0; i < parts; i++) body.GetPart(i).Mesh = meshes[variant * parts + i];
        Variant = variant;
    }
}

/// <summary>The scene's own random stream for how things look; the game's rules never draw from it.</summary>
public sealed class LookStream
{
    private readonly Random _random = new(0x10C5);

    public int Next(int count) => _random.Next(count);
}
