namespace Corvane;

/// <summary>Plays named sounds. Placeholder: the sound table, switches and saving land with the sound work.</summary>
public class SoundManager : SingletonComponent<SoundManager>
{
    public void Play(string id) { }
}
