using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Corvane.Quorbit;

// Skins: what is owned and used, prices, and putting a skin on.
public partial class GameManager
{
    bool InSkinRange(int index) => index >= 0 && index < skinInfos.Count;

    public bool HasUnlocked(int index) => InSkinRange(index) && unlockedSkinIndices.Contains(index);

    public bool HasUsed(int index) => InSkinRange(index) && usedSkinIndices.Contains(index);

    /// <summary>Coin skins not yet owned, ascending.</summary>
    public List<int> UnlockableSkins()
    {
        var list = new List<int>();
        for (int i = 0; i < skinInfos.Count; i++)
            if (!HasUnlocked(i) && skinInfos[i].starRequirement == 0) list.Add(i);
        return list;
    }

    /// <summary>250 plus 50 per coin skin owned: 300 for the first purchase when skin 0 is a coin skin.</summary>
    public int UnlockSkinCoinRequirement()
    {
        int owned = 0;
        foreach (int i in unlockedSkinIndices)
            if (InSkinRange(i) && skinInfos[i].starRequirement == 0) owned++;
        return 250 + 50 * owned;
    }

    public bool CanUnlockAnySkin() => coins >= UnlockSkinCoinRequirement() && UnlockableSkins().Count > 0;

    public bool CanUseNewSkin() => usedSkinIndices.Count < unlockedSkinIndices.Count;

    public bool HasNewSkinHint() => CanUnlockAnySkin() || CanUseNewSkin();

    /// <summary>Buys a coin skin; the skin is not put on.</summary>
    public bool UnlockSkin(int index)
    {
        if (!InSkinRange(index) || HasUnlocked(index) || skinInfos[index].starRequirement > 0) return false;
        int price = UnlockSkinCoinRequirement();
        if (coins < price) return false;
        AddCoins(-price);
        unlockedSkinIndices.Add(index);
        // The coin change refreshed the dot while the skin was not yet owned; now it is, and unworn.
        RefreshSkinsDot();
        return true;
    }

    /// <summary>Puts a skin on and makes it the saved choice.</summary>
    public void ChangeSkin(int index)
    {
        if (!InSkinRange(index)) return;
        skinIndex = index;
        if (!usedSkinIndices.Contains(index)) usedSkinIndices.Add(index);
        RefreshSkinsDot();
        LoadSkin();
    }

    /// <summary>Puts a skin on for now; the saved choice stays.</summary>
    public void TrySkinOnce(int index)
    {
        int saved = skinIndex;
        ChangeSkin(index);
        skinIndex = saved;
    }

    /// <summary>
    /// Unlocks every star skin that the player's daily-challenge stars now reach, ascending, and
    /// returns them; the daily challenge screen calls it after fetching the player's data.
    /// </summary>
    public List<int> CheckStarUnlockedSkins() => CheckStarUnlockedSkins(DailyChallengeStars());

    /// <summary>
    /// The stars a real leaderboard answered; none without a client, and none in its offline test
    /// mode, whose fixed stars are for show and must not unlock skins for good.
    /// </summary>
    static int DailyChallengeStars() => ServerManager.Exists() ? ServerManager.Instance!.StarsFromServer : 0;

    /// <summary>
    /// Unlocks every star skin whose requirement <paramref name="stars"/> reaches, ascending, and
    /// returns them. Stars only unlock: fewer stars later take nothing back.
    /// </summary>
    internal List<int> CheckStarUnlockedSkins(int stars)
    {
        var result = new List<int>();
        for (int i = 0; i < skinInfos.Count; i++)
        {
            var skin = skinInfos[i];
            if (HasUnlocked(i) || skin.starRequirement <= 0) continue;
            if (stars >= skin.starRequirement)
            {
                unlockedSkinIndices.Add(i);
                result.Add(i);
            }
        }
        if (result.Count > 0) RefreshSkinsDot();
        return result;
    }

    /// <summary>A locked skin not offered yet today, picked at random and recorded as offered; none when all are.</summary>
    public SkinInfo? RandomTryOnceSkinInfo()
    {
        var candidates = new List<int>();
        for (int i = 0; i < skinInfos.Count; i++)
            if (!HasUnlocked(i) && !triedSkinIndices.Contains(i)) candidates.Add(i);
        if (candidates.Count == 0) return null;
        int pick = candidates[Rng.Range(0, candidates.Count)];
        triedSkinIndices.Add(pick);
        return skinInfos[pick];
    }

    /// <summary>
    /// Puts the saved skin lists in order after loading: each index once, none outside the skin
    /// list (a hand-edited or damaged save, or a shorter list than the one that saved), and skin 0
    /// owned and worn at least once. Without this a stray entry would count as owned, or as a
    /// skin still to be worn, and hold the skins dot on for good.
    /// </summary>
    void CleanSavedSkinLists()
    {
        int dropped = CleanSkinList(unlockedSkinIndices) + CleanSkinList(usedSkinIndices) + CleanSkinList(triedSkinIndices);
        if (dropped > 0)
            Log.Warning("Saved skin lists held " + dropped + " repeated or unknown skin indices (of " + skinInfos.Count + " skins); they are dropped.");
        if (!unlockedSkinIndices.Contains(0)) unlockedSkinIndices.Add(0);
        if (!usedSkinIndices.Contains(0)) usedSkinIndices.Add(0);
    }

    /// <summary>Keeps the first of each in-range index, in order; returns how many entries went.</summary>
    int CleanSkinList(List<int> list)
    {
        var seen = new HashSet<int>();
        int before = list.Count;
        // A scene given no skins has no range to check against; only repeats go.
        bool checkRange = skinInfos.Count > 0;
        list.RemoveAll(i => (checkRange && !InSkinRange(i)) || !seen.Add(i));
        return before - list.Count;
    }

    void RefreshSkinsDot() => SetShown(skinsDot?.Owner, HasNewSkinHint());

    /// <summary>Applies the current skin: the background, then the walls, the column and the balls in play.</summary>
    void LoadSkin()
    {
        if (!InSkinRange(skinIndex))
        {
            Log.Warning("GameManager: no skin " + skinIndex + " among " + skinInfos.Count + " skins; the scene keeps its look.");
            return;
        }
        var s = skinInfos[skinIndex];

        if (canvasBackground != null)
        {
            foreach (var child in canvasBackground.Children.ToArray())
            {
                if (child.Scene is { } scene) child.SetParent(scene, true);
                child.Destroy();
            }
            if (s.background != null)
            {
                var background = s.background.Instantiate(null);
                background.SetParent(canvasBackground, true);
                if (background.GetComponent<RectTransform>() is { } rect)
                {
                    rect.OffsetMin = System.Numerics.Vector2.Zero;
                    rect.OffsetMax = System.Numerics.Vector2.Zero;
                }
                background.Transform.LocalPosition = System.Numerics.Vector3.Zero;
                background.Transform.LocalScale = System.Numerics.Vector3.One;
                // The background lies behind the maze: a drag that starts on it turns the maze.
                foreach (var graphic in background.GetComponentsInChildren<Graphic>(true)) graphic.RaycastTarget = false;
            }
        }

        wallMaterial = s.wallMaterial;
        ballMaterials = s.ballMaterials;

        if (activeCylinder != null) SetRendererMaterial(activeCylinder, wallMaterial);
        foreach (var piece in activeWallPieces) SetRendererMaterial(piece, wallMaterial);

        int n = 0;
        foreach (var sphere in activeSpheres) sphere.SetMaterial(BallMaterial(n++));
    }

    static void SetRendererMaterial(SceneObject obj, Material? material)
    {
        var renderer = obj.GetComponent<MeshRenderer>() ?? obj.GetComponentInChildren<MeshRenderer>(true);
        if (renderer != null) renderer.Material = material;
    }
}
