using System.Net;

namespace Services.Connectivity;

/// <summary>Asks a well-known address whether the internet answers.</summary>
public interface IConnectivityProbe
{
    /// <summary>Completes off the main thread: true exactly when the address answered 200 without error.</summary>
    Task<bool> ProbeAsync(CancellationToken cancel = default);
}

/// <summary>
/// A GET of the probe address that gives up after <see cref="Timeout"/>. Redirects are not followed:
/// an answer other than 200 (a captive portal's 301, a 204) counts as not reached, and so does any
/// network or HTTP error. A bad address answers false without a request.
/// </summary>
public sealed class HttpConnectivityProbe : IConnectivityProbe, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(4);
    // Made at the first probe: an offline game never probes, and building the client at start-up
    // loaded and initialised the whole HTTP stack on the main thread for nothing.
    private readonly Lazy<HttpClient>? _client;
    private readonly Uri? _address;

    public HttpConnectivityProbe(string address, TimeSpan? timeout = null)
    {
        Timeout = timeout ?? DefaultTimeout;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) return;
        _address = uri;
        var wait = Timeout;
        _client = new Lazy<HttpClient>(() => new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = wait }) { Timeout = wait });
    }

    public TimeSpan Timeout { get; }
    public bool HasAddress => _address is not null;

    public async Task<bool> ProbeAsync(CancellationToken cancel = default)
    {
        if (_client is null || _address is null) return false;
        try
        {
            using var response = await _client.Value.GetAsync(_address, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            return response.StatusCode == HttpStatusCode.OK;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (_client is { IsValueCreated: true }) _client.Value.Dispose();
    }
}
