/*
 * Wires the ad network into the web application and answers its HTTP requests. AddAds registers
 * the shared services before the application is built, and MapAds then ties the routes to the
 * handlers. A GET for an ad is checked, delayed or failed as the settings say, and ends in a
 * ledger entry whose id goes to the client; later posts to /ads/reward and /ads/event bring that
 * id back and find the same entry. The handlers keep no state of their own: what links one request
 * to the next lives in the AdLedger singleton.
 */
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Quorbit.Server.Hosting;

namespace Quorbit.Server.Ads;

/// <summary>
/// The house-ad network: ads for the publisher's own apps (its served catalogue), handed out with the consent
/// parameters they were asked for ("npa", the content rating, the child tag), rewards granted
/// only for an ad this server handed out and only once, what happened to each ad (shown,
/// clicked, closed), and the location service that tells whether consent must be asked for.
/// Its settings can make it slow and unreliable, so a player and the tests see what a real
/// network does.
/// </summary>
public static class AdsArea
{
    /// <summary>
    /// Each name becomes a route under /ads/ and is stored in the ledger entry. HandOut and Reward
    /// compare against the literals "rewarded" and "interstitial", so a renamed kind must change
    /// there too.
    /// </summary>
    public static readonly string[] Kinds = ["banner", "interstitial", "rewarded"];
    /// <summary>
    /// Entry.Count adds whatever is neither "shown" nor "clicked" to closed, so this list is what
    /// keeps an unknown word from counting as a close.
    /// </summary>
    static readonly string[] events = ["shown", "clicked", "closed"];

    public static WebApplicationBuilder AddAds(this WebApplicationBuilder builder)
    {
        // Read at registration rather than on first use: a value out of range throws
        // SettingsException here, while the server is still being set up.
        var settings = AdsSettings.Read(builder.Configuration);
        builder.Services.AddSingleton(settings);
        // The file is read once, here, so an unreadable file or a malformed line stops the setup,
        // and later edits to it need a restart.
        builder.Services.AddSingleton(settings.EeaRangesFile is { } file ? EeaRanges.Load(file) : EeaRanges.None);
        // TryAdd leaves a clock registered earlier in place, so a test can supply its own and move
        // the ledger's hour along.
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<AdCatalogueSource>();
        builder.Services.AddSingleton<AdLedger>();
        return builder;
    }

    public static WebApplication MapAds(this WebApplication app)
    {
        // The loop variable is new in each round, so each route's lambda keeps its own kind.
        foreach (var kind in Kinds)
            app.MapGet("/ads/" + kind, (HttpContext context, AdsSettings settings, AdCatalogueSource catalogue, AdLedger ledger) =>
                HandOut(kind, context, settings, catalogue.Current(), ledger));
        app.MapPost("/ads/reward", Reward);
        app.MapPost("/ads/event", Event);
        app.MapGet("/getconfig/pubvendors", (HttpContext context, EeaRanges ranges) =>
        {
            bool inArea = ranges.InAreaOrUnknown(context.Connection.RemoteIpAddress);
            // Written without the status and data envelope of the other JSON answers here: the
            // member stands at the top level of the object.
            return Answers.Bytes(Encoding.UTF8.GetBytes("{\"is_request_in_eea_or_unknown\":" + (inArea ? "true" : "false") + "}"));
        });
        app.MapGet("/ads/privacy", () => Results.Content(PrivacyPage, "text/html; charset=utf-8"));
        return app;
    }

    static async Task<IResult> HandOut(string kind, HttpContext context, AdsSettings settings, AdCatalogue catalogue, AdLedger ledger)
    {
        var query = context.Request.Query;
        string npa = query["npa"].ToString();
        // A missing parameter reads as an empty string and takes the stricter value: only an
        // explicit npa=0 yields "personalised":true.
        if (npa.Length == 0) npa = "1";
        if (npa is not ("0" or "1")) return Answers.Error(400, "npa must be 0 (personalised ads allowed) or 1 (non-personalised only)");
        string child = query["child"].ToString();
        if (child.Length == 0) child = "0";
        if (child is not ("0" or "1")) return Answers.Error(400, "child must be 0 or 1");
        string? rating = query["rating"].ToString() is { Length: > 0 } r ? r : null;
        if (rating != null && !AdCatalogue.IsRating(rating)) return Answers.Error(400, "rating must be one of G, PG, T, MA or Unspecified");
        string asking = query["app"].ToString();
        // All is true for an empty string, so a request without app passes and Eligible is given
        // "".
        if (asking.Length > 100 || !asking.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
            return Answers.Error(400, "app must be the asking app's package id (letters, digits, '.', '_' and '-', at most 100)");

        // Waiting comes after the checks, so a malformed request gets its 400 at once. A client
        // that hangs up cancels the delay, and no ad is entered in the ledger.
        if (settings.LoadDelayMs > 0) await Task.Delay(settings.LoadDelayMs, context.RequestAborted);
        // NextDouble lies in [0, 1), so a rate of 1 fails each request; at 0.25 a draw of 0.2
        // fails and one of 0.25 goes through.
        if (settings.FailureRate > 0 && Random.Shared.NextDouble() < settings.FailureRate)
            return Answers.Error(503, "no ad to show right now (the network's failure rate is " + settings.FailureRate.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");

        var eligible = catalogue.Eligible(rating, child == "1", asking);
        // Must come before the draw: Next(0) returns 0, and indexing an empty list with it throws.
        if (eligible.Count == 0) return Answers.Error(503, "no ad in the catalogue fits this request");
        var app = eligible[Random.Shared.Next(eligible.Count)];
        var entry = ledger.HandOut(kind, app);
        return Answers.Ok(w =>
        {
            w.WriteString("adId", entry.Id);
            w.WriteString("kind", kind);
            w.WriteStartObject("app");
            w.WriteString("id", app.Id);
            w.WriteString("name", app.Name);
            w.WriteString("tagline", app.Tagline);
            w.WriteString("color", app.Color);
            w.WriteString("url", app.Url);
            w.WriteString("rating", app.Rating);
            w.WriteString("icon", app.Icon);
            w.WriteEndObject();
            w.WriteString("npa", npa);
            if (rating != null) w.WriteString("rating", rating); else w.WriteNull("rating");
            w.WriteBoolean("child", child == "1");
            w.WriteBoolean("personalised", npa == "0");
            if (kind == "rewarded") w.WriteNumber("duration", settings.RewardedSeconds);
            if (kind == "interstitial") w.WriteNumber("closableAfter", settings.InterstitialClosableAfter);
        });
    }

    static async Task<IResult> Reward(HttpContext context, AdLedger ledger)
    {
        if (await ReadForm(context) is not { } form) return Answers.Error(400, "send the ad id as a form (adId=...)");
        string id = form["adId"].ToString();
        if (id.Length == 0) return Answers.Error(400, "adId is missing");
        // Find returns null for an id never issued, for one older than an hour and for one trimmed
        // past the cap, so the client sees the same 404 for all three.
        if (ledger.Find(id) is not { } entry) return Answers.Error(404, "no such ad was handed out");
        if (entry.Kind != "rewarded") return Answers.Error(409, "a " + entry.Kind + " ad carries no reward");
        // Last of the checks because it uses the reward up. Of two claims arriving together, the
        // exchange returns 0 to one, which is granted, and 1 to the other, which gets 409.
        if (!entry.TryGrant()) return Answers.Error(409, "the reward of this ad was already granted");
        return Answers.Ok(w =>
        {
            w.WriteBoolean("granted", true);
            w.WriteString("type", "reward");
            w.WriteNumber("amount", 1);
        });
    }

    static async Task<IResult> Event(HttpContext context, AdLedger ledger)
    {
        if (await ReadForm(context) is not { } form) return Answers.Error(400, "send the ad id and the event as a form (adId=...&event=...)");
        string id = form["adId"].ToString();
        string what = form["event"].ToString();
        if (id.Length == 0) return Answers.Error(400, "adId is missing");
        if (!events.Contains(what)) return Answers.Error(400, "event must be shown, clicked or closed");
        if (ledger.Find(id) is not { } entry) return Answers.Error(404, "no such ad was handed out");
        entry.Count(what);
        return Answers.Ok();
    }

    static async Task<IFormCollection?> ReadForm(HttpContext context)
    {
        // ReadFormAsync throws InvalidOperationException for other content types, so they are
        // turned away first; a body it cannot parse ends as null below. Both callers answer null
        // with a 400.
        if (!context.Request.HasFormContentType) return null;
        try { return await context.Request.ReadFormAsync(context.RequestAborted); }
        catch (InvalidDataException) { return null; }
    }

    /// <summary>
    /// The hour and the counted events named here restate what AdLedger does: change its lifetime
    /// or what it keeps, and this text must follow.
    /// </summary>
    const string PrivacyPage = """
        <!doctype html><html lang="en"><meta charset="utf-8"><title>Quorbit ads and your data</title>
        <body style="font-family:sans-serif;max-width:40em;margin:2em auto;line-height:1.5">
        <h1>Ads and your data</h1>
        <p>Quorbit shows ads for other games of its publisher, served by the publisher's own ad server.</p>
        <p>An ad request carries only your answer to the consent question (personalised or not), the highest
        content rating of the ads the game asks for, and whether the ads must suit children. The server keeps
        the ads it handed out for one hour, to grant each rewarded ad's reward once, and counts how often an
        ad was shown, clicked and closed. It keeps no profile of you and no data from other apps.</p>
        <p>You can change your answer at any time under AD CHOICES in the game's settings.</p>
        </body></html>
        """;
}
