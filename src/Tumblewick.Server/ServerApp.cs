using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Tumblewick.Server.Data;

namespace Tumblewick.Server;

/// <summary>Builds the web application; the tests build the very same one over their own database.</summary>
public static class ServerApp
{
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        configure?.Invoke(builder);
        var settings = ServerSettings.From(builder.Configuration);
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ASPNETCORE_URLS")))
            builder.WebHost.UseUrls(ServerSettings.DefaultUrl);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.AddServerHeader = false;
        });
        builder.Services.AddSingleton(settings);
        // A host may bring its own clock (the tests do: times that order a board must not come from the machine).
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(_ => settings.OpenDatabase());
        builder.Services.AddSingleton<GameStore>();
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.PropertyNamingPolicy = System.Text.Json.JsonNamingPolicy.CamelCase);
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // One bucket per client address: a flood from one place is cut off, everyone else goes on.
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                RateLimitPartition.GetTokenBucketLimiter(ctx.Connection.RemoteIpAddress?.ToString() ?? "local", _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = settings.RatePermits,
                    TokensPerPeriod = settings.RatePermits,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(settings.RatePeriodSeconds),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
        });
        builder.Services.Configure<ForwardedHeadersOptions>(o =>
        {
            o.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
            o.KnownProxies.Clear();
            o.KnownIPNetworks.Clear();
            foreach (var proxy in settings.TrustedProxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                o.KnownProxies.Add(IPAddress.Parse(proxy));
        });
        var app = builder.Build();
        var db = app.Services.GetRequiredService<Database>();
        int before = Schema.Migrate(db);
        app.Logger.LogInformation("Data in {Database}, schema version {Before} -> {Latest}", db.Description, before, Schema.LatestVersion);
        // Only behind configured proxies: otherwise the header is a client's own claim and is ignored.
        if (settings.TrustedProxies.Length > 0)
            app.UseForwardedHeaders();
        app.UseRateLimiter();
        Api.Map(app);
        return app;
    }
}
