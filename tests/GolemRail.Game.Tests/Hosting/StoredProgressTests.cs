/*
 * Checks how stored progress is validated when it is read and when a new value is proposed.
 * StoredProgress.Check repairs a store in place and reports through a callback, while Refuse
 * changes nothing and returns the reason, or null when it has no objection. The tests use a store
 * in memory, so no file is involved.
 */
using GolemRail.Engine.Platform;
using GolemRail.Game.Hosting;

namespace GolemRail.Game.Tests.Hosting;

public sealed class StoredProgressTests
{
    /// <summary>
    /// Each row holds key, stored value and repaired value. Integers are clamped to the nearest
    /// bound, while a wrong type or a non-finite number becomes the default: the integer 3 under
    /// the float key gives 0, not 3.
    /// </summary>
    public static TheoryData<string, object, object> OutOfRange => new()
    {
        { "Level", -5, 0 },
        { "Level", int.MaxValue, StoredProgress.MaxCount },
        { "Level", int.MinValue, 0 },
        { "Level", "seven", 0 },
        { "bonusLevelIndex", -1, 0 },
        { "themeLevelIndex", int.MaxValue, StoredProgress.MaxCount },
        { "levelOpenPercentage", float.NaN, 0f },
        { "levelOpenPercentage", float.PositiveInfinity, 0f },
        { "levelOpenPercentage", -50f, 0f },
        { "levelOpenPercentage", 150f, 100f },
        { "levelOpenPercentage", 3, 0f },
        { "UserID", -7, -1 },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void AStoredValueOutOfRange_IsClampedOrReset_WithOneWarningNamingTheKey(string key, object stored, object expected)
    {
        var store = new MemoryPreferences();
        Put(store, key, stored);
        // A key without a rule must keep its value and cause no second warning, even when
        // negative.
        store.SetInt("Other", -99);
        var warnings = new List<string>();

        StoredProgress.Check(store, warnings.Add);

        Assert.Contains($"'{key}'", Assert.Single(warnings));
        Assert.Equal(expected, store.Values[key]);
        Assert.Equal(-99, store.GetInt("Other"));
    }

    [Fact]
    public void ValuesInRange_AreLeftAlone()
    {
        // 100 and -1 lie exactly on their bounds, which shows that the bounds are allowed values.
        var store = new MemoryPreferences();
        store.SetInt("Level", 12);
        store.SetFloat("levelOpenPercentage", 100f);
        store.SetInt("UserID", -1);
        var warnings = new List<string>();
        StoredProgress.Check(store, warnings.Add);
        Assert.Empty(warnings);
        Assert.Equal(12, store.GetInt("Level"));
    }

    [Theory]
    [InlineData("Level", -5, "from 0 to 1000000000; -5 is outside")]
    [InlineData("levelOpenPercentage", 101f, "from 0 to 100; 101 is outside")]
    [InlineData("Level", 2.5f, "holds an integer")]
    [InlineData("SomethingElse", -5, null)]
    public void Refuse_NamesTheRange(string key, object value, string? expected)
    {
        string? why = StoredProgress.Refuse(key, value);
        if (expected is null) Assert.Null(why);
        else Assert.Contains(expected, why);
    }

    /// <summary>
    /// The runtime type picks the setter, so a row can store a value of the wrong type on purpose.
    /// Anything other than int, float or string fails at the cast.
    /// </summary>
    private static void Put(IPreferenceStore store, string key, object value)
    {
        switch (value)
        {
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
            default: store.SetString(key, (string)value); break;
        }
    }
}
