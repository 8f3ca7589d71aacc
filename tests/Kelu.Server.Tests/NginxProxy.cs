using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Kelu.Server.Tests;

/// <summary>
/// Debian's nginx as this test's own process (its configuration, pid, logs and temporary files in a folder of
/// its own, on a free loopback port), terminating HTTPS with a throwaway self-signed certificate and passing
/// requests round-robin to the given servers with X-Forwarded-For and X-Forwarded-Proto, as a load balancer
/// in front of the game servers would. Where nginx is missing the tests that need it skip with the reason,
/// unless KELU_REQUIRE_NGINX=1 (as in CI), where they fail.
/// </summary>
internal sealed class NginxProxy : IAsyncDisposable
{
    private readonly string folder;
    private readonly Process process;
    private readonly StringBuilder output = new();

    private NginxProxy(string folder, Process process, int port, string thumbprint)
    {
        this.folder = folder;
        this.process = process;
        BaseUrl = "https://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/";
        Thumbprint = thumbprint;
    }

    /// <summary>The proxy's HTTPS address, ending in "/".</summary>
    public string BaseUrl { get; }

    /// <summary>The SHA-1 thumbprint of the proxy's certificate, the only one the clients accept.</summary>
    public string Thumbprint { get; }

    /// <summary>The nginx program, or null when there is none.</summary>
    public static string? Executable { get; } = new[] { "/usr/sbin/nginx" }
        .Concat((Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "nginx")))
        .FirstOrDefault(File.Exists);

    /// <summary>Skips the calling test where nginx is missing, or fails it where it is required.</summary>
    public static void Require()
    {
        if (Executable is not null)
        {
            return;
        }

        const string missing = "No nginx (/usr/sbin/nginx or on PATH): install Debian's nginx-light package to run the proxy tests.";
        if (Environment.GetEnvironmentVariable("KELU_REQUIRE_NGINX") == "1")
        {
            Assert.Fail(missing);
        }

        Assert.Skip(missing);
    }

    /// <summary>Starts nginx in front of <paramref name="upstreams"/> (base URLs such as "http://127.0.0.1:5081/").</summary>
    public static async Task<NginxProxy> StartAsync(IReadOnlyList<string> upstreams)
    {
        Require();
        var folder = Directory.CreateTempSubdirectory("kelu-nginx-").FullName;
        var thumbprint = WriteCertificate(folder);
        // A free port is found by binding and releasing it; another process may take it in between, so try again.
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            var conf = Path.Combine(folder, "nginx.conf");
            await File.WriteAllTextAsync(conf, Config(folder, port, upstreams), TestContext.Current.CancellationToken);
            var start = new ProcessStartInfo(Executable!)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "-p", folder, "-c", conf, "-e", Path.Combine(folder, "error.log") })
            {
                start.ArgumentList.Add(a);
            }

            var proxy = new NginxProxy(folder, new Process { StartInfo = start }, port, thumbprint);
            proxy.process.OutputDataReceived += (_, e) => proxy.Append(e.Data);
            proxy.process.ErrorDataReceived += (_, e) => proxy.Append(e.Data);
            proxy.process.Start();
            proxy.process.BeginOutputReadLine();
            proxy.process.BeginErrorReadLine();
            if (await proxy.ListensAsync())
            {
                return proxy;
            }

            var log = proxy.Log();
            await proxy.StopAsync();
            if (attempt >= 3 || !log.Contains("in use", StringComparison.Ordinal))
            {
                Directory.Delete(folder, recursive: true);
                throw new InvalidOperationException("nginx did not start:\n" + log);
            }
        }
    }

    /// <summary>
    /// A handler for clients of the proxy (or of a server behind it) that connect from <paramref name="from"/> (any
    /// 127.x.y.z address is the loopback's), accept only the proxy's certificate, keep <paramref name="cookies"/> and
    /// follow no redirects.
    /// </summary>
    public HttpMessageHandler Client(IPAddress from, CookieContainer? cookies = null) => new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = cookies is not null,
        CookieContainer = cookies ?? new CookieContainer(),
        PooledConnectionLifetime = TimeSpan.Zero,
        SslOptions = { RemoteCertificateValidationCallback = (_, cert, _, _) => cert is not null && cert.GetCertHashString() == Thumbprint },
        ConnectCallback = LoopbackFrom.Connect(from),
    };

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private async Task StopAsync()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        await process.WaitForExitAsync(CancellationToken.None);
        process.Dispose();
    }

    // True once the port accepts connections; false when nginx ended first (or never listened).
    private async Task<bool> ListensAsync()
    {
        var port = new Uri(BaseUrl).Port;
        for (var i = 0; i < 200 && !process.HasExited; i++)
        {
            using var probe = new TcpClient();
            try
            {
                await probe.ConnectAsync(IPAddress.Loopback, port, TestContext.Current.CancellationToken);
                return true;
            }
            catch (SocketException)
            {
                await Task.Delay(50, TestContext.Current.CancellationToken);
            }
        }
        return false;
    }

    private string Log()
    {
        var error = Path.Combine(folder, "error.log");
        lock (output)
        {
            return output + (File.Exists(error) ? File.ReadAllText(error) : "");
        }
    }

    private void Append(string? line)
    {
        if (line is not null)
        {
            lock (output)
            {
                output.AppendLine(line);
            }
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    // A self-signed certificate for 127.0.0.1, valid for a day, written as PEM beside the configuration; its thumbprint.
    private static string WriteCertificate(string folder)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=kelu-test-proxy", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        File.WriteAllText(Path.Combine(folder, "cert.pem"), cert.ExportCertificatePem());
        File.WriteAllText(Path.Combine(folder, "key.pem"), key.ExportPkcs8PrivateKeyPem());
        return cert.GetCertHashString();
    }

    // One process, in the foreground, with every path it writes in the test's folder.
    private static string Config(string folder, int port, IReadOnlyList<string> upstreams)
    {
        var servers = string.Concat(upstreams.Select(u => "    server " + new Uri(u).Authority + ";\n"));
        return $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log warn;
            events { worker_connections 256; }
            http {
              access_log off;
              client_body_temp_path {{folder}}/body;
              proxy_temp_path {{folder}}/proxy;
              fastcgi_temp_path {{folder}}/fastcgi;
              uwsgi_temp_path {{folder}}/uwsgi;
              scgi_temp_path {{folder}}/scgi;
              upstream kelu {
            {{servers}}  }
              server {
                listen 127.0.0.1:{{port}} ssl;
                ssl_certificate {{folder}}/cert.pem;
                ssl_certificate_key {{folder}}/key.pem;
                location / {
                  proxy_pass http://kelu;
                  proxy_set_header Host $host;
                  proxy_set_header X-Forwarded-For $proxy_add_x_forwarded_for;
                  proxy_set_header X-Forwarded-Proto $scheme;
                }
              }
            }
            """;
    }
}
