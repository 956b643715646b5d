using GolemRail.Engine.Core;
using static GolemRail.Game.Session.Assigned;

namespace GolemRail.Game.Audio;

/// <summary>
/// Plays one of the sound manager's sounds by name when its object starts or becomes active: a scene's music bed, a
/// panel's jingle. Buttons and other events can call <see cref="Play"/> too.
/// </summary>
public sealed class SoundCue : Component
{
    public string soundName = "";

    /// <summary>Play once, before the object's first frame.</summary>
    public bool onStart;

    /// <summary>Play whenever the object becomes active, the first time included.</summary>
    public bool onEnable = true;

    protected override void OnEnable()
    {
        if (onEnable) Play();
    }

    protected override void Start()
    {
        if (onStart) Play();
    }

    /// <summary>Restarts the sound from its beginning.</summary>
    public void Play() => Need(SoundManager.I).Play(soundName);
}
