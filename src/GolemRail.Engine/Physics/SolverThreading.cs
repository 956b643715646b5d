namespace GolemRail.Engine.Physics;

/// <summary>Where a physics step runs the solver's work: collision detection and the contact and joint solve.</summary>
public enum SolverThreading
{
    /// <summary>
    /// The main thread, unless the last step had <see cref="PhysicsWorld.WideStepContacts"/> contacts or more, when the
    /// worker threads share the step. Waking the workers costs more than it saves for a level's few bodies or a crowd
    /// standing apart, but a crowd pressed together spends most of its step on contacts, which split well.
    /// </summary>
    Auto,

    /// <summary>The main thread only.</summary>
    MainThread,

    /// <summary>The worker threads every step.</summary>
    Wide,
}
