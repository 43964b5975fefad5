namespace Dashway.Tests.Records;

/// <summary>Record tests share the current host, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RecordsCollection
{
    public const string Name = "Records";
}
