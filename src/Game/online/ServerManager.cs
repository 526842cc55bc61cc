using System.Collections;
using System.Globalization;
using Quorbit.Engine;

namespace Corvane.Quorbit;

/// <summary>
/// The client of the daily-challenge leaderboard: the player's daily data (name, stars, today's
/// seed, tries used today), the boards of today and the seven days before, finished runs and
/// renames. Every exchange is one HTTP request answered with a JSON object whose "status" is "ok";
/// anything else changes nothing. With the address "test" no request is made: each operation
/// answers after a short wait with fixed local values, so the challenge plays offline.
/// <para>Nothing here is saved: everything is fetched again in every run of the game. The values
/// of "today" belong to one UTC day; when the day turns they are forgotten (best time, tries, seed).</para>
/// </summary>
public class ServerManager : SingletonComponent<ServerManager>
{
    public const string TestAddress = "test";

    /// <summary>Most attempts one finished run is sent with before the client gives up on it.</summary>
    public const int FinishAttempts = 4;
    /// <summary>Seconds from a finished run to giving up on reporting it (real time).</summary>
    public const float FinishDeadlineSeconds = 20f;
    /// <summary>Time-out of one request.</summary>
    public static TimeSpan RequestTimeout { get; internal set; } = TimeSpan.FromSeconds(6);

    /// <summary>One entry of a board.</summary>
    public class RankInfo
    {
        public int rank;
        public string name = "";
        public float time;
        public int stars;
    }

    /// <summary>A day's board: its first entries in the server's order, and the player's own entry.</summary>
    public class RankBoard
    {
        public RankInfo[] ranks = [];
        /// <summary>The player's entry; with a server a record of its own, in test mode one of <see cref="ranks"/>.</summary>
        public RankInfo? playerRank;
        /// <summary>The UTC day the board is of.</summary>
        public DateOnly date;
    }

    /// <summary>Base address without a trailing "/", or "test".</summary>
    public string serverAddr = TestAddress;

    RankBoard? rankBoard;
    readonly Dictionary<DateOnly, RankBoard> rankBoardCache = new();
    string playerName = "";
    int levelSeed = 1;
    float levelTime = float.MaxValue;
    int todayTryNum;
    int stars;
    bool isConnected;

    /// <summary>Raised after a successful rename.</summary>
    public event Action? PlayerNameChanged;
    /// <summary>Raised when the UTC day turned and the values of today were forgotten.</summary>
    public event Action? DayChanged;

    // The day the values of today belong to, and what is known of it.
    DateOnly day;
    bool hasSeed;
    bool hasLevelTime;
    /// <summary>Runs reported today, acknowledged or not: the try count never falls below it.</summary>
    int runsReported;
    int serverStars;
    // The day of the last board asked for: an answer for another day arrives too late to be shown.
    DateOnly boardWanted;
    // The run in play: the seed it was built from, its day, and the id its reports carry.
    int runSeed;
    DateOnly runDay;
    string runId = "";
    RoutineHandle finishing;

    public RankBoard? CurrentRankBoard { get => rankBoard; internal set => rankBoard = value; }
    public RankInfo? CurrentPlayerRank => rankBoard?.playerRank;
    public string PlayerName => playerName;
    public int LevelSeed => levelSeed;
    /// <summary>Best time of today known to this client; the largest float when none is.</summary>
    public float LevelTime => levelTime;
    public int TodayTryNum => todayTryNum;
    public int Stars => stars;
    public bool IsConnected => isConnected;
    /// <summary>The id the server knows the player by: this install's id.</summary>
    public string PlayerId => Device.Current.UniqueIdentifier;
    public bool IsTestMode => serverAddr == TestAddress;

    /// <summary>Today's seed has arrived (a seed of 0 or none at all is no seed): a run may start.</summary>
    public bool HasSeed => hasSeed;
    /// <summary><see cref="LevelTime"/> is a best time that was really loaded or reported today, not the initial "none".</summary>
    public bool HasLevelTime => hasLevelTime;
    /// <summary>
    /// The stars of the last answer of a real server, the ones that may unlock star skins; test
    /// mode's fixed stars are only shown, never counted.
    /// </summary>
    public int StarsFromServer => serverStars;
    /// <summary>A finished run is still being reported.</summary>
    public bool FinishPending => finishing.IsRunning;
    /// <summary>The UTC day of the values of today.</summary>
    public DateOnly Today => day;

    static DateOnly UtcToday => DateOnly.FromDateTime(Clock.UtcNow);

    protected override void OnCreated()
    {
        base.OnCreated();
        day = UtcToday;
    }

    protected override void OnStart()
    {
        if (IsTestMode) isConnected = true;
    }

    protected override void OnUpdate() => CheckDay();

    /// <summary>
    /// Forgets the values of today when the UTC day has turned since they were fetched: yesterday's
    /// best time and tries must not be taken for today's, nor its seed posted as today's.
    /// </summary>
    public void CheckDay()
    {
        var now = UtcToday;
        if (now == day) return;
        day = now;
        levelTime = float.MaxValue;
        hasLevelTime = false;
        todayTryNum = 0;
        runsReported = 0;
        hasSeed = IsTestMode;
        // Boards are kept by date: those of closed days stay right; the old today is fetched again.
        rankBoardCache.Remove(now);
        Log.Info(Log.Tagged("ServerManager", "A new day: " + now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)));
        DayChanged?.Invoke();
    }

    string Address(string path) => serverAddr + path + "?id=" + Uri.EscapeDataString(PlayerId);

    // ---------------------------------------------------------------- data

    /// <summary>Starts fetching the player's data on this component, without waiting.</summary>
    public void GetData() => StartRoutine(FetchData());

    /// <summary>
    /// Fetches name, stars, seed and tries. A run still being reported is waited for first, so the
    /// try count read afterwards includes it.
    /// </summary>
    public IEnumerator FetchData()
    {
        CheckDay();
        while (finishing.IsRunning) yield return null;

        if (IsTestMode)
        {
            yield return new WaitSeconds(1f);
            if (todayTryNum == 0)
            {
                playerName = "Player1998";
                levelSeed = 1;
                todayTryNum = 0;
                stars = 345;
                hasSeed = true;
            }
            yield break;
        }

        var asked = day;
        var request = WebRequest.Get(Address("/getData"), RequestTimeout);
        yield return request;
        if (Answer(request) is not { } root || root["data"] is not JSONObject data) yield break;
        // A seed of 0 or none at all is no data: a run must never be built from a seed nobody gave.
        int seed = data["seed"].AsInt;
        if (!data.HasKey("seed") || seed == 0) yield break;
        CheckDay();
        if (asked != day) yield break;

        playerName = data["name"].Value;
        stars = data["stars"].AsInt;
        serverStars = stars;
        levelSeed = seed;
        hasSeed = true;
        todayTryNum = Math.Max(data["tryNum"].AsInt, runsReported);
        isConnected = true;
    }

    // ---------------------------------------------------------------- boards

    /// <summary>
    /// Sets <see cref="CurrentRankBoard"/> to the board of the day <paramref name="dayOffset"/> days
    /// from today (0 today, -1 yesterday ...). Boards of closed days are asked for once per run.
    /// Only an answer for the day last asked for is shown: one for an earlier choice arriving late is dropped. Today's
    /// board waits for a run still being reported, so it shows that run.
    /// </summary>
    public IEnumerator GetServerRanks(int dayOffset)
    {
        CheckDay();
        var date = day.AddDays(dayOffset);
        boardWanted = date;
        // Today's board is asked for once a run still being reported is in it.
        if (dayOffset == 0)
            while (finishing.IsRunning) yield return null;

        if (IsTestMode)
        {
            yield return new WaitSeconds(1f);
            if (date != boardWanted) yield break;
            rankBoard = TestBoard(date);
            yield break;
        }

        if (dayOffset != 0 && rankBoardCache.TryGetValue(date, out var cached))
        {
            rankBoard = cached;
            yield break;
        }

        var request = WebRequest.Get(Address("/getRanks") + "&dayOffset=" + dayOffset.ToString(CultureInfo.InvariantCulture), RequestTimeout);
        yield return request;
        if (Answer(request) is not { } root) yield break;
        if (date != boardWanted || date != day.AddDays(dayOffset)) yield break;

        var data = root["data"];
        var entries = data["ranks"];
        var board = new RankBoard { date = date, ranks = new RankInfo[entries.IsArray ? entries.Count : 0] };
        for (int i = 0; i < board.ranks.Length; i++)
        {
            board.ranks[i] = new RankInfo();
            SetRankInfo(board.ranks[i], entries[i]);
        }
        board.playerRank = new RankInfo();
        SetRankInfo(board.playerRank, data["playerRank"]);
        rankBoard = board;
        isConnected = true;

        if (dayOffset == 0)
        {
            float best = board.playerRank.time;
            if (best > 0f && best <= levelTime)
            {
                levelTime = best;
                hasLevelTime = true;
            }
        }
        else
        {
            rankBoardCache[date] = board;
        }
    }

    static void SetRankInfo(RankInfo info, JSONNode node)
    {
        info.rank = node["rank"].AsInt;
        info.name = node["name"].Value;
        info.time = node["time"].AsFloat;
        info.stars = node["stars"].AsInt;
    }

    /// <summary>Test mode's board: 99 players, the player 50th under its own name.</summary>
    RankBoard TestBoard(DateOnly date)
    {
        var board = new RankBoard { date = date, ranks = new RankInfo[99] };
        for (int i = 0; i < board.ranks.Length; i++)
        {
            board.ranks[i] = new RankInfo
            {
                rank = i + 1,
                name = string.Format(CultureInfo.InvariantCulture, "Player{0}", i + 1),
                time = 999f + i * 0.1f,
                stars = Math.Max(0, 60 - i),
            };
        }
        board.playerRank = board.ranks[49];
        board.playerRank.name = playerName;
        return board;
    }

    // ---------------------------------------------------------------- runs

    /// <summary>
    /// A run starts from <paramref name="seed"/>: its result is posted under that seed (even when
    /// the day turns before it ends) with an id of its own, so a repeated post counts once.
    /// </summary>
    public void BeginRun(int seed)
    {
        CheckDay();
        runSeed = seed;
        runDay = day;
        runId = Guid.NewGuid().ToString("N");
    }

    /// <summary>Starts reporting a finished run on this component; the data fetch waits for it.</summary>
    public RoutineHandle StartFinishLevel(float time)
    {
        finishing = StartRoutine(FinishLevel(time));
        return finishing;
    }

    /// <summary>
    /// Records a finished run of <paramref name="time"/> seconds and posts the best time of its day.
    /// A lost or refused-for-now post is sent again after a growing pause, with the same run id,
    /// until it is answered, refused for good, or <see cref="FinishDeadlineSeconds"/> have passed.
    /// </summary>
    public IEnumerator FinishLevel(float time)
    {
        CheckDay();
        bool sameDay = runId.Length == 0 || runDay == day;
        int seed = runId.Length == 0 ? levelSeed : runSeed;
        string id = runId.Length == 0 ? Guid.NewGuid().ToString("N") : runId;
        float posted = time;
        if (sameDay)
        {
            if (time < levelTime) levelTime = time;
            hasLevelTime = true;
            posted = levelTime;
        }

        if (IsTestMode)
        {
            yield return new WaitSeconds(1f);
            if (sameDay) todayTryNum += 1;
            yield break;
        }

        if (sameDay) runsReported += 1;
        var fields = new[]
        {
            new KeyValuePair<string, string>("seed", seed.ToString(CultureInfo.InvariantCulture)),
            new KeyValuePair<string, string>("time", posted.ToString("G7", CultureInfo.InvariantCulture)),
            new KeyValuePair<string, string>("runId", id),
        };
        double deadline = Time.UnscaledTime + FinishDeadlineSeconds;
        float pause = 1f;
        WebRequest? request = null;
        for (int attempt = 1; attempt <= FinishAttempts; attempt++)
        {
            request = WebRequest.PostForm(Address("/finishLevel"), fields, RequestTimeout);
            yield return request;
            if (Answer(request) is { } root)
            {
                if (sameDay && runDay == day)
                    todayTryNum = Math.Max(Math.Max(todayTryNum, root["data"]["tryNum"].AsInt), runsReported);
                isConnected = true;
                yield break;
            }
            if (!Retryable(request) || attempt == FinishAttempts || Time.UnscaledTime + pause >= deadline) break;
            yield return new WaitRealSeconds(pause);
            pause *= 2f;
        }
        Log.Warning(Log.Tagged("ServerManager", "A finished run could not be reported (" + Describe(request) + ")."));
        if (sameDay && runDay == day) todayTryNum = Math.Max(todayTryNum, runsReported);
    }

    /// <summary>A failure worth sending again: no answer, a time-out, an overloaded or failing server.</summary>
    static bool Retryable(WebRequest request) =>
        request.IsNetworkError || request.StatusCode is 408 or 429 || request.StatusCode >= 500;

    static string Describe(WebRequest? request) =>
        request == null ? "no request" : request.IsNetworkError ? request.Error : "HTTP " + request.StatusCode.ToString(CultureInfo.InvariantCulture);

    // ---------------------------------------------------------------- names

    /// <summary>Renames the player, then raises <see cref="PlayerNameChanged"/>. An empty or unchanged name does nothing.</summary>
    public IEnumerator ChangePlayerName(string name)
    {
        if (string.IsNullOrEmpty(name) || name == playerName) yield break;

        if (IsTestMode)
        {
            yield return new WaitSeconds(1f);
            playerName = name;
            if (rankBoard?.playerRank is { } own) own.name = name;
            PlayerNameChanged?.Invoke();
            yield break;
        }

        var request = WebRequest.PostForm(Address("/changePlayerName"), new[] { new KeyValuePair<string, string>("name", name) }, RequestTimeout);
        yield return request;
        if (Answer(request) is null) yield break;
        // The name the server kept arrives with the next data and board fetch.
        isConnected = true;
        PlayerNameChanged?.Invoke();
    }

    /// <summary>Sets <see cref="IsConnected"/> when the server answers.</summary>
    public IEnumerator PingServer()
    {
        if (IsTestMode)
        {
            yield return new WaitSeconds(0.1f);
            isConnected = true;
            yield break;
        }
        var request = WebRequest.Get(serverAddr + "/ping", RequestTimeout);
        yield return request;
        if (Answer(request) is not null) isConnected = true;
    }

    /// <summary>The answer's JSON object when the exchange succeeded (status 200, an object, "status" "ok"); null otherwise.</summary>
    static JSONObject? Answer(WebRequest request)
    {
        if (request.StatusCode != 200 || request.IsNetworkError) return null;
        JSONNode root;
        try { root = JSON.Parse(request.Text); }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException) { return null; }
        if (root is not JSONObject obj || !obj["status"].IsString || obj["status"].Value != "ok") return null;
        return obj;
    }
}
