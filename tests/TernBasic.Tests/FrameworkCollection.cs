namespace TernBasic.Tests;

/// <summary>Framework tests share statics (log mask, singletons, the current host): run them one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrameworkCollection
{
    public const string Name = "Framework";
}
