using Microsoft.Extensions.Configuration;

namespace Tumblewick.Server;

/// <summary>The service's settings, read from appsettings, the environment and the command line.</summary>
public sealed class ServerSettings
{
    /// <summary>The title id the game sends at sign-in.</summary>
    public string TitleId { get; set; } = "TWICK";
    /// <summary>The highest value a statistic may take (the number of levels in the game).</summary>
    public int MaxLevel { get; set; } = 968;
    public string DataDir { get; set; } = "";
    /// <summary>When set, the service runs on this PostgreSQL database instead of the SQLite file.</summary>
    public string? Postgres { get; set; }
    public long MaxBodyBytes { get; set; } = 64 * 1024;
    /// <summary>Requests one client address may make per <see cref="RatePeriodSeconds"/>.</summary>
    public int RatePermits { get; set; } = 600;
    public double RatePeriodSeconds { get; set; } = 60;
    public int MaxEventsPerBatch { get; set; } = 500;
    /// <summary>
    /// Addresses of load balancers whose X-Forwarded-For is believed (comma-separated); the rate limit then
    /// counts the players behind them. Empty: the header is ignored, so no client can pick its own address.
    /// </summary>
    public string TrustedProxies { get; set; } = "";

    public const string DefaultUrl = "http://127.0.0.1:5080";

    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "TumblewickServer");
    }

    /// <summary>
    /// The "Tumblewick" section, with the two plain environment variables an operator reaches for first:
    /// TUMBLEWICK_SERVER_DATA_DIR and TUMBLEWICK_POSTGRES (a connection string).
    /// </summary>
    public static ServerSettings From(IConfiguration config)
    {
        var s = new ServerSettings();
        config.GetSection("Tumblewick").Bind(s);
        if (string.IsNullOrEmpty(s.DataDir))
            s.DataDir = Environment.GetEnvironmentVariable("TUMBLEWICK_SERVER_DATA_DIR") is { Length: > 0 } d ? d : DefaultDataDir();
        if (string.IsNullOrEmpty(s.Postgres))
            s.Postgres = config.GetConnectionString("Postgres") is { Length: > 0 } cs ? cs
                : Environment.GetEnvironmentVariable("TUMBLEWICK_POSTGRES") is { Length: > 0 } env ? env : null;
        return s;
    }

    public Data.Database OpenDatabase() =>
        Postgres != null ? Data.Database.OpenPostgres(Postgres) : Data.Database.OpenSqlite(Path.Combine(DataDir, "tumblewick-server.db"));
}
