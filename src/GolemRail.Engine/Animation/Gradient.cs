using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.Animation;

/// <summary>A colour key of a gradient: a colour (its alpha unused) at a time in [0, 1].</summary>
public struct GradientColorKey(Color color, float time)
{
    /// <summary>The colour at <see cref="time"/>; its alpha is ignored (alpha comes from the alpha keys).</summary>
    public Color color = color;

    /// <summary>Position of the key along the gradient, in [0, 1].</summary>
    public float time = time;
}

/// <summary>An alpha key of a gradient: an alpha at a time in [0, 1].</summary>
public struct GradientAlphaKey(float alpha, float time)
{
    /// <summary>Opacity at <see cref="time"/>, in [0, 1].</summary>
    public float alpha = alpha;

    /// <summary>Position of the key along the gradient, in [0, 1].</summary>
    public float time = time;
}

/// <summary>
/// A colour gradient blended linearly between keys. Colour and alpha come from separate key lists, so a sampled
/// colour takes its alpha from the alpha keys, never from the colour keys. Before the first key and after the last,
/// the end key holds.
/// </summary>
public sealed class Gradient
{
    /// <summary>
    /// Colour keys sorted by time; opaque white over the whole span by default. Assigned arrays must already be sorted.
    /// </summary>
    public GradientColorKey[] colorKeys = { new(Color.White, 0f), new(Color.White, 1f) };

    /// <summary>Alpha keys sorted by time; fully opaque by default. Assigned arrays must already be sorted.</summary>
    public GradientAlphaKey[] alphaKeys = { new(1f, 0f), new(1f, 1f) };

    /// <summary>Replaces both key lists with sorted copies; the caller's arrays are not kept.</summary>
    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        colorKeys = (GradientColorKey[])colors.Clone();
        alphaKeys = (GradientAlphaKey[])alphas.Clone();
        Array.Sort(colorKeys, static (a, b) => a.time.CompareTo(b.time));
        Array.Sort(alphaKeys, static (a, b) => a.time.CompareTo(b.time));
    }

    /// <summary>
    /// The colour at <paramref name="time"/> in [0, 1]: RGB from the colour keys, alpha from the alpha keys. Allocates
    /// nothing.
    /// </summary>
    public Color Evaluate(float time)
    {
        var rgb = EvaluateColor(time);
        return new Color(rgb.R, rgb.G, rgb.B, EvaluateAlpha(time));
    }

    private Color EvaluateColor(float t)
    {
        var keys = colorKeys;
        if (keys.Length == 0) return Color.White;
        if (t <= keys[0].time) return keys[0].color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].time) continue;
            float span = keys[i].time - keys[i - 1].time;
            float f = span <= 0f ? 1f : (t - keys[i - 1].time) / span;
            return Color.Lerp(keys[i - 1].color, keys[i].color, f);
        }

        return keys[^1].color;
    }

    private float EvaluateAlpha(float t)
    {
        var keys = alphaKeys;
        if (keys.Length == 0) return 1f;
        if (t <= keys[0].time) return keys[0].alpha;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].time) continue;
            float span = keys[i].time - keys[i - 1].time;
            float f = span <= 0f ? 1f : (t - keys[i - 1].time) / span;
            return keys[i - 1].alpha + (keys[i].alpha - keys[i - 1].alpha) * f;
        }

        return keys[^1].alpha;
    }
}
