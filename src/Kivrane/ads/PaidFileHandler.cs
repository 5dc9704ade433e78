using Kivrane.Engine;

namespace Kivrane;

public delegate void BlockerCallBack();

/// <summary>
/// Asks the advert host whether this game may show the maker's own adverts. An answer holding a
/// "3" switches them off for the rest of the process: the promotion loader then keeps its packed
/// picture and a tap on it opens the store page of the maker's games.
/// </summary>
public sealed class PaidFileHandler : Component
{
    /// <summary>The promotion switch: set once the host has said no; never cleared within the process.</summary>
    public static bool mIsFileIsBlocked;
    public static readonly ListenerList<BlockerCallBack> _EventOfPaidFileHandler = new();

    public LoadTextFromServer? mTextServer;

    internal static void ResetStatics()
    {
        mIsFileIsBlocked = false;
        _EventOfPaidFileHandler.Clear();
    }

    /// <summary>"p" stands twice: the version code first, then the package id.</summary>
    internal static string SwitchUrl()
    {
        var plugin = AlertHandlerPlugin.GetInstance();
        return ServerHosts.Ads + ZunkUrl.ZUNK_URL_CHECK_STATUS_OF_APP + plugin.getApplicationVersionCode() + "&p=" + plugin.GetPackageName();
    }

    public override void Start()
    {
        mTextServer = new LoadTextFromServer { mGetFailureCallback = true };
        mTextServer._mTextLoaderEvent.Add(BlockStatsFromServer);
        mTextServer.StartTextLoading(SwitchUrl(), this);
    }

    public void BlockStatsFromServer(string aText)
    {
        if (!aText.Contains('3', StringComparison.Ordinal)) return;
        mIsFileIsBlocked = true;
        Game.Current.Log.Info("The maker's own adverts are switched off for this run.");
        if (_EventOfPaidFileHandler.HasListeners)
        {
            foreach (var l in _EventOfPaidFileHandler.Snapshot()) l();
        }
    }
}
