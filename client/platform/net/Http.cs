/*
 * Runs HTTP GET and POST requests on the thread pool and gives the caller an object to poll. Get
 * and Post both go through Send, which returns an HttpRequest without waiting for the network; the
 * background task then fills it through Finish. Network failures, timeouts and error statuses end
 * up as Ok false with a text in Error, not as exceptions for the caller. Read the result
 * properties only once Done is true, since until then they hold their initial values.
 */
using System.Net;
using System.Net.Http;

namespace Vantor.Platform;

/// <summary>A request running in the background; poll <see cref="Done"/> from a task.</summary>
public sealed class HttpRequest
{
    private volatile bool done;
    public bool Done => done;
    public bool Ok { get; private set; }
    public int Status { get; private set; }
    public string Text { get; private set; } = "";
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    /// <summary>Why it failed, as a short text; empty on success.</summary>
    public string Error { get; private set; } = "";

    internal void Finish(bool ok, int status, byte[] bytes, string error)
    {
        Ok = ok; Status = status; Bytes = bytes; Error = error;
        Text = System.Text.Encoding.UTF8.GetString(bytes);
        // Must stay the last write: done is volatile, so a thread that sees it true also sees the
        // results stored above.
        done = true;
    }
}

/// <summary>HTTP GET with a timeout and POST of raw bytes. An error status counts as a failure.</summary>
public static class Http
{
    private static readonly HttpClient client = new(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(10) })
    {
        // The client is shared, so its own limit is off and the token made in Send times each
        // request.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public static HttpRequest Get(string url, float timeoutSeconds = 10f) => Send(HttpMethod.Get, url, null, null, timeoutSeconds);

    public static HttpRequest Post(string url, byte[] body, string contentType, float timeoutSeconds = 30f) =>
        Send(HttpMethod.Post, url, body, contentType, timeoutSeconds);

    private static HttpRequest Send(HttpMethod method, string url, byte[]? body, string? contentType, float timeoutSeconds)
    {
        var req = new HttpRequest();
        // A relative address or another scheme, such as ftp, fails here without a task, so Done is
        // already true when Send returns.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            req.Finish(false, 0, Array.Empty<byte>(), "Alamat tidak sah: " + url);
            return req;
        }
        _ = Task.Run(async () =>
        {
            // One deadline covers both headers and body; a timeout of zero or less becomes 0.1
            // seconds.
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(0.1f, timeoutSeconds)));
            try
            {
                using var msg = new HttpRequestMessage(method, uri);
                if (body != null)
                {
                    msg.Content = new ByteArrayContent(body);
                    if (contentType != null) msg.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
                }
                // Returning at the headers leaves the body unbuffered, so ReadCapped can stop an
                // oversized reply early.
                using var resp = await client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                var bytes = await ReadCapped(resp, cts.Token).ConfigureAwait(false);
                int code = (int)resp.StatusCode;
                if (bytes == null)
                {
                    Log.Warn("HTTP " + method + " " + uri.GetLeftPart(UriPartial.Path) + ": jawaban lebih dari " + (MaxReplyBytes >> 20) + " MB dibuang");
                    req.Finish(false, code, Array.Empty<byte>(), NetError.TooLarge);
                    return;
                }
                // An error status keeps its body: a 404 gives Ok false, Status 404, Error "HTTP
                // 404" and the server's reply in Text.
                if (resp.IsSuccessStatusCode) req.Finish(true, code, bytes, "");
                else req.Finish(false, code, bytes, "HTTP " + code);
            }
            catch (OperationCanceledException)
            {
                req.Finish(false, 0, Array.Empty<byte>(), NetError.TimedOut);
            }
            catch (HttpRequestException e)
            {
                // StatusCode is null when no response came, which makes Status 0.
                req.Finish(false, (int)(e.StatusCode ?? 0), Array.Empty<byte>(), NetError.Text(e));
            }
            catch (Exception e)
            {
                req.Finish(false, 0, Array.Empty<byte>(), NetError.Text(e));
            }
        });
        return req;
    }

    /// <summary>No reply the game asks for comes near this; a larger one is dropped unread.</summary>
    public const int MaxReplyBytes = 8 << 20;

    /// <summary>The body, or null when it is larger than <see cref="MaxReplyBytes"/> (said or found while reading).</summary>
    private static async Task<byte[]?> ReadCapped(HttpResponseMessage resp, CancellationToken ct)
    {
        // Content-Length can be absent, as in chunked replies, so the loop below counts too.
        if (resp.Content.Headers.ContentLength is long n && n > MaxReplyBytes) return null;
        using var stream = await resp.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var ms = new MemoryStream();
        var buf = new byte[16384];
        int r;
        while ((r = await stream.ReadAsync(buf, ct).ConfigureAwait(false)) > 0)
        {
            // Checked before storing: exactly 8,388,608 bytes pass, one more returns null.
            if (ms.Length + r > MaxReplyBytes) return null;
            ms.Write(buf, 0, r);
        }
        return ms.ToArray();
    }
}
