using Kestrelmoor.Engine;
using Kestrelmoor.Platform;

namespace Kestrelmoor.Flow;

/// <summary>Gameplay music: plays only while the bike is being ridden (time scale above 0.1) and music is on.</summary>
public sealed class gameplayMusic : Behaviour
{
    public AudioSource? _GameplayMusic;

    bool lookedUp;

    protected override void OnEnable()
    {
        if (lookedUp) return;
        lookedUp = true;
        _GameplayMusic = GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        if (_GameplayMusic is null) return;
        var music = KeyTable.Music;
        if (music == 1 && Time.timeScale > 0.1f)
        {
            if (!_GameplayMusic.isPlaying) _GameplayMusic.Play();
        }
        else if (music == 0 || Time.timeScale <= 0.1f)
        {
            if (_GameplayMusic.isPlaying) _GameplayMusic.Stop();
        }
    }
}

/// <summary>A music source that follows the music setting each time its object is switched on.</summary>
public sealed class MusicHandle : Behaviour
{
    public AudioSource? musicAud;

    protected override void OnEnable()
    {
        if (musicAud is null) return;
        var music = KeyTable.Music;
        if (music == 1)
        {
            if (!musicAud.isPlaying) musicAud.Play();
        }
        else if (music == 0 && musicAud.isPlaying) musicAud.Stop();
    }
}
