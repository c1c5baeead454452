/*
 * Runs the web request class against a loopback server in the same process, each test scripting
 * the answer for one path: a full reply, an error status, silence, a cut-off body or raw bytes.
 * Send starts the transfer and returns an operation; the test then pumps the host until the
 * request is done and reads the outcome. An HTTP error status and a network error are kept apart,
 * and the tests check the exact error text for most failures. Two tests leave the transfer pending
 * on purpose, to look at the state before completion.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Overprint.Engine.Core;
using Overprint.Engine.Networking;
using Overprint.Engine.Testing;
using Overprint.Engine.Tests.Support;
using Overprint.TestSupport;
using Xunit;
using WebRequest = Overprint.Engine.Networking.WebRequest;

namespace Overprint.Engine.Tests.Networking;

public sealed class WebRequestTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly TestHost _host = new();

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void A_get_request_delivers_the_body_and_status_once_done()
    {
        // The body is 11 bytes in UTF-8, which is the count expected in DownloadedBytes below.
        _server.Ok("/hello", Encoding.UTF8.GetBytes("hello, page"));
        using var request = WebRequest.Get(_server.Url("/hello"));

        var send = request.Send();
        _host.PumpUntil(() => send.IsDone, Patience, "the request");

        Assert.True(request.IsDone);
        Assert.Equal(1f, send.Progress);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.False(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("hello, page", request.DownloadHandler.Text);
        Assert.Equal(11, request.DownloadedBytes);
    }

    /// <summary>
    /// An error status is still a complete answer: the code and body are kept and IsNetworkError
    /// stays false. Error holds the status line with the protocol version put in front.
    /// </summary>
    [Theory]
    [InlineData("404 Not Found", 404, "HTTP/1.1 404 Not Found")]
    [InlineData("500 Internal Server Error", 500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData("403 Forbidden", 403, "HTTP/1.1 403 Forbidden")]
    public void An_error_status_sets_the_http_error_flag_and_a_status_line(string status, int code, string error)
    {
        _server.Status("/x", status, "not here");
        using var request = WebRequest.Get(_server.Url("/x"));

        request.Send();
        _host.PumpUntil(() => request.IsDone, Patience, "the request");

        Assert.True(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.Equal(code, request.ResponseCode);
        Assert.Equal(error, request.Error);
        Assert.Equal("not here", request.DownloadHandler.Text);
    }

    [Fact]
    public void A_refused_connection_is_a_network_error()
    {
        // Port 0 lets the system choose a free port. It must be read before Stop, and once the
        // listener is gone nothing accepts there, so the connection is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        using var request = WebRequest.Get($"http://127.0.0.1:{port}/x");

        request.Send();
        _host.PumpUntil(() => request.IsDone, Patience, "the request");

        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal("Cannot connect to destination host: connection refused", request.Error);
        // No status line arrived, so the response code stays 0.
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_after_the_whole_seconds_given()
    {
        _server.Silent("/slow");
        using var request = WebRequest.Get(_server.Url("/slow"));
        request.Timeout = 1;

        request.Send();
        // The limit lies far above the one-second Timeout, so a slow machine does not fail the
        // test, while a Timeout that never fires still does.
        _host.PumpUntil(() => request.IsDone, TimeSpan.FromSeconds(20), "the time-out");

        Assert.True(request.IsNetworkError);
        Assert.Equal("Request timeout", request.Error);
    }

    /// <summary>
    /// Zero means no limit. The other two overflow an int once turned into milliseconds: 4,294,967
    /// seconds are 4,294,967,000 ms, just below 2^32, and int.MaxValue seconds are about 2.1
    /// million million. Neither may throw or end the request early.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4_294_967)]
    [InlineData(int.MaxValue)]
    public void A_time_out_of_none_or_one_longer_than_a_timer_holds_lets_the_request_finish(int seconds)
    {
        _server.Ok("/hello", Encoding.UTF8.GetBytes("hello"));
        using var request = WebRequest.Get(_server.Url("/hello"));
        request.Timeout = seconds;

        request.Send();
        _host.PumpUntil(() => request.IsDone, Patience, "the request");

        Assert.False(request.IsNetworkError);
        Assert.Equal("hello", request.DownloadHandler.Text);
    }

    [Fact]
    public void A_server_that_closes_without_answering_is_a_network_error()
    {
        // The handler returns without writing a byte, so the client sees the connection end before
        // any status line.
        _server.Route("/close", (_, _) => Task.CompletedTask);
        using var request = WebRequest.Get(_server.Url("/close"));

        request.Send();
        _host.PumpUntil(() => request.IsDone, Patience, "the request");

        Assert.True(request.IsNetworkError);
        Assert.Equal("Received no data in response", request.Error);
    }

    /// <summary>
    /// The server announces 1000 bytes and sends fewer. The rows cover nothing, one byte, half and
    /// all but one; with 999 sent the message must say 1 byte remains. Partial data is dropped, so
    /// Data is null even then.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(500)]
    [InlineData(999)]
    public void A_body_cut_off_is_a_network_error_and_keeps_no_data(int sent)
    {
        _server.CutOff("/cut", new byte[1000], sent);
        using var request = WebRequest.Get(_server.Url("/cut"));

        request.Send();
        _host.PumpUntil(() => request.IsDone, Patience, "the request");

        Assert.True(request.IsNetworkError);
        Assert.Equal($"Failed to receive data: transfer closed with {1000 - sent} bytes remaining to read", request.Error);
        Assert.Null(request.DownloadHandler.Data);
    }

    [Fact]
    public void A_chunked_body_cut_off_is_a_network_error()
    {
        _server.Route("/chunked", async (s, t) =>
        {
            // The chunk size 64 is hexadecimal, so 100 bytes are promised and only 10 follow, with
            // no closing chunk. A chunked reply announces no total length, so only the start of
            // the message is checked.
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n64\r\n0123456789"), t);
        });
        using var request = WebRequest.Get(_server.Url("/chunked"));

        request.Send();
        _host.PumpUntil(() => request.IsDone, Patience, "the request");

        Assert.True(request.IsNetworkError);
        Assert.StartsWith("Failed to receive data", request.Error, StringComparison.Ordinal);
        Assert.Null(request.DownloadHandler.Data);
    }

    [Fact]
    public void A_body_announced_too_large_for_memory_is_refused_before_it_is_read()
    {
        _server.Route("/huge", async (s, t) =>
        {
            // 4294967296 is 2^32, more than a .NET byte array can hold. Only the headers are sent,
            // so the refusal must come from the announced length and not from reading the body.
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 4294967296\r\n\r\n"), t);
        });
        using var request = WebRequest.Get(_server.Url("/huge"));

        request.Send();
        _host.PumpUntil(() => request.IsDone, Patience, "the request");

        Assert.True(request.IsNetworkError);
        // This result has its own value, yet IsNetworkError is true for it as well.
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.StartsWith("Unable to write data", request.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_request_made_with_a_method_name_supports_only_get()
    {
        using var get = new WebRequest(_server.Url("/x"), "GET");

        Assert.Equal("GET", get.Method);
        // The refusal comes from the constructor, before anything is sent.
        Assert.Throws<ArgumentException>(() => new WebRequest(_server.Url("/x"), "POST"));
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    public void An_address_that_is_not_http_ends_at_once_with_a_network_error(string url)
    {
        using var request = WebRequest.Get(url);

        var send = request.Send();

        // There is no pumping here: a malformed or non-HTTP address must be finished by the time
        // Send returns, so callers can meet an operation that is already done.
        Assert.True(send.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.Equal("Malformed URL", request.Error);
    }

    [Fact]
    public void Outcome_members_read_as_in_progress_until_done()
    {
        // The server never answers, so the request is sure to be unfinished at the asserts.
        // Callers that poll must find no error and no data during that time, rather than an
        // exception.
        _server.Silent("/slow");
        using var request = WebRequest.Get(_server.Url("/slow"));

        var send = request.Send();

        Assert.False(send.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        Assert.False(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Null(request.Error);
        Assert.Null(request.DownloadHandler.Data);
    }

    [Fact]
    public void Disposing_a_request_under_way_cancels_the_transfer()
    {
        _server.Silent("/slow");
        var request = WebRequest.Get(_server.Url("/slow"));
        request.Send();

        request.Dispose();
        // Dispose asks for the cancellation, and the host is then pumped until the outcome is
        // recorded. The outcome members stay readable on the disposed request.
        _host.PumpUntil(() => request.IsDone, Patience, "the cancelled transfer");

        Assert.True(request.IsNetworkError);
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public void Progress_reports_the_share_of_the_announced_length()
    {
        // Holds back the second half of the body, so that progress can be read at a known point:
        // 500 of 1000 bytes. One half is exact in a float, which allows plain equality.
        var gate = new TaskCompletionSource();
        _server.Route("/half", async (s, t) =>
        {
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n"), t);
            await s.WriteAsync(new byte[500], t);
            // Without the flush the first half could sit in a buffer while the handler waits at
            // the gate, and the pump below would run out of time.
            await s.FlushAsync(t);
            // The server's token also ends this wait, so a test that fails before opening the gate
            // does not leave the handler hanging.
            await gate.Task.WaitAsync(t);
            await s.WriteAsync(new byte[500], t);
        });
        using var request = WebRequest.Get(_server.Url("/half"));

        var send = request.Send();
        _host.PumpUntil(() => request.DownloadedBytes == 500, Patience, "the first half");

        Assert.Equal(0.5f, request.DownloadProgress);
        Assert.Equal(0.5f, send.Progress);
        Assert.False(send.IsDone);
        gate.SetResult();
        _host.PumpUntil(() => send.IsDone, Patience, "the second half");
        Assert.Equal(1000, request.DownloadHandler.Data!.Length);
    }

    [Fact]
    public void A_request_is_sent_once_and_its_time_out_is_fixed_then()
    {
        // Silence keeps the request under way, so both calls below meet a request that has been
        // sent but is not done.
        _server.Silent("/slow");
        using var request = WebRequest.Get(_server.Url("/slow"));
        request.Send();

        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.Timeout = 5);
    }
}
