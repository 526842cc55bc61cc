using System.Collections;
using System.Numerics;
using Quorbit.Engine;
using Quorbit.Engine.UI;
using EColor = Quorbit.Engine.Color;

namespace Corvane.Quorbit;

public static partial class GameUtils
{
    static readonly EColor Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>
    /// The normal colour of each button's "Bkg" image, recorded at the first
    /// <see cref="EnableColorButton"/> for that button. Keyed by the button itself (reference
    /// identity), so two buttons can never share an entry.
    /// </summary>
    public static readonly Dictionary<Button, EColor> buttonColors = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Coin flight from one object to another: one coin per 5 coins, at most 8, leaving 0.1 s apart.
    /// Each coin swells with a spring and jumps aside, then shrinks on its way to the end. The
    /// balance changed before; this is only for show.
    /// </summary>
    public static void TweenCoins(int coinsNum, SceneObject startObject, SceneObject endObject)
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.canvasUI == null || gm.coinTemplate == null)
        {
            Log.Warning("TweenCoins: no game manager with a coin template and a UI canvas; no coin flight.");
            return;
        }
        int count = Math.Min(coinsNum / 5, 8);
        var s = startObject.Transform.Position;
        var e = endObject.Transform.Position;
        float z = gm.canvasUI.Transform.Position.Z;
        for (int index = 0; index < count; index++)
        {
            var coin = gm.coinTemplate.Instantiate(null);
            coin.SetParent(gm.canvasUI, true);
            coin.Transform.LocalScale = Vector3.One;
            coin.Transform.Position = new Vector3(s.X, s.Y, z);
            gm.StartRoutine(CoinRoutine(coin, index, new Vector3(e.X, e.Y, z)));
        }
    }

    static IEnumerator CoinRoutine(SceneObject coin, int index, Vector3 end)
    {
        yield return new WaitSeconds(index * 0.1f);
        if (coin.IsDestroyed) yield break;
        Tween.Scale(coin, new Vector2(1.2f, 1.2f), 0.5f, Ease.OutElastic);
        var p = coin.Transform.Position;
        float r1 = Rng.Range(-1.5f, 1.5f);
        float r2 = Rng.Range(-1.5f, 1.5f);
        Tween.Move(coin, new Vector3(p.X + r1, p.Y + r2, p.Z), 0.3f, Ease.OutSine);
        yield return new WaitSeconds(0.7f);
        if (coin.IsDestroyed) yield break;
        Tween.Move(coin, end, 0.4f, Ease.OutSine);
        Tween.Scale(coin, new Vector2(0.5f, 0.5f), 0.4f);
        yield return new WaitSeconds(0.4f);
        coin.Destroy();
    }

    /// <summary>
    /// Switches a button on, or off and greyed: the button component itself, and the colour of
    /// its child "Bkg" image (its normal colour when on, grey when off).
    /// </summary>
    public static void EnableColorButton(Button button, bool enabled)
    {
        button.Enabled = enabled;
        var image = button.Owner.FindChild("Bkg")?.GetComponent<Image>();
        if (image == null)
        {
            Log.Warning("EnableColorButton: button " + button.Owner.Name + " has no \"Bkg\" image.");
            return;
        }
        if (!buttonColors.TryGetValue(button, out var normal))
        {
            normal = image.Color;
            buttonColors[button] = normal;
        }
        image.Color = enabled ? normal : Grey;
    }
}
