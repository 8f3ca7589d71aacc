namespace Kelu.Server.Config;

/// <summary>The server's settings, bound from configuration (appsettings, KELU_* environment, command line).</summary>
public sealed class ServerOptions
{
    /// <summary>Application code the clients must send.</summary>
    public string App { get; set; } = "Kelu";

    /// <summary>Application secret the clients must send (13 ASCII letters and digits).</summary>
    public string? Secret { get; set; }

    /// <summary>AES-128 key, 16 bytes as Base64 or as 32 hexadecimal digits.</summary>
    public string? Key { get; set; }

    /// <summary>AES initialisation vector, 16 bytes as Base64 or as 32 hexadecimal digits.</summary>
    public string? Iv { get; set; }

    /// <summary>
    /// Folder holding the per-install keys and the SQLite file when Secret, Key and Iv are not configured.
    /// Empty means the user's data folder.
    /// </summary>
    public string? DataFolder { get; set; }

    /// <summary>Admission: maintenance and minimum client version.</summary>
    public AdmissionOptions Admission { get; set; } = new();

    /// <summary>Ad configuration and limits on rewarded views.</summary>
    public AdsOptions Ads { get; set; } = new();

    /// <summary>Where records are kept.</summary>
    public StoreOptions Store { get; set; } = new();

    /// <summary>How the server sits on the network: the proxies in front of it ("Server:KnownProxies").</summary>
    public HostingOptions Server { get; set; } = new();

    /// <summary>The operator's console.</summary>
    public OpsOptions Ops { get; set; } = new();
}
