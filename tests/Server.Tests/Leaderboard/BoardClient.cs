/*
 * Sends leaderboard requests for the tests and turns the answers into typed values. Everything
 * goes through SendAsync, which reads the body and parses it if it is JSON. GetAsync, PostAsync
 * and FinishAsync return the raw Answer, so a test can inspect a refusal; the helpers that return
 * plain data assert success first and fail with the server's text. Board and Entry hold the parsed
 * ranking.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;

namespace Quorbit.Server.Tests.Leaderboard;

/// <summary>The requests the game's leaderboard client makes, written the way it writes them
/// (the id inserted unescaped, forms URL-encoded), with the answer parsed.</summary>
public sealed class BoardClient(HttpClient http)
{
    public readonly record struct Answer(HttpStatusCode Status, JsonElement Body, string Text)
    {
        /// <summary>
        /// Needs a JSON object as body: on an answer that did not parse, GetProperty throws.
        /// </summary>
        public JsonElement Data => Body.GetProperty("data");
        /// <summary>
        /// The HTTP status is tested first, so a refusal gives false without its body being looked
        /// at.
        /// </summary>
        public bool Ok => Status == HttpStatusCode.OK && Body.GetProperty("status").GetString() == "ok";
    }

    public Task<Answer> GetAsync(string pathAndQuery) => SendAsync(new HttpRequestMessage(HttpMethod.Get, pathAndQuery));

    public Task<Answer> PostAsync(string pathAndQuery, params (string Key, string Value)[] form) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Post, pathAndQuery)
        {
            Content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))),
        });

    public async Task<Answer> SendAsync(HttpRequestMessage request)
    {
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        JsonElement body;
        try
        {
            body = JsonDocument.Parse(text).RootElement.Clone();
        }
        catch (JsonException)
        {
            // A body that is not JSON leaves an element of kind Undefined, and Text still holds
            // what was received.
            body = default;
        }
        return new Answer(response.StatusCode, body, text);
    }

    public async Task<JsonElement> DataAsync(string id)
    {
        var answer = await GetAsync("/getData?id=" + id);
        Assert.True(answer.Ok, answer.Text);
        return answer.Data;
    }

    public async Task<int> SeedAsync(string id) => (await DataAsync(id)).GetProperty("seed").GetInt32();

    /// <summary>
    /// The time is taken as text so that a test controls exactly what is sent. Without a runId the
    /// field is left out of the form, which is not the same as sending it empty.
    /// </summary>
    public Task<Answer> FinishAsync(string id, int seed, string time, string? runId = null) =>
        runId is null
            ? PostAsync("/finishLevel?id=" + id, ("seed", seed.ToString(CultureInfo.InvariantCulture)), ("time", time))
            : PostAsync("/finishLevel?id=" + id, ("seed", seed.ToString(CultureInfo.InvariantCulture)), ("time", time), ("runId", runId));

    public async Task<int> FinishOkAsync(string id, int seed, double time)
    {
        // "R" with the invariant culture writes a double that parses back to the same value, with
        // a point as separator on any machine.
        var answer = await FinishAsync(id, seed, time.ToString("R", CultureInfo.InvariantCulture));
        Assert.True(answer.Ok, answer.Text);
        return answer.Data.GetProperty("tryNum").GetInt32();
    }

    public async Task RenameAsync(string id, string name)
    {
        var answer = await PostAsync("/changePlayerName?id=" + id, ("name", name));
        Assert.True(answer.Ok, answer.Text);
    }

    /// <summary>
    /// A dayOffset of 0 is the current day and -1 the day before.
    /// </summary>
    public async Task<Board> RanksAsync(string id, int dayOffset = 0)
    {
        var answer = await GetAsync($"/getRanks?id={id}&dayOffset={dayOffset}");
        Assert.True(answer.Ok, answer.Text);
        return Board.From(answer.Data);
    }
}

public readonly record struct Entry(int Rank, string Name, double Time, int Stars);

/// <summary>
/// The generated equality compares Ranks by reference, so two boards with the same entries are not
/// equal without a comparer of their own.
/// </summary>
public sealed record Board(IReadOnlyList<Entry> Ranks, Entry Player)
{
    public static Board From(JsonElement data) => new(
        data.GetProperty("ranks").EnumerateArray().Select(EntryOf).ToList(),
        EntryOf(data.GetProperty("playerRank")));

    static Entry EntryOf(JsonElement e) => new(e.GetProperty("rank").GetInt32(), e.GetProperty("name").GetString()!,
        e.GetProperty("time").GetDouble(), e.GetProperty("stars").GetInt32());
}
