using System.Collections;
using Kivrane.Engine;

namespace Kivrane;

public delegate void TextureLoaderDelegate(string aData);

/// <summary>
/// Fetches a text with a GET and hands it to listeners. The wait runs on the caller's component,
/// so the request ends, silently, with that component's object, and its connection is closed.
/// The text comes cleaned: decoded in its declared character set, without control characters,
/// at most <see cref="OutsideText.MaxChars"/> long.
/// </summary>
public sealed class LoadTextFromServer
{
    private static string FailureTopic(string url) => "text download " + url;

    public readonly ListenerList<TextureLoaderDelegate> _mTextLoaderEvent = new();
    public readonly ListenerList<TextureLoaderDelegate> _mTextLoaderEvent2 = new();
    public bool mGetFailureCallback = true;
    public Component? mObject;

    public void StartTextLoading(string aUrl, Component aObject)
    {
        if (RefusedForNoOwner(aUrl, aObject)) return;
        mObject = aObject;
        // The request is made in the sequence's first step, which runs at once: an owner that is
        // switched off refuses the sequence, and then no request is left open behind it.
        aObject.StartSequence(WaitForRequest(aUrl, aObject), nameof(WaitForRequest));
    }

    public void StartTextLoading(string aUrl, Component aObject, bool aGetFailureCallback)
    {
        if (RefusedForNoOwner(aUrl, aObject)) return;
        mGetFailureCallback = aGetFailureCallback;
        StartTextLoading(aUrl, aObject);
    }

    public void StartTextLoadingWithoutEvent(string aUrl, Component aObject)
    {
        if (RefusedForNoOwner(aUrl, aObject)) return;
        _mTextLoaderEvent.Clear();
        _mTextLoaderEvent2.Clear();
        StartTextLoading(aUrl, aObject);
    }

    /// <summary>
    /// Without an owner there is nothing for the wait to run on and nothing that could end the
    /// request, so none is made; like a request whose owner went away, it reaches no listener.
    /// </summary>
    private static bool RefusedForNoOwner(string aUrl, Component? aObject)
    {
        if (aObject != null) return false;
        Game.CurrentOrNull?.Log.Warn($"Text request for '{aUrl}' ignored: no owner was given to wait on.");
        return true;
    }

    private IEnumerator WaitForRequest(string url, Component owner)
    {
        // A sequence only steps on a component of a running game.
        using var download = owner.Game!.Http.Get(url);
        yield return download;
        if (download.Error == null)
        {
            owner.Game?.Log.ForgetTopic(FailureTopic(download.Url));
            var text = download.Text;
            if (_mTextLoaderEvent.HasListeners)
            {
                foreach (var l in _mTextLoaderEvent.TakeAll()) l(text);
            }
            if (_mTextLoaderEvent2.HasListeners)
            {
                foreach (var l in _mTextLoaderEvent2.TakeAll()) l(text);
            }
        }
        else
        {
            // The board asks for the same flags at every opening: a failure is said once until the address answers.
            owner.Game?.Log.DebugWhenChanged(FailureTopic(download.Url), $"Download of {download.Url} failed: {download.Error}");
            if (mGetFailureCallback && _mTextLoaderEvent.HasListeners)
            {
                foreach (var l in _mTextLoaderEvent.Snapshot()) l("exception");
            }
        }
    }
}
