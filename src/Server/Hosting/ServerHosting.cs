/*
 * Builds the web application's configuration, limits and shared middleware. CreateBuilder runs
 * first: it folds the arguments, orders the settings' sources, reads HostSettings from them and
 * registers that one instance, which SharedSettings hands to the areas before the container
 * exists. Once the application is built, UseServerHosting adds the middleware that turns
 * exceptions, bare status codes and excess requests into error answers. The rate limiter takes
 * part in both steps under the same condition, a limit above 0. FoldKey serves both the command
 * line and the environment source, so both spell a setting's key alike.
 */
using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration.CommandLine;
using Microsoft.Extensions.Configuration.Memory;

namespace Quorbit.Server.Hosting;

/// <summary>
/// What every area shares: the settings' sources and their order, the data folder, the body cap,
/// the per-address rate limit, and answers for requests that never reach a route.
/// </summary>
public static class ServerHosting
{
    /// <summary>
    /// Loopback only: other machines cannot connect until a higher source sets urls.
    /// </summary>
    public const string DefaultUrls = "http://127.0.0.1:5080";
    public const string EnvironmentPrefix = "QUORBIT_SERVER_";
    /// <summary>The seed key's variable: a secret, so it is read straight from the environment
    /// and never becomes a configuration value that could be listed.</summary>
    public const string SeedKeyVariable = "QUORBIT_SERVER_SEED_KEY";

    /// <summary>Settings, lowest first: built-in defaults, appsettings.json beside the program,
    /// QUORBIT_SERVER_* variables, the command line (--data-dir or --DataDir, --store=...).</summary>
    public static WebApplicationBuilder CreateBuilder(string[] args)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = FoldArguments(args),
            ContentRootPath = AppContext.BaseDirectory,
        });
        var sources = builder.Configuration.Sources;
        // Sources later in the list win, so index 0 lets every other source override the address.
        sources.Insert(0, new MemoryConfigurationSource
        {
            InitialData = new Dictionary<string, string?> { ["urls"] = DefaultUrls },
        });
        // Searched after the insert above, so the index already counts the added source. With no
        // command-line source the default tuple comes back, its s null.
        var commandLine = sources.Select((s, i) => (s, i)).LastOrDefault(p => p.s is CommandLineConfigurationSource);
        var env = new PrefixedEnvironmentSource(EnvironmentPrefix, new HashSet<string> { SeedKeyVariable });
        // Inserting at the command line's own index pushes it one place up, so an option still
        // beats the variable of the same name.
        if (commandLine.s is null) sources.Add(env);
        else sources.Insert(commandLine.i, env);

        // Changing the sources reloads the configuration, so this read sees them in their final
        // order. It also creates the data folder, and throws SettingsException on a bad value.
        var settings = HostSettings.Read(builder.Configuration);
        // Registered as an instance, not a type or factory: SharedSettings reads
        // ImplementationInstance and would get null otherwise.
        builder.Services.AddSingleton(settings);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
            kestrel.Limits.MaxRequestLineSize = 2048;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        builder.Services.Configure<Microsoft.AspNetCore.Http.Features.FormOptions>(form =>
        {
            form.ValueCountLimit = 16;
            form.KeyLengthLimit = 64;
            form.ValueLengthLimit = settings.MaxBodyBytes;
            form.MultipartBodyLengthLimit = settings.MaxBodyBytes;
        });
        if (settings.RateLimitPerMinute > 0)
            AddRateLimit(builder.Services, settings.RateLimitPerMinute);
        return builder;
    }

    /// <summary>The shared settings, for an area that needs them while registering its services.</summary>
    public static HostSettings SharedSettings(this WebApplicationBuilder builder) =>
        (HostSettings)builder.Services.First(d => d.ServiceType == typeof(HostSettings)).ImplementationInstance!;

    public static void UseServerHosting(this WebApplication app)
    {
        // Registered first, so it wraps everything below. Once a response has started its status
        // and headers are fixed, so the filters let the exception go on up.
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (ServiceUnavailableException e) when (!context.Response.HasStarted)
            {
                context.Response.Headers.RetryAfter = "5";
                await Answers.WriteErrorAsync(context, StatusCodes.Status503ServiceUnavailable, e.Message);
            }
            catch (BadHttpRequestException e) when (!context.Response.HasStarted)
            {
                await Answers.WriteErrorAsync(context, e.StatusCode, e.StatusCode == 413
                    ? $"the request body is over {app.Services.GetRequiredService<HostSettings>().MaxBodyBytes} bytes"
                    : "the request is malformed");
            }
        });
        // Runs only for statuses 400 to 599 that have no body, content type or length yet, so a
        // route's own error answer passes untouched.
        app.UseStatusCodePages(async status =>
        {
            var code = status.HttpContext.Response.StatusCode;
            await Answers.WriteErrorAsync(status.HttpContext, code, code switch
            {
                404 => "there is no such address",
                405 => "this address does not take that method",
                _ => "the request was refused",
            });
        });
        // Must match the condition in CreateBuilder, since the limiter's services are registered
        // only then.
        if (app.Services.GetRequiredService<HostSettings>().RateLimitPerMinute > 0)
            app.UseRateLimiter();
    }

    static void AddRateLimit(IServiceCollection services, int perMinute)
    {
        services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // One counter per client address; requests without a known address share a single one.
            // With QueueLimit 0 a request over the limit is refused at once instead of waiting for
            // the next window.
            limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                RateLimitPartition.GetFixedWindowLimiter(
                    context.Connection.RemoteIpAddress?.ToString() ?? "",
                    _ => new FixedWindowRateLimiterOptions
                    {
                        PermitLimit = perMinute,
                        Window = TimeSpan.FromMinutes(1),
                        QueueLimit = 0,
                    }));
            limiter.OnRejected = async (rejected, token) =>
            {
                // Rounded up so that a client does not return too early: 12.3 s gives 13, and 0.2
                // s gives 1. Without the metadata it is 60, the whole window.
                var seconds = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after)
                    ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds))
                    : 60;
                rejected.HttpContext.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                await Answers.WriteErrorAsync(rejected.HttpContext, StatusCodes.Status429TooManyRequests,
                    $"too many requests from this address: at most {perMinute} a minute, retry in {seconds} s");
            };
        });
    }

    /// <summary>
    /// Empty when the server offers no address feature. A port given as 0 shows its real number
    /// only after the server has started.
    /// </summary>
    public static IReadOnlyList<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];

    /// <summary>A key as people write it (data-dir, DATA_DIR) folded to the one the code binds (DataDir).</summary>
    public static string FoldKey(string key) => key.Replace("-", "").Replace("_", "");

    /// <summary>--data-dir=X and --data-dir X become --datadir...; a bare word that is no option's
    /// value is refused, since the command line would otherwise drop it without a word.</summary>
    static string[] FoldArguments(string[] args)
    {
        var folded = new string[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.Length > 2)
            {
                var eq = arg.IndexOf('=');
                // Only the name is folded, never the value: --data-dir=my-dir becomes
                // --datadir=my-dir.
                folded[i] = eq < 0 ? "--" + FoldKey(arg[2..]) : "--" + FoldKey(arg[2..eq]) + arg[eq..];
                // The next argument counts as a value unless it starts with two dashes, so -5 is
                // taken, while a value such as --x has to be written --name=--x.
                if (eq < 0 && (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)))
                    throw new SettingsException($"option {arg} needs a value");
                // The left index is evaluated first, so both sides use the advanced i: the value
                // is copied unchanged to its own place and the loop skips it.
                if (eq < 0) folded[++i] = args[i];
            }
            else
                throw new SettingsException($"unexpected argument '{arg}' (options are written --name value or --name=value)");
        }
        return folded;
    }
}
