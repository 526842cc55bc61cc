using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Corvane;

/// <summary>Plays a sound of the sound manager when the button on the same object is clicked.</summary>
public sealed class ButtonSound : Component
{
    /// <summary>The id in the sound manager's table (a setting).</summary>
    public string soundId = "";

    protected override void OnCreated()
    {
        var button = GetComponent<Button>();
        if (button == null)
        {
            Log.Warning(Log.Tagged("ButtonSound", "No button on " + Owner.Name + "; its sound will not play."));
            return;
        }
        button.OnClick.AddListener(PlaySound);
    }

    /// <summary>Plays the sound when the scene has a sound manager; otherwise does nothing.</summary>
    public void PlaySound()
    {
        if (SoundManager.Exists()) SoundManager.Instance?.Play(soundId);
    }
}
