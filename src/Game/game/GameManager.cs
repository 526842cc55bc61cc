using System.Numerics;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Corvane.Quorbit;

/// <summary>
/// The game controller: the levels, the player's progress through them, the mazes of the level in
/// play, the balls, the score, coins, skins and the current mode. Its operations are spread over
/// the partial files of this class by subject; this file holds the settings and the state they
/// share (state that one subject alone uses lives in that subject's file).
/// </summary>
public partial class GameManager : SingletonComponent<GameManager>, ISaveable
{
    public enum GameMode { Normal = 0, SpeedRun = 1 }

    // ---------------------------------------------------------------- settings (given with the scene)
    public List<LevelInfo> levelInfos = new();
    public Vector2 designAspectRatio = new(9, 16);
    public float rotationMultiplier = 1f;
    public int numLevelsBetweenAds = 1;
    public Prefab? ballTemplate;
    public Prefab? cylinderTemplate;
    public Material? wallMaterial;
    public List<Material> ballMaterials = new();
    public int startingBalls = 15;
    public int numLevelsTillBallIncrease = 10;
    public int numBallsToIncrease = 15;
    public int maxNumBalls = 150;
    public RuntimeLevelCreator? levelCreator;
    public int speedLevelFreeTimes = 1;
    public int speedLevelRetryTimes = 3;
    /// <summary>Half the thickness of a wall piece; the scene's tuning gives it.</summary>
    public float wallThickness;
    /// <summary>Half the depth of a wall piece along the view axis; the scene's tuning gives it.</summary>
    public float wallLength;
    public float circleLevelSize = 6f;
    public float circleInnerSize = 1f;
    public float circleSmoothness = 10f;
    public float squareLevelSize = 5f;
    public float triangleLevelSize = 5f;
    /// <summary>Height between the stacked mazes of a level; the scene's tuning gives it.</summary>
    public float spaceBetweenLevelObjects;
    public Text? levelNumberText;
    public Text? scoreText;
    public Text? ballsLeftText;
    public Prefab? ballScoreTextTemplate;
    public RectTransform? ballScoreTextContainer;
    public Prefab? levelNotchTemplate;
    public RectTransform? levelNotchContainer;
    /// <summary>The rating prompt's front; absent: no rating prompt.</summary>
    public Kestrelle.RateManager? rateManager;
    public SceneObject? canvasBackground;
    public SceneObject? canvasUI;
    public Button? skinsButton;
    public Image? skinsDot;
    public Button? dailyChallengeButton;
    public Image? dailyChallengeDot;
    public Text? countDownText;
    public Text? levelTimeText;
    public SceneObject? levelUI;
    public SceneObject? dailyChallengeUI;
    public int minLevelCoins = 15;
    public int maxLevelCoins = 20;
    public int minSpeedLevelCoins = 20;
    public int maxSpeedLevelCoins = 25;
    public int coinReward = 200;
    public Prefab? coinTemplate;
    public List<SkinInfo> skinInfos = new();
    /// <summary>Desktop controls: degrees per second that the arrow and A/D keys turn the maze.</summary>
    public float keyTurnSpeed = 180f;
    /// <summary>Desktop controls: degrees per notch of the mouse wheel.</summary>
    public float wheelTurnStep = 15f;

    // ---------------------------------------------------------------- state
    bool isLevelActive;
    int activeLevelTotalIndex;
    int activeLevelIndex;
    LevelInfo? activeLevel;
    SceneObject? activeLevelContainer;
    List<LevelObjects> activeLevelObjs = new();
    int activeLevelObjIndex;
    Vector3 activeLevelOffset;
    HashSet<Sphere> activeSpheres = new();
    List<SceneObject> activeWallPieces = new();
    SceneObject? activeCylinder;
    int numBallsTotal;
    int numBallsOut;
    int score;
    bool isAnimating;
    int fromObjIndex;
    int toObjIndex;
    float timer;
    ObjectPool? spherePool;
    ObjectPool? ballTextPool;
    int numLevelsLeftTillBallIncrease;
    List<int> unlockedSkinIndices = new();
    List<int> usedSkinIndices = new();
    int skinIndex;
    int coins;
    bool hasDailyChallengeHint = true;
    List<int> triedSkinIndices = new();
    GameMode gameMode;
    int speedLevelObjIndex;
    int speedLevelNumBallsTotal;
    int speedLevelNumBallsOut;

    /// <summary>One maze of the level in play: its holder and its turning body.</summary>
    public class LevelObjects
    {
        /// <summary>"level-object-container": placed in the stack and scaled to the screen; the exit triggers hang here.</summary>
        public SceneObject levelContainer = null!;
        /// <summary>"main-level-obj": the turning body with the walls, plates and balls.</summary>
        public SceneObject mainLevelObject = null!;
    }
}
