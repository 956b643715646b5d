using GolemRail.Engine.Core;
using GolemRail.Engine.Physics;
using GolemRail.Game.Enemies;
using GolemRail.Game.Session;

namespace GolemRail.Game.Track;

/// <summary>
/// A track piece with a platform: the enemy groups standing on it, released one by one by the piece's spline
/// triggers, and loose bodies held still in the template until the level is ready.
/// </summary>
public class PlatformScript : LevelGenerationElement
{
    /// <summary>The groups on this platform, addressed by position from the piece's trigger events.</summary>
    public List<EnemyGroup> enemyGroups = new();

    /// <summary>Bodies kept kinematic in the template so that nothing falls while the track is being laid out.</summary>
    public List<Rigidbody>? rbsToActivateWhenReady;

    /// <summary>Hands the loose bodies to the physics: they stop being kinematic and fall.</summary>
    public void ActivateRbs()
    {
        if (rbsToActivateWhenReady is null) return;
        for (int i = 0; i < rbsToActivateWhenReady.Count; i++)
        {
            var rb = rbsToActivateWhenReady[i];
            if (!EngineObject.Exists(rb)) continue;
            rb.isKinematic = false;
            rb.useGravity = true;
            rb.WakeUp();
        }
    }

    /// <summary>Releases the group at <paramref name="indexOfGroup"/> in <see cref="enemyGroups"/>.</summary>
    public void ActivateEnemyGroup(int indexOfGroup)
    {
        if ((uint)indexOfGroup >= (uint)enemyGroups.Count)
            throw new IndexOutOfRangeException(
                $"The platform '{Name}' has no enemy group {indexOfGroup}: it holds {enemyGroups.Count}.");
        Assigned.Need(enemyGroups[indexOfGroup]).ActivateEnemyGroup();
    }
}

/// <summary>The end platform: it also shows the end-reached object once the level is won, hidden until then.</summary>
public class PlatformScriptEnd : PlatformScript
{
    public SceneObject? endReachedObj;

    protected override void Start() => endReachedObj?.SetActive(false);

    public void OnEndReached() => Assigned.Need(endReachedObj, "end-reached object").SetActive(true);
}

/// <summary>A track piece without a platform: rail only.</summary>
public class PlatformlessScript : LevelGenerationElement
{
}
