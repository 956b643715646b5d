namespace GolemRail.Desktop.Rendering;

/// <summary>How the window smooths the edges of what it draws.</summary>
internal enum Antialiasing
{
    /// <summary>
    /// Four samples a pixel where the graphics driver is hardware; none on a software rasteriser, where multisampling
    /// makes every frame about three times as dear.
    /// </summary>
    Auto,

    /// <summary>Four samples a pixel whatever the driver.</summary>
    Msaa,

    /// <summary>One sample a pixel.</summary>
    Off,
}
