/*
 * Plays one music track at a time through an audio source that is found or added on first use, so
 * playing does not depend on Start having run.
 */
using Kivrane.Engine;

namespace Kivrane;

/// <summary>The looping music; one player serves the whole program.</summary>
public sealed class BackgroundMusicHandler : Component
{
    public AudioClip[] _AudioClips = [];
    public int mLastPlayedMusicIndex = -1;
    private AudioSource? _source;

    private AudioSource Source => _source ??= GetComponent<AudioSource>() ?? GameObject.AddComponent(new AudioSource { Group = "music" });

    public override void Start() => GameObject.KeepAlive();

    public void PlayBackgroundMusic(int aIndex, bool aIsLoop)
    {
        if (!EntryExitDialogHandler.mIsSoundEnable) return;
        var src = Source;
        if (src.IsPlaying)
        {
            // The same track plays on without restarting, and so does sound not started here (last
            // index -1). Only a different index stops the source and goes on to load the new clip.
            if (mLastPlayedMusicIndex != -1 && mLastPlayedMusicIndex != aIndex) src.Stop();
            else return;
        }
        if (aIndex < 0 || aIndex >= _AudioClips.Length)
        {
            Game!.Log.Warn($"No music track {aIndex}.");
            return;
        }
        mLastPlayedMusicIndex = aIndex;
        src.SetClip(_AudioClips[aIndex], aIndex);
        src.Loop = aIsLoop;
        src.Play();
    }

    public void StopBackgroundMusic() => Source.Stop();

    public bool IsPlaying() => Source.IsPlaying;
}
