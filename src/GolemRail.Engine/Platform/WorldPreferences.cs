using GolemRail.Engine.Core;

namespace GolemRail.Engine.Platform;

/// <summary>
/// Gives a <see cref="World"/> its preference store, kept as a world service so Core never names Platform.
/// </summary>
public static class WorldPreferences
{
    extension(World world)
    {
        /// <summary>The preferences the game reads and writes through <see cref="Prefs"/>; null keeps them in memory.</summary>
        public IPreferenceStore? Preferences
        {
            get => world.GetService<IPreferenceStore>();
            set => world.SetService(value);
        }
    }
}
