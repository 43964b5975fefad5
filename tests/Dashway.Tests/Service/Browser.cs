/*
 * Starts a chromium process, finds its DevTools address and drives one page through a single
 * WebSocket. Call sends a numbered message and then reads the socket until the answer with that
 * number arrives; events met on the way are kept in a list, where WaitFor looks for them. Nothing
 * reads the socket in the background, so messages are taken in only while a call or a wait is
 * running, and the object is meant for one caller at a time. Dispose ends the browser and removes
 * its profile.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Dashway.Tests.Service;

/// <summary>
/// Debian's headless chromium driven over its DevTools protocol (one WebSocket on loopback): a page
/// opened at a given window width, script evaluated in it, a screenshot of the whole page.
/// </summary>
internal sealed class Browser : IDisposable
{
    private readonly Process _process;
    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// A new name for each instance, so browsers running side by side do not share a profile.
    /// Dispose deletes it.
    /// </summary>
    private readonly string _profile = Path.Combine(Path.GetTempPath(), "dashway-cdp-" + Guid.NewGuid().ToString("N"));
    private readonly List<JsonObject> _events = [];
    /// <summary>
    /// Empty until the constructor has attached to a page, so the calls before that must pass
    /// browser: true, which leaves the session out of the message.
    /// </summary>
    private string _session = "";
    private int _nextId;

    public Browser()
    {
        var psi = new ProcessStartInfo(Chromium.Path) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Environment.UserName == "root") psi.ArgumentList.Add("--no-sandbox");
        // Port 0 lets the system choose a free port, which is why the address has to be read from
        // chromium's output.
        foreach (var a in new[] { "--headless", "--disable-gpu", "--no-first-run", "--hide-scrollbars", "--remote-debugging-address=127.0.0.1", "--remote-debugging-port=0", "--user-data-dir=" + _profile, "about:blank" })
        {
            psi.ArgumentList.Add(a);
        }
        _process = Process.Start(psi)!;
        // Read and dropped: a redirected pipe that nobody empties would fill up and block the
        // process.
        _process.StandardOutput.ReadToEndAsync();
        // Chromium names its DevTools address on standard error once it listens.
        var found = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = Task.Run(async () =>
        {
            // The loop goes on after the address is found, to keep this pipe empty as well. Later
            // matches and the end of the stream then change nothing, since the Try methods ignore
            // a task that is already settled.
            while (await _process.StandardError.ReadLineAsync() is { } line)
            {
                int at = line.IndexOf("ws://", StringComparison.Ordinal);
                if (at >= 0) found.TrySetResult(line[at..].Trim());
            }
            found.TrySetException(new InvalidOperationException("chromium ended without a DevTools address"));
        });
        if (!found.Task.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("chromium gave no DevTools address within 60 s");
        _socket.ConnectAsync(new Uri(found.Task.Result), CancellationToken.None).Wait(TimeSpan.FromSeconds(30));
        string target = Call("Target.createTarget", new JsonObject { ["url"] = "about:blank" }, browser: true)["targetId"]!.GetValue<string>();
        // With flatten, the page's messages travel over this same socket and are told apart by
        // their sessionId.
        _session = Call("Target.attachToTarget", new JsonObject { ["targetId"] = target, ["flatten"] = true }, browser: true)["sessionId"]!.GetValue<string>();
        // Page events are sent only once the domain is enabled; without this, Open would wait in
        // vain for the load event.
        Call("Page.enable");
        Call("Runtime.enable");
    }

    /// <summary>Opens <paramref name="url"/> in a window <paramref name="width"/> CSS pixels wide and waits for its load event.</summary>
    public void Open(string url, int width, int height = 900)
    {
        Call("Emulation.setDeviceMetricsOverride", new JsonObject { ["width"] = width, ["height"] = height, ["deviceScaleFactor"] = 1, ["mobile"] = width < 600 });
        // Cleared before navigating, or the load event of an earlier page would end the wait at
        // once. The new event may arrive while Call still waits for its answer; it is kept, and
        // WaitFor finds it.
        lock (_events) _events.Clear();
        Call("Page.navigate", new JsonObject { ["url"] = url });
        WaitFor("Page.loadEventFired");
    }

    /// <summary>The value of a script expression in the page (a promise is awaited), as JSON.</summary>
    public JsonNode? Eval(string expression)
    {
        var result = Call("Runtime.evaluate", new JsonObject { ["expression"] = expression, ["returnByValue"] = true, ["awaitPromise"] = true });
        if (result["exceptionDetails"] is { } ex) throw new InvalidOperationException("script failed: " + ex.ToJsonString());
        // Null when the script gives undefined, because the answer then carries no value.
        return result["result"]?["value"];
    }

    /// <summary>The window, or the whole page, as a PNG.</summary>
    public byte[] Screenshot(bool wholePage)
    {
        if (!wholePage) return Convert.FromBase64String(Call("Page.captureScreenshot", new JsonObject { ["format"] = "png" })["data"]!.GetValue<string>());
        var size = Eval("JSON.stringify([document.documentElement.scrollWidth, document.documentElement.scrollHeight])")!.GetValue<string>();
        var wh = JsonNode.Parse(size)!.AsArray();
        // The clip covers the document's full scroll size, and captureBeyondViewport lets it reach
        // below the window.
        var shot = Call("Page.captureScreenshot", new JsonObject
        {
            ["format"] = "png",
            ["captureBeyondViewport"] = true,
            ["clip"] = new JsonObject { ["x"] = 0, ["y"] = 0, ["width"] = wh[0]!.GetValue<int>(), ["height"] = wh[1]!.GetValue<int>(), ["scale"] = 1 },
        });
        return Convert.FromBase64String(shot["data"]!.GetValue<string>());
    }

    private JsonObject Call(string method, JsonObject? args = null, bool browser = false)
    {
        int id = ++_nextId;
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = args ?? new JsonObject() };
        if (!browser) message["sessionId"] = _session;
        _socket.SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None).Wait(TimeSpan.FromSeconds(30));
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            var m = Receive(deadline);
            // Events carry no id and so never match; Receive has already stored them.
            if (m["id"]?.GetValue<int>() == id)
            {
                if (m["error"] is { } e) throw new InvalidOperationException($"{method}: {e.ToJsonString()}");
                return m["result"]!.AsObject();
            }
        }
        throw new TimeoutException(method + " got no answer within 60 s");
    }

    private void WaitFor(string eventName)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            // The list is searched before the socket is read, because the event may already have
            // come in during an earlier call.
            lock (_events)
            {
                if (_events.Any(e => e["method"]?.GetValue<string>() == eventName)) return;
            }
            if (DateTime.UtcNow > deadline) throw new TimeoutException(eventName + " did not come within 60 s");
            Receive(deadline);
        }
    }

    private JsonObject Receive(DateTime deadline)
    {
        var buffer = new byte[64 * 1024];
        using var text = new MemoryStream();
        // A deadline already passed would give a negative time, so at least 1 ms is used. When the
        // time runs out, the pending receive is cancelled and throws.
        using var cts = new CancellationTokenSource(deadline - DateTime.UtcNow is var left && left > TimeSpan.Zero ? left : TimeSpan.FromMilliseconds(1));
        while (true)
        {
            var r = _socket.ReceiveAsync(buffer, cts.Token).GetAwaiter().GetResult();
            text.Write(buffer, 0, r.Count);
            // A message longer than the buffer comes in several pieces, and only the joined whole
            // is valid JSON.
            if (r.EndOfMessage) break;
        }
        var m = JsonNode.Parse(text.ToArray())!.AsObject();
        if (m["method"] is not null)
        {
            lock (_events) _events.Add(m);
        }
        return m;
    }

    public void Dispose()
    {
        try
        {
            _socket.Abort();
            _socket.Dispose();
            // Chromium runs child processes, so the whole tree is killed, and the wait lets them
            // let go of the profile before it is deleted. A profile that still cannot be deleted
            // for an IOException is left behind.
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        finally
        {
            _process.Dispose();
            try
            {
                Directory.Delete(_profile, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
