using System.Text.Json.Nodes;
using GolemRail.Engine.Core;
using GolemRail.Engine.Diagnostics;
using GolemRail.Engine.Platform;
using GolemRail.Game.Levels;
using GolemRail.Game.Session;
using GolemRail.Game.UI;

namespace GolemRail.Game.Hosting;

/// <summary>The state of a running game as one JSON object, for tests, designers and bug reports.</summary>
public static class StateSnapshot
{
    public static JsonObject Build(World world)
    {
        var ui = UIManager.Instance;
        var level = LevelManager._currentLevel is { IsDestroyed: false } l && l.World == world ? l : null;
        int n = LevelManager.LevelCount + 1;
        var state = new JsonObject
        {
            ["time"] = Math.Round(world.Time.UnscaledTime, 4),
            ["frames"] = world.Time.FrameCount,
            ["levelCount"] = LevelManager.LevelCount,
            ["levelName"] = LevelManager.Instance?.CurrentLevelName,
            ["isBonus"] = n % 5 == 0,
            ["levelIsDone"] = level?._levelIsDone ?? false,
            ["canPlay"] = GameManager.CanPlay,
            ["levelInstances"] = CountLevels(world),
            ["panels"] = Panels(ui),
            ["labels"] = new JsonObject
            {
                ["_levelText"] = ui?._levelText?.Text,
                ["_inGameLevelText"] = ui?._inGameLevelText?.Text,
                ["_inGameNextLevelText"] = ui?._inGameNextLevelText?.Text,
                ["_text"] = OpenThemeManager.Instance?._text?.Text,
            },
            ["progress"] = Progress(ProgressBarManager.Instance),
            ["errors"] = world.Log.ErrorCount,
            ["warnings"] = world.Log.WarningCount,
            ["prefs"] = Prefs(world.Preferences),
        };

        var contributors = new List<IStateContributor>();
        world.FindAll(contributors);
        foreach (var c in contributors) c.AddState(state);
        world.GetSystem<IStateContributor>()?.AddState(state);
        ReplaceNonFinite(state);
        state["stateHash"] = Hash(state, world);
        return state;
    }

    /// <summary>
    /// A fingerprint of the run: SHA-256 over the snapshot's compact JSON (without the hash) and then the exact bits of
    /// every rigid body's position, rotation, velocity and angular velocity, in the physics world's order. Two runs of
    /// one seed, content and input give the same hash; any change of behaviour, down to the last bit of a body that
    /// nobody looks at, changes it. Floating-point results can differ between processor kinds, so a stored hash holds
    /// for one of them.
    /// </summary>
    public static string Hash(JsonObject state, World world)
    {
        using var sha = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        var without = (JsonObject)state.DeepClone();
        without.Remove("stateHash");
        sha.AppendData(System.Text.Encoding.UTF8.GetBytes(without.ToJsonString()));
        Span<byte> bits = stackalloc byte[4 * 13];
        if (world.GetSystem<GolemRail.Engine.Physics.PhysicsWorld>() is { } physics)
        {
            foreach (var body in physics.Bodies)
            {
                var p = body.Position;
                var q = body.Rotation;
                var v = body.Velocity;
                var w = body.AngularVelocity;
                ReadOnlySpan<float> values = [p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, v.X, v.Y, v.Z, w.X, w.Y, w.Z];
                for (int i = 0; i < values.Length; i++)
                    System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bits[(4 * i)..], BitConverter.SingleToInt32Bits(values[i]));
                sha.AppendData(bits);
            }
        }

        return "sha256:" + Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    /// <summary>
    /// JSON has no NaN or infinity, and the serializer throws on them, losing the whole snapshot. A position that ran
    /// off to infinity is exactly what a snapshot must still show, so such a number is written as the text "NaN",
    /// "Infinity" or "-Infinity" (as the preferences store writes them). Returns how many were replaced.
    /// </summary>
    public static int ReplaceNonFinite(JsonNode? node)
    {
        int count = 0;
        switch (node)
        {
            case JsonObject o:
                foreach (var (key, child) in o.ToArray())
                {
                    if (NonFiniteText(child) is { } text) { o[key] = text; count++; }
                    else count += ReplaceNonFinite(child);
                }

                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                {
                    if (NonFiniteText(a[i]) is { } text) { a[i] = text; count++; }
                    else count += ReplaceNonFinite(a[i]);
                }

                break;
        }

        return count;
    }

    private static string? NonFiniteText(JsonNode? node)
    {
        if (node is not JsonValue v) return null;
        double d;
        if (v.TryGetValue(out double dv)) d = dv;
        else if (v.TryGetValue(out float fv)) d = fv;
        else return null;
        if (double.IsFinite(d)) return null;
        return double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity";
    }

    private static int CountLevels(World world)
    {
        var levels = new List<LevelScript>();
        world.FindAll(levels);
        return levels.Count(x => !x.GameObject.IsDestroyPending);
    }

    private static JsonArray Panels(UIManager? ui)
    {
        var panels = new JsonArray();
        if (ui is null) return panels;
        Add(ui._beforeGame, "BeforeGame");
        Add(ui._inGameUI, "Ingame");
        Add(ui._winUI, "Win");
        Add(ui._failUI, "Fail");
        Add(ui._bonusUI, "Bonus");
        return panels;

        void Add(SceneObject? panel, string name)
        {
            if (panel is not null && !panel.IsDestroyed && panel.ActiveInHierarchy) panels.Add(name);
        }
    }

    private static JsonObject Progress(ProgressBarManager? bar)
    {
        var o = new JsonObject();
        if (bar is null) return o;
        var checks = new JsonArray();
        for (int i = 0; i < bar._checks.Length; i++)
            if (bar._checks[i] is { IsDestroyed: false } c && c.ActiveSelf) checks.Add(i);
        int current = -1;
        for (int i = 0; i < bar._currents.Length; i++)
            if (bar._currents[i] is { IsDestroyed: false } c && c.ActiveSelf) { current = i; break; }
        o["cycleFill"] = bar.levelFill?.FillAmount;
        o["checks"] = checks;
        o["current"] = current;
        o["inGameFill"] = bar._fill?.FillAmount;
        return o;
    }

    private static JsonObject Prefs(IPreferenceStore? store)
    {
        var o = new JsonObject();
        if (store is PreferencesStore file)
        {
            foreach (var e in file.Entries) o[e.Key] = Value(e.Value);
        }
        else if (store is MemoryPreferences memory)
        {
            foreach (var (k, v) in memory.Values) o[k] = Value(v);
        }

        return o;
    }

    private static JsonNode? Value(object? v) => v switch
    {
        int i => JsonValue.Create(i),
        float f => JsonValue.Create(f),
        string s => JsonValue.Create(s),
        _ => null,
    };
}
