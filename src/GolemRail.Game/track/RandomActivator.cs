using GolemRail.Engine.Core;

namespace GolemRail.Game.Track;

/// <summary>Keeps exactly one of its objects active, drawn at random when the piece starts.</summary>
public sealed class RandomActivator : Component
{
    public List<SceneObject> randomizedChildObjects = new();

    protected override void Start()
    {
        int count = randomizedChildObjects.Count;
        if (count == 0) return;
        int k = World!.Random.Range(0, count);
        for (int i = 0; i < count; i++)
            randomizedChildObjects[i]?.SetActive(i == k);
    }
}
