/*
 * Checks how ProceduralPool looks up templates by pool name and puts together a level's list of
 * pieces. Pool fills a bare world's component with small overlapping pools, and the last test
 * reads the pool of the real main scene.
 */
using GolemRail.Engine.Core;
using GolemRail.Game.Tests.Harness;
using GolemRail.Game.Track;
using static GolemRail.Game.Track.ProceduralPool;

namespace GolemRail.Game.Tests.Track;

public sealed class ProceduralPoolTests
{
    /// <summary>
    /// These objects belong to no world and are shared by the tests, which only compare them and
    /// never change them.
    /// </summary>
    private static readonly SceneObject A = new("A"), B = new("B"), C = new("C"), D = new("D");

    /// <summary>
    /// PoolTypeB occurs twice so that taking the first match and taking every match give different
    /// results.
    /// </summary>
    private static ProceduralPool Pool(BareWorld w)
    {
        var pool = w.Add<ProceduralPool>("Pool");
        pool.Pools =
        [
            new Pool { name = PoolName.PoolTypeB, Objects = [A, B] },
            new Pool { name = PoolName.Bonus, Objects = [C] },
            new Pool { name = PoolName.PoolTypeB, Objects = [D] },
            new Pool { name = PoolName.Pool0Level, Objects = [D, C, B] },
        ];
        return pool;
    }

    [Fact]
    public void GetPool_ByName_TakesTheFirstPoolOfThatName_AndByNames_EveryMatchingPoolInPoolOrder()
    {
        using var w = new BareWorld();
        var pool = Pool(w);
        Assert.Equal([A, B], pool.GetPool(PoolName.PoolTypeB));
        Assert.Empty(pool.GetPool(PoolName.Deneme));
        // Bonus is asked for first, yet A and B lead, because the order follows the pools and not
        // the names.
        Assert.Equal([A, B, C, D], pool.GetPool([PoolName.Bonus, PoolName.PoolTypeB]));
        // A fresh list each time: changing it leaves the pools alone.
        pool.GetPool(PoolName.Bonus).Clear();
        Assert.Equal([C], pool.GetPool(PoolName.Bonus));
    }

    [Fact]
    public void GetFinalPool_TakesTheFirstTemplatesOfEachStretchsPool_AndRefusesAStretchLongerThanItsPool()
    {
        using var w = new BareWorld();
        var pool = Pool(w);
        var level = new LevelData
        {
            LevelPools = [new MiniLevel { name = PoolName.Pool0Level, lenght = 2 }, new MiniLevel { name = PoolName.PoolTypeB, lenght = 1 }],
        };
        // Two templates from Pool0Level give D and C, and one from PoolTypeB gives A.
        Assert.Equal([D, C, A], pool.GetFinalPool(level));

        // The first PoolTypeB pool holds just A and B. The second one with that name would bring
        // the total to 3, but it is not used to fill up the stretch.
        level.LevelPools[1].lenght = 3;
        Assert.Throws<ArgumentOutOfRangeException>(() => pool.GetFinalPool(level));
    }

    [Fact]
    public void TheMainScenesPool_HoldsTheStartAndEndPieces()
    {
        using var game = new GameFixture();
        game.Frame();
        var pool = ProceduralPool.Instance!;
        Assert.Equal(("Start", "End"), (pool.GetStart()!.Name, pool.GetLevelEnd()!.Name));
        Assert.NotNull(pool.GetLevelEnd()!.GetComponent<PlatformScriptEnd>());
    }
}
