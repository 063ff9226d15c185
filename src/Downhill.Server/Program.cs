/*
 * Builds the web application and runs it until shutdown. Build settles the options first, because
 * the store, the request limits and the rate limiter all read that one instance, then registers
 * the services, migrates the store and maps the API and the pages. The verifier pool begins work
 * as a hosted service when the application runs.
 */
using System.Net;
using System.Threading.RateLimiting;
using Downhill.Server;
using Downhill.Server.Store;
using Downhill.Server.Verify;

// Set before anything is built, so threads without a culture of their own format and parse numbers
// alike on every machine.
System.Globalization.CultureInfo.DefaultThreadCurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
var app = BoardServer.Build(args);
app.Run();

namespace Downhill.Server
{
    /// <summary>Builds the board server: its store, verifier workers, limits, API and pages.</summary>
    public static class BoardServer
    {
        public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
        {
            var builder = WebApplication.CreateBuilder(args);
            var options = new ServerOptions();
            builder.Configuration.Bind(options);
            configure?.Invoke(builder);
            // Bound again because configure may have added configuration sources. Values found
            // there overwrite the same instance; properties the configuration does not name keep
            // what they had.
            builder.Configuration.Bind(options);
            builder.Services.AddSingleton(options);
            builder.Services.AddSingleton<IBoardStore>(_ => OpenStore(options));
            builder.Services.AddSingleton<CourseLibrary>();
            builder.Services.AddSingleton<ChildVerifier>();
            builder.Services.AddSingleton<VerifierPool>();
            // Hands the host the registered singleton, so the pool that runs is the one Api wakes.
            builder.Services.AddHostedService(sp => sp.GetRequiredService<VerifierPool>());
            builder.WebHost.ConfigureKestrel(k =>
            {
                // The 4096 bytes of slack let a body slightly over a route's limit reach
                // ReadBounded, which answers with a readable 413.
                k.Limits.MaxRequestBodySize = Math.Max(options.MaxRunBytes, Api.MaxUploadBytes(options)) + 4096;
                k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
                k.Limits.MaxRequestLineSize = 4096;
            });
            builder.Services.AddRateLimiter(r =>
            {
                r.RejectionStatusCode = (int)HttpStatusCode.TooManyRequests;
                // One bucket per remote address, holding ten seconds' worth of the minute's
                // allowance: 60 a minute gives 10 tokens, with 10 more every 10 seconds. The floor
                // of 1 matters below 6, where the division gives 0. Requests without an address
                // share one bucket.
                r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http => RateLimitPartition.GetTokenBucketLimiter(
                    http.Connection.RemoteIpAddress?.ToString() ?? "?",
                    _ => new TokenBucketRateLimiterOptions
                    {
                        TokenLimit = Math.Max(1, options.RequestsPerMinutePerAddress / 6),
                        TokensPerPeriod = Math.Max(1, options.RequestsPerMinutePerAddress / 6),
                        ReplenishmentPeriod = TimeSpan.FromSeconds(10),
                        QueueLimit = 0,
                    }));
            });
            var app = builder.Build();
            // The first request for the store, so it is opened here: a bad store setting or a
            // failed migration stops the start before any request is served.
            app.Services.GetRequiredService<IBoardStore>().Migrate();
            app.UseRateLimiter();
            Api.Map(app);
            Pages.Map(app);
            return app;
        }

        /// <summary><c>sqlite:FILE</c>, <c>postgres:CONNECTION</c>, or the SQLite file in the data folder.</summary>
        public static IBoardStore OpenStore(ServerOptions options)
        {
            string s = options.Store;
            if (string.IsNullOrEmpty(s)) return new SqliteBoardStore(Path.Combine(options.Data, "board.db"));
            if (s.StartsWith("sqlite:", StringComparison.Ordinal)) return new SqliteBoardStore(s["sqlite:".Length..]);
            if (s.StartsWith("postgres:", StringComparison.Ordinal)) return new PostgresBoardStore(s["postgres:".Length..]);
            throw new ArgumentException($"--store {s}: give sqlite:FILE or postgres:CONNECTION");
        }
    }
}
