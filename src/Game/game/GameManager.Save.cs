using Quorbit.Engine;

namespace Corvane.Quorbit;

// The save record under "game" and the daily refresh that follows loading.
public partial class GameManager
{
    public string SaveId => "game";
    /// <summary>When the daily challenge last came round (its saved "dailyRefreshTime").</summary>
    double dailyRefreshTime;

    /// <summary>
    /// The award of the level-complete popup while it is open and not yet claimed. The level index
    /// has already moved on when the popup opens, so a player who pauses or closes the game there
    /// would lose the award for good; the saved balance counts it as paid (the normal claim). A
    /// claim pays it into <c>coins</c> and the popup's close clears it, so it is never counted twice.
    /// </summary>
    int unclaimedLevelCoins;

    /// <summary>The record, keys in their fixed order; lists are copies.</summary>
    public Dictionary<string, object> Save() => new()
    {
        ["activeLevelIndex"] = activeLevelIndex,
        ["activeLevelTotalIndex"] = activeLevelTotalIndex,
        ["activeLevelObjIndex"] = activeLevelObjIndex,
        ["numSpheresTotal"] = numBallsTotal,
        ["numSpheresOut"] = numBallsOut,
        ["score"] = score,
        ["numLevelsLeftTillBallIncrease"] = numLevelsLeftTillBallIncrease,
        ["unlockedSkinIndices"] = new List<int>(unlockedSkinIndices),
        ["usedSkinIndices"] = new List<int>(usedSkinIndices),
        ["skinIndex"] = skinIndex,
        ["coins"] = coins + unclaimedLevelCoins,
        ["dailyRefreshTime"] = dailyRefreshTime,
        ["hasDailyChallengeHint"] = hasDailyChallengeHint,
        ["triedSkinIndices"] = new List<int>(triedSkinIndices),
    };

    /// <summary>
    /// Writes the progress now: after each cleared maze and level and each coin change, so that a
    /// crash, a kill or a lost display costs at most the maze in play.
    /// </summary>
    void SaveProgress()
    {
        if (SaveManager.Exists()) SaveManager.Instance?.SaveNow();
    }

    /// <summary>Reads the saved record; false when there is none (a new game starts).</summary>
    bool LoadSave()
    {
        var save = SaveManager.Instance?.LoadSave(this);
        if (save == null) return false;
        if (save is not JSONObject)
        {
            Log.Warning("The saved game record is not an object; starting a new game.");
            return false;
        }

        activeLevelIndex = save["activeLevelIndex"].AsInt;
        activeLevelTotalIndex = save["activeLevelTotalIndex"].AsInt;
        activeLevelObjIndex = save["activeLevelObjIndex"].AsInt;
        numBallsTotal = save["numSpheresTotal"].AsInt;
        numBallsOut = save["numSpheresOut"].AsInt;
        score = save["score"].AsInt;
        numLevelsLeftTillBallIncrease = save["numLevelsLeftTillBallIncrease"].AsInt;
        unlockedSkinIndices = ReadIntList(save, "unlockedSkinIndices");
        usedSkinIndices = ReadIntList(save, "usedSkinIndices");
        skinIndex = save["skinIndex"].AsInt;
        coins = save["coins"].AsInt;
        dailyRefreshTime = save["dailyRefreshTime"].AsDouble;
        hasDailyChallengeHint = save["hasDailyChallengeHint"].AsBool;
        triedSkinIndices = ReadIntList(save, "triedSkinIndices");
        return true;
    }

    static List<int> ReadIntList(JSONNode record, string key)
    {
        var list = new List<int>();
        // Only a real array counts; anything else reads as no elements (and the record is left as read).
        if (record[key] is JSONArray array)
            foreach (var element in array.Children) list.Add(element.AsInt);
        return list;
    }

    /// <summary>
    /// Indices that point past the lists (the level or skin list shrank since the save) are brought
    /// back into them, each with a warning; the rest of the record stays as saved.
    /// </summary>
    void ClampSavedIndices()
    {
        int levels = levelInfos.Count;
        if (levels > 0 && (activeLevelIndex < 0 || activeLevelIndex >= levels))
        {
            int clamped = Math.Clamp(activeLevelIndex, 0, levels - 1);
            Log.Warning("Saved activeLevelIndex " + activeLevelIndex + " lies outside the " + levels + " levels; clamped to " + clamped + ".");
            activeLevelIndex = clamped;
        }
        int skins = skinInfos.Count;
        if (skins > 0 && (skinIndex < 0 || skinIndex >= skins))
        {
            // Skin 0 is always owned; the last skin of a shorter list may not be.
            Log.Warning("Saved skinIndex " + skinIndex + " lies outside the " + skins + " skins; set to 0.");
            skinIndex = 0;
        }
        if (numBallsTotal < 1)
        {
            Log.Warning("Saved numSpheresTotal " + numBallsTotal + " leaves no ball to play; set to " + startingBalls + ".");
            numBallsTotal = startingBalls;
        }
        numBallsTotal = ClampSaved("numSpheresTotal", numBallsTotal, 1, Math.Max(maxNumBalls, startingBalls));
        numLevelsLeftTillBallIncrease = ClampSaved("numLevelsLeftTillBallIncrease", numLevelsLeftTillBallIncrease, 0, Math.Max(numLevelsTillBallIncrease, 1));
        coins = ClampSaved("coins", coins, 0, int.MaxValue);
        score = ClampSaved("score", score, 0, int.MaxValue);
        activeLevelTotalIndex = ClampSaved("activeLevelTotalIndex", activeLevelTotalIndex, 0, int.MaxValue);
        if (!double.IsFinite(dailyRefreshTime))
        {
            // A day that never comes would stop the daily refresh for good.
            Log.Warning("Saved dailyRefreshTime " + dailyRefreshTime + " is not a number of seconds; set to 0.");
            dailyRefreshTime = 0;
        }
    }

    /// <summary>A saved value brought into its range, with a warning when it lay outside.</summary>
    static int ClampSaved(string key, int value, int min, int max)
    {
        int clamped = Math.Clamp(value, min, max);
        if (clamped != value) Log.Warning("Saved " + key + " " + value + " lies outside " + min + " to " + max + "; set to " + clamped + ".");
        return clamped;
    }

    /// <summary>Once per UTC day, at start-up: the daily challenge hint comes back and the skin offers start again.</summary>
    void DailyRefresh()
    {
        double today = GameUtils.ConvertToTimestamp(Clock.UtcNow.Date);
        if (today > dailyRefreshTime)
        {
            Log.Info("DailyRefresh at " + today);
            hasDailyChallengeHint = true;
            dailyRefreshTime = today;
            triedSkinIndices.Clear();
        }
    }
}
