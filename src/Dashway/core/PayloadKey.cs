namespace Dashway;

/// <summary>
/// A payload's key with the one type of its value: <see cref="Name"/> is the key's text in the payload,
/// <typeparamref name="T"/> what is written and read under it. Two events may use one name for values of
/// different types (the speed pad's "Speed" is a number, the velocity pad's a vector): each has a key of its own.
/// </summary>
public readonly struct PayloadKey<T>(string name)
{
    public string Name { get; } = name;

    public override string ToString() => Name;
}
