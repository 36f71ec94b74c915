using System.Net;
using Island.Engine;

namespace Island.Publisher;

/// <summary>
/// A text fetched from a web address in the background; a routine waits on it. Only https addresses
/// are fetched, and plain http only from this machine (loopback); anything else fails at once. The
/// text is capped in size and never thrown: a failure leaves <see cref="Success"/> false.
/// </summary>
public sealed class TextDownload : IWaitable
{
    public const int MaxBytes = 256 * 1024;
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(15);

    // No redirects: a redirect could lead away from an allowed address.
    private static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = false })
    {
        MaxResponseContentBufferSize = MaxBytes,
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private volatile bool _done;

    public string Url { get; }
    public bool IsDone => _done;
    public bool Success { get; private set; }
    public string Text { get; private set; } = "";
    /// <summary>Why it failed (for the log; never shown to the player).</summary>
    public string Error { get; private set; } = "";

    private TextDownload(string url) => Url = url;

    /// <summary>Whether an address may be fetched: https, or http to a loopback host.</summary>
    public static bool IsAllowedAddress(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme == Uri.UriSchemeHttps) { uri = u; return true; }
        if (u.Scheme == Uri.UriSchemeHttp && IsLoopback(u)) { uri = u; return true; }
        return false;
    }

    private static bool IsLoopback(Uri u)
    {
        if (u.IsLoopback) return true;
        return IPAddress.TryParse(u.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }

    public static TextDownload Start(string url)
    {
        var d = new TextDownload(url ?? "");
        if (!IsAllowedAddress(url, out var uri))
        {
            d.Finish(false, "", "address not allowed (https only; http only on this machine)");
            return d;
        }
        _ = d.RunAsync(uri!);
        return d;
    }

    private async Task RunAsync(Uri uri)
    {
        try
        {
            using var cts = new CancellationTokenSource(Timeout);
            using var response = await Client.GetAsync(uri, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Finish(false, "", $"HTTP {(int)response.StatusCode}");
                return;
            }
            var text = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            Finish(true, text, "");
        }
        catch (Exception e)
        {
            Finish(false, "", e.GetType().Name + ": " + e.Message);
        }
    }

    private void Finish(bool success, string text, string error)
    {
        Success = success;
        Text = text;
        Error = error;
        _done = true;
    }
}
