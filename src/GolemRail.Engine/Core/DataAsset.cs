namespace GolemRail.Engine.Core;

/// <summary>
/// Base of the designers' data assets (palettes, generator entries, pose assets, sound definitions). Loaded from
/// content once and shared by every user; the game never writes them at run time unless a type says otherwise.
/// </summary>
public abstract class DataAsset : Asset;
