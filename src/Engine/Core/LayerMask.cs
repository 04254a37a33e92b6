/*
 * Packs a set of layers 0 to 31 into one int, bit n standing for layer n, beside one static table
 * of layer names. The implicit conversions let a mask and a plain int stand in for each other, and
 * GetMask builds such an int by looking each name up through NameToLayer.
 */
namespace BreachPoint.Engine;

/// A set of layers as bits; layer names are a project-wide table.
public struct LayerMask : IEquatable<LayerMask>
{
    static readonly string[] Names = DefaultNames();

    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    public static readonly LayerMask Everything = new(~0);
    public static readonly LayerMask Nothing = new(0);

    /// <summary>
    /// The range check is needed because C# uses just the low five bits of the shift count: layer
    /// 32 would otherwise test bit 0.
    /// </summary>
    public readonly bool Contains(int layer) => (uint)layer <= 31 && (value & (1 << layer)) != 0;

    static string[] DefaultNames()
    {
        var n = new string[32];
        for (int i = 0; i < 32; i++) n[i] = "";
        n[0] = "Default"; n[1] = "TransparentFX"; n[2] = "Ignore Raycast"; n[4] = "Water"; n[5] = "UI";
        return n;
    }

    /// Names a layer (for a project's own layers, 8–31 by convention).
    public static void SetLayerName(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        Names[layer] = name;
    }

    public static string LayerToName(int layer) => (uint)layer <= 31 ? Names[layer] : "";

    /// The layer with that name, or -1.
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        // The lowest index wins when two layers share a name.
        for (int i = 0; i < 32; i++) if (Names[i] == name) return i;
        return -1;
    }

    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            // Unknown names are skipped without an error. With the default names, Water and UI
            // give 16 + 32 = 48.
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public readonly bool Equals(LayerMask other) => value == other.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.value == value;
    public override readonly int GetHashCode() => value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;
}
