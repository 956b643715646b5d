using Raylib_cs;
using static Raylib_cs.Raylib;

namespace GolemRail.Desktop.Rendering;

internal static class ShaderLoader
{
    /// <summary>Loads a shader and fails loudly instead of handing back raylib's default one after a link error.</summary>
    public static Shader LoadValid(string? vertex, string fragment, string name)
    {
        var s = LoadShaderFromMemory(vertex, fragment);
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"the {name} shader failed to compile or link (see the raylib log above)");
        return s;
    }
}
