using GolemRail.Engine.Core;

namespace GolemRail.Engine.Platform;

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
