namespace TernBasic.Common;

/// <summary>A data-service message: it turns itself into a request body and can be filled from one.</summary>
public interface IMessage
{
    /// <summary>The request body; main thread.</summary>
    void ToData(out byte[]? bytes);

    /// <summary>Fills the message from a body.</summary>
    void FromData(byte[]? bytes);
}
