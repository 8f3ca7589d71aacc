using System.Security.Cryptography;

namespace Kelu.Server.Ops;

/// <summary>
/// The console's style sheet and scripts, built into the assembly (the chart library from npm included), so
/// that the server itself serves them wherever it runs and the pages load nothing from another host.
/// </summary>
public static class OpsAssets
{
    private static readonly Dictionary<string, (string Type, byte[] Bytes, string ETag)> Files = Load();

    /// <summary>True when the build included the chart library (it needs Node.js at build time).</summary>
    public static bool HasCharts => Files.ContainsKey("chart.umd.min.js");

    /// <summary>Maps /ops/assets/{name}.</summary>
    internal static void Map(IEndpointRouteBuilder app) =>
        app.MapGet(OpsConsole.BasePath + "/assets/{name}", (string name, HttpContext context) =>
        {
            if (!Files.TryGetValue(name, out var file))
            {
                return Results.NotFound();
            }

            context.Response.Headers.CacheControl = "public, max-age=3600";
            context.Response.Headers.ETag = file.ETag;
            if (context.Request.Headers.IfNoneMatch == file.ETag)
            {
                return Results.StatusCode(StatusCodes.Status304NotModified);
            }

            return Results.Bytes(file.Bytes, file.Type);
        });

    private static Dictionary<string, (string, byte[], string)> Load()
    {
        const string prefix = "ops/assets/";
        var assembly = typeof(OpsAssets).Assembly;
        var files = new Dictionary<string, (string, byte[], string)>(StringComparer.Ordinal);
        foreach (var resource in assembly.GetManifestResourceNames().Where(n => n.StartsWith(prefix, StringComparison.Ordinal)))
        {
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            var bytes = copy.ToArray();
            var name = resource[prefix.Length..];
            var type = name.EndsWith(".css", StringComparison.Ordinal) ? "text/css; charset=utf-8" : "text/javascript; charset=utf-8";
            files[name] = (type, bytes, "\"" + Convert.ToHexString(SHA256.HashData(bytes), 0, 12) + "\"");
        }
        return files;
    }
}
