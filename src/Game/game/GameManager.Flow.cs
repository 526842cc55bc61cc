using System.Numerics;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Corvane.Quorbit;

// The level flow: start-up, modes, levels and their mazes, the maze transition, the HUD.
public partial class GameManager
{
    const string LevelCompletePopupId = "level_complete";
    /// <summary>The notches of the level bar (one per maze of the level in play).</summary>
    ObjectPool? levelNotchPool;

    // ---------------------------------------------------------------- public face

    /// <summary>The turning body of the maze in play.</summary>
    public SceneObject ActiveMainLevelObject => gameMode switch
    {
        GameMode.SpeedRun => activeLevelObjs[speedLevelObjIndex].mainLevelObject,
        GameMode.Normal => activeLevelObjs[activeLevelObjIndex].mainLevelObject,
        _ => throw new InvalidOperationException("Invalid gameMode!"),
    };

    public int Coins => coins;
    public int CoinReward => coinReward;
    public int SkinIndex => skinIndex;
    /// <summary>A new list holding the same skin records.</summary>
    public List<SkinInfo> SkinInfos => new(skinInfos);

    /// <summary>The daily challenge opens from the sixth level of the list on.</summary>
    public bool UnlockedDailyChallenge() => activeLevelIndex > 4;

    /// <summary>The daily challenge screen opened: its hint dot goes.</summary>
    public void EnterDailyChallenge()
    {
        hasDailyChallengeHint = false;
        SetShown(dailyChallengeDot?.Owner, false);
    }

    /// <summary>Balls still inside the active maze (tests and tools).</summary>
    internal IReadOnlyCollection<Sphere> ActiveSpheres => activeSpheres;
    /// <summary>A level is in play and takes input (tests and tools).</summary>
    internal bool IsLevelActive => isLevelActive;
    /// <summary>A maze transition is running (tests and tools).</summary>
    internal bool IsAnimating => isAnimating;

    // ---------------------------------------------------------------- start-up

    protected override void OnCreated()
    {
        base.OnCreated();
        SaveManager.Instance?.Register(this);

        for (int i = 0; i < levelInfos.Count; i++)
        {
            var level = levelInfos[i];
            level.LevelNumber = i + 1;
            // A level given as mazes (no files) keeps them.
            if (level.levelFiles != null)
            {
                var datas = new List<LevelData>(level.levelFiles.Count);
                foreach (var file in level.levelFiles) datas.Add(new LevelData(file));
                level.LevelDatas = datas;
            }
        }

        if (!LoadSave())
        {
            activeLevelTotalIndex = 0;
            activeLevelIndex = 0;
            score = 0;
            numBallsTotal = startingBalls;
            numLevelsLeftTillBallIncrease = numLevelsTillBallIncrease;
            unlockedSkinIndices = new List<int>();
            usedSkinIndices = new List<int>();
            skinIndex = 0;
            coins = 0;
        }
        else
        {
            ClampSavedIndices();
        }

        CleanSavedSkinLists();

        DailyRefresh();
        SetText(scoreText, "SCORE: " + score);
    }

    protected override void OnStart()
    {
        activeSpheres = new HashSet<Sphere>();
        activeWallPieces = new List<SceneObject>();

        if (ballTemplate != null) spherePool = new ObjectPool(ballTemplate, startingBalls, null, PoolBehaviour.SceneObject);
        else Log.Error("GameManager: no ball template; no ball can be spawned.");
        if (ballScoreTextTemplate != null) ballTextPool = new ObjectPool(ballScoreTextTemplate, startingBalls, ballScoreTextContainer?.Owner, PoolBehaviour.SceneObject);
        if (levelNotchTemplate != null) levelNotchPool = new ObjectPool(levelNotchTemplate, 3, levelNotchContainer?.Owner, PoolBehaviour.SceneObject);

        LoadSkin();
        RefreshSkinsDot();
        SetShown(dailyChallengeDot?.Owner, hasDailyChallengeHint);
        SetShown(dailyChallengeButton?.Owner, UnlockedDailyChallenge());
        SwitchGameMode(GameMode.Normal);
    }

    // ---------------------------------------------------------------- modes and levels

    public void SwitchGameMode(GameMode mode)
    {
        gameMode = mode;
        StopSpeedLevel();
        Clear();
        SetShown(levelUI, mode == GameMode.Normal);
        SetShown(dailyChallengeUI, mode == GameMode.SpeedRun);
        if (mode == GameMode.Normal)
        {
            SetText(scoreText, "SCORE: " + score);
            StartLevel(activeLevelIndex);
        }
        else if (mode == GameMode.SpeedRun)
        {
            StartSpeedLevel();
        }
    }

    void StartLevel(int levelIndex) => StartLevel(levelIndex, 0, numBallsTotal);

    void StartLevel(int levelIndex, int objectIndex, int numSpheresToSpawn)
    {
        int playable = FindPlayableLevel(levelIndex);
        if (playable < 0)
        {
            Log.Error("No level of the level list can be read; nothing to play.");
            isLevelActive = false;
            return;
        }
        if (playable != levelIndex)
        {
            // A damaged level is skipped as a whole: the next one starts from its first maze.
            activeLevelIndex = playable;
            levelIndex = playable;
            objectIndex = 0;
            numSpheresToSpawn = numBallsTotal;
            SetShown(dailyChallengeButton?.Owner, UnlockedDailyChallenge());
        }

        activeLevel = levelInfos[levelIndex];
        activeLevelObjIndex = objectIndex;
        CreateLevelObjects(objectIndex);
        SpawnSpheres(numSpheresToSpawn);
        isLevelActive = true;
        SetText(levelNumberText, "LEVEL " + activeLevel.LevelNumber);
        SetLevelNotches();
        AnalyticsManager.Instance?.LogLevelStart(levelIndex);
    }

    /// <summary>
    /// The first level from <paramref name="levelIndex"/> on (wrapping) whose every maze reads; each
    /// level passed over logs one error naming its file. -1 when none reads.
    /// </summary>
    int FindPlayableLevel(int levelIndex)
    {
        int count = levelInfos.Count;
        if (count == 0) return -1;
        for (int tries = 0; tries < count; tries++)
        {
            int index = ((levelIndex + tries) % count + count) % count;
            if (LevelReads(index)) return index;
        }
        return -1;
    }

    bool LevelReads(int index)
    {
        var level = levelInfos[index];
        if (level.LevelDatas.Count == 0)
        {
            Log.Error("Level " + (index + 1) + " has no maze; it is skipped.");
            return false;
        }
        foreach (var data in level.LevelDatas)
        {
            // A maze that does not read, or reads as one that cannot be played (closed, empty,
            // open in more than one place), would keep the player stuck or clear by itself.
            var problems = LevelChecker.PlayProblems(data);
            if (problems.Count > 0)
            {
                string name = data.LevelFile?.Name ?? "(level text)";
                Log.Error("Level file " + name + " cannot be played (" + problems[0] + "); level " + (index + 1) + " is skipped.");
                return false;
            }
        }
        return true;
    }

    /// <summary>Removes the level in play: balls back to their pool, the mazes destroyed.</summary>
    void Clear()
    {
        activeLevel = null;
        spherePool?.ReturnAllObjectsToPool();
        activeSpheres.Clear();
        activeWallPieces.Clear();
        activeCylinder = null;
        if (activeLevelContainer != null)
        {
            // Off at once, so nothing of the old level takes part in the rest of the frame.
            activeLevelContainer.SetActive(false);
            activeLevelContainer.Destroy();
            activeLevelContainer = null;
        }
        activeLevelObjs?.Clear();
        numBallsOut = 0;
        activeLevelObjIndex = 0;
    }

    /// <summary>The last ball of the active maze landed: on to the next maze, or the level is complete.</summary>
    void NextLevelObject()
    {
        activeLevelObjIndex += 1;
        SetLevelNotches();
        if (activeLevel != null && activeLevelObjIndex < activeLevel.LevelDatas.Count)
        {
            SpawnSpheres(numBallsTotal);
            isAnimating = true;
            fromObjIndex = activeLevelObjIndex - 1;
            toObjIndex = activeLevelObjIndex;
            timer = 0f;
            ActiveLevelObjectCompleted();
        }
        else
        {
            ActiveLevelCompleted();
        }
        activeLevelTotalIndex = GameUtils.SaturatingAdd(activeLevelTotalIndex, 1);
        SaveProgress();
    }

    /// <summary>
    /// The ball rule for one cleared level: the countdown to the next increase runs down, and when
    /// it reaches zero it starts again and the total grows by numBallsToIncrease, never past maxNumBalls.
    /// </summary>
    public (int Total, int Countdown, int Increase) BallsAfterClearedLevel(int total, int countdown)
    {
        countdown -= 1;
        int increase = 0;
        if (countdown <= 0 && total <= maxNumBalls)
        {
            countdown = numLevelsTillBallIncrease;
            increase = Math.Min(numBallsToIncrease, maxNumBalls - total);
        }
        return (total + increase, countdown, increase);
    }

    void ActiveLevelCompleted()
    {
        SoundManager.Instance?.Play("level-complete");
        int completed = activeLevelIndex;
        isLevelActive = false;
        activeLevelObjIndex = 0;
        numBallsOut = 0;
        activeLevelIndex = (completed + 1) % levelInfos.Count;

        (numBallsTotal, numLevelsLeftTillBallIncrease, int increase) = BallsAfterClearedLevel(numBallsTotal, numLevelsLeftTillBallIncrease);

        int levelNumber = activeLevel?.LevelNumber ?? completed + 1;
        int award = Rng.Range(minLevelCoins, maxLevelCoins);
        var inData = new object[] { levelNumber, score, increase, award };
        unclaimedLevelCoins = award;
        ShowPopupOrGoOn(LevelCompletePopupId, inData, OnLevelCompletePopupClosed);
        AnalyticsManager.Instance?.LogLevelComplete(completed);
    }

    /// <summary>
    /// Opens a popup of the flow. A scene without it (no popup manager, or no popup by that id)
    /// would leave the game waiting for a close that never comes, so the flow then goes on at once
    /// as if it had been closed.
    /// </summary>
    void ShowPopupOrGoOn(string id, object[] inData, PopupClosed closed)
    {
        var popups = PopupManager.Exists() ? PopupManager.Instance : null;
        int before = popups?.ActivePopupCount ?? 0;
        popups?.Show(id, inData, closed);
        if (popups != null && popups.ActivePopupCount > before) return;
        if (popups == null) Log.Error("GameManager: no popup manager to show \"" + id + "\"; going on without it.");
        closed(true, null);
    }

    void OnLevelCompletePopupClosed(bool cancelled, object[]? outData)
    {
        unclaimedLevelCoins = 0;
        AfterLevelPacing(outData);
        Clear();
        StartLevel(activeLevelIndex);
        SetShown(dailyChallengeButton?.Owner, UnlockedDailyChallenge());
    }

    // ---------------------------------------------------------------- frame

    protected override void OnUpdate()
    {
        UpdateKeyDown();

        if (isAnimating)
        {
            UpdateTransition();
            return;
        }

        bool popupOpen = PublisherModalPopupOpen() || PopupManager.AnyOpen;
        if (gameMode == GameMode.SpeedRun) HoldSpeedRunPhysics(popupOpen || !speedLevelRunning);
        if (popupOpen) return;

        if (gameMode == GameMode.SpeedRun && !UpdateSpeedLevelClock()) return;

        if (!isLevelActive) return;

        UpdateRotationInput();
        UpdateStuckSpheres();
    }

    void UpdateTransition()
    {
        timer += Time.DeltaTime;
        if (timer >= 1f)
        {
            timer = 1f;
            isAnimating = false;
        }
        if (activeLevelContainer != null)
        {
            float y = Lerp(spaceBetweenLevelObjects * fromObjIndex, spaceBetweenLevelObjects * toObjIndex, timer);
            activeLevelContainer.Transform.Position = new Vector3(0f, y, 0f);
        }
        if (fromObjIndex >= 0 && fromObjIndex < activeLevelObjs.Count)
            TiltAboutX(activeLevelObjs[fromObjIndex].mainLevelObject, Lerp(0f, -90f, timer));
        if (toObjIndex >= 0 && toObjIndex < activeLevelObjs.Count)
            TiltAboutX(activeLevelObjs[toObjIndex].mainLevelObject, Lerp(90f, 0f, timer));
    }

    static void TiltAboutX(SceneObject obj, float x)
    {
        var e = obj.Transform.LocalEulerAngles;
        obj.Transform.LocalEulerAngles = new Vector3(x, e.Y, e.Z);
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    // ---------------------------------------------------------------- HUD

    void SetLevelNotches() => SetNotches(activeLevelObjIndex);

    void SetNotches(int activeIndex)
    {
        if (levelNotchPool == null) return;
        levelNotchPool.ReturnAllObjectsToPool();
        int count = activeLevel?.LevelDatas.Count ?? 0;
        for (int i = 0; i < count; i++)
        {
            var notch = levelNotchPool.GetObject().GetComponent<LevelNotch>();
            if (notch == null) continue;
            SetShown(notch.active, i == activeIndex);
            SetShown(notch.completed, i < activeIndex);
        }
    }

    void SetBallsLeftText() => SetText(ballsLeftText, "BALLS LEFT: " + (numBallsTotal - numBallsOut));

    static void SetText(Text? label, string value)
    {
        if (label != null) label.Value = value;
    }

    static void SetShown(SceneObject? obj, bool shown) => obj?.SetActive(shown);
}
