/*
 * Runs one physics scene under different threading settings and demands identical results, down to
 * the last bit. Heap builds the scene and steps it, while the SharedLog components on its boxes
 * append their callbacks to the heap's single log. Poses turns the bodies into text, so two heaps
 * are compared by comparing strings. The heaps in a comparison are built by the same constructor
 * and stepped the same number of frames, which leaves the threading settings as the only
 * difference. The tests also count wide steps, since equal results would prove little if no step
 * had been shared out.
 */
using System.Numerics;
using System.Text;
using GolemRail.Engine.Core;
using GolemRail.Engine.Physics;
using GolemRail.Engine.Ragdoll;

namespace GolemRail.Engine.Tests.Physics;

/// <summary>
/// Steps shared with the solver's worker threads: the same bodies and callbacks as on the main thread, whether a step
/// went wide by choice, by the contact count, or fell back because another world held the workers.
/// </summary>
public sealed class WideStepTests
{
    /// <summary>
    /// A heap of boxes dropped onto the ground while four walkers press into it from the sides: joints, servos and a
    /// few hundred contacts. Every box writes its collision callbacks, in the order they come, into one log.
    /// </summary>
    private sealed class Heap : IDisposable
    {
        public readonly PhysicsScene Scene = new();
        public readonly StringBuilder Log = new();
        /// <summary>
        /// Counts frames whose last step was wide, so it can't exceed the number of Frame calls.
        /// </summary>
        public int WideSteps;

        public Heap(SolverThreading threading, int wideStepContacts = 256)
        {
            Scene.Physics.Threading = threading;
            Scene.Physics.WideStepContacts = wideStepContacts;
            Scene.Ground();
            for (int i = 0; i < 90; i++)
            {
                // Boxes fill layers of 5 by 5, each layer 1.1 higher and shifted 0.2 along x; 90
                // boxes make three full layers and one of 15. For i = 37 the column is 2, the row
                // 2 and the layer 1, which gives (0.2, 1.7, 0).
                var box = Scene.Box($"box{i}", new Vector3((i % 5) * 0.9f - 1.8f + (i / 25) * 0.2f, 0.6f + (i / 25) * 1.1f, ((i / 5) % 5) * 0.9f - 1.8f));
                box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.37f, i * 0.11f, 0f);
                // All boxes share one builder, so the log also fixes the order of callbacks
                // between different boxes, not just within one.
                box.AddComponent<SharedLog>().Log = Log;
            }

            var target = Scene.World.CreateObject("Target").Transform;
            foreach (var at in new[] { new Vector3(5f, 0f, 0f), new Vector3(-5f, 0f, 0f), new Vector3(0f, 0f, 5f), new Vector3(0f, 0f, -5f) })
            {
                var o = Scene.World.CreateObject("Walker");
                o.Transform.Position = at;
                o.AddComponent<BalanceBehaviour>();
                o.AddComponent<EffectorOffset>();
                o.AddComponent<LookAtController>();
                var walker = o.AddComponent<AIWalker>();
                var ragdoll = o.AddComponent<ActiveRagdoll>();
                walker.moveTarget = target;
                walker.stoppingDistance = 0.1f;
                ragdoll.SetState(RagdollState.Active);
            }
        }

        public void Frame()
        {
            Scene.World.Frame(PhysicsScene.Dt);
            if (Scene.Physics.LastStepWide) WideSteps++;
        }

        /// <summary>The pose of every body, to the bit.</summary>
        public string Poses()
        {
            var text = new StringBuilder();
            foreach (var rb in Scene.Physics.Bodies)
            {
                var t = rb.Transform;
                // Default float formatting in modern .NET round-trips, so two different values
                // never print alike. The order of Bodies counts too, because the poses are joined
                // without names.
                text.Append(t.Position.X).Append(',').Append(t.Position.Y).Append(',').Append(t.Position.Z).Append(',')
                    .Append(t.Rotation.X).Append(',').Append(t.Rotation.Y).Append(',').Append(t.Rotation.Z).Append(',').Append(t.Rotation.W).Append(';');
            }

            return text.ToString();
        }

        public void Dispose() => Scene.Dispose();
    }

    private sealed class SharedLog : Component, ICollisionHandler
    {
        /// <summary>
        /// Heap assigns this right after adding the component and before any frame runs; a callback
        /// without it would throw.
        /// </summary>
        public StringBuilder Log = null!;

        /// <summary>
        /// An entry reads like "box3+box8 4;", the number being the contact count. Exits use a
        /// minus sign and carry no count.
        /// </summary>
        public void OnCollisionEnter(Collision collision) =>
            Log.Append(Name).Append('+').Append(collision.GameObject.Name).Append(' ').Append(collision.ContactCount).Append(';');

        public void OnCollisionExit(Collision collision) => Log.Append(Name).Append('-').Append(collision.GameObject.Name).Append(';');
    }

    [Fact]
    public void WideSteps_GiveTheSameBodiesAndCallbacks_AsTheMainThread_StepByStep()
    {
        using var main = new Heap(SolverThreading.MainThread);
        using var wide = new Heap(SolverThreading.Wide);
        for (int frame = 0; frame < 200; frame++)
        {
            main.Frame();
            wide.Frame();
            // Comparing after every frame names the first one that differs; a check at the end
            // alone would hide where the runs parted. Assert.True keeps the very long strings out
            // of the failure message.
            Assert.True(main.Poses() == wide.Poses(), $"the poses parted at frame {frame}");
            Assert.True(main.Log.ToString() == wide.Log.ToString(), $"the callbacks parted at frame {frame}");
        }

        // Two empty logs would also be equal, so the run must have produced real callback traffic.
        Assert.True(main.Log.Length > 2000, "the heap should raise plenty of callbacks");
        Assert.Equal(0, main.WideSteps);
        // Another test may hold the workers for a moment; most steps still go wide.
        Assert.True(wide.WideSteps > 100, $"only {wide.WideSteps} of 200 steps went wide");
    }

    [Fact]
    public void Auto_GoesWideOnceTheLastStepHadEnoughContacts_AndOnlyWhenDeterministic()
    {
        // The threshold is 40 instead of the default 256, so the heap reaches it within the frames
        // run here.
        using var auto = new Heap(SolverThreading.Auto, wideStepContacts: 40);
        auto.Frame();
        Assert.False(auto.Scene.Physics.LastStepWide, "the first step had no contacts to share");
        for (int frame = 0; frame < 120; frame++) auto.Frame();
        Assert.True(auto.Scene.Physics.Jitter.RawData.ActiveContacts.Length >= 40, "the heap should have settled into many contacts");
        Assert.True(auto.WideSteps > 0, "a step after many contacts should go wide");

        using var regular = new Heap(SolverThreading.Auto, wideStepContacts: 40);
        // The constructor runs no step, so the flag is in force from the first one. The 121 frames
        // match the 1 + 120 run above, with the same threshold.
        regular.Scene.Physics.Deterministic = false;
        for (int frame = 0; frame < 121; frame++) regular.Frame();
        Assert.Equal(0, regular.WideSteps);
    }

    [Fact]
    public void WorldsSteppingWideOnSeveralThreadsAtOnce_EachMatchTheMainThread()
    {
        string expected;
        // The reference world is disposed before the threads start, so it can't compete with them
        // for the solver's workers; only its text is kept.
        using (var reference = new Heap(SolverThreading.MainThread))
        {
            for (int frame = 0; frame < 80; frame++) reference.Frame();
            expected = reference.Poses() + reference.Log;
        }

        const int threads = 3;
        var results = new string[threads];
        var wideSteps = new int[threads];
        using var together = new Barrier(threads);
        // ToList creates the threads once. Left lazy, the query would build new threads for each
        // loop below, and Join would be called on threads that were never started.
        var workers = Enumerable.Range(0, threads).Select(k => new Thread(() =>
        {
            try
            {
                using var heap = new Heap(SolverThreading.Wide);
                for (int frame = 0; frame < 80; frame++)
                {
                    // Each frame starts on every thread at once, so the worlds ask for the workers at the same moment.
                    together.SignalAndWait();
                    heap.Frame();
                }

                results[k] = heap.Poses() + heap.Log;
                wideSteps[k] = heap.WideSteps;
            }
            catch (Exception e)
            {
                // The exception text becomes this thread's result and fails the comparison below.
                // Leaving the barrier keeps the other threads from waiting for a participant that
                // will not come back.
                results[k] = e.ToString();
                together.RemoveParticipant();
            }
        })).ToList();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) Assert.True(w.Join(TimeSpan.FromMinutes(2)), "a world stepping wide never finished");

        Assert.All(results, r => Assert.True(r == expected, "a world stepped beside others parted from the main thread's"));
        // Three worlds of 80 frames make 240 chances to go wide. Worlds that find the workers
        // taken fall back, so only a third is required.
        Assert.True(wideSteps.Sum() >= 80, $"the worlds went wide {wideSteps.Sum()} times in all");
    }
}
