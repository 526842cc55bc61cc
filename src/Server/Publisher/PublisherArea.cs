/*
 * Connects the publisher's documents and feedback relay to the web server. AddPublisher must run
 * before the application is built, because it reads the settings and registers the services that
 * the handlers of MapPublisher receive as parameters. A document request goes through
 * DocumentStore and ends in 200, 304 or 404. A feedback request is read as a size-limited form,
 * passed to FeedbackRelay, and its outcome translated into a status.
 */
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Quorbit.Server.Hosting;

namespace Quorbit.Server.Publisher;

/// <summary>
/// The publisher's documents and its mail relay: GET /apps/{path} serves the documents folder
/// (the SDK configuration, the pacing document, the catalogue's icons) with entity tags;
/// POST /feedback sends the game's feedback form as a mail.
/// </summary>
public static class PublisherArea
{
    /// <summary>A feedback form is larger than the protocol's other requests: a message of up to ten thousand characters.</summary>
    public const int MaxFeedbackBytes = 64 * 1024;

    public static WebApplicationBuilder AddPublisher(this WebApplicationBuilder builder)
    {
        // Invalid settings throw SettingsException here, so the server stops at startup with exit
        // code 2.
        var settings = PublisherSettings.Read(builder.Configuration, Environment.GetEnvironmentVariable);
        builder.Services.AddSingleton(settings);
        // TryAdd keeps a clock or mail sender that was registered earlier.
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<DocumentStore>();
        builder.Services.TryAddSingleton<IMailSender, SmtpMailSender>();
        // A singleton, since the hourly counts live in the instance.
        builder.Services.AddSingleton<FeedbackRelay>();
        return builder;
    }

    public static WebApplication MapPublisher(this WebApplication app)
    {
        app.MapGet("/apps/{**path}", (string? path, HttpContext context, DocumentStore store) =>
        {
            // A bare "/apps" gives a null path, which becomes empty and ends as 404.
            var document = store.Find(path ?? "");
            if (document == null) return Answers.Error(404, "there is no such document");
            // Both headers are set before the comparison so that a 304 carries them too;
            // "no-cache" allows storing but demands revalidation before reuse.
            context.Response.Headers.ETag = document.ETag;
            context.Response.Headers.CacheControl = "no-cache";
            var match = context.Request.Headers.IfNoneMatch.ToString();
            // The header may list several tags, separated by commas; one equal tag or "*"
            // suffices.
            if (match.Length > 0 && match.Split(',').Any(t => t.Trim() == document.ETag || t.Trim() == "*"))
                return Results.StatusCode(StatusCodes.Status304NotModified);
            return Results.Bytes(document.Body, document.ContentType);
        });

        app.MapPost("/feedback", async (HttpContext context, FeedbackRelay relay) =>
        {
            // The limit can only change before reading of the body begins; afterwards the feature
            // is read-only.
            if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
                size.MaxRequestBodySize = MaxFeedbackBytes;
            // HasFormContentType also accepts multipart forms, which FormReader does not parse,
            // hence the second test.
            if (!context.Request.HasFormContentType || !(context.Request.ContentType ?? "").Contains("x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
                return Answers.Error(415, "the feedback is sent as an URL-encoded form");
            Dictionary<string, string> fields;
            try
            {
                // Exceeding one of these limits throws InvalidDataException, answered below with
                // 400.
                using var reader = new FormReader(context.Request.Body)
                {
                    ValueCountLimit = 16,
                    KeyLengthLimit = 64,
                    ValueLengthLimit = MaxFeedbackBytes,
                };
                var form = await reader.ReadFormAsync(context.RequestAborted);
                // Repeated fields are joined with commas: "rating=4&rating=5" becomes "4,5", which
                // the relay rejects as no whole number.
                fields = form.ToDictionary(p => p.Key, p => p.Value.ToString(), StringComparer.Ordinal);
            }
            catch (InvalidDataException)
            {
                return Answers.Error(400, "the form is malformed or too large");
            }
            // This is the key of the hourly limit; connections without a remote address share the
            // empty key.
            var client = context.Connection.RemoteIpAddress?.ToString() ?? "";
            var result = await relay.SendAsync(fields, client, context.RequestAborted);
            return result.Outcome switch
            {
                FeedbackRelay.Outcome.Sent => Answers.Ok(),
                FeedbackRelay.Outcome.Invalid => Answers.Error(400, result.Reason),
                FeedbackRelay.Outcome.NotConfigured => Answers.Error(503, result.Reason),
                FeedbackRelay.Outcome.TooMany => Answers.Error(429, result.Reason),
                _ => Answers.Error(502, result.Reason),
            };
        });
        return app;
    }
}
