using GolemRail.Engine.Content;
using GolemRail.Engine.Core;

namespace GolemRail.Engine.Audio;

/// <summary>Volume levels in decibels, as the mixer uses them: −80 dB and below is silence, +20 dB the loudest.</summary>
public static class Decibels
{
    /// <summary>The lowest level; at or below it a group is silent (gain 0).</summary>
    public const float Silence = -80f;

    /// <summary>The highest level a group can be set to.</summary>
    public const float Maximum = 20f;

    /// <summary>The amplitude factor of a level: 0 dB is 1, −6 dB about 0.5, −80 dB and below exactly 0.</summary>
    public static float ToLinear(float db) => float.IsNaN(db) || db <= Silence ? 0f : MathF.Pow(10f, MathF.Min(db, Maximum) / 20f);

    /// <summary>The level of an amplitude factor, −80 dB for 0 and below.</summary>
    public static float FromLinear(float gain) => gain <= 1e-4f || float.IsNaN(gain) ? Silence : MathF.Min(20f * MathF.Log10(gain), Maximum);
}

/// <summary>
/// A mixer: groups that sources play into, and the exposed parameters through which game code sets a group's
/// volume by name (<see cref="SetFloat"/>). Its levels are run-time state on the shared asset: they start from the
/// content's values each time the content is loaded, and a change lasts across scene changes.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class AudioMixer : DataAsset
{
    /// <summary>The mixer's groups, for listings; routing follows each group's own <see cref="AudioMixerGroup.parent"/>.</summary>
    public AudioMixerGroup[] groups = [];

    /// <summary>The names by which code can set group volumes through <see cref="SetFloat"/>.</summary>
    public ExposedAudioParameter[] exposedParameters = [];

    /// <summary>Sets an exposed parameter's level in dB (clamped to −80…+20); false when the mixer exposes no such name.</summary>
    public bool SetFloat(string name, float value)
    {
        if (Find(name) is not { group: { } group }) return false;
        group.VolumeDb = value;
        return true;
    }

    /// <summary>Reads an exposed parameter's level in dB; false (and 0) when the mixer exposes no such name.</summary>
    public bool GetFloat(string name, out float value)
    {
        if (Find(name) is not { group: { } group })
        {
            value = 0f;
            return false;
        }

        value = group.VolumeDb;
        return true;
    }

    /// <summary>Returns an exposed parameter to the content's level; false when there is no such name.</summary>
    public bool ClearFloat(string name)
    {
        if (Find(name) is not { group: { } group }) return false;
        group.ResetVolume();
        return true;
    }

    private ExposedAudioParameter? Find(string name)
    {
        var list = exposedParameters;
        for (int i = 0; i < list.Length; i++)
            if (list[i] is { } p && string.Equals(p.name, name, StringComparison.Ordinal)) return p;
        return null;
    }
}

/// <summary>A mixer parameter exposed to code by name: the volume of one group, in dB.</summary>
public sealed class ExposedAudioParameter
{
    /// <summary>The parameter's name, matched exactly (case-sensitive).</summary>
    public string name = "";

    /// <summary>The group whose volume the parameter sets; a parameter without one is treated as unknown.</summary>
    public AudioMixerGroup? group;
}

/// <summary>
/// A mixer group: a volume in dB that applies to every source playing into it and to its child groups. A source's
/// gain is its own volume times the linear gain of its group and of every parent above it.
/// </summary>
public sealed class AudioMixerGroup : DataAsset
{
    /// <summary>The mixer this group belongs to (whose exposed parameters can set its volume).</summary>
    public AudioMixer? audioMixer;

    /// <summary>The group this one plays into, or none for a mixer's top group.</summary>
    public AudioMixerGroup? parent;

    /// <summary>The level the group starts at, in dB.</summary>
    [ContentRange(-80, 20)]
    public float volume;

    [RuntimeOnly] private float _volumeDb;
    [RuntimeOnly] private float _gain = 1f;
    [RuntimeOnly] private bool _changed;

    /// <summary>The mixer this group belongs to; none for a group outside any mixer.</summary>
    public AudioMixer? AudioMixer => audioMixer;

    /// <summary>The group's level now, in dB (clamped to −80…+20).</summary>
    public float VolumeDb
    {
        get => _changed ? _volumeDb : Math.Clamp(volume, Decibels.Silence, Decibels.Maximum);
        set
        {
            _volumeDb = float.IsNaN(value) ? Decibels.Silence : Math.Clamp(value, Decibels.Silence, Decibels.Maximum);
            _gain = Decibels.ToLinear(_volumeDb);
            _changed = true;
        }
    }

    /// <summary>This group's own linear gain.</summary>
    public float Gain => _changed ? _gain : Decibels.ToLinear(VolumeDb);

    /// <summary>The linear gain of this group and all its parents together.</summary>
    public float EffectiveGain
    {
        get
        {
            float g = 1f;
            // A parent chain that loops back on itself is a content mistake; it is cut off rather than followed forever.
            var group = this;
            for (int depth = 0; group is not null && depth < 32; depth++, group = group.parent) g *= group.Gain;
            return g;
        }
    }

    internal void ResetVolume() => _changed = false;

    /// <summary>Name and current level, for logs.</summary>
    public override string ToString() => $"{Name} ({VolumeDb:0.#} dB)";
}
