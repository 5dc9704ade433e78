/*
 * Passes the end of an animation to callbacks held in two static lists, which all instances share
 * and which outlive a scene until ResetStatics clears them. The jump list also serves the
 * game-over animation: GamePlayHandler.GameOver adds its continuation there, beside the one
 * JumpPlayer adds.
 */
using Kivrane.Engine;

namespace Kivrane;

public delegate void AnimationOverEventDelegate();

/// <summary>Relays the end of an animation (an animation event) to whoever waits for it, once.</summary>
public sealed class AnimationEventHandler : Component
{
    public static readonly ListenerList<AnimationOverEventDelegate> _JumpAnimationEvent = new();
    public static readonly ListenerList<AnimationOverEventDelegate> _AnimationOverEvent = new();

    public void JumpAnimationOverHandler()
    {
        if (!_JumpAnimationEvent.HasListeners) return;
        foreach (var l in _JumpAnimationEvent.TakeAll()) l();
    }

    public void AnimationOverHandler()
    {
        if (!_AnimationOverEvent.HasListeners) return;
        foreach (var l in _AnimationOverEvent.TakeAll()) l();
    }

    internal static void ResetStatics()
    {
        _JumpAnimationEvent.Clear();
        _AnimationOverEvent.Clear();
    }
}
