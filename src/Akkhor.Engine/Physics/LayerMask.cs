namespace Akkhor.Engine;

/// <summary>
/// A set of collision layers as a bit mask (bit n = layer n). Layer names are one table for the
/// process: the built-in names plus those the game declares with <see cref="Define"/>.
/// </summary>
public struct LayerMask
{
    public const int Count = 32;
    public const int AllLayers = -1;
    public const int IgnoreRaycastLayer = 2;
    /// <summary>What a ray cast sees unless told otherwise: everything but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    private static readonly string?[] Names = new string?[Count];
    private static readonly object Gate = new();

    static LayerMask()
    {
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
        // The walkable surfaces the characters' rays look for.
        Names[8] = "Navigation";
    }

    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    public readonly bool Contains(int layer) => layer is >= 0 and < Count && (value & (1 << layer)) != 0;

    /// <summary>The index of a named layer, or -1.</summary>
    public static int NameToLayer(string name)
    {
        lock (Gate)
            for (int i = 0; i < Count; i++)
                if (Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer)
    {
        if (layer is < 0 or >= Count) return "";
        lock (Gate) return Names[layer] ?? "";
    }

    /// <summary>The mask of the named layers; unknown names are left out.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>Declares a layer name (idempotent) and returns its index: the next free user layer from 8 up.</summary>
    public static int Define(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            for (int i = 0; i < Count; i++) if (Names[i] == name) return i;
            for (int i = 8; i < Count; i++)
                if (Names[i] == null) { Names[i] = name; return i; }
        }
        throw new InvalidOperationException("all 32 layers are named");
    }

    /// <summary>Names a layer index explicitly (a scene that wants fixed numbers).</summary>
    public static void SetLayerName(int layer, string name)
    {
        if (layer is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(layer));
        lock (Gate)
        {
            for (int i = 0; i < Count; i++) if (i != layer && Names[i] == name) Names[i] = null;
            Names[layer] = name;
        }
    }
}
