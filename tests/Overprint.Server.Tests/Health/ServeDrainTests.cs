/*
 * Starts the built server as a child process and checks the order of events after SIGTERM. The
 * test reads the listening address from the server's output, sends half of a signed request,
 * signals the process, and then watches readiness, the listener and the exit code. HeldBackContent
 * keeps the request unfinished until the test releases it, and ServeProcess collects the error
 * output for failure messages. One stopwatch, started just before the signal, measures the drain
 * delay.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.RegularExpressions;
using Overprint.Engine.Contracts;
using Overprint.Engine.Networking;
using Overprint.Server.Health;
using Overprint.Server.Recognition;
using Overprint.Server.Tests.Support;

namespace Overprint.Server.Tests.Health;

/// <summary>The built overprint-server, run as an operator runs it, stopped with SIGTERM while it answers a request.</summary>
public sealed partial class ServeDrainTests : IDisposable
{
    /// <summary>
    /// Given to the server as --drain-delay and used for both time checks: /ready must turn
    /// not-ready before 3 s, and the listener must not close before 2.7 s.
    /// </summary>
    private const double DrainDelaySeconds = 3;

    // Generous for a loaded machine: nothing here waits this long when all is well.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("overprint-drain");

    public void Dispose() => _dir.Delete(recursive: true);

    [Fact]
    public async Task SigtermAnswersTheRequestInFlightTurnsNotReadyClosesTheListenerAndExitsZero()
    {
        var data = Path.Combine(_dir.FullName, "data");
        Directory.CreateDirectory(Path.Combine(data, "recognition"));
        // The vocabulary has to be in the data folder before the process starts, as the
        // recognition service is the one being run.
        await File.WriteAllBytesAsync(Path.Combine(data, "recognition", RecognitionService.VocabularyFile), RecognitionHarness.TestVocabulary);

        using var server = StartServe(data);
        try
        {
            // The server is started on port 0, so its address is known only once it has printed
            // it.
            var address = await ListeningAddressAsync(server);
            using var probe = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) };
            await WaitUntilAsync(async () => await ReadyStateAsync(probe) is (200, _), "the server to be ready");

            // A signed management request whose body is held back half sent: in flight when the signal comes.
            var body = JsonSerializer.SerializeToUtf8Bytes(new DatabaseSettings(null, "1.0.0"), JsonSerializerOptions.Web);
            // For a body of 41 bytes the first part is 20. The declared length is still 41, so the
            // server cannot take the request as complete.
            var held = new HeldBackContent(body, body.Length / 2);
            using var request = new HttpRequestMessage(HttpMethod.Put, new Uri(address, RecognitionApi.Prefix + "/database"));
            // Signed over the whole body, although half of it leaves later; the signature has to
            // match what the server has received in the end.
            RequestSignature.Apply(request, body, RecognitionHarness.ServerKeys.AccessKey, RecognitionHarness.ServerKeys.SecretKey, DateTimeOffset.UtcNow);
            request.Content = held;
            using var client = new HttpClient { Timeout = Patience };
            // Not awaited here: the answer cannot arrive before SendTheRest is called further
            // down.
            var answer = client.SendAsync(request);
            // The signal must not go out before the first half is written and flushed, or there
            // might be no request in flight to drain.
            await held.FirstPartSent.WaitAsync(Patience);

            // Started before the signal is sent, so the measured times include running kill and
            // delivering the signal.
            var signalled = Stopwatch.StartNew();
            Signal(server.Process, "TERM");

            // /ready turns 503, saying why, while the server still answers (the drain delay)...
            var (status, reasons) = await ReadyStateAsync(probe);
            while (status != 503)
            {
                // The signal reaches the server's handler a moment after kill returns.
                Assert.True(signalled.Elapsed < Patience, "/ready never answered not-ready");
                // A short pause keeps the polling light while leaving many tries within the 3 s
                // drain delay, since /ready has to be seen at 503 before the listener closes.
                await Task.Delay(50);
                (status, reasons) = await ReadyStateAsync(probe);
            }

            Assert.Contains(reasons, r => r.Contains("stopping", StringComparison.Ordinal));
            Assert.True(signalled.Elapsed < TimeSpan.FromSeconds(DrainDelaySeconds), $"/ready answered not-ready only {signalled.Elapsed} after the signal, past the drain delay");

            // ...then the listener closes: no new connection is taken.
            await WaitUntilAsync(async () => !await AcceptsConnectionAsync(address), "the listener to close");
            // The factor 0.9 leaves a tenth of the delay as tolerance: with 3 s, a close at 2.8 s
            // passes and one at 2.5 s fails.
            Assert.True(signalled.Elapsed >= TimeSpan.FromSeconds(DrainDelaySeconds) * 0.9, $"the listener closed {signalled.Elapsed} after the signal, before the drain delay");
            // The listener is closed but half a body is still owed, so a process that has exited
            // by now has dropped the request.
            Assert.False(server.Process.HasExited, "the process ended before the request it took was answered");

            // The request taken before the signal is still answered in full.
            held.SendTheRest();
            using var response = await answer.WaitAsync(Patience);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            var settings = JsonSerializer.Deserialize<DatabaseSettings>(await response.Content.ReadAsStringAsync(), JsonSerializerOptions.Web);
            // The value sent in the body comes back, which shows that both halves were read and
            // acted on, not merely acknowledged.
            Assert.Equal("1.0.0", settings!.MinimumClientVersion);

            // The held request has been answered, so nothing in this test keeps the server from
            // ending. The token turns a hang into a failure after 60 s.
            await server.Process.WaitForExitAsync(new CancellationTokenSource(Patience).Token);
            Assert.True(server.Process.ExitCode == 0, $"exit code {server.Process.ExitCode}: {server.Errors}");
        }
        finally
        {
            // Reached with a live process when a check above failed; without the kill the server
            // would outlive the test and go on using the folder that Dispose deletes.
            if (!server.Process.HasExited)
            {
                server.Process.Kill();
            }
        }
    }

    /// <summary>
    /// Starts the server from the test's own output folder, with the recognition service alone and
    /// a port picked by the system. Both output streams are redirected, so both have to be read
    /// while it runs.
    /// </summary>
    private static ServeProcess StartServe(string data)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "overprint-server.exe" : "overprint-server"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "serve", "--data", data, "--port", "0", "--services", "recognition", "--drain-delay", DrainDelaySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(argument);
        }

        // The child gets its keys through the environment; the request above is signed with keys
        // from the same harness.
        foreach (var (name, value) in RecognitionHarness.KeyEnvironment)
        {
            start.Environment[name] = value;
        }

        // A child process inherits the test run's environment. These settings are taken out so
        // that a value set on the machine cannot reach the server under test.
        foreach (var shared in new[] { "OVERPRINT_DATABASE", "OVERPRINT_REDIS", "OVERPRINT_SHARED_FOLDER" })
        {
            start.Environment.Remove(shared);
        }

        return new ServeProcess(Process.Start(start)!);
    }

    /// <summary>
    /// Reads standard output line by line until the listening line appears. A null line means that
    /// the output has ended, so the loop falls through to the exception, which carries the exit
    /// code and error text.
    /// </summary>
    private static async Task<Uri> ListeningAddressAsync(ServeProcess server)
    {
        using var timeout = new CancellationTokenSource(Patience);
        while (await server.Process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (ListeningLine().Match(line) is { Success: true } match)
            {
                // The rest of the output is read, so the server never blocks writing it.
                _ = server.Process.StandardOutput.ReadToEndAsync(CancellationToken.None);
                return new Uri(match.Groups[1].Value);
            }
        }

        throw new InvalidOperationException($"overprint-server serve ended without listening (exit {server.Process.ExitCode}): {server.Errors}");
    }

    private static async Task<(int Status, List<string> Reasons)> ReadyStateAsync(HttpClient probe)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, HealthEndpoints.ReadyPath.TrimStart('/'));
        // Makes each probe open its own connection, so no idle connection of the probe is left on
        // the server while it drains.
        request.Headers.ConnectionClose = true;
        using var response = await probe.SendAsync(request);
        var answer = JsonSerializer.Deserialize<HealthEndpoints.HealthAnswer>(await response.Content.ReadAsStringAsync(), JsonSerializerOptions.Web)!;
        return ((int)response.StatusCode, [.. answer.Reasons]);
    }

    /// <summary>
    /// A successful connect means that the listener is open. A SocketException counts as closed;
    /// other exceptions pass through and fail the test.
    /// </summary>
    private static async Task<bool> AcceptsConnectionAsync(Uri address)
    {
        using var socket = new TcpClient();
        try
        {
            await socket.ConnectAsync(address.Host, address.Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Tests the condition at once and then about every 50 ms. The time limit is checked between
    /// tries, so a slow condition is not cut short.
    /// </summary>
    private static async Task WaitUntilAsync(Func<Task<bool>> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!await condition())
        {
            Assert.True(clock.Elapsed < Patience, $"waited {Patience} for {what}");
            await Task.Delay(50);
        }
    }

    /// <summary>
    /// Runs the kill program, for example "kill -TERM 1234", and requires exit code 0, so a signal
    /// that could not be sent fails here and not as a later timeout.
    /// </summary>
    private static void Signal(Process process, string signal)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }, UseShellExecute = false })!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    [GeneratedRegex(@"^Listening on (http://\S+/) with data in ")]
    private static partial Regex ListeningLine();

    private sealed class ServeProcess : IDisposable
    {
        private readonly Task<string> _errors;

        public ServeProcess(Process process)
        {
            Process = process;
            // Reading starts at once, because a full error pipe would block the server as soon as
            // it wrote more.
            _errors = process.StandardError.ReadToEndAsync();
        }

        public Process Process { get; }

        /// <summary>
        /// Does not wait: the text is available once the error stream has ended, and until then a
        /// placeholder stands in, so building a failure message cannot hang.
        /// </summary>
        public string Errors => _errors.IsCompleted ? _errors.Result : "(the process still runs)";

        public void Dispose() => Process.Dispose();
    }

    /// <summary>A body sent in two parts: the first at once, the rest when the test says.</summary>
    private sealed class HeldBackContent : HttpContent
    {
        private readonly byte[] _body;
        private readonly int _first;
        /// <summary>
        /// Continuations run asynchronously, so completing either source does not run the waiting
        /// code inside the call that completes it.
        /// </summary>
        private readonly TaskCompletionSource _firstSent = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource _rest = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public HeldBackContent(byte[] body, int first)
        {
            _body = body;
            _first = first;
            Headers.ContentType = new MediaTypeHeaderValue("application/json");
            // Declares the full length up front, so after the first part the server knows that
            // more is to come.
            Headers.ContentLength = body.Length;
        }

        public Task FirstPartSent => _firstSent.Task;

        public void SendTheRest() => _rest.TrySetResult();

        /// <summary>
        /// Writes the first part, reports it through FirstPartSent, then waits for SendTheRest. The
        /// flush comes before the report, because the bytes could otherwise still sit in a buffer
        /// when the test sends its signal.
        /// </summary>
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            await stream.WriteAsync(_body.AsMemory(0, _first));
            await stream.FlushAsync();
            _firstSent.TrySetResult();
            await _rest.Task;
            await stream.WriteAsync(_body.AsMemory(_first));
        }

        protected override bool TryComputeLength(out long length)
        {
            length = _body.Length;
            return true;
        }
    }
}
