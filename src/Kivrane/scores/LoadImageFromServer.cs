using System.Collections;
using System.Numerics;
using Kivrane.Engine;

namespace Kivrane;

public delegate void ImageLoaderDelegate(Sprite? aData);

/// <summary>
/// Fetches a picture with a GET and hands it to listeners, or no picture when it cannot be had
/// (an address that cannot be fetched included). The wait runs on the caller's component, so the
/// request ends, silently, with that component's object, and its connection is closed. Listeners
/// hear one answer: add them again before the next request.
/// </summary>
public sealed class LoadImageFromServer
{
    private static string FailureTopic(string url) => "picture download " + url;

    public readonly ListenerList<ImageLoaderDelegate> _mTextureLoaderEvent = new();
    /// <summary>The size the caller expects until a picture has come; then the picture's own.</summary>
    public Vector2 mSizeOfImage;
    private Component? mObject;

    public void LoadImage(string aUrl, Component aObject, Vector2 aDimentionOfImage)
    {
        if (aObject == null)
        {
            // Nothing to wait on and nothing that could end the request: none is made, and, as for
            // a request whose owner went away, no listener is called. Calling them from here instead
            // would answer before the caller's own call has returned.
            Game.CurrentOrNull?.Log.Warn($"Picture request for '{aUrl}' ignored: no owner was given to wait on.");
            return;
        }
        mObject = aObject;
        mSizeOfImage = aDimentionOfImage;
        // The request is made in the sequence's first step, which runs at once: an owner that is
        // switched off refuses the sequence, and then no request is left open behind it. An address
        // the service refuses comes back as a failed download, and reaches the listeners as one.
        aObject.StartSequence(DownloadStaticTexture(aUrl, aObject), nameof(DownloadStaticTexture));
    }

    private IEnumerator DownloadStaticTexture(string url, Component owner)
    {
        var log = owner.Game!.Log;
        using var download = owner.Game.Http.Get(url);
        yield return download;
        Sprite? texture = null;
        if (download.Error == null)
        {
            log.ForgetTopic(FailureTopic(download.Url));
            texture = ImageDecoder.Decode(download.Url, download.Bytes, out var reason);
            if (texture != null) mSizeOfImage = new Vector2(texture.Width, texture.Height);
            else log.Warn($"Picture from {download.Url} not used: {reason}");
        }
        else
        {
            log.DebugWhenChanged(FailureTopic(download.Url), $"Download of {download.Url} failed: {download.Error}");
        }
        if (_mTextureLoaderEvent.HasListeners)
        {
            foreach (var l in _mTextureLoaderEvent.TakeAll()) l(texture);
        }
    }
}
