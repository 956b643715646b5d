using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.Rendering;

/// <summary>
/// Draws a mesh at its object's transform with a shared material. The drawn mesh is <see cref="customMesh"/> when set,
/// else the built-in <see cref="mesh"/>. A per-renderer property block overrides colours of the shared material for
/// this renderer only, leaving the material (and every other renderer using it) unchanged.
/// </summary>
/// <remarks>Main thread only. Only renderers on active objects, enabled, are drawn.</remarks>
public sealed class MeshRenderer : Component
{
    /// <summary>The built-in mesh drawn when <see cref="customMesh"/> is not set.</summary>
    public PrimitiveMesh mesh = PrimitiveMesh.Box;

    /// <summary>
    /// A mesh asset to draw instead of <see cref="mesh"/>; shared, so edits to it show on every renderer using it.
    /// </summary>
    public Mesh? customMesh;

    /// <summary>
    /// The shared material; colours written to it show on every renderer that uses it. Use <see
    /// cref="SetPropertyColor"/> to recolour one renderer.
    /// </summary>
    public Material? material;

    /// <summary>Whether the renderer is drawn (independent of <see cref="Component.Enabled"/>, like a visibility switch).</summary>
    public bool visible = true;

    // A run-time override, never authored: instantiated copies start without one.
    [RuntimeOnly] private List<KeyValuePair<string, Color>>? _block;

    /// <summary>True when this renderer overrides at least one colour.</summary>
    public bool HasPropertyBlock => _block is { Count: > 0 };

    /// <summary>Overrides colour <paramref name="name"/> for this renderer only.</summary>
    public void SetPropertyColor(string name, Color color)
    {
        ArgumentNullException.ThrowIfNull(name);
        _block ??= new List<KeyValuePair<string, Color>>(2);
        for (int i = 0; i < _block.Count; i++)
        {
            if (_block[i].Key != name) continue;
            _block[i] = new(name, color);
            return;
        }

        _block.Add(new(name, color));
    }

    /// <summary>Removes every override; the renderer shows its material's colours again.</summary>
    public void ClearPropertyBlock() => _block?.Clear();

    /// <summary>
    /// The override of colour <paramref name="name"/> on this renderer; false when the property block does not set it.
    /// </summary>
    public bool TryGetPropertyColor(string name, out Color color)
    {
        if (_block is not null)
        {
            for (int i = 0; i < _block.Count; i++)
            {
                if (_block[i].Key != name) continue;
                color = _block[i].Value;
                return true;
            }
        }

        color = default;
        return false;
    }

    /// <summary>The colour drawn for property <paramref name="name"/>: the override if any, else the material's (white without one).</summary>
    public Color GetColor(string name)
    {
        if (TryGetPropertyColor(name, out var c)) return c;
        return material?.GetColor(name) ?? Color.White;
    }

    /// <summary>The main colour drawn (<c>_Color</c>, after the property block).</summary>
    public Color DrawColor => GetColor(Material.MainColor);

    /// <summary>
    /// How far the drawn colour is pushed toward white, 0 (not at all) to 1 (white): the flash of a hit. Set at run
    /// time by whoever flashes the renderer, which also fades it; never authored.
    /// </summary>
    [RuntimeOnly] public float flash;

    /// <summary><see cref="DrawColor"/> with the <see cref="flash"/> mixed in, alpha kept.</summary>
    public Color FlashedDrawColor
    {
        get
        {
            var c = DrawColor;
            float f = Math.Clamp(flash, 0f, 1f);
            if (f <= 0f) return c;
            return new Color(c.R + (1f - c.R) * f, c.G + (1f - c.G) * f, c.B + (1f - c.B) * f, c.A);
        }
    }
}
