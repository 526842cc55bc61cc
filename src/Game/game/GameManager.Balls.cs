using System.Numerics;
using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Corvane.Quorbit;

// Balls: the spawn grid, exits, score and the floating score texts, the stuck-ball watchdog.
public partial class GameManager
{
    /// <summary>Balls are ended by hand when all of them are this far above or below the origin.</summary>
    const float StuckHeight = 100f;
    const int MaxStuckSpheres = 5;

    float ballSize = float.NaN;
    Action<SceneObject>? returnScoreText;

    /// <summary>The ball's diameter: the ball template's local z scale (read once).</summary>
    float BallSize
    {
        get
        {
            if (float.IsNaN(ballSize))
                ballSize = ballTemplate != null ? ballTemplate.BuildDetached().Transform.LocalScale.Z : 0f;
            return ballSize;
        }
    }

    /// <summary>Clears the balls and places <paramref name="numBallsToSpawn"/> new ones in the active maze's centre.</summary>
    void SpawnSpheres(int numBallsToSpawn)
    {
        spherePool?.ReturnAllObjectsToPool();
        activeSpheres.Clear();

        if (gameMode == GameMode.Normal)
        {
            numBallsOut = numBallsTotal - numBallsToSpawn;
            SetBallsLeftText();
        }
        else
        {
            speedLevelNumBallsOut = speedLevelNumBallsTotal - numBallsToSpawn;
            SetSpeedLevelBallsLeftText();
        }

        float a = BallSize;
        int n = numBallsToSpawn;
        // A hair of tolerance: two balls of exactly half the depth do fit.
        int layers = a > 0f ? (int)MathF.Floor(2f * wallLength / a + 1e-4f) : 0;
        if (layers <= 0 || n <= 0 || spherePool == null)
        {
            if (n > 0 && layers <= 0)
                Log.Error("Ball size " + a + " does not fit between the plates (2 x wallLength = " + 2f * wallLength + "); no ball spawned.");
            return;
        }
        float perLayer = MathF.Ceiling((float)n / layers);
        int side = (int)MathF.Ceiling(MathF.Sqrt(perLayer));
        var parent = ActiveMainLevelObject;
        int objIndex = ActiveMazeIndex;

        int spawned = 0;
        for (int layer = 0; layer < layers && spawned < n; layer++)
        {
            float z = a * (layers - 1) * 0.5f - a * layer;
            int inLayer = 0;
            for (int row = 0; row < side && inLayer < perLayer && spawned < n; row++)
            {
                float y = a * (side - 1) * -0.5f + a * row;
                for (int col = 0; col < side && inLayer < perLayer && spawned < n; col++)
                {
                    var obj = spherePool.GetObject();
                    obj.SetParent(parent, false);
                    obj.Transform.LocalEulerAngles = Vector3.Zero;
                    obj.Transform.LocalPosition = new Vector3(a * (side - 1) * -0.5f + a * col, y, z);
                    var sphere = obj.GetComponent<Sphere>();
                    if (sphere == null)
                    {
                        Log.Error("GameManager: the ball template has no Sphere component.");
                        return;
                    }
                    sphere.Index = activeSpheres.Count;
                    sphere.LevelObjIndex = objIndex;
                    sphere.ResetObj();
                    sphere.SetMaterial(BallMaterial(spawned));
                    activeSpheres.Add(sphere);
                    inLayer++;
                    spawned++;
                }
            }
        }
    }

    /// <summary>
    /// Material of ball number <paramref name="n"/> (from 0): the first group is one ball larger
    /// than the others (n up to <see cref="startingBalls"/> inclusive), then one material per
    /// <see cref="numBallsToIncrease"/> balls, wrapping over the list.
    /// </summary>
    Material? BallMaterial(int n)
    {
        int count = ballMaterials.Count;
        if (count == 0) return null;
        if (n <= startingBalls) return ballMaterials[0];
        return ballMaterials[((n - startingBalls) / numBallsToIncrease + 1) % count];
    }

    /// <summary>An exit trigger reports a ball of its maze.</summary>
    public void OnSphereExitedLevel(Sphere sphere)
    {
        SoundManager.Instance?.Play("ball-out");
        if (gameMode == GameMode.SpeedRun) OnSphereExitedSpeedLevel(sphere);
        else OnSphereExitedNormalLevel(sphere);
    }

    void OnSphereExitedNormalLevel(Sphere sphere)
    {
        numBallsOut += 1;
        SetBallsLeftText();
        int points = activeLevel?.LevelNumber ?? 0;
        IncScore(points);
        ShowFloatingScoreIncText(sphere.Transform.Position);
        float containerY = activeLevelContainer?.Transform.Position.Y ?? 0f;
        var target = new Vector3(0f, containerY - spaceBetweenLevelObjects * (activeLevelObjIndex + 1), 0f);
        Action? callback = numBallsOut >= numBallsTotal ? NextLevelObject : null;
        sphere.AnimateTo(target, callback);
        activeSpheres.Remove(sphere);
    }

    void IncScore(int scoreInc)
    {
        score = GameUtils.SaturatingAdd(score, scoreInc);
        SetText(scoreText, "SCORE: " + score);
    }

    /// <summary>"+" and the points of one ball, rising 100 units over the ball for a second and fading in its last quarter.</summary>
    void ShowFloatingScoreIncText(Vector3 ballWorldPosition)
    {
        if (ballTextPool == null || ballScoreTextContainer == null) return;
        var camera = Camera.Main;
        var screen = camera != null ? camera.WorldToScreenPoint(ballWorldPosition) : ballWorldPosition;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ballScoreTextContainer, new Vector2(screen.X, screen.Y), camera, out var q);

        var labelObject = ballTextPool.GetObject();
        var label = labelObject.GetComponent<Text>() ?? labelObject.GetComponentInChildren<Text>();
        if (label != null) label.Value = "+" + (activeLevel?.LevelNumber ?? 0);
        var rect = labelObject.EnsureRectTransform();
        q = PlaceScoreText(q, rect.Rect.Size, ballScoreTextContainer.Rect);
        rect.AnchoredPosition = q;
        risingScoreTexts.Add((rect, (float)Time.GameTime));

        UIAnimation.PositionY(rect, q.Y + ScoreTextRise.Height, ScoreTextRise.Seconds).Play();
        var fade = UIAnimation.Alpha(labelObject, 1f, 0f, 0.25f);
        fade.startDelay = 0.75f;
        returnScoreText ??= ObjectPool.ReturnObjectToPool;
        fade.OnAnimationFinished -= returnScoreText;
        fade.OnAnimationFinished += returnScoreText;
        fade.Play();
    }

    /// <summary>Floating texts shown in the last second, with the moment each was shown (they rise for a second).</summary>
    readonly List<(RectTransform Rect, float Shown)> risingScoreTexts = new();

    /// <summary>
    /// Where a floating text of <paramref name="size"/> for a ball at <paramref name="q"/> goes:
    /// below any text still rising there (balls that leave one exit together would otherwise
    /// print over each other), and inside <paramref name="bounds"/> for the whole of its rise, so
    /// no text is cut by the window's edge.
    /// </summary>
    Vector2 PlaceScoreText(Vector2 q, Vector2 size, Rect bounds)
    {
        float now = (float)Time.GameTime;
        risingScoreTexts.RemoveAll(t => now - t.Shown > ScoreTextRise.Seconds || t.Rect.IsDestroyed || !t.Rect.Owner.ActiveInHierarchy);
        float halfWidth = size.X * 0.5f, halfHeight = size.Y * 0.5f;
        float minX = bounds.XMin + halfWidth, maxX = bounds.XMax - halfWidth;
        float minY = bounds.YMin + halfHeight, maxY = bounds.YMax - halfHeight - ScoreTextRise.Height;
        q = new Vector2(maxX >= minX ? Math.Clamp(q.X, minX, maxX) : bounds.Center.X, maxY >= minY ? Math.Clamp(q.Y, minY, maxY) : bounds.Center.Y);
        // A line's height under the lowest text it would cover, as often as it meets one.
        float step = size.Y * 0.6f;
        // Each pass moves it under one more text at most, so as many passes as texts will do.
        for (int pass = 0, passes = risingScoreTexts.Count; pass <= passes; pass++)
        {
            bool moved = false;
            foreach (var (other, _) in risingScoreTexts)
            {
                var at = other.AnchoredPosition;
                if (MathF.Abs(at.X - q.X) < size.X * 0.5f && MathF.Abs(at.Y - q.Y) < step)
                {
                    q.Y = at.Y - step;
                    moved = true;
                }
            }
            if (!moved) break;
        }
        if (q.Y < minY) q.Y = minY;
        return q;
    }

    /// <summary>How far and how long a floating text rises.</summary>
    static class ScoreTextRise
    {
        public const float Height = 100f, Seconds = 1f;
    }

    /// <summary>
    /// Balls that fell out of the world without touching a trigger: when at most five are left and
    /// every one of them is more than 100 units above or below the origin, they are all ended.
    /// </summary>
    void UpdateStuckSpheres()
    {
        int total = activeSpheres.Count;
        if (total < 1 || total > MaxStuckSpheres) return;
        int outside = 0;
        foreach (var sphere in activeSpheres)
        {
            float y = sphere.Transform.Position.Y;
            if (y < -StuckHeight || y > StuckHeight) outside++;
        }
        if (outside != total) return;
        Log.Error("Sphere fails to trigger collision, end manually. Active spheres: " + total + " Out: " + outside);
        foreach (var sphere in activeSpheres.ToArray()) OnSphereExitedLevel(sphere);
    }
}
