using System.Collections;
using Kivrane.Engine;

namespace Kivrane;

public delegate void TextureLoaderDelegate(string aData);

/// <summary>
/// Fetches a text with a GET and hands it to listeners. The wait runs on the caller's component,
/// so the request ends, silently, with that component's object.
/// </summary>
public sealed class LoadTextFromServer
{
    public readonly ListenerList<TextureLoaderDelegate> _mTextLoaderEvent = new();
    public readonly ListenerList<TextureLoaderDelegate> _mTextLoaderEvent2 = new();
    public bool mGetFailureCallback = true;
    public Component? mObject;

    public void StartTextLoading(string aUrl, Component aObject)
    {
        mObject = aObject;
        var game = aObject.Game ?? Game.Current;
        var download = game.Http.Get(aUrl);
        aObject.StartSequence(WaitForRequest(download), nameof(WaitForRequest));
    }

    public void StartTextLoading(string aUrl, Component aObject, bool aGetFailureCallback)
    {
        mGetFailureCallback = aGetFailureCallback;
        StartTextLoading(aUrl, aObject);
    }

    public void StartTextLoadingWithoutEvent(string aUrl, Component aObject)
    {
        _mTextLoaderEvent.Clear();
        _mTextLoaderEvent2.Clear();
        StartTextLoading(aUrl, aObject);
    }

    private IEnumerator WaitForRequest(Download download)
    {
        try
        {
            yield return download;
            if (download.Error == null)
            {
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
                mObject?.Game?.Log.Debug($"Download of {download.Url} failed: {download.Error}");
                if (mGetFailureCallback && _mTextLoaderEvent.HasListeners)
                {
                    foreach (var l in _mTextLoaderEvent.Snapshot()) l("exception");
                }
            }
        }
        finally
        {
            download.Dispose();
        }
    }
}
