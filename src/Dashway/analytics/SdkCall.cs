namespace InformationCollection;

/// <summary>One call an outside analytics service received: the operation, the event and its values as text.</summary>
public readonly record struct SdkCall(string Operation, string EventName, IReadOnlyDictionary<string, string> Values)
{
    public override string ToString() =>
        Values.Count == 0 ? $"{Operation} {EventName}" : $"{Operation} {EventName} {{{string.Join(", ", Values.Select(kv => kv.Key + "=" + kv.Value))}}}";
}
