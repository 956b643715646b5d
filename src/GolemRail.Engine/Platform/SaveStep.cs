namespace GolemRail.Engine.Platform;

/// <summary>The steps of a save, in order (a test seam; see <see cref="PreferencesStore"/>).</summary>
internal enum SaveStep
{
    TempCreated,
    TempWritten,
    TempFlushed,
    BackupCopied,
    TempRenamed,
    Committed,
}
