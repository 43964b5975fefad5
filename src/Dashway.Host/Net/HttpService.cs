namespace Dashway.Host;

/// <summary>HTTP requests run in the background and polled once per frame. Placeholder until the client lands.</summary>
public sealed class HttpService
{
    internal void Poll() { }
}
