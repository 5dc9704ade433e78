using Kivrane.Engine;

namespace Kivrane;

public delegate void selectedCountry(string aCountryName);

/// <summary>
/// The plugin's native list of countries. The pick comes back on the plugin's thread, so the
/// answer only tells the listeners and clears <see cref="mIsDialogVisible"/>; the submit dialog
/// watches that flag from its own frames to fill its country field.
/// </summary>
public sealed class CountryListHandler
{

    public static CountryListHandler? mInstance;
    /// <summary>The player class, fetched again at every show.</summary>
    public static JavaClass? jc;
    public static volatile bool mIsDialogVisible;

    public readonly ListenerList<selectedCountry> _mEventCountryList = new();

    internal static void ResetStatics()
    {
        mInstance = null;
        jc = null;
        mIsDialogVisible = false;
    }

    public static CountryListHandler GetInstance() =>
        Volatile.Read(ref mInstance) ?? Interlocked.CompareExchange(ref mInstance, new CountryListHandler(), null) ?? mInstance!;

    public bool IsVisible() => mIsDialogVisible;

    public void showCountryList()
    {
        mIsDialogVisible = true;
        jc = JavaBridge.FindClass(JavaBridge.PlayerClass);
        var activity = JavaBridge.CurrentActivity(jc);
        JavaBridge.Call(JavaBridge.New(PluginClasses.CoutnryListHandler), "showCountryListDialog", activity, new CountrySelectionCallback());
    }

    public void sendCallback(string aName)
    {
        try
        {
            if (_mEventCountryList.HasListeners)
            {
                Game.CurrentOrNull?.Log.Debug("Country name is " + aName);
                foreach (var l in _mEventCountryList.Snapshot()) l(aName);
            }
            else
            {
                Game.CurrentOrNull?.Log.Debug("Country name is abc " + aName);
            }
        }
        finally
        {
            // The submit dialog polls this flag; it must end even when a listener fails.
            mIsDialogVisible = false;
        }
    }
}
