using Quorbit.Engine;

namespace Corvane;

/// <summary>
/// The one question to the ad network's location service ("/getconfig/pubvendors") in a run:
/// is this request from the European Economic Area? The ads manager and the consent manager
/// both wait on the same check, so the service is asked once. Only a JSON boolean under
/// "is_request_in_eea_or_unknown" counts as an answer; anything else leaves the location unknown,
/// which is treated as being in the area. A routine waits for it with <c>yield return check;</c>.
/// </summary>
public sealed class LocationCheck : IWait
{
    public const string Path = "/getconfig/pubvendors";
    public const string AnswerKey = "is_request_in_eea_or_unknown";

    static readonly object gate = new();
    static LocationCheck? current;

    readonly WebRequest? request;
    bool finished;
    bool? inEea;
    string problem = "";

    LocationCheck(string url)
    {
        if (string.IsNullOrEmpty(url))
        {
            finished = true;
            problem = "Error when checking users location, error: no location service address";
            return;
        }
        request = WebRequest.Get(url);
    }

    /// <summary>The check of this run, started on the first call; <paramref name="url"/> is the service's full address.</summary>
    public static LocationCheck Start(string url)
    {
        lock (gate) return current ??= new LocationCheck(url);
    }

    /// <summary>Whether this run's check has been started.</summary>
    public static bool Started { get { lock (gate) return current != null; } }

    /// <summary>Forgets the run's check (tests that start one game after another).</summary>
    internal static void Reset() { lock (gate) current = null; }

    public bool KeepWaiting => !IsDone;

    public bool IsDone
    {
        get
        {
            if (!finished && request is { IsDone: true }) Finish();
            return finished;
        }
    }

    /// <summary>True in the area, false outside it, null when the answer did not say (or is not in yet).</summary>
    public bool? InEea => IsDone ? inEea : null;

    /// <summary>
    /// The line to log when the check gave no answer: the request's error, or the unexpected
    /// format; empty when it answered.
    /// </summary>
    public string Problem => IsDone ? problem : "";

    void Finish()
    {
        finished = true;
        var r = request!;
        if (r.IsNetworkError || r.IsHttpError)
        {
            problem = "Error when checking users location, error: " + r.Error;
            return;
        }
        JSONNode? body = null;
        try { body = JSON.Parse(r.Text); }
        catch (FormatException) { }
        if (body is JSONObject o && o.HasKey(AnswerKey) && o[AnswerKey] is JSONBool answer)
        {
            inEea = answer.AsBool;
            return;
        }
        problem = "Could not parse response, invalid or unexpected format";
    }
}
