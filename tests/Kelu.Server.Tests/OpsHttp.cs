using System.Net;
using System.Text.RegularExpressions;

namespace Kelu.Server.Tests;

/// <summary>The console over plain HTTP with a cookie jar: reads a page's antiforgery token and posts its forms.</summary>
internal sealed partial class OpsHttp : IDisposable
{
    private readonly HttpClient http;

    /// <summary>
    /// A client for the server at <paramref name="baseUrl"/>; <paramref name="cookies"/> carries a session over from another
    /// client; <paramref name="from"/> is the loopback address it connects from (any of 127.0.0.0/8);
    /// <paramref name="transport"/> makes the handler instead (given the cookie jar), where plain HTTP from here is not enough.
    /// </summary>
    public OpsHttp(string baseUrl, CookieContainer? cookies = null, IPAddress? from = null, Func<CookieContainer, HttpMessageHandler>? transport = null)
    {
        Cookies = cookies ?? new CookieContainer();
        if (transport is not null)
        {
            http = new HttpClient(transport(Cookies)) { BaseAddress = new Uri(baseUrl) };
            return;
        }

        var handler = new SocketsHttpHandler { CookieContainer = Cookies, AllowAutoRedirect = false };
        if (from is not null)
        {
            handler.ConnectCallback = LoopbackFrom.Connect(from);
        }

        http = new HttpClient(handler) { BaseAddress = new Uri(baseUrl) };
    }

    public CookieContainer Cookies { get; }

    public async Task<(HttpStatusCode Status, string Body)> GetAsync(string path)
    {
        using var response = await http.GetAsync(path, TestContext.Current.CancellationToken);
        return (response.StatusCode, await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
    }

    /// <summary>Posts <paramref name="fields"/> to <paramref name="path"/>, with the antiforgery token of <paramref name="formPage"/> when given.</summary>
    public async Task<(HttpStatusCode Status, string Body, string? Location)> PostAsync(string path, string? formPage,
        params (string Name, string Value)[] fields)
    {
        var values = fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)).ToList();
        if (formPage is not null)
        {
            var (_, page) = await GetAsync(formPage);
            values.Add(new("__af", TokenOf(page)));
        }
        using var content = new FormUrlEncodedContent(values);
        using var response = await http.PostAsync(path, content, TestContext.Current.CancellationToken);
        return (response.StatusCode, await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken),
            response.Headers.Location?.ToString());
    }

    public Task<(HttpStatusCode Status, string Body, string? Location)> SignInAsync(string token, string name = "tester") =>
        PostAsync("ops/signin", "ops/signin", ("name", name), ("password", token));

    /// <summary>The revision a settings form carries.</summary>
    public async Task<string> RevisionAsync()
    {
        var (_, page) = await GetAsync("ops/settings");
        return RevisionField().Match(page).Groups[1].Value;
    }

    public static string TokenOf(string page)
    {
        var m = AntiforgeryField().Match(page);
        Assert.True(m.Success, "the page has no antiforgery token");
        return m.Groups[1].Value;
    }

    public void Dispose() => http.Dispose();

    [GeneratedRegex("name=\"__af\" type=\"hidden\" value=\"([^\"]+)\"")]
    private static partial Regex AntiforgeryField();

    [GeneratedRegex("name=\"revision\" value=\"(\\d+)\"")]
    private static partial Regex RevisionField();
}
