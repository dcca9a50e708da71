namespace Turncoat.Engine.Scenes;

/// <summary>A set of layers (0 to 31), as physics queries and cameras take them.</summary>
public readonly record struct LayerMask(uint Bits)
{
    public static readonly LayerMask None = new(0u);
    public static readonly LayerMask All = new(uint.MaxValue);

    public static LayerMask Of(params int[] layers)
    {
        uint bits = 0;
        foreach (var l in layers)
        {
            if ((uint)l > 31) throw new ArgumentOutOfRangeException(nameof(layers), l, "Layers are numbered 0 to 31.");
            bits |= 1u << l;
        }
        return new LayerMask(bits);
    }

    public bool Contains(int layer) => (uint)layer <= 31 && (Bits & (1u << layer)) != 0;

    public LayerMask With(int layer) => new(Bits | (1u << layer));

    public LayerMask Without(int layer) => new(Bits & ~(1u << layer));

    public override string ToString() => $"layers 0x{Bits:X8}";
}

/// <summary>The names of the 32 layers. Layer 0 is "Default"; the game's content names the others it uses.</summary>
public sealed class LayerNames
{
    public const int Count = 32;
    private readonly string[] _names = new string[Count];

    public LayerNames()
    {
        for (int i = 0; i < Count; i++) _names[i] = "";
        _names[0] = "Default";
    }

    public void SetName(int layer, string name)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31.");
        ArgumentNullException.ThrowIfNull(name);
        for (int i = 0; i < Count; i++)
            if (i != layer && name.Length > 0 && _names[i] == name)
                throw new ArgumentException($"Layer {i} is already named '{name}'.", nameof(name));
        _names[layer] = name;
    }

    /// <summary>The name of a layer; empty for an unnamed one.</summary>
    public string NameOf(int layer) => (uint)layer < Count ? _names[layer] : "";

    /// <summary>The layer with this name, or -1 when none has it.</summary>
    public int LayerOf(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++)
            if (_names[i] == name) return i;
        return -1;
    }

    /// <summary>The mask of the named layers; a name no layer has is an error, so typos fail loudly.</summary>
    public LayerMask Mask(params string[] names)
    {
        uint bits = 0;
        foreach (var n in names)
        {
            int l = LayerOf(n);
            if (l < 0) throw new ArgumentException($"No layer is named '{n}'.", nameof(names));
            bits |= 1u << l;
        }
        return new LayerMask(bits);
    }
}
