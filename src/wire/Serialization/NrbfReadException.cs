namespace Tumbleweave.Serialization;

/// <summary>A payload that is not a well-formed graph of the expected classes.</summary>
public sealed class NrbfReadException : Exception
{
    public NrbfReadException(string message, Exception? inner = null) : base(message, inner) { }
}
