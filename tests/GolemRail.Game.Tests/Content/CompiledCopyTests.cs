/*
 * Compares the two ways a template's components can be copied, compiled code and reflection, over
 * the shipped content, and checks through CopyComparer that the engine and game assemblies have no
 * component class without a compiled copy.
 */
using GolemRail.Engine.Content;
using GolemRail.Engine.Core;
using GolemRail.Game.Session;
using GolemRail.Game.Tests.Harness;

namespace GolemRail.Game.Tests.Content;

/// <summary>The compiled component copies of the engine and the game against instantiation's reflective path.</summary>
public sealed class CompiledCopyTests
{
    [Fact]
    public void EveryShippedTemplate_CopiesAlikeByCompiledCopiesAndByReflection()
    {
        ContentTypes.Register(typeof(GameManager).Assembly);
        var library = new ContentLibrary(Repo.Content, LayerNames.Lookup);
        var problems = new List<string>();
        int templates = 0;
        foreach (var path in library.AllResources())
        {
            // A file that does not load as a template is passed over, not reported, so the minimum
            // count after the loop is what stops the test from passing when hardly anything was
            // compared.
            if (!library.TryLoadTemplate(path, out var template, out _) || template is null) continue;
            templates++;
            foreach (var p in CopyComparer.CompareGeneratedWithReflective(template)) problems.Add(path + ": " + p);
        }

        Assert.True(templates > 20, $"only {templates} templates found");
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(30)));
    }

    [Fact]
    public void EveryComponentClassOfTheEngineAndTheGame_HasACompiledCopy()
    {
        Assert.Empty(CopyComparer.ClassesWithoutCompiledCopy(typeof(World).Assembly));
        Assert.Empty(CopyComparer.ClassesWithoutCompiledCopy(typeof(GameManager).Assembly));
    }
}
