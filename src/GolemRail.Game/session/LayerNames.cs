/*
 * Keeps one fixed table from layer number to name, which Lookup scans by exact name and NameOf
 * indexes by number.
 */
namespace GolemRail.Game.Session;

/// <summary>The layer names the game's content uses, with their numbers.</summary>
public static class LayerNames
{
    private static readonly string[] Names = new string[32];

    static LayerNames()
    {
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
        Names[8] = "Projectile";
        Names[9] = "DeactivatedProj";
        Names[10] = "Ragdoll";
        Names[11] = "Character";
        Names[12] = "Ground";
        Names[13] = "Holdable";
    }

    public static int? Lookup(string name)
    {
        for (int i = 0; i < Names.Length; i++)
            if (Names[i] == name) return i;
        return null;
    }

    /// <summary>
    /// The cast makes -1 a huge number, so it fails the range test as 32 does; unnamed slots such
    /// as 3 also give null.
    /// </summary>
    public static string? NameOf(int layer) => (uint)layer < 32 ? Names[layer] : null;
}
