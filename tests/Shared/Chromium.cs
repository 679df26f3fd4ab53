/*
 * Runs a real browser as a child process and talks to it over one WebSocket, pairing numbered
 * commands with their replies. StartAsync launches it, finds the debugging port and page, and
 * hands back an instance only once the connection is ready. A background reader then receives each
 * message: replies complete the waiting SendAsync call through mPending, while events go to
 * mEvents and, if they report a problem, to Errors. Navigation, evaluation, screenshots and input
 * are all built on SendAsync. DisposeAsync ends the connection, the process and the profile
 * folder, and the test attribute skips when no executable was found.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fabrilo.TestSupport;

/// <summary>A test that needs a real browser; without Chromium installed it is reported as skipped.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (Chromium.Executable == null)
            Skip = "Chromium is not installed (Debian package 'chromium'; test.sh installs it as root): the share pages are not tried in a browser";
    }
}

/// <summary>
/// Headless Chromium started for one test, with a profile folder of its own, driven over the DevTools
/// protocol: one page, its console and errors, screenshots and synthetic input.
/// </summary>
internal sealed class Chromium : IAsyncDisposable
{
    /// <summary>
    /// Bounds three separate waits: the whole connection phase, the reply to each command, and each
    /// page load.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly Process mProcess;
    private readonly string mProfile;
    private readonly ClientWebSocket mSocket = new();
    /// <summary>
    /// Commands sent but not yet answered, keyed by id. SendAsync adds an entry and Dispatch
    /// removes it when the reply with that id arrives.
    /// </summary>
    private readonly ConcurrentDictionary<int, TaskCompletionSource<JsonElement>> mPending = new();
    /// <summary>
    /// Events in order of arrival since the last NavigateAsync, which empties the queue and then
    /// polls it for the load event.
    /// </summary>
    private readonly ConcurrentQueue<(string Method, JsonElement Params)> mEvents = new();
    private readonly CancellationTokenSource mStop = new();
    private Task mReader = Task.CompletedTask;
    private int mNextId;

    /// <summary>
    /// Searched once, when the type is first used, so a later change to PATH has no effect on the
    /// running tests.
    /// </summary>
    public static string? Executable { get; } = Find();

    /// <summary>
    /// The name is the outer loop, so "chromium" in the last PATH folder still wins over
    /// "chromium-browser" in the first. PATH is split at ':', the Unix separator; an unset PATH
    /// gives no folders and therefore null.
    /// </summary>
    private static string? Find()
    {
        foreach (var name in new[] { "chromium", "chromium-browser" })
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            {
                var path = Path.Combine(dir, name);
                if (File.Exists(path)) return path;
            }
        return null;
    }

    private Chromium(Process process, string profile)
    {
        mProcess = process;
        mProfile = profile;
    }

    /// <summary>Problems the page reported: console errors, uncaught exceptions, failed loads, policy violations.</summary>
    public List<string> Errors { get; } = [];

    public static async Task<Chromium> StartAsync(int width, int height)
    {
        var profile = Directory.CreateTempSubdirectory("fabrilo-chromium-").FullName;
        var start = new ProcessStartInfo(Executable ?? throw new InvalidOperationException("no Chromium"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string[] args =
        [
            "--headless", "--disable-gpu", "--remote-debugging-port=0", "--remote-debugging-address=127.0.0.1",
            "--user-data-dir=" + profile, $"--window-size={width},{height}", "--hide-scrollbars", "--mute-audio",
            "--no-first-run", "--no-default-browser-check", "--disable-extensions", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--metrics-recording-only", "about:blank",
        ];
        foreach (var a in args) start.ArgumentList.Add(a);
        // As root Chromium refuses to start with its sandbox.
        if (Environment.UserName == "root") start.ArgumentList.Insert(0, "--no-sandbox");
        var process = Process.Start(start)!;
        // Both streams are redirected, so they must be read even though the text is dropped;
        // otherwise a full pipe would block the browser.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var browser = new Chromium(process, profile);
        try
        {
            await browser.ConnectAsync(width, height);
            return browser;
        }
        catch
        {
            // The caller never gets an instance when connecting fails, so the process and profile
            // have to be cleaned up here before the error goes on.
            await browser.DisposeAsync();
            throw;
        }
    }

    private async Task ConnectAsync(int width, int height)
    {
        // The browser writes the port it took, then the browser target's path, into its profile.
        var portFile = Path.Combine(mProfile, "DevToolsActivePort");
        // One deadline covers both loops below: time spent waiting for the port is taken from the
        // time left to find the page.
        var deadline = DateTime.UtcNow + Patience;
        int port = 0;
        while (port == 0)
        {
            // Reports a browser that died at once with its exit code, instead of waiting out the
            // full deadline.
            if (mProcess.HasExited) throw new InvalidOperationException("Chromium ended at start with code " + mProcess.ExitCode);
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Chromium did not open its debugging port");
            // The file may exist before its content does. An empty file fails the list pattern and
            // a non-number fails the parse, so port stays 0 and the loop tries again.
            if (File.Exists(portFile) && File.ReadAllLines(portFile) is [var first, ..] && int.TryParse(first, out var p)) port = p;
            else await Task.Delay(100);
        }
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
        string? page = null;
        while (page == null)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Chromium opened no page");
            var targets = JsonNode.Parse(await http.GetStringAsync("json/list"))!.AsArray();
            // The list can hold targets of other types, so only one of type "page" is accepted;
            // its own socket address is what the commands below need.
            page = targets.FirstOrDefault(t => (string?)t!["type"] == "page")?["webSocketDebuggerUrl"]?.GetValue<string>();
            if (page == null) await Task.Delay(100);
        }
        await mSocket.ConnectAsync(new Uri(page), mStop.Token);
        // Must run before the first SendAsync, because only this loop completes the replies that
        // SendAsync awaits.
        mReader = Task.Run(ReadAsync);
        // The browser sends a domain's events only after that domain is enabled; Errors and the
        // load wait in NavigateAsync depend on these three.
        await SendAsync("Runtime.enable");
        await SendAsync("Log.enable");
        await SendAsync("Page.enable");
        // A scale factor of 1 makes one CSS pixel one screenshot pixel, so a width of 800 gives an
        // image 800 wide.
        await SendAsync("Emulation.setDeviceMetricsOverride", new { width, height, deviceScaleFactor = 1, mobile = false });
    }

    private async Task ReadAsync()
    {
        var buffer = new byte[1 << 16];
        var message = new MemoryStream();
        try
        {
            while (!mStop.IsCancellationRequested)
            {
                var part = await mSocket.ReceiveAsync(buffer, mStop.Token);
                if (part.MessageType == WebSocketMessageType.Close) break;
                message.Write(buffer, 0, part.Count);
                // A large message, such as a screenshot, arrives in several parts; they pile up in
                // the stream until the last one, and only then is it parsed.
                if (!part.EndOfMessage) continue;
                // The clone outlives the document, which is disposed at the end of this statement
                // while waiters and mEvents still hold the element.
                using (var doc = JsonDocument.Parse(message.ToArray())) Dispatch(doc.RootElement.Clone());
                message.SetLength(0);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException) { }
        // With the reader finished no reply can arrive, so those still waiting fail now rather
        // than at their timeout.
        foreach (var waiting in mPending.Values) waiting.TrySetException(new InvalidOperationException("Chromium went away"));
    }

    private void Dispatch(JsonElement message)
    {
        // Only replies carry an id; everything else is an event with a method name. A reply whose
        // id is not waiting is dropped.
        if (message.TryGetProperty("id", out var id))
        {
            if (!mPending.TryRemove(id.GetInt32(), out var waiting)) return;
            if (message.TryGetProperty("error", out var error)) waiting.TrySetException(new InvalidOperationException(error.ToString()));
            else waiting.TrySetResult(message.GetProperty("result"));
            return;
        }
        var method = message.GetProperty("method").GetString()!;
        var args = message.TryGetProperty("params", out var p) ? p : default;
        lock (Errors)
        {
            switch (method)
            {
                case "Runtime.consoleAPICalled" when args.GetProperty("type").GetString() is "error" or "assert":
                    Errors.Add("console: " + args.GetProperty("args").ToString());
                    break;
                case "Runtime.exceptionThrown":
                    Errors.Add("exception: " + args.GetProperty("exceptionDetails").ToString());
                    break;
                case "Log.entryAdded" when args.GetProperty("entry").GetProperty("level").GetString() == "error":
                    Errors.Add("log: " + args.GetProperty("entry").ToString());
                    break;
            }
        }
        // Queued after the error was recorded, so whoever sees the load event here finds earlier
        // problems already in Errors.
        mEvents.Enqueue((method, args));
    }

    public async Task<JsonElement> SendAsync(string method, object? parameters = null)
    {
        var id = Interlocked.Increment(ref mNextId);
        // Without this option the awaiting code could run inline on the reader's thread and hold
        // up the messages behind it.
        var waiting = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before sending, since the reply may arrive before SendAsync on the socket
        // returns.
        mPending[id] = waiting;
        var text = JsonSerializer.Serialize(new { id, method, @params = parameters ?? new { } });
        await mSocket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, mStop.Token);
        return await waiting.Task.WaitAsync(Patience);
    }

    /// <summary>Opens the address and waits until the page and its pictures have loaded.</summary>
    public async Task NavigateAsync(string url)
    {
        // A load event left from an earlier page would otherwise end the wait below at once.
        mEvents.Clear();
        await SendAsync("Page.navigate", new { url });
        var deadline = DateTime.UtcNow + Patience;
        while (!mEvents.Any(e => e.Method == "Page.loadEventFired"))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the page did not load: " + url);
            await Task.Delay(50);
        }
        await NextFramesAsync();
    }

    /// <summary>
    /// Promises are awaited and the result comes back as JSON by value. A script exception is
    /// thrown here; an expression yielding undefined has no value and returns a default element.
    /// </summary>
    public async Task<JsonElement> EvaluateAsync(string expression)
    {
        var result = await SendAsync("Runtime.evaluate", new { expression, returnByValue = true, awaitPromise = true });
        if (result.TryGetProperty("exceptionDetails", out var error)) throw new InvalidOperationException(error.ToString());
        return result.GetProperty("result").TryGetProperty("value", out var value) ? value : default;
    }

    /// <summary>Lets the page draw what the last input changed.</summary>
    public Task NextFramesAsync() =>
        EvaluateAsync("new Promise(r => requestAnimationFrame(() => requestAnimationFrame(() => r(true))))");

    public async Task<byte[]> ScreenshotAsync()
    {
        var shot = await SendAsync("Page.captureScreenshot", new { format = "png" });
        return Convert.FromBase64String(shot.GetProperty("data").GetString()!);
    }

    /// <summary>A left-button mouse drag in steps, as a hand would make it.</summary>
    public async Task DragAsync(double x, double y, double dx, double dy, int steps = 10)
    {
        await SendAsync("Input.dispatchMouseEvent", new { type = "mouseMoved", x, y });
        await SendAsync("Input.dispatchMouseEvent", new { type = "mousePressed", x, y, button = "left", buttons = 1, clickCount = 1 });
        // With dx = 100 and 10 steps the moves land at x + 10, x + 20, up to x + 100, so the last
        // one is already at the release point.
        for (var i = 1; i <= steps; i++)
            await SendAsync("Input.dispatchMouseEvent",
                new { type = "mouseMoved", x = x + dx * i / steps, y = y + dy * i / steps, button = "left", buttons = 1 });
        await SendAsync("Input.dispatchMouseEvent",
            new { type = "mouseReleased", x = x + dx, y = y + dy, button = "left", buttons = 0, clickCount = 1 });
        await NextFramesAsync();
    }

    public async Task WheelAsync(double x, double y, double deltaY)
    {
        await SendAsync("Input.dispatchMouseEvent", new { type = "mouseWheel", x, y, deltaX = 0, deltaY });
        await NextFramesAsync();
    }

    /// <summary>Fingers on the glass: each step gives every finger's position; none left lifts them all.</summary>
    public async Task TouchAsync(params (double x, double y)[][] steps)
    {
        var type = "touchStart";
        foreach (var fingers in steps)
        {
            // A finger's id is its index in the step, so each finger must keep the same place in
            // every array to be seen as one continuous touch.
            await SendAsync("Input.dispatchTouchEvent",
                new { type, touchPoints = fingers.Select((f, i) => new { x = f.x, y = f.y, id = i }).ToArray() });
            type = "touchMove";
        }
        await SendAsync("Input.dispatchTouchEvent", new { type = "touchEnd", touchPoints = Array.Empty<object>() });
        await NextFramesAsync();
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling and aborting first makes the reader leave its receive, so it can be awaited
        // before the socket is disposed. Failures are swallowed throughout, so that each later
        // step still runs.
        mStop.Cancel();
        try { mSocket.Abort(); } catch (Exception) { }
        try { await mReader.WaitAsync(TimeSpan.FromSeconds(5)); } catch (Exception) { }
        mSocket.Dispose();
        try
        {
            // The browser runs helper processes of its own, so the whole tree is killed; the wait
            // then lets it go before the profile is deleted.
            if (!mProcess.HasExited) mProcess.Kill(entireProcessTree: true);
            await mProcess.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
        }
        catch (Exception) { }
        mProcess.Dispose();
        // The browser's helpers may hold the profile a moment longer.
        for (var i = 0; i < 20 && Directory.Exists(mProfile); i++)
        {
            try { Directory.Delete(mProfile, recursive: true); }
            catch (IOException) { await Task.Delay(100); }
            catch (UnauthorizedAccessException) { await Task.Delay(100); }
        }
    }
}
