namespace GolemRail.Testing;

/// <summary>A rig's own check failed (errors were logged): the test or bench that asked fails with the rig's message.</summary>
public sealed class RigCheckException(string message) : Exception(message);
