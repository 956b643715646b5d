using GolemRail.Engine.Core;

namespace GolemRail.Engine.Tests.Content.Other;

/// <summary>Shares its simple name with another component, so that naming it in content is ambiguous.</summary>
public sealed class Twin : Component
{
}
