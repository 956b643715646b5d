using GolemRail.Game.Levels;
using GolemRail.Game.Session;

namespace GolemRail.Testing;

/// <summary>The game's static switches belong to one running game; a new test or bench scene starts from their defaults.</summary>
public static class GameStatics
{
    public static void Reset()
    {
        GameManager.CanPlay = false;
        LevelManager.LevelCount = 0;
        LevelManager._currentLevel = null;
    }
}
