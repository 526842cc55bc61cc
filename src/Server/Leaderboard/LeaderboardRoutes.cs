/*
 * Answers four HTTP endpoints by turning query and form text into typed values and passing them to
 * the Leaderboard. Handlers work in one order: query keys are checked, the player id is read, a
 * POST then reads its form, LeaderboardRules parses the values, and only then is the board called.
 * The checking helpers return null when all is well or a finished refusal, which the handler
 * returns at once. A new parameter must be added to the allowed list of its route, or Check
 * refuses it as unknown.
 */
using Microsoft.Extensions.Primitives;
using Quorbit.Server.Hosting;

namespace Quorbit.Server.Leaderboard;

/// <summary>
/// The routes the game's leaderboard client calls. Parameters are checked strictly: a missing,
/// repeated or unknown one is refused with 400 before anything is read or written.
/// </summary>
static class LeaderboardRoutes
{
    public static void Map(WebApplication app)
    {
        app.MapGet("/getData", GetData);
        app.MapGet("/getRanks", GetRanks);
        app.MapPost("/finishLevel", FinishLevel);
        app.MapPost("/changePlayerName", ChangePlayerName);
    }

    static async Task<IResult> GetData(HttpRequest request, Leaderboard board)
    {
        if (Check(request.Query, ["id"]) is { } refused) return refused;
        if (PlayerId(request.Query, out var id) is { } badId) return badId;
        var player = await board.GetDataAsync(id);
        var seed = board.SeedOf(board.Today);
        return Answers.Ok(w =>
        {
            w.WriteString("name", player.Name);
            w.WriteNumber("stars", player.Stars);
            w.WriteNumber("seed", seed);
            w.WriteNumber("tryNum", player.Tries);
        });
    }

    static async Task<IResult> GetRanks(HttpRequest request, Leaderboard board)
    {
        // Check passes over a parameter that is absent, so each required one needs its own test
        // below.
        if (Check(request.Query, ["id", "dayOffset"]) is { } refused) return refused;
        if (PlayerId(request.Query, out var id) is { } badId) return badId;
        if (Single(request.Query, "dayOffset") is not { } offsetText)
            return Answers.Error(400, "dayOffset is missing");
        // Text that is no integer and an integer out of range fail alike: "abc" and "1" get the
        // same answer.
        if (!LeaderboardRules.TryParseDayOffset(offsetText, out var offset))
            return Answers.Error(400, $"dayOffset must be a whole number from -{LeaderboardOptions.PastDays} to 0");
        var (ranks, player) = await board.BoardAsync(id, offset);
        return Answers.Concat(BoardStart, ranks, BoardMiddle, player, BoardEnd);
    }

    /// <summary>
    /// The three fragments wrap two values into {"status":"ok","data":{"ranks":R,"playerRank":P}}.
    /// Each value must already be complete JSON, and BoardEnd closes both "data" and the outer
    /// object, so a change to one fragment must keep the braces balanced across all three.
    /// </summary>
    static readonly byte[] BoardStart = """{"status":"ok","data":{"ranks":"""u8.ToArray();
    static readonly byte[] BoardMiddle = ""","playerRank":"""u8.ToArray();
    static readonly byte[] BoardEnd = "}}"u8.ToArray();

    static async Task<IResult> FinishLevel(HttpRequest request, Leaderboard board)
    {
        if (Check(request.Query, ["id"]) is { } refused) return refused;
        if (PlayerId(request.Query, out var id) is { } badId) return badId;
        // runId is allowed here but stays optional; seed and time are required by the tests that
        // follow.
        var (form, formError) = await ReadFormAsync(request, ["seed", "time", "runId"]);
        if (formError is not null) return formError;
        if (Single(form!, "seed") is not { } seedText || !LeaderboardRules.TryParseSeed(seedText, out var seed))
            return Answers.Error(400, "seed must be a whole number");
        // The floor comes from the running options and is itself accepted, while the ceiling is a
        // constant and is refused.
        var floor = board.Options.TimeFloorSeconds;
        if (Single(form!, "time") is not { } timeText || !LeaderboardRules.TryParseTime(timeText, floor, out var time))
            return Answers.Error(400, $"time must be a number of seconds from {floor} to below {LeaderboardOptions.TimeCeilingSeconds}");
        string? runId = null;
        // An absent runId is fine and stays null, but one sent empty is refused, since
        // IsValidRunId wants at least one character.
        if (form!.ContainsKey("runId"))
        {
            runId = Single(form, "runId");
            if (runId is null || !LeaderboardRules.IsValidRunId(runId))
                return Answers.Error(400, "runId must be 1 to 64 letters, digits, '-' or '_'");
        }
        // The client names the day only through its seed. The day found here, not board.Today, is
        // passed on, so the try is counted for the challenge the seed belongs to.
        if (board.DayOfSeed(seed) is not { } day)
            return Answers.Error(400, "seed is not the seed of today's challenge");
        var outcome = await board.FinishLevelAsync(id, day, time, runId);
        // The last arm also takes Repeated, so a client that resends a run gets a normal answer
        // with a tryNum instead of an error.
        return outcome.Result switch
        {
            TryResult.NoTriesLeft => Answers.Error(409, $"no try is left today: {board.Options.MaxTriesPerDay} tries a day"),
            TryResult.DayClosed => Answers.Error(409, "that day's board is closed"),
            _ => Answers.Ok(w => w.WriteNumber("tryNum", outcome.TryNum)),
        };
    }

    static async Task<IResult> ChangePlayerName(HttpRequest request, Leaderboard board)
    {
        if (Check(request.Query, ["id"]) is { } refused) return refused;
        if (PlayerId(request.Query, out var id) is { } badId) return badId;
        var (form, formError) = await ReadFormAsync(request, ["name"]);
        if (formError is not null) return formError;
        if (Single(form!, "name") is not { } raw)
            return Answers.Error(400, "name is missing");
        // The trimmed name is the one stored: " Ann " becomes "Ann", and a name of spaces alone is
        // refused.
        if (LeaderboardRules.CleanName(raw) is not { } name)
            return Answers.Error(400, $"name must be 1 to {LeaderboardRules.MaxNameLength} letters, digits, spaces, '_', '-' or '.'");
        await board.RenameAsync(id, name);
        return Answers.Ok();
    }

    /// <summary>
    /// Returns null when the id is valid. The out value is set in either case, to "" when the id is
    /// missing, so callers must test the result before using it.
    /// </summary>
    static IResult? PlayerId(IEnumerable<KeyValuePair<string, StringValues>> values, out string id)
    {
        id = Single(values, "id") ?? "";
        if (id.Length == 0) return Answers.Error(400, "id is missing");
        return LeaderboardRules.IsValidId(id)
            ? null
            : Answers.Error(400, $"id must be {LeaderboardRules.MinIdLength} to {LeaderboardRules.MaxIdLength} letters, digits, '-' or '_'");
    }

    /// <summary>Refuses parameters the route does not take and parameters given more than once.</summary>
    static IResult? Check(IEnumerable<KeyValuePair<string, StringValues>> values, string[] allowed)
    {
        // A repeated parameter such as id=a&id=b arrives as one key with two values, hence the
        // count. Keys must match in case too.
        foreach (var (key, value) in values)
        {
            if (!allowed.Contains(key, StringComparer.Ordinal)) return Answers.Error(400, $"unknown parameter '{Clip(key)}'");
            if (value.Count > 1) return Answers.Error(400, $"{key} is given more than once");
        }
        return null;
    }

    /// <summary>
    /// Gives null both for an absent name and for one without exactly one value; an empty value
    /// comes back as "", so callers that need text must test for that.
    /// </summary>
    static string? Single(IEnumerable<KeyValuePair<string, StringValues>> values, string name)
    {
        foreach (var (key, value) in values)
            if (key == name) return value.Count == 1 ? value[0] : null;
        return null;
    }

    /// <summary>
    /// One half of the pair is null and the other set, which is why callers may use form! once the
    /// error is null.
    /// </summary>
    static async Task<(IFormCollection? Form, IResult? Error)> ReadFormAsync(HttpRequest request, string[] allowed)
    {
        // Multipart bodies pass this test as well, so uploads are caught by the file count further
        // down.
        if (!request.HasFormContentType) return (null, Answers.Error(415, "the body must be a URL-encoded form"));
        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync();
        }
        catch (BadHttpRequestException e)
        {
            // BadHttpRequestException is itself an IOException, so it must be caught before that
            // type to keep the server's own status, such as 413.
            return (null, Answers.Error(e.StatusCode, e.StatusCode == 413 ? "the request body is too large" : "the form could not be read"));
        }
        catch (InvalidDataException)
        {
            return (null, Answers.Error(400, "the form is malformed or too large"));
        }
        catch (IOException)
        {
            return (null, Answers.Error(400, "the form could not be read"));
        }
        if (form.Files.Count > 0) return (null, Answers.Error(400, "files are not taken"));
        return Check(form, allowed) is { } refused ? (null, refused) : (form, null);
    }

    /// <summary>
    /// Keeps a long unknown key from filling the error text: at most 32 characters are echoed, plus
    /// the dots.
    /// </summary>
    static string Clip(string text) => text.Length <= 32 ? text : text[..32] + "...";
}
