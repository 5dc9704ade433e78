using Kivrane.Engine;

namespace Kivrane;

/// <summary>Plays short effects; a new effect cuts the one this player was still playing.</summary>
public sealed class OneShotAudioPlayer : Component
{
    public AudioClip[] _AudioClips = [];
    private AudioSource? _source;

    private AudioSource Source => _source ??= GetComponent<AudioSource>() ?? GameObject.AddComponent(new AudioSource());

    public override void Start() => GameObject.KeepAlive();

    public void PlayOneShot(int aIndexOfClip)
    {
        if (!EntryExitDialogHandler.mIsSoundEnable) return;
        try
        {
            var clip = _AudioClips[aIndexOfClip];
            var src = Source;
            src.SetClip(clip, aIndexOfClip);
            src.Loop = false;
            src.Play();
        }
        catch (Exception e) when (e is IndexOutOfRangeException or NullReferenceException)
        {
            // An effect that does not exist is simply not heard.
        }
    }
}
