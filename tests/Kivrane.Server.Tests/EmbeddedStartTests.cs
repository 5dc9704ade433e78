/*
 * Checks the three ways EmbeddedScoreServer.StartAsync can end: a running server, null with a
 * logged reason when the start fails, or an OperationCanceledException when the caller cancels. A
 * socket passed in belongs to the server from that call on, so the tests look for it being closed
 * after a stop, a failure or a cancellation. The environment test changes variables of the whole
 * process, so it sits in a collection that does not run in parallel with others.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Kivrane.Server.Tests;

/// <summary>Tests that change the process's environment run alone: every server started meanwhile would read it.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessEnvironment
{
    /// <summary>
    /// xUnit matches a test class to its collection by this string, so the definition and the
    /// Collection attribute both use the constant.
    /// </summary>
    public const string Name = "process environment";
}

/// <summary>Starting the server inside another program must not take that program down.</summary>
public sealed class EmbeddedStartTests
{
    [Fact]
    public async Task A_data_folder_that_cannot_be_used_gives_no_server_and_a_logged_reason()
    {
        // A file where the folder should be.
        var blocked = Path.Combine(Path.GetTempPath(), "kivrane-server-tests", Guid.NewGuid().ToString("N"));
        // Only the parent is created; the path itself must stay free for the file that blocks it.
        Directory.CreateDirectory(Path.GetDirectoryName(blocked)!);
        await File.WriteAllTextAsync(blocked, "not a folder");
        var log = new LogCapture();

        var server = await EmbeddedScoreServer.StartAsync(new ScoreServerOptions { DataDir = blocked }, b => b.AddProvider(log));

        Assert.Null(server);
        Assert.Contains(log.Lines, l => l.Contains("could not start", StringComparison.Ordinal));
        File.Delete(blocked);
    }

    [Fact]
    public async Task A_taken_address_gives_no_server_and_the_first_one_keeps_running()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kivrane-server-tests", Guid.NewGuid().ToString("N"));
        var first = await EmbeddedScoreServer.StartAsync(dir);
        Assert.NotNull(first);
        try
        {
            // A data folder of its own, so that the address is the only thing the two servers
            // compete for.
            var options = new ScoreServerOptions { DataDir = dir + "-second" };
            // The first server chose its own address; handing that to the second makes the clash
            // certain without a fixed port.
            options.Urls.Add(first.Address.ToString());
            var log = new LogCapture();

            var second = await EmbeddedScoreServer.StartAsync(options, b => b.AddProvider(log));

            Assert.Null(second);
            Assert.Contains(log.Lines, l => l.Contains("could not start", StringComparison.Ordinal));
            using var client = new HttpClient { BaseAddress = first.Address };
            // Asked after the failed start, to show that it did not disturb the first server.
            Assert.Equal("ok", await client.GetStringAsync("healthz"));
        }
        finally
        {
            await first.DisposeAsync();
            Directory.Delete(dir, recursive: true);
            // Directory.Delete throws if the folder is absent, so this also relies on the second
            // start having created its folder before it failed on the address.
            Directory.Delete(dir + "-second", recursive: true);
        }
    }

    private static string NewDir() => Path.Combine(Path.GetTempPath(), "kivrane-server-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Bound but not yet listening: the port is reserved and its number known before any server
    /// exists. The caller owns the socket until it passes it to StartAsync.
    /// </summary>
    private static Socket BoundSocket()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    [Fact]
    public async Task A_server_given_a_bound_socket_answers_on_that_port()
    {
        var dir = NewDir();
        var socket = BoundSocket();
        // Read now, because a closed socket can no longer give its address.
        int port = ((IPEndPoint)socket.LocalEndPoint!).Port;

        var server = await EmbeddedScoreServer.StartAsync(new ScoreServerOptions { DataDir = dir }, socket, null);

        Assert.NotNull(server);
        try
        {
            // The server must report the socket's port, not one it chose itself.
            Assert.Equal(new Uri($"http://127.0.0.1:{port}/"), server.Address);
            using var client = new HttpClient { BaseAddress = server.Address };
            Assert.Equal("ok", await client.GetStringAsync("healthz"));
        }
        finally
        {
            await server.DisposeAsync();
            Directory.Delete(dir, recursive: true);
        }
        // Only meaningful after DisposeAsync above. The test does not close the socket itself, so
        // a closed handle shows that the server did.
        Assert.True(socket.SafeHandle.IsClosed, "the stopped server kept its socket open");
    }

    [Fact]
    public async Task A_start_that_fails_closes_the_socket_it_was_given()
    {
        var blocked = NewDir();
        Directory.CreateDirectory(Path.GetDirectoryName(blocked)!);
        await File.WriteAllTextAsync(blocked, "not a folder");
        var socket = BoundSocket();

        // The file at the folder's path makes the start fail while the server already holds the
        // socket.
        var server = await EmbeddedScoreServer.StartAsync(new ScoreServerOptions { DataDir = blocked }, socket, null);

        Assert.Null(server);
        // No server object exists to dispose of, so the failed start has to release the port
        // itself.
        Assert.True(socket.SafeHandle.IsClosed, "the port stayed taken after the start failed");
        File.Delete(blocked);
    }

    [Fact]
    public async Task A_start_cancelled_by_its_host_leaves_nothing_listening()
    {
        var dir = NewDir();
        var socket = BoundSocket();
        int port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        using var cancel = new CancellationTokenSource();
        // Cancelled before the call, so the outcome does not depend on timing.
        cancel.Cancel();

        // Cancelling throws where other failures return null. ThrowsAny also accepts derived types
        // such as TaskCanceledException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() =>
            EmbeddedScoreServer.StartAsync(new ScoreServerOptions { DataDir = dir }, socket, null, cancel.Token));

        Assert.True(socket.SafeHandle.IsClosed);
        using var probe = new TcpClient();
        // A refused connection shows that the port itself is free of a listener, beyond the state
        // of the handle.
        Assert.Throws<SocketException>(() => probe.Connect(IPAddress.Loopback, port));
        Directory.Delete(dir, recursive: true);
    }
}

/// <summary>Variables meant for other programs on the machine must not reach a server inside the game.</summary>
[Collection(ProcessEnvironment.Name)]
public sealed class EmbeddedEnvironmentTests
{
    /// <summary>
    /// Run once with a socket passed in and once without, since the server gets its address
    /// differently in each case.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_host_programs_environment_does_not_move_the_server_or_add_endpoints(bool givenSocket)
    {
        int urlsPort = FreePort(), endpointPort = FreePort();
        var dir = Path.Combine(Path.GetTempPath(), "kivrane-server-tests", Guid.NewGuid().ToString("N"));
        // ASP.NET Core reads variables with this prefix as host settings, and a double underscore
        // separates levels: the second becomes Kestrel:Endpoints:Other:Url and would add another
        // endpoint.
        var variables = new Dictionary<string, string>
        {
            ["ASPNETCORE_URLS"] = $"http://127.0.0.1:{urlsPort}",
            ["ASPNETCORE_Kestrel__Endpoints__Other__Url"] = $"http://127.0.0.1:{endpointPort}",
            ["ASPNETCORE_ENVIRONMENT"] = "Development",
        };
        // Set before the start, as configuration is read while the server is being built.
        foreach (var (k, v) in variables) Environment.SetEnvironmentVariable(k, v);
        // Declared outside the try so that the finally block can stop it, and null there if the
        // start failed.
        EmbeddedScoreServer? server = null;
        try
        {
            var options = new ScoreServerOptions { DataDir = dir };
            Socket? socket = null;
            if (givenSocket)
            {
                socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            }
            // Null when no socket is given. The port is then left open, and the checks below only
            // require loopback and neither of the two ports from the variables.
            int? wanted = socket == null ? null : ((IPEndPoint)socket.LocalEndPoint!).Port;
            var log = new LogCapture();

            server = socket == null
                ? await EmbeddedScoreServer.StartAsync(options, b => b.AddProvider(log))
                : await EmbeddedScoreServer.StartAsync(options, socket, b => b.AddProvider(log));

            Assert.NotNull(server);
            Assert.Equal("127.0.0.1", server.Address.Host);
            if (wanted != null) Assert.Equal(wanted, server.Address.Port);
            Assert.DoesNotContain(server.Address.Port, new[] { urlsPort, endpointPort });
            foreach (var port in new[] { urlsPort, endpointPort })
            {
                using var probe = new TcpClient();
                // The reported address shows just one endpoint; a refused connection on both ports
                // shows that no other was opened beside it.
                Assert.Throws<SocketException>(() => probe.Connect(IPAddress.Loopback, port));
            }
            // Kestrel logs this warning when configured addresses compete, so its absence shows
            // that the variables did not reach it at all.
            Assert.DoesNotContain(log.Lines, l => l.Contains("Overriding address", StringComparison.Ordinal));
        }
        finally
        {
            // Null removes a variable. This comes first, so the variables are gone even if
            // stopping the server throws.
            foreach (var k in variables.Keys) Environment.SetEnvironmentVariable(k, null);
            if (server != null) await server.DisposeAsync();
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The system picks the port and the socket is closed on return, so nothing listens there
    /// unless the server opens it.
    /// </summary>
    private static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }
}
