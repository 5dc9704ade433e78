using System.Collections;
using System.Numerics;
using Kivrane.Engine;

namespace Kivrane;

public delegate void ImageLoaderDelegate(Sprite? aData);

/// <summary>
/// Fetches a picture with a GET and hands it to listeners, or no picture when it cannot be had.
/// The wait runs on the caller's component, so the request ends, silently, with that component's
/// object. Listeners hear one answer: add them again before the next request.
/// </summary>
public sealed class LoadImageFromServer
{
    public readonly ListenerList<ImageLoaderDelegate> _mTextureLoaderEvent = new();
    /// <summary>The size the caller expects; the picture brings its own.</summary>
    public Vector2 mSizeOfImage;
    private Component? mObject;

    public void LoadImage(string aUrl, Component aObject, Vector2 aDimentionOfImage)
    {
        try
        {
            mObject = aObject;
            mSizeOfImage = aDimentionOfImage;
            var game = aObject.Game ?? Game.Current;
            // An address that cannot be fetched is a request that never started: nobody is told.
            if (!Uri.TryCreate(aUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                game.Log.Debug($"Picture address refused: '{aUrl}'");
                return;
            }
            var download = game.Http.Get(aUrl);
            aObject.StartSequence(DownloadStaticTexture(download), nameof(DownloadStaticTexture));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or UriFormatException)
        {
            Game.CurrentOrNull?.Log.Debug($"Picture request for '{aUrl}' could not start: {e.Message}");
        }
    }

    private IEnumerator DownloadStaticTexture(Download download)
    {
        try
        {
            yield return download;
            Sprite? texture = null;
            var log = mObject?.Game?.Log;
            if (download.Error == null)
            {
                texture = ImageDecoder.Decode(download.Url, download.Bytes, out var reason);
                if (texture == null) log?.Warn($"Picture from {download.Url} not used: {reason}");
            }
            else
            {
                log?.Debug($"Download of {download.Url} failed: {download.Error}");
            }
            if (_mTextureLoaderEvent.HasListeners)
            {
                foreach (var l in _mTextureLoaderEvent.TakeAll()) l(texture);
            }
        }
        finally
        {
            download.Dispose();
        }
    }
}
