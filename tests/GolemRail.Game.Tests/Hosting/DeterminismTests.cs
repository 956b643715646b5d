/*
 * Plays a headless bot run twice with one seed, compares the two state hashes with each other and
 * then with the value kept in the text file. The order separates two causes: if the first
 * comparison fails, the runs themselves disagree; if only the second fails, the behaviour is
 * repeatable but has changed. A further test checks which parts of a snapshot the hash covers.
 */
using System.Text.Json.Nodes;
using GolemRail.Game.Hosting;
using GolemRail.Game.Tests.Harness;

namespace GolemRail.Game.Tests.Hosting;

/// <summary>
/// A seeded bot run always ends in the same state, down to every rigid body's pose, and that state is the one stored
/// in ExpectedStateHash.txt: a change of behaviour is a reviewed change of that one line.
/// </summary>
public sealed class DeterminismTests : IDisposable
{
    private const int Seed = 14;
    private const float Seconds = 60f;
    private static readonly string HashFile = Path.Combine(Repo.Root, "tests", "GolemRail.Game.Tests", "Hosting", "ExpectedStateHash.txt");
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "golemrail-determinism-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private string Run(string name)
    {
        // The statics outlive a run, so without this the second run would start from what the
        // first left behind.
        GameFixture.ResetStatics();
        // Each name gets its own data folder, so run "b" cannot read progress stored by run "a".
        string data = Path.Combine(_dir, name);
        string state = Path.Combine(_dir, name + ".json");
        Directory.CreateDirectory(_dir);
        int code = HeadlessRunner.Run(new GameHostOptions { DataDirectory = data, ContentDirectory = Repo.Content, Seed = Seed },
            new HeadlessOptions { Seconds = Seconds, Bot = true, StateOut = state }, TextWriter.Null);
        Assert.Equal(0, code);
        return JsonNode.Parse(File.ReadAllText(state))!["stateHash"]!.GetValue<string>();
    }

    [Fact]
    public void ASeededBotRun_EndsWithTheStoredStateHash()
    {
        string first = Run("a");
        Assert.Equal(first, Run("b"));

        // The value is the first line that is neither empty nor a # comment; First throws if there
        // is none.
        string expected = File.ReadAllLines(HashFile).First(l => l.Length > 0 && !l.StartsWith('#')).Trim();
        Assert.True(expected == first,
            $"The seeded bot run's state changed: stateHash is {first}, the stored value is {expected}. "
            + "If the change of behaviour is intended, replace the value line of tests/GolemRail.Game.Tests/Hosting/ExpectedStateHash.txt with "
            + $"{first} (the same value is printed as \"stateHash\" by: dotnet run --project src/GolemRail.Desktop -- headless --bot --seconds 60 "
            + "--seed 14 --data-dir <a new empty folder> --state-out state.json).");
    }

    [Fact]
    public void TheHash_FollowsTheState_AndLeavesItsOwnFieldOut()
    {
        var world = new GolemRail.Engine.Core.World(1);
        var a = new JsonObject { ["levelCount"] = 1 };
        string hash = StateSnapshot.Hash(a, world);
        Assert.NotEqual(hash, StateSnapshot.Hash(new JsonObject { ["levelCount"] = 2 }, world));
        // Adding the field to the object already hashed must change nothing, otherwise a snapshot
        // that carries its hash could not be hashed again to the same value.
        a["stateHash"] = "anything";
        Assert.Equal(hash, StateSnapshot.Hash(a, world));
    }
}
