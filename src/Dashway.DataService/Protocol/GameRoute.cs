namespace Dashway.DataService.Protocol;

/// <summary>
/// One key of the message endpoint: the largest body it takes, how the body is read, the checks that
/// name the sending machine (so it can be held to its rate before any work), and the answer.
/// </summary>
public sealed record GameRoute(
    uint Key,
    int BodyLimit,
    Func<byte[], object> Decode,
    Func<object, string> Machine,
    Func<string, object, CancellationToken, Task<byte[]>> Answer)
{
    /// <summary>A route whose message is a <typeparamref name="T"/>.</summary>
    public static GameRoute For<T>(uint key, int bodyLimit, Func<byte[], T> decode, Func<T, string> machine, Func<string, T, CancellationToken, Task<byte[]>> answer)
        where T : class =>
        new(key, bodyLimit, body => decode(body), m => machine((T)m), (who, m, ct) => answer(who, (T)m, ct));
}
