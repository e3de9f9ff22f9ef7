/*
 * Keeps one browser-like session with the operator console, made of a cookie jar and the token
 * from the last page that carried one. GetAsync refreshes the token, and ActAsync and ActOnceAsync
 * send it back with a one-time key, so a page must be read, normally through LoginAsync, before
 * either is called. PostAsync sends only the fields it is given, which lets a test leave out or
 * alter the token.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace HexMerge.Server.Tests.Support;

/// <summary>Speaks to the operator console as a browser's forms do: cookies kept, redirects seen rather than followed.</summary>
public sealed partial class ConsoleClient : IDisposable
{
    public const string Key = "test-operator-key-0123456789";

    private readonly HttpClient http;
    private readonly Uri root;

    public ConsoleClient(Uri address)
    {
        Cookies = new CookieContainer();
        http = new HttpClient(new HttpClientHandler { CookieContainer = Cookies, AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(30) };
        root = address;
    }

    public CookieContainer Cookies { get; }

    /// <summary>The anti-forgery token of the last page read.</summary>
    public string Csrf { get; private set; } = "";

    /// <summary>
    /// Depends on the attribute order and lowercase hex of the console's markup.
    /// </summary>
    [GeneratedRegex("name=\"csrf\" value=\"([0-9a-f]+)\"")]
    private static partial Regex CsrfField();

    /// <summary>
    /// A leading slash would discard any path in the root address, so it is trimmed.
    /// </summary>
    private Uri Url(string path) => new(root, path.TrimStart('/'));

    public async Task<(HttpStatusCode Status, string Text, string? Location)> GetAsync(string path)
    {
        using var resp = await http.GetAsync(Url(path));
        var text = await resp.Content.ReadAsStringAsync();
        // A page without the field leaves the earlier token in place.
        if (CsrfField().Match(text) is { Success: true } m)
            Csrf = m.Groups[1].Value;
        return (resp.StatusCode, text, resp.Headers.Location?.ToString());
    }

    public async Task<(HttpStatusCode Status, string Text, string? Location)> PostAsync(string path, params (string Name, string Value)[] fields)
    {
        using var resp = await http.PostAsync(Url(path), new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))));
        return (resp.StatusCode, await resp.Content.ReadAsStringAsync(), resp.Headers.Location?.ToString());
    }

    public static string NewOnce() => Guid.NewGuid().ToString("N");

    /// <summary>A form as the console draws it: this session's token and a fresh one-time key, then the fields.</summary>
    public Task<(HttpStatusCode Status, string Text, string? Location)> ActAsync(string path, params (string Name, string Value)[] fields) =>
        ActOnceAsync(path, NewOnce(), fields);

    /// <summary>
    /// Passing the same key twice repeats one form, as a double click would.
    /// </summary>
    public Task<(HttpStatusCode Status, string Text, string? Location)> ActOnceAsync(string path, string once, params (string Name, string Value)[] fields) =>
        PostAsync(path, [("csrf", Csrf), ("once", once), .. fields]);

    public async Task<HttpStatusCode> LoginAsync(string key = Key)
    {
        await GetAsync("/operator/login");
        var (status, _, _) = await PostAsync("/operator/login", ("csrf", Csrf), ("key", key));
        // Reads a console page after a successful login so that later actions carry its token, not
        // the login form's.
        if (status == HttpStatusCode.SeeOther)
            await GetAsync("/operator");
        return status;
    }

    public void Dispose() => http.Dispose();
}
