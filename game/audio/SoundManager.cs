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

    // The delays live in shared waits, and the one request in flight (isSoundPlaying holds back a
    // second) reuses one routine object: a typed letter allocates nothing.
    static readonly WaitSeconds noDelay = new(0f), typingDelay = new(0.2f);
    readonly DelayedSound request = new();
    RoutineHandle requestRun;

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

    // Switching the object off ends its routines, so a waiting effect will never play: stop holding
    // later requests back for it. A component switched off alone keeps its routines and plays on.
    protected override void OnDisable()
    {
        if (!Object.ActiveInHierarchy) isSoundPlaying = false;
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
        // Still in flight though isSoundPlaying was cleared from outside: leave it be, start afresh.
        if (requestRun.IsRunning) { StartRoutine(PlaySoundWithDelay(clip, delay, 1f, soundVol)); return; }
        request.Arm(this, clip, Delay(delay), 1f, soundVol);
        requestRun = StartRoutine(request);
    }

    static WaitSeconds Delay(float delay) => delay == 0f ? noDelay : delay == 0.2f ? typingDelay : new WaitSeconds(delay);

    void PlayNow(AudioClip clip, float pitch, float vol)
    {
        soundAudioSource.Clip = clip;
        soundAudioSource.Pitch = pitch;
        soundAudioSource.Volume = vol;
        soundAudioSource.Play();
        isSoundPlaying = false;
    }

    /// <summary><see cref="PlaySoundWithDelay"/> as an object that is armed again for each request.</summary>
    sealed class DelayedSound : IEnumerator
    {
        SoundManager owner = null!;
        AudioClip clip = null!;
        WaitSeconds wait = noDelay;
        float pitch, vol;
        int step;

        public void Arm(SoundManager owner, AudioClip clip, WaitSeconds wait, float pitch, float vol)
        {
            this.owner = owner;
            this.clip = clip;
            this.wait = wait;
            this.pitch = pitch;
            this.vol = vol;
            step = 0;
        }

        public object? Current => step == 1 ? wait : null;

        public bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    step = 1;
                    owner.isSoundPlaying = true;
                    return true;
                case 1:
                    step = 2;
                    owner.PlayNow(clip, pitch, vol);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => step = 0;
    }

    /// <summary>The routine <see cref="PlaySound"/> starts; the caller starts it on the manager.</summary>
    public IEnumerator PlaySoundWithDelay(AudioClip pAudioClip, float delay, float pitch, float vol)
    {
        isSoundPlaying = true;
        yield return Delay(delay);
        PlayNow(pAudioClip, pitch, vol);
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
