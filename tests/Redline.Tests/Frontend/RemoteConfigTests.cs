/*
 * Fetches the remote configuration from a real socket on the loopback address and follows the
 * result into the update notice. LoopbackServer sends one canned reply or stays silent, and
 * ClosedAddress gives a port where nothing listens, so success, error status, timeout and refusal
 * are reached without an outside network. The first tests await Fetch and look at the result
 * alone. The later ones hand a result to an UpdateManager or let stepped frames deliver it.
 * RemoteConfig.Service is static and the culture outlives a test body, so both are put back in
 * finally blocks.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Redline.Engine;
using Redline.Game.Frontend;
using Redline.Game.Platform;

namespace Redline.Tests.Frontend;

/// <summary>A tiny HTTP server on the loopback address that answers every request with one canned reply, or not at all.</summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in different tests do not compete for
    /// one.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Each await in Serve takes this token, so cancelling it ends the loop wherever it is waiting.
    /// </summary>
    private readonly CancellationTokenSource stop = new();

    /// <summary>
    /// The status is the text after the protocol version, such as "404 Not Found"; null means a
    /// client is accepted but gets no answer.
    /// </summary>
    public LoopbackServer(string? status, string body = "")
    {
        // Start has to come before the port is read: until the socket is bound, LocalEndpoint
        // still says 0. It also lets a client connect before Serve reaches its first accept, as
        // the connection waits in the listener's queue.
        listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/config.json";
        _ = Task.Run(() => Serve(status, body));
    }

    public string Url { get; }

    /// <summary>
    /// Clients are served one after another, and each is disposed at the end of its turn, which
    /// closes the connection as the reply's header announces.
    /// </summary>
    private async Task Serve(string? status, string body)
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                using var client = await listener.AcceptTcpClientAsync(stop.Token);
                var stream = client.GetStream();
                var buffer = new byte[4096];
                _ = await stream.ReadAsync(buffer, stop.Token); // one read holds the whole small request
                if (status is null)
                {
                    // The client stays in scope during the wait, so its connection is held open
                    // and the fetch runs into its own timeout, not a closed socket.
                    await Task.Delay(Timeout.Infinite, stop.Token); // never answers
                    continue;
                }
                var bytes = Encoding.UTF8.GetBytes(body);
                // Content-Length is taken from the encoded bytes, not from the string, because a
                // character outside ASCII takes more than one byte in UTF-8.
                var head = $"HTTP/1.1 {status}\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                await stream.WriteAsync(bytes, stop.Token);
            }
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
    }

    /// <summary>
    /// Cancelling makes the pending await throw, and Serve takes that exception as its normal end.
    /// </summary>
    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}

/// <summary>The remote configuration fetched over real HTTP from a loopback server, and the update notice it feeds.</summary>
[Collection(GlobalStateCollection.Name)]
public class RemoteConfigTests
{
    /// <summary>
    /// The timeout given to the fetches. The silent server makes its test wait this long, so it is
    /// kept small; a loopback reply needs far less.
    /// </summary>
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(1);

    [Fact]
    public async Task A_published_document_is_read_with_its_version_and_plain_text()
    {
        // The doubled backslashes reach the server as JSON escapes: a control character (7) and a
        // line feed. The expected text lacks the first and keeps the second, so control characters
        // are dropped but line breaks survive.
        using var server = new LoopbackServer("200 OK", "{\"Version\": 1.5, \"Info\": \"New roads!\\u0007\\nGet it.\"}");
        var result = await new HttpRemoteConfig(server.Url, null, Short).Fetch();
        Assert.True(result.Succeeded);
        Assert.Equal(1.5f, result.Version);
        Assert.Equal("New roads!\nGet it.", result.Info);
    }

    [Fact]
    public async Task A_long_info_text_is_cut()
    {
        // The document has no Version, which must come back as null and not as 0, while the 5000
        // characters are cut to exactly MaxInfoLength.
        using var server = new LoopbackServer("200 OK", "{\"Info\": \"" + new string('x', 5000) + "\"}");
        var result = await new HttpRemoteConfig(server.Url, null, Short).Fetch();
        Assert.Equal(RemoteConfigResult.MaxInfoLength, result.Info!.Length);
        Assert.Null(result.Version);
    }

    /// <summary>
    /// Each row is a server reply and a phrase the error must contain. The 500 row carries a valid
    /// document with version 9, so its null Version shows that the body of an error reply is not
    /// used. The third row lacks its closing brace.
    /// </summary>
    [Theory]
    [InlineData("500 Internal Server Error", "{\"Version\": 9}", "500")]
    [InlineData("404 Not Found", "", "404")]
    [InlineData("200 OK", "{\"Version\": 1.5", "not valid JSON")]
    [InlineData("200 OK", "{\"Version\": \"soon\"}", "not a number")]
    [InlineData("200 OK", "[1.5]", "not a JSON object")]
    [InlineData(null, "", "no answer within")] // the server never answers: the timeout
    public async Task Errors_timeouts_and_malformed_bodies_finish_as_failed_fetches(string? status, string body, string why)
    {
        using var server = new LoopbackServer(status, body);
        var result = await new HttpRemoteConfig(server.Url, null, Short).Fetch();
        Assert.False(result.Succeeded);
        Assert.Null(result.Version);
        Assert.Contains(why, result.Error);
    }

    [Fact]
    public async Task A_refused_connection_is_a_failed_fetch()
    {
        var result = await new HttpRemoteConfig(ClosedAddress(), null, Short).Fetch();
        Assert.False(result.Succeeded);
    }

    /// <summary>An address on the loopback where nothing listens.</summary>
    private static string ClosedAddress()
    {
        // Binding to port 0 finds a free port; once the listener has stopped, a connection to that
        // port is refused at once and does not wait for the timeout.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/config.json";
    }

    [Fact]
    public async Task Without_a_url_the_local_file_is_read_if_there_is_one()
    {
        // The random name keeps test runs that share the temporary folder apart.
        var file = Path.Combine(Path.GetTempPath(), "redline-remote-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            // The file does not exist yet, so the shared None instance is expected. The empty
            // address here and the null one below both lead to the file.
            Assert.Same(RemoteConfigResult.None, await new HttpRemoteConfig("", file).Fetch());
            File.WriteAllText(file, "{\"Version\": 2.0}");
            Assert.Equal(2f, (await new HttpRemoteConfig(null, file).Fetch()).Version);
        }
        finally { File.Delete(file); }
    }

    [Theory]
    [InlineData("1.4", 1.5f, true)]
    [InlineData("1.4", 1.4f, false)]
    [InlineData("1.4", null, false)]
    public void The_notice_shows_only_for_a_newer_published_version(string installed, float? published, bool shown)
    {
        using var world = new TestWorld();
        var notice = world.Build(() =>
        {
            var panel = new SceneObject("PannelUpdate");
            var m = panel.AddComponent<UpdateManager>();
            // The component sits on the same panel that it shows and hides.
            m.PannelUpdate = panel;
            m.info = new SceneObject("Info", panel.Transform).AddComponent<Redline.Engine.UI.Text>();
            m.versionText = installed;
            return m;
        });
        // The number is written with the invariant culture because JSON needs a decimal point. A
        // null version gives "{}", a document with neither version nor text.
        var json = published is float v ? $"{{\"Version\": {v.ToString(System.Globalization.CultureInfo.InvariantCulture)}, \"Info\": \"Faster bikes\"}}" : "{}";
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // Read by German rules the point groups digits, so "1.4" would become 14 and version 1.5
        // would no longer count as newer. The first row fails if the installed version is parsed
        // with the current culture.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE"); // a comma for decimals
        try { notice.SetValues(RemoteConfigResult.Parse(json)); }
        finally { System.Globalization.CultureInfo.CurrentCulture = previous; }
        Assert.Equal(shown, notice.IsShown);
        // The text is filled in even when the notice stays hidden, as in the row where both
        // versions are 1.4.
        Assert.Equal(published is null ? "" : "Faster bikes", notice.info!.Content);
    }

    [Fact]
    public void The_fetch_is_delivered_during_a_frame_and_an_unreachable_one_hides_the_notice_with_a_log_line()
    {
        using var log = new LogCapture();
        var previous = RemoteConfig.Service;
        // A task completed by hand lets the test choose between which two frames the result
        // arrives.
        var pending = new TaskCompletionSource<RemoteConfigResult>();
        // The service is replaced before the world is built, so the UpdateManager asks this one
        // from its first frame.
        RemoteConfig.Service = new PendingConfig(pending.Task);
        try
        {
            using var world = new TestWorld();
            var notice = world.Build(() =>
            {
                var panel = new SceneObject("PannelUpdate");
                var m = panel.AddComponent<UpdateManager>();
                m.PannelUpdate = panel;
                return m;
            });
            world.Step(3);
            Assert.True(notice.IsShown); // authored shown; nothing has arrived yet
            pending.SetResult(RemoteConfigResult.Failure("remote configuration from 'x' not fetched: refused"));
            Assert.True(notice.IsShown); // not touched off the main thread
            world.Step();
            Assert.False(notice.IsShown);
            Assert.Single(log.Lines, l => l.Contains("not fetched: refused"));
        }
        finally { RemoteConfig.Service = previous; }
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)] // nothing listens: the menu goes on without the notice
    public async Task The_menu_fetches_over_http_and_shows_the_notice_for_a_newer_version(bool reachable, bool shown)
    {
        using var server = new LoopbackServer("200 OK", "{\"Version\": 9.5, \"Info\": \"Night roads\"}");
        string url = reachable ? server.Url : ClosedAddress();
        var config = new WatchedConfig(new HttpRemoteConfig(url, null, Short));
        using var log = new LogCapture();
        using var f = new MenuFixture(config: config);
        Assert.NotNull(config.Last); // asked on the menu's first frame
        // Waiting here makes sure the result is in before the next frame delivers it; without it
        // the step could run ahead of the reply.
        await config.Last!;
        f.World.Step();
        Assert.Equal(shown, UpdateManager.Current!.IsShown);
        Assert.Equal(shown ? "Update" : "Garage", f.Menu.ShownScreen());
        Assert.Equal(reachable ? 0 : 1, log.Lines.Count(l => l.Contains("not fetched")));
        // The notice is closed first so that the garage is in front again; reaching car 1 then
        // shows that the menu still responds after either outcome.
        if (shown) UpdateManager.Current.Close();
        f.Menu.NextCar();
        Assert.Equal(1, f.Menu.ID);
    }

    /// <summary>Passes fetches on and keeps the last one's task, so a test can wait for it without sleeping.</summary>
    private sealed class WatchedConfig(IRemoteConfig inner) : IRemoteConfig
    {
        /// <summary>
        /// Null until the first Fetch, which is how the test can tell that the menu asked at all.
        /// </summary>
        public Task<RemoteConfigResult>? Last { get; private set; }

        public Task<RemoteConfigResult> Fetch() => Last = inner.Fetch();
    }

    /// <summary>
    /// Returns the same given task from each Fetch, so the test decides when it completes.
    /// </summary>
    private sealed class PendingConfig(Task<RemoteConfigResult> task) : IRemoteConfig
    {
        public Task<RemoteConfigResult> Fetch() => task;
    }
}
