using System.Collections;
using FactoryRescue.Platform.Audio;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Game.Audio;

/// <summary>
/// Plays every piece of music and every effect, addressed by small ids. One instance lives for the
/// whole process; later copies remove themselves.
/// </summary>
public sealed class SoundManager : Component
{
    public static SoundManager? soundManager;
    public static SoundManager? Instance => soundManager;

    public AudioClip mainMenuMusic = null!;
    public AudioClip gamePlayMusic = null!;
    public AudioClip cutSceneMusic = null!;
    public AudioClip buttonSound = null!;
    public AudioClip levelCompleteSound = null!;
    public AudioClip levelFailSound = null!;
    public AudioClip itemCollectSound = null!;
    public AudioClip itemDropSound = null!;
    public AudioClip letterTypingSound = null!;
    public AudioClip doorOpenSound = null!;
    public AudioClip doorCloseSound = null!;
    public AudioClip elevatorPlaySound = null!;
    public AudioSource musicAudioSource = null!;
    public AudioSource soundAudioSource = null!;
    public float musicVol;
    public float soundVol;
    public bool isMusicON;
    public bool isSoundON;
    public bool isSoundPlaying;

    // The delays live in shared waits so that a request allocates only its routine.
    static readonly WaitSeconds noDelay = new(0f), typingDelay = new(0.2f);

    protected override void OnCreate()
    {
        if (soundManager is null || !soundManager.Exists) soundManager = this;
        else Destroy(Object);
        Scenes.KeepAcrossLoads(Object);
    }

    protected override void OnStart()
    {
        if (soundManager != this) return;
        musicVol = 1f;
        soundVol = 1f;
        isMusicON = true;
        isSoundON = true;
        PlayMusic(0);
    }

    protected override void OnDestroy()
    {
        if (soundManager == this) soundManager = null;
    }

    public void PlayMusic(int musicID)
    {
        var clip = musicID switch
        {
            0 => mainMenuMusic,
            1 => gamePlayMusic,
            2 => cutSceneMusic,
            _ => null,
        };
        if (clip is not null)
        {
            musicAudioSource.Clip = clip;
            musicAudioSource.Mute = false;
            musicAudioSource.Volume = musicVol;
        }
        musicAudioSource.Play();
    }

    public void PlaySound(int soundID)
    {
        if (isSoundPlaying) return;
        if (soundID < 0 || soundID > 8) return;
        if (soundID is 1 or 2) musicAudioSource.Mute = true;
        var (clip, delay) = soundID switch
        {
            0 => (buttonSound, 0f),
            1 => (levelFailSound, 0f),
            2 => (levelCompleteSound, 0f),
            3 => (itemCollectSound, 0f),
            4 => (itemDropSound, 0f),
            5 => (letterTypingSound, 0.2f),
            6 => (doorOpenSound, 0.2f),
            7 => (doorCloseSound, 0.2f),
            _ => (elevatorPlaySound, 0.2f),
        };
        StartRoutine(PlaySoundWithDelay(clip, delay, 1f, soundVol));
    }

    /// <summary>The routine <see cref="PlaySound"/> starts; the caller starts it on the manager.</summary>
    public IEnumerator PlaySoundWithDelay(AudioClip pAudioClip, float delay, float pitch, float vol)
    {
        isSoundPlaying = true;
        yield return delay == 0f ? noDelay : delay == 0.2f ? typingDelay : new WaitSeconds(delay);
        soundAudioSource.Clip = pAudioClip;
        soundAudioSource.Pitch = pitch;
        soundAudioSource.Volume = vol;
        soundAudioSource.Play();
        isSoundPlaying = false;
    }

    public int ToggleMusicVolum()
    {
        if (musicVol > 0f)
        {
            musicVol = 0f;
            isMusicON = false;
            musicAudioSource.Volume = 0f;
            return 0;
        }
        musicVol = 1f;
        isMusicON = true;
        musicAudioSource.Volume = 1f;
        return 1;
    }

    public int ToggleSoundVolum()
    {
        if (soundVol > 0f)
        {
            soundVol = 0f;
            isSoundON = false;
        }
        else
        {
            soundVol = 1f;
            isSoundON = true;
        }
        soundAudioSource.Volume = soundVol;
        return (int)soundVol;
    }

    public bool isSoundOnOff() => isSoundON;

    public bool isMusicOnOff() => isMusicON;

    /// <summary>Forget the single instance; only tests start a fresh process this way.</summary>
    internal static void ResetForTests() => soundManager = null;
}
