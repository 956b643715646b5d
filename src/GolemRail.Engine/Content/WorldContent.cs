using GolemRail.Engine.Core;

namespace GolemRail.Engine.Content;

/// <summary>
/// Gives a <see cref="World"/> its content library, kept as a world service so Core never names Content.
/// </summary>
public static class WorldContent
{
    extension(World world)
    {
        /// <summary>The content library the world's templates and assets load from; null when none is set.</summary>
        public ContentLibrary? Content
        {
            get => world.GetService<ContentLibrary>();
            set => world.SetService(value);
        }
    }
}
