using GolemRail.Engine.Core;

namespace GolemRail.Engine.Physics;

/// <summary>
/// Names of the 32 layers and which pairs of layers collide. Content sets the names once (the main scene defines
/// at least "Default", "Projectile", "DeactivatedProj", "Ragdoll", "Character", "Ground" and "Holdable"); by default
/// every layer collides with every layer.
/// </summary>
/// <remarks>
/// Main thread only. The physics step reads the matrix from its broad phase; change it between steps. A change
/// applies to new contacts from the next step; contacts between layers that no longer collide are dropped then too.
/// </remarks>
public sealed class LayerTable
{
    /// <summary>Number of layers; a layer is an index 0 to 31.</summary>
    public const int Count = 32;

    private readonly string[] _names = new string[Count];
    private readonly uint[] _collides = new uint[Count];

    /// <summary>A table with layer 0 named "Default", the others unnamed, and every pair colliding.</summary>
    public LayerTable()
    {
        for (int i = 0; i < Count; i++)
        {
            _names[i] = "";
            _collides[i] = uint.MaxValue;
        }

        _names[0] = "Default";
    }

    /// <summary>The table used when no world with physics is current (tools, content loading before a scene runs).</summary>
    public static LayerTable Global { get; } = new();

    /// <summary>The table of the current world's physics, or <see cref="Global"/>.</summary>
    public static LayerTable Current => World.Current?.GetSystem<PhysicsWorld>()?.Layers ?? Global;

    /// <summary>Counts up on every change, so that readers can tell the matrix changed.</summary>
    public int Version { get; private set; }

    /// <summary>The name of a layer; empty when the layer is unnamed.</summary>
    public string GetName(int layer) => (uint)layer < Count ? _names[layer] : "";

    /// <summary>Names a layer. A name may be used by one layer only; naming another layer the same clears the old one.</summary>
    public void SetName(int layer, string name)
    {
        CheckLayer(layer);
        name ??= "";
        if (name.Length > 0)
            for (int i = 0; i < Count; i++)
                if (i != layer && _names[i] == name) _names[i] = "";
        _names[layer] = name;
        Version++;
    }

    /// <summary>The layer with this name, or -1.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++)
            if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Whether bodies on layers <paramref name="a"/> and <paramref name="b"/> collide (symmetric).</summary>
    public bool GetCollision(int a, int b) => (_collides[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>Lets layers <paramref name="a"/> and <paramref name="b"/> collide or not, in both directions.</summary>
    public void SetCollision(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (collide)
        {
            _collides[a] |= 1u << b;
            _collides[b] |= 1u << a;
        }
        else
        {
            _collides[a] &= ~(1u << b);
            _collides[b] &= ~(1u << a);
        }

        Version++;
    }

    /// <summary>The mask of layers that layer <paramref name="layer"/> collides with.</summary>
    public int GetCollisionMask(int layer) => unchecked((int)_collides[layer & 31]);

    /// <summary>A copy of this table.</summary>
    public LayerTable Clone()
    {
        var copy = new LayerTable();
        copy.CopyFrom(this);
        return copy;
    }

    /// <summary>Copies names and matrix from another table (content loading).</summary>
    public void CopyFrom(LayerTable other)
    {
        Array.Copy(other._names, _names, Count);
        Array.Copy(other._collides, _collides, Count);
        Version++;
    }

    internal uint CollidesRow(int layer) => _collides[layer & 31];

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers run from 0 to 31");
    }
}

/// <summary>
/// Layer masks as plain integers: bit n set means layer n is in the mask. Name look-ups use
/// <see cref="LayerTable.Current"/>.
/// </summary>
public static class LayerMask
{
    /// <summary>Every layer.</summary>
    public const int All = ~0;

    /// <summary>The mask of the named layers; unknown names add nothing (and are logged as a warning).</summary>
    public static int GetMask(params string[] layerNames)
    {
        var table = LayerTable.Current;
        int mask = 0;
        foreach (var name in layerNames)
        {
            int layer = table.NameToLayer(name);
            if (layer < 0)
            {
                Log.Warning($"Layer '{name}' is not defined; it adds nothing to the mask.");
                continue;
            }

            mask |= 1 << layer;
        }

        return mask;
    }

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string layerName) => LayerTable.Current.NameToLayer(layerName);

    /// <summary>The name of a layer, or empty.</summary>
    public static string LayerToName(int layer) => LayerTable.Current.GetName(layer);

    /// <summary>
    /// Whether <paramref name="layer"/> is in <paramref name="mask"/>: the mask with that layer's bit added equals
    /// the mask. The layer number is taken modulo 32, as a shift by it would be.
    /// </summary>
    public static bool Contains(int mask, int layer) => (mask | (1 << (layer & 31))) == mask;
}
