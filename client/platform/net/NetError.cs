/*
 * Turns a network exception into one short message for the player. Text walks from the given
 * exception down its InnerException chain and returns at the first one it recognises, so an outer
 * match hides whatever lies beneath it. Only when nothing in the chain matches does it go back to
 * the outermost exception for a WebSocket, HTTP or plain message.
 */
using System.Net.Http;
using System.Net.Sockets;
using System.Net.WebSockets;

namespace Vantor.Platform;

/// <summary>The player's words for what went wrong on the network; the platform's own text only for the rare rest.</summary>
public static class NetError
{
    public const string Refused = "server menolak sambungan";
    public const string NoHost = "alamat server tidak ditemukan";
    public const string TimedOut = "waktu habis";
    public const string NoNetwork = "jaringan tidak terjangkau";
    public const string Reset = "sambungan diputus";
    public const string Closed = "sambungan ditutup server";
    public const string TooLarge = "jawaban terlalu besar";
    public const string Tls = "sambungan aman gagal";

    public static string Text(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            switch (x)
            {
                case SocketException se:
                    return se.SocketErrorCode switch
                    {
                        SocketError.ConnectionRefused => Refused,
                        SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData => NoHost,
                        SocketError.TimedOut => TimedOut,
                        SocketError.NetworkUnreachable or SocketError.HostUnreachable or SocketError.NetworkDown or SocketError.HostDown => NoNetwork,
                        SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown => Reset,
                        _ => se.Message,
                    };
                case System.Security.Authentication.AuthenticationException:
                    return Tls;
                // A cancelled token ends up here too, so a caller's own cancellation reads as a
                // timeout.
                case TimeoutException or OperationCanceledException:
                    return TimedOut;
                case WebSocketException we when we.WebSocketErrorCode == WebSocketError.ConnectionClosedPrematurely:
                    return Reset;
                // Counts as a reset only with nothing inside; DirectStream's "receive failed"
                // wraps a SocketException, so the walk goes on and its TimedOut code gives the
                // timeout text.
                case IOException when x.InnerException == null:
                    return Reset;
            }
        }
        if (e is WebSocketException wse && wse.InnerException == null) return "WebSocket: " + wse.Message;
        // A 404 gives "HTTP 404"; without a status the exception's own message is used.
        if (e is HttpRequestException { StatusCode: not null } he) return "HTTP " + (int)he.StatusCode;
        return e.Message;
    }
}
